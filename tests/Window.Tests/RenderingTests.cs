/*
 * Checks the engine's rendering decisions without a window: the order of camera moments, what is
 * culled, how image effects are called, and how sprite atlases are requested. Thing and Eye build
 * labelled objects and cameras whose MomentProbes write to one static journal. A test that reads
 * the journal starts an EngineRun, clears the journal, builds its scene and steps, since entries
 * from earlier tests would otherwise remain. The atlas tests need no frame: Request answers during
 * the call.
 */
using Engine;

namespace Window.Tests;

public class RenderingTests
{
    static Mesh Quad()
    {
        var m = new Mesh();
        // A unit square around the origin, so a thing placed at x reaches from x - 0.5 to x + 0.5.
        m.Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Two triangles share the diagonal from corner 0 to corner 2.
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// Returns the probe; tests reach the renderer and the transform through it. The label has to
    /// be set before the first step, because each journal entry is built from it.
    /// </summary>
    static MomentProbe Thing(string label, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(label) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>().mesh = Quad();
        var p = o.AddComponent<MomentProbe>();
        p.label = label;
        return p;
    }

    /// <summary>
    /// The default mask of -1 has every bit set and so takes in all layers. The camera stands at z
    /// -10 and looks towards positive z, with things at z 0 ten units in front of it.
    /// </summary>
    static Camera Eye(Projection projection = Projection.Perspective, int mask = -1)
    {
        var o = new SceneObject("Eye");
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.projection = projection;
        cam.cullingMask = mask;
        o.AddComponent<MomentProbe>().label = "eye";
        return cam;
    }

    [Fact]
    public void A_frame_raises_the_camera_moments_in_order()
    {
        using var run = new EngineRun();
        MomentProbe.Journal.Clear();
        Eye();
        Thing("box", Vector3.zero);
        run.Step();

        var j = MomentProbe.Journal;
        // Filtered to the camera's own entries, because the box's probe receives OnRenderObject as
        // well.
        Assert.Equal(["eye.OnPreCull", "eye.OnPreRender", "eye.OnRenderObject", "eye.OnPostRender"], j.Where(x => x.StartsWith("eye.")).ToArray());
        // Every live component hears that the camera has drawn the scene, before the camera's post-render moment.
        Assert.InRange(j.IndexOf("box.OnRenderObject"), j.IndexOf("eye.OnPreRender") + 1, j.IndexOf("eye.OnPostRender") - 1);
        // Visibility is reported after the camera's moments, so this is the frame's last entry.
        Assert.Equal("box.OnBecameVisible", j.Last());
        Assert.Equal(1, Rendering.CamerasRenderedThisFrame);

        MomentProbe.Journal.Clear();
        run.Step();
        // The box is still in view, and the moment marks a change only.
        Assert.DoesNotContain("box.OnBecameVisible", MomentProbe.Journal);
    }

    /// <summary>
    /// A layer is seen when its bit is set in the mask: layer 3 needs 1 &lt;&lt; 3, which is 8,
    /// while ~(1 &lt;&lt; 3) holds all the others.
    /// </summary>
    public static TheoryData<Projection, float, float, int, int, bool> Views => new()
    {
        // projection, x, z, object layer, camera mask, seen
        { Projection.Perspective, 0, 0, 0, -1, true },
        { Projection.Perspective, 0, -20, 0, -1, false },      // behind the camera
        { Projection.Perspective, 30, 0, 0, -1, false },       // far outside the side of the view
        { Projection.Perspective, 0, 2000, 0, -1, false },     // beyond the far plane
        { Projection.Perspective, 0, 0, 3, ~(1 << 3), false }, // layer masked out
        { Projection.Perspective, 0, 0, 3, 1 << 3, true },
        { Projection.Orthographic, 9.5f, 0, 0, -1, true },     // inside the 5 × 16/9 half width
        { Projection.Orthographic, 12, 0, 0, -1, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Culling_follows_view_volume_and_layer_mask(Projection projection, float x, float z, int layer, int mask, bool seen)
    {
        using var run = new EngineRun();
        MomentProbe.Journal.Clear();
        Eye(projection, mask);
        var box = Thing("box", new Vector3(x, 0, z), layer);
        run.Step();
        // The renderer's state and the journal must agree: the moment is raised exactly when the
        // box ends the frame visible.
        Assert.Equal(seen, box.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.Equal(seen, MomentProbe.Journal.Contains("box.OnBecameVisible"));
    }

    [Fact]
    public void Leaving_every_view_raises_invisible_once_and_coming_back_visible_again()
    {
        using var run = new EngineRun();
        MomentProbe.Journal.Clear();
        Eye();
        var second = Eye();
        // The first camera stays at x 0, so the two views lie 100 units apart.
        second.Transform.Position = new Vector3(100, 0, -10);
        var box = Thing("box", Vector3.zero);
        run.Step();
        box.Transform.Position = new Vector3(100, 0, 0);   // still seen by the second camera
        run.Step();
        // Visibility counts over all cameras: passing from one view to the other raises nothing,
        // and only the first frame's entry is there.
        Assert.Equal(["box.OnBecameVisible"], MomentProbe.Journal.Where(j => j.Contains("Became")).ToArray());
        // Halfway between them the box is 50 units to the side of each camera but only 10 in
        // front, outside both views.
        box.Transform.Position = new Vector3(50, 0, 0);
        // The second frame out of view shows that the invisible moment does not repeat.
        run.Step(); run.Step();
        box.Transform.Position = Vector3.zero;
        run.Step();
        Assert.Equal(["box.OnBecameVisible", "box.OnBecameInvisible", "box.OnBecameVisible"], MomentProbe.Journal.Where(j => j.Contains("Became")).ToArray());
        box.GetComponent<MeshRenderer>()!.Enabled = false;
        // No step lies between: switching the renderer off raises the moment at once.
        Assert.Equal("box.OnBecameInvisible", MomentProbe.Journal.Last());
    }

    [Fact]
    public void A_camera_with_an_image_effect_hands_it_a_temporary_source_and_its_target()
    {
        using var run = new EngineRun();
        MomentProbe.Journal.Clear();
        var cam = Eye();
        var effect = cam.Owner.AddComponent<ImageEffectProbe>();
        run.Step();
        var (source, destination) = Assert.Single(effect.Calls);
        // Null stands for the frame itself, as this camera has no target texture.
        Assert.Null(destination);
        Assert.Equal((Screen.Width, Screen.Height), (source.Width, source.Height));
        // The effect comes after the camera's post-render moment; with no meshes in the scene, no
        // visibility entry can follow it.
        Assert.Equal("effect.OnRenderImage", MomentProbe.Journal.Last());

        cam.targetTexture = new RenderTexture(64, 32);
        run.Step();
        // Index 1 is the second frame's call. The effect now gets the camera's own texture as
        // destination, and a source that takes its 64 by 32 size instead of the screen's.
        Assert.Same(cam.targetTexture, effect.Calls[1].destination);
        Assert.Equal((64, 32), (effect.Calls[1].source.Width, effect.Calls[1].source.Height));
        // One copy, made by the probe itself; the first frame's copy is not counted in.
        Assert.Equal(1, Rendering.CopiesThisFrame);
    }

    [Fact]
    public void Cameras_draw_in_depth_order()
    {
        using var run = new EngineRun();
        MomentProbe.Journal.Clear();
        // The later camera is created first, so creation order would give the wrong result. Eye
        // labels every camera "eye", so the labels are replaced to tell the two apart.
        var late = Eye(); late.depth = 5; late.GetComponent<MomentProbe>()!.label = "late";
        var early = Eye(); early.depth = -1; early.GetComponent<MomentProbe>()!.label = "early";
        run.Step();
        Assert.Equal(["early.OnPreCull", "late.OnPreCull"], MomentProbe.Journal.Where(j => j.EndsWith("OnPreCull")).ToArray());
    }

    [Fact]
    public void Late_bound_atlases_are_asked_for_by_tag_and_kept_once_given()
    {
        using var run = new EngineRun();
        var asked = new List<string>();
        var tex = new Texture2D(8, 8);
        // The handler notes the tag and gives the atlas inside the event, so the first Request can
        // already return true.
        SpriteAtlases.AtlasRequested += (tag, give) => { asked.Add(tag); give(new SpriteAtlas(tag, [Sprite.FromTexture(tex)])); };
        SpriteAtlas? got = null;
        Assert.True(SpriteAtlases.Request("icons", a => got = a));
        // The second request is served from the atlas already given: the handler is not called
        // again, and "icons" is noted once.
        Assert.True(SpriteAtlases.Request("icons", a => got = a));
        Assert.Equal(["icons"], asked);
        Assert.Equal("icons", got!.Tag);
        Assert.Equal(1, got.SpriteCount);
    }

    [Fact]
    public void An_atlas_nobody_provides_gives_a_warning()
    {
        using var run = new EngineRun();
        // This test adds no handler, so Request returns false and logs a line with the tag in
        // quotes, which EngineRun collects in Lines.
        Assert.False(SpriteAtlases.Request("missing"));
        Assert.Contains(run.Lines, l => l.Contains("'missing'"));
    }
}
