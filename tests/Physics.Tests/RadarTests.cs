/*
 * Tests two radar behaviours, a nine-ray fan and a ten-point disc, by placing boxes and spheres,
 * stepping frames and reading back the mesh, the line cast counter and the seen victim. NewRadar
 * builds the radar, FanPoint and WallOnRay place obstacles exactly on its rays, and MeshOf reaches
 * the result. Tests step two frames to get one refresh, since a radar refreshes on every second
 * frame. Several compare the cast counter with plain 0, so it has to stand at zero when a test
 * begins.
 */
using System.Reflection;
using Engine;
using Game;

namespace Physics.Tests;

public class RadarTests : EngineTest
{
    const int VictimLayer = 8;

    /// <summary>
    /// Looks the private field up on the object's runtime type. An unknown name gives null and
    /// throws here, so renaming _size, _radius or _segments breaks tests at run time, not at
    /// compile time.
    /// </summary>
    static void SetField(object o, string name, object value) =>
        o.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(o, value);

    /// <summary>A radar at the origin looking along +z, configured before its first enable.</summary>
    static T NewRadar<T>(Action<T>? configure = null, float scale = 1f) where T : Behaviour
    {
        var o = new SceneObject("sight");
        // Inactive until configure has run: the radar fixes its shape at the first enable, so a
        // field set after SetActive(true) would have no effect.
        o.SetActive(false);
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        var r = o.AddComponent<T>();
        configure?.Invoke(r);
        o.SetActive(true);
        return r;
    }

    static Mesh MeshOf(Behaviour radar) => radar.GetComponent<MeshRenderer>()!.mesh!;

    /// <summary>A thin wall across the ray through the local far point, its near face at the given distance.</summary>
    static ColliderBox WallOnRay(Vector3 farPoint, float distance, int layer = 0, float width = 0.2f)
    {
        var dir = farPoint.normalized;
        // The box is 0.1 deep, so its centre goes half of that farther out: for distance 2 it lies
        // at 2.05.
        var b = Box(dir * (distance + 0.05f), new Vector3(width, 1f, 0.1f), layer);
        b.Transform.Rotation = Quaternion.LookRotation(dir);
        return b;
    }

    /// <summary>
    /// Uncut rim point i, from 1 to 9: x runs from -2.5 to 2.5 in steps of 0.625. Vertex 0 is the
    /// apex, so i matches the vertex index.
    /// </summary>
    static Vector3 FanPoint(int i) => new(2.5f * (-1f + (i - 1) / 4f), 0f, 4.5f);

    [Fact]
    public void An_obstacle_entering_on_the_middle_ray_cuts_it_and_leaving_restores_the_full_shape()
    {
        var fan = NewRadar<RadarView>();
        var mesh = MeshOf(fan);
        var wall = Box(new Vector3(50, 0, 50), new Vector3(0.4f, 1f, 1f));
        Step(4);
        Assert.Equal(0, PhysicsCounters.LineCasts);

        // The box reaches from x = -0.2 to 0.2, while rays 4 and 6 are already 0.25 off the axis
        // at z = 1.8 and miss it. The cut UV is 1.8 / 4.5 = 0.4.
        wall.Transform.Position = new Vector3(0, 0, 2.3f); // near face at z = 1.8 on the middle ray only
        Step(2);
        AssertNear(new Vector3(0, 0, 1.8f), mesh.Vertices[5]);
        AssertNear(new Vector2(0.5f, 0.4f), mesh.Uv[5]);
        for (var i = 1; i <= 9; i++)
            if (i != 5) { AssertNear(FanPoint(i), mesh.Vertices[i]); AssertNear(new Vector2((i - 1) * 0.125f, 1f), mesh.Uv[i]); }
        AssertNear(new Vector2(0.5f, 0f), mesh.Uv[0]);

        wall.Transform.Position = new Vector3(50, 0, 50);
        var before = PhysicsCounters.LineCasts;
        Step(2);
        // Nine casts are one refresh: the radar casts once more to restore the cut vertex, then
        // goes idle.
        Assert.Equal(9, PhysicsCounters.LineCasts - before);
        AssertNear(new Vector3(0, 0, 4.5f), mesh.Vertices[5]);
        AssertNear(new Vector2(0.5f, 1f), mesh.Uv[5]);

        before = PhysicsCounters.LineCasts;
        var version = mesh.Version;
        Step(6);
        Assert.Equal(before, PhysicsCounters.LineCasts);
        Assert.Equal(version, mesh.Version);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Open_ground_casts_no_lines_and_leaves_the_mesh_as_built(bool disc)
    {
        Behaviour radar = disc ? NewRadar<CircleRadarView>() : NewRadar<RadarView>();
        Box(new Vector3(0, 0, -20), Vector3.one);
        var mesh = MeshOf(radar);
        // Copied, because comparing the mesh's array with itself would hide a change made in
        // place.
        var built = mesh.Vertices.ToArray();
        var version = mesh.Version;
        Step(8);
        Assert.Equal(0, PhysicsCounters.LineCasts);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(built, mesh.Vertices);
    }

    [Fact]
    public void A_radar_refreshes_on_every_second_frame_only()
    {
        NewRadar<RadarView>();
        WallOnRay(FanPoint(5), 2f);
        var perFrame = new long[6];
        for (var f = 0; f < perFrame.Length; f++)
        {
            var before = PhysicsCounters.LineCasts;
            Step();
            perFrame[f] = PhysicsCounters.LineCasts - before;
        }
        // Casting may begin on the first or the second frame; from there, 9 and 0 casts must
        // alternate.
        var first = perFrame[0] == 9 ? 0 : 1;
        for (var f = 0; f < perFrame.Length; f++) Assert.Equal((f % 2 == first) ? 9 : 0, perFrame[f]);
    }

    [Theory]
    [InlineData(6f, 4.5f)]  // world hit beyond the vertex's local length 4.5: vertex stays
    [InlineData(3f, 3f)]    // world hit nearer: cut to that local length
    public void With_a_scaled_sight_object_a_hit_farther_than_the_vertex_length_leaves_it(float hitWorld, float expectedZ)
    {
        var fan = NewRadar<RadarView>(scale: 2f);
        // The hit distance is in world units and is compared with the local vertex length without
        // dividing by the scale: world 3 gives local z = 3, while 6 exceeds 4.5 and changes
        // nothing.
        WallOnRay(FanPoint(5), hitWorld);
        WallOnRay(FanPoint(1), 2f); // a change on another ray, so the mesh is re-submitted either way
        Step(2);
        var mesh = MeshOf(fan);
        AssertNear(new Vector3(0, 0, expectedZ), mesh.Vertices[5]);
        AssertNear(FanPoint(1) * (2f / FanPoint(1).magnitude), mesh.Vertices[1]);
    }

    [Fact]
    public void A_move_within_the_approximate_equality_keeps_the_mesh_and_a_real_move_updates_it()
    {
        var fan = NewRadar<RadarView>();
        var wall = Box(new Vector3(0, 0, 2.3f), new Vector3(0.4f, 1f, 1f));
        Step(2);
        var mesh = MeshOf(fan);
        var version = mesh.Version;
        // Floats near 2.3 are about 2.4e-7 apart, so the sum does not round back to 2.3 and the
        // box really moves.
        wall.Transform.Position = new Vector3(0, 0, 2.3f + 4e-7f);  // 1.8 changes by less than a millionth of it
        Step(2);
        Assert.Equal(version, mesh.Version);
        wall.Transform.Position = new Vector3(0, 0, 2.31f);
        Step(2);
        Assert.NotEqual(version, mesh.Version);
        AssertNear(new Vector3(0, 0, 1.81f), mesh.Vertices[5]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(9, false)]
    public void A_fan_sees_victims_on_its_five_middle_rays_only(int ray, bool seen)
    {
        LayerTable.SetName(VictimLayer, "Victim");
        var fan = NewRadar<RadarView>();
        // At 0.6 of the ray, z is 2.7 and neighbouring rays are 0.375 apart in x, so a sphere of
        // radius 0.1 touches its own ray alone.
        var victim = Sphere(FanPoint(ray) * 0.6f, 0.1f, VictimLayer);
        Step(2);
        Assert.Equal(seen ? victim : null, fan.GetSeenVictim());
    }

    [Fact]
    public void A_victim_behind_an_obstacle_is_not_seen_and_victims_do_not_cut_the_shape()
    {
        LayerTable.SetName(VictimLayer, "Victim");
        var fan = NewRadar<RadarView>();
        var victim = Sphere(new Vector3(0, 0, 3f), 0.2f, VictimLayer);
        Step(2);
        Assert.Equal(victim, fan.GetSeenVictim());
        AssertNear(FanPoint(5), MeshOf(fan).Vertices[5]);

        // The wall at 1.8 stands before the victim's near side at 2.8. Rays 4 and 6 miss both, so
        // blocking the middle ray is enough.
        WallOnRay(FanPoint(5), 1.8f, width: 0.3f);
        Step(2);
        Assert.Null(fan.GetSeenVictim());
    }

    [Fact]
    public void Without_a_victim_layer_nothing_is_seen_and_every_layer_is_an_obstacle()
    {
        // Layer names are shared state: the test depends on no "Victim" name being left from
        // another test.
        Assert.Equal(-1, LayerTable.IndexOf("Victim"));
        var fan = NewRadar<RadarView>();
        for (var i = 1; i <= 9; i++) WallOnRay(FanPoint(i), 2f, layer: 8 + i);
        Step(2);
        Assert.Null(fan.GetSeenVictim());
        var mesh = MeshOf(fan);
        for (var i = 1; i <= 9; i++) AssertNear(FanPoint(i) * (2f / FanPoint(i).magnitude), mesh.Vertices[i], 1e-3f);
    }

    [Fact]
    public void The_default_disc_has_eleven_vertices_and_thirty_indices_closing_on_the_first_rim_point()
    {
        var disc = NewRadar<CircleRadarView>();
        var mesh = MeshOf(disc);
        Assert.Equal(11, mesh.Vertices.Length);
        Assert.Equal(30, mesh.Triangles.Length);
        Assert.Equal(new[] { 0, 10, 1 }, mesh.Triangles[27..]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles[..3]);
        AssertNear(new Vector3(0, 0, 3f), mesh.Vertices[1]);
        AssertNear(new Vector2(0.5f, 0.5f), mesh.Uv[0]);
        AssertNear(new Vector2(0.5f, 1f), mesh.Uv[1]);
        Assert.True(disc.GetComponent<MeshRenderer>()!.material!.translucent);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]  // the last rim point: its ray is cut like every other
    public void A_disc_cuts_a_rim_ray_and_sees_a_victim_on_any_rim_ray(int point)
    {
        LayerTable.SetName(VictimLayer, "Victim");
        var disc = NewRadar<CircleRadarView>();
        // Rim points are 36 degrees apart, from +z towards +x: point 2 is about (1.76, 0, 2.43)
        // and point 10 lies at 324 degrees.
        var a = 6.2831855f * (point - 1) / 10;
        var rim = new Vector3(3f * MathF.Sin(a), 0, 3f * MathF.Cos(a));
        var victim = Sphere(rim * 0.8f, 0.1f, VictimLayer);
        Step(2);
        Assert.Equal(victim, disc.GetSeenVictim());

        WallOnRay(rim, 1.5f);
        Step(2);
        var mesh = MeshOf(disc);
        AssertNear(rim * 0.5f, mesh.Vertices[point], 1e-3f);
        // An uncut rim point lies 0.5 from the UV centre; the cut at 1.5 of 3 halves that to 0.25.
        AssertNear(new Vector2(rim.x / 3f * 0.25f + 0.5f, rim.z / 3f * 0.25f + 0.5f), mesh.Uv[point], 1e-3f);
        Assert.Null(disc.GetSeenVictim());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changing_the_shape_after_the_first_enable_changes_nothing(bool disc)
    {
        Behaviour radar = disc ? NewRadar<CircleRadarView>() : NewRadar<RadarView>();
        var mesh = MeshOf(radar);
        var built = mesh.Vertices.ToArray();
        if (disc) { SetField(radar, "_radius", 20f); SetField(radar, "_segments", 40); }
        else SetField(radar, "_size", new Vector2(20f, 20f));
        radar.Enabled = false;
        radar.Enabled = true;
        // Its near face at z = 11.5 is beyond the built 4.5 and 3, so zero casts show that the
        // search range kept its old size too.
        Box(new Vector3(0, 0, 12f), Vector3.one); // inside the larger shape only
        Step(4);
        Assert.Equal(0, PhysicsCounters.LineCasts);
        Assert.Same(mesh, MeshOf(radar));
        Assert.Equal(built, mesh.Vertices);
    }

    [Fact]
    public void A_disc_with_no_rim_points_stays_inert()
    {
        var disc = NewRadar<CircleRadarView>(d => SetField(d, "_segments", 0));
        Box(new Vector3(0, 0, 1f), Vector3.one);
        Step(4);
        Assert.Null(disc.GetComponent<MeshRenderer>());
        Assert.Null(disc.GetSeenVictim());
        Assert.Equal(0, PhysicsCounters.LineCasts);
    }

    [Fact]
    public void A_turned_and_moved_fan_casts_in_its_own_frame()
    {
        var fan = NewRadar<RadarView>();
        fan.Transform.Position = new Vector3(10, 0, 10);
        fan.Transform.Rotation = Quaternion.Euler(0, 90, 0); // forward is +x
        // The near face is at x = 11.8, 1.8 ahead of the fan, yet the vertex is expected along
        // local z.
        Box(new Vector3(12.3f, 0, 10), new Vector3(1f, 1f, 0.4f));
        Step(2);
        AssertNear(new Vector3(0, 0, 1.8f), MeshOf(fan).Vertices[5]);
    }
}
