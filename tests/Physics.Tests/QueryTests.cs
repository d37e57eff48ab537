/*
 * Checks the answers of ray, line, overlap and closest-point queries in 3D and 2D against
 * distances worked out by hand. Objects are placed through the helpers of EngineTest and queried
 * at once, without a step in between, so queries must see new or moved colliders immediately. One
 * test compares many random queries with a plain scan of every collider, and the last measures
 * that repeated queries allocate no memory.
 */
using Engine;

namespace Physics.Tests;

public class QueryTests : EngineTest
{
    [Fact]
    public void Ray_and_line_casts_report_the_nearest_hit_on_the_masks_layers()
    {
        // All three lie on the z axis, with near faces at 4.5 for the box, 9 for the sphere and
        // 14.5 for the capsule.
        var near = Box(new Vector3(0, 0, 5), Vector3.one, layer: 3);
        var far = Sphere(new Vector3(0, 0, 10), 1f, layer: 4);
        var capsule = Make<ColliderCapsule>("capsule", new Vector3(0, 0, 15), layer: 5);

        Assert.True(PhysicsQuery.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, -1), hit.Normal);
        AssertNear(new Vector3(0, 0, 4.5f), hit.Point);

        // The mask has every layer except 3, so the ray passes the box and reaches the sphere.
        Assert.True(PhysicsQuery.Raycast(Vector3.zero, Vector3.forward, out hit, layerMask: ~(1 << 3)));
        Assert.Same(far, hit.Collider);
        Assert.Equal(9f, hit.Distance, 4);

        Assert.True(PhysicsQuery.Raycast(Vector3.zero, Vector3.forward, out hit, layerMask: 1 << 5));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(14.5f, hit.Distance, 3);

        // The line ends at 4.4, just short of the box at 4.5. The next one runs backwards from z =
        // 20 and so meets the capsule first.
        Assert.False(PhysicsQuery.Linecast(Vector3.zero, new Vector3(0, 0, 4.4f)));
        Assert.True(PhysicsQuery.Linecast(new Vector3(0, 0, 20), Vector3.zero, out hit));
        Assert.Same(capsule, hit.Collider);
        Assert.False(PhysicsQuery.Raycast(Vector3.zero, Vector3.forward, 4f));

        // A cast that starts inside a collider does not report it.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, 5), Vector3.forward, out hit));
        Assert.Same(far, hit.Collider);

        var all = new RayHit[8];
        // The count tells how many slots of the buffer were filled, and they are ordered from near
        // to far.
        Assert.Equal(3, PhysicsQuery.RaycastAll(Vector3.zero, Vector3.forward, all));
        Assert.Equal(new Collider?[] { near, far, capsule }, all[..3].Select(h => h.Collider));
    }

    [Fact]
    public void Overlaps_respect_rotation_radius_and_layers()
    {
        var a = Box(new Vector3(2, 0, 2), new Vector3(0.5f, 0.5f, 0.5f), layer: 1);
        var b = Sphere(new Vector3(-3, 0, 0), 0.5f, layer: 2);
        var buffer = new Collider[4];

        // A long thin box along x misses the box at (2, 0, 2); turned by 45 degrees it reaches it.
        var half = new Vector3(3.5f, 0.1f, 0.1f);
        Assert.False(PhysicsQuery.CheckBox(Vector3.zero, half, Quaternion.identity, 1 << 1));
        Assert.True(PhysicsQuery.CheckBox(Vector3.zero, half, Quaternion.Euler(0, -45, 0), 1 << 1));
        Assert.Equal(1, PhysicsQuery.OverlapBox(Vector3.zero, half, Quaternion.Euler(0, -45, 0), buffer));
        Assert.Same(a, buffer[0]);

        // The nearest corner edge of the box is about 2.47 away and the sphere's surface 2.5, so
        // 2.4 finds neither and 2.6 finds both.
        Assert.Equal(0, PhysicsQuery.OverlapSphere(Vector3.zero, 2.4f, buffer));
        Assert.Equal(2, PhysicsQuery.OverlapSphere(Vector3.zero, 2.6f, buffer));
        Assert.Equal(1, PhysicsQuery.OverlapSphere(Vector3.zero, 2.6f, buffer, 1 << 2));
        Assert.Same(b, buffer[0]);
        // This overload takes no buffer and returns the colliders found.
        Assert.Equal([b], PhysicsQuery.OverlapSphere(Vector3.zero, 2.6f, 1 << 2));

        // A flat box (zero height) in the ground plane still meets what it passes through.
        Assert.True(PhysicsQuery.CheckBox(new Vector3(-3, 0, 0), new Vector3(1, 0, 1), Quaternion.identity));
    }

    [Fact]
    public void Closest_points_distances_and_bounds_follow_the_transform()
    {
        var box = Box(new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        // Scale doubles the width of 2, so the box reaches 2 to each side of x = 10 and its near
        // face is at 8.
        AssertNear(new Vector3(8, 0, 0), box.ClosestPoint(Vector3.zero));
        Assert.Equal(8f, box.DistanceTo(Vector3.zero), 4);
        // A point inside the collider is its own closest point.
        AssertNear(new Vector3(10, 0, 0), box.ClosestPoint(new Vector3(10, 0, 0)));
        Assert.Equal(new Vector3(2, 1, 1), box.Bounds.extents);

        box.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        // A quarter turn about y brings the long x side onto z, so the bounds must follow rotation
        // as well as scale.
        Assert.Equal(2f, box.Bounds.extents.z, 4);
        var sphere = Sphere(new Vector3(0, 5, 0), 1f);
        Assert.Equal(4f, sphere.DistanceTo(Vector3.zero), 4);
    }

    [Fact]
    public void Queries_in_2D_find_rectangles_and_circles()
    {
        var rect = Make<ColliderBox2D>("rect", new Vector3(5, 0, 0), layer: 1);
        rect.Size = new Vector2(2, 2);
        var circle = Make<ColliderCircle2D>("circle", new Vector3(0, 5, 0), layer: 2);
        circle.Radius = 1f;

        var hit = PhysicsQuery2D.Raycast(Vector2.zero, new Vector2(1, 0));
        Assert.Same(rect, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        AssertNear(new Vector2(-1, 0), hit.Normal);
        Assert.Same(circle, PhysicsQuery2D.Linecast(Vector2.zero, new Vector2(0, 10)).Collider);
        // The circle's lowest point is at y = 4 and the line is 10 long, which gives 0.4.
        Assert.Equal(0.4f, PhysicsQuery2D.Linecast(Vector2.zero, new Vector2(0, 10)).Fraction, 4);
        // The mask admits only the circle's layer, so the rectangle in the ray's way is ignored.
        Assert.False(PhysicsQuery2D.Raycast(Vector2.zero, new Vector2(1, 0), 10f, 1 << 2));

        Assert.Same(rect, PhysicsQuery2D.OverlapPoint(new Vector2(5.9f, 0.9f)));
        // Turned by 45 degrees, the square becomes a diamond reaching about 1.41 along each axis:
        // the old corner point falls outside and (5, 1.4) comes inside.
        rect.Transform.Rotation = Quaternion.Euler(0, 0, 45);
        Assert.Null(PhysicsQuery2D.OverlapPoint(new Vector2(5.9f, 0.9f)));
        Assert.Same(rect, PhysicsQuery2D.OverlapPoint(new Vector2(5, 1.4f)));

        // The circle's centre is 1.5 away and its radius is 1, so a query radius must be at least
        // 0.5.
        Assert.Same(circle, PhysicsQuery2D.OverlapCircle(new Vector2(0, 3.5f), 0.6f));
        Assert.Null(PhysicsQuery2D.OverlapCircle(new Vector2(0, 3.5f), 0.4f));
        // The size is the full extent: upright, the box reaches y = 3 + 1.1 = 4.1 and meets the
        // circle at 4; turned by 90 degrees it reaches only 3.1.
        Assert.Same(circle, PhysicsQuery2D.OverlapBox(new Vector2(0, 3f), new Vector2(0.2f, 2.2f), 0f));
        Assert.Null(PhysicsQuery2D.OverlapBox(new Vector2(0, 3f), new Vector2(0.2f, 2.2f), 90f));
        var buffer = new Collider2D[4];
        Assert.Equal(2, PhysicsQuery2D.OverlapCircle(Vector2.zero, 6f, buffer));
    }

    [Fact]
    public void The_spatial_grid_answers_like_a_scan_of_every_collider()
    {
        // The fixed seed gives the same scene and queries at every run on the same runtime, so a
        // failure can be repeated.
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var colliders = new List<Collider>();
        for (var i = 0; i < 1500; i++)
        {
            Collider c = (i % 3) switch
            {
                0 => Box(new Vector3(R(-60, 60), R(-2, 2), R(-60, 60)), new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 12))),
                1 => Sphere(new Vector3(R(-60, 60), R(-2, 2), R(-60, 60)), R(0.1f, 2)),
                _ => Make<ColliderCapsule>("c", new Vector3(R(-60, 60), R(-2, 2), R(-60, 60))),
            };
            c.Transform.Rotation = Quaternion.Euler(R(0, 360), R(0, 360), R(0, 360));
            colliders.Add(c);
        }
        // Larger than the 1500 colliders, so the buffer can never cut the count short.
        var buffer = new Collider[2000];
        for (var q = 0; q < 300; q++)
        {
            var o = new Vector3(R(-70, 70), R(-3, 3), R(-70, 70));
            var d = new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)).normalized;
            var len = R(1, 80);
            Collider? best = null; var bestT = float.MaxValue;
            // The plain scan: ask every collider and keep the smallest distance within the ray's
            // length.
            foreach (var c in colliders)
                if (c.Raycast(o, d, out var h, len) && h.Distance < bestT) { bestT = h.Distance; best = c; }
            var found = PhysicsQuery.Raycast(o, d, out var hit, len);
            Assert.Equal(best is not null, found);
            // Only distances are compared, so either of two colliders hit equally far away is
            // accepted.
            if (found) Assert.Equal(bestT, hit.Distance, 3);

            var r = R(0.5f, 10);
            // Colliders within 0.001 of the sphere's edge may be counted or not, as rounding
            // decides; the count must lie between the strict and the generous scan.
            var expected = colliders.Count(c => c.DistanceTo(o) <= r - 1e-3f);
            var n = PhysicsQuery.OverlapSphere(o, r, buffer);
            Assert.InRange(n, expected, colliders.Count(c => c.DistanceTo(o) <= r + 1e-3f));
        }
    }

    [Fact]
    public void Queries_in_steady_state_allocate_nothing()
    {
        // Ten rows of twenty unit boxes, 3 apart; the integer division i / 20 picks the row.
        for (var i = 0; i < 200; i++) Box(new Vector3(i % 20 * 3, 0, i / 20 * 3), Vector3.one);
        var buffer = new Collider[16];
        var buffer2 = new Collider2D[16];
        var hits = new RayHit[16];
        var sum = 0;
        // Buffers are made once outside and reused, so any allocation measured comes from the
        // queries themselves.
        void Round()
        {
            for (var i = 0; i < 100; i++)
            {
                var p = new Vector3(i % 20 * 3 + 0.7f, 0, i / 10 * 3 - 1.5f);
                if (PhysicsQuery.Linecast(p, p + new Vector3(0, 0, 5), out var h)) sum++;
                if (PhysicsQuery.Raycast(p, Vector3.right, 30f)) sum++;
                sum += PhysicsQuery.OverlapBox(p, new Vector3(1, 0, 1), Quaternion.Euler(0, 30, 0), buffer);
                sum += PhysicsQuery.OverlapSphere(p, 2f, buffer);
                sum += PhysicsQuery.RaycastAll(p, Vector3.forward, hits, 20f);
                if (PhysicsQuery.CheckSphere(p, 1f)) sum++;
                sum += PhysicsQuery2D.OverlapCircle(new Vector2(p.x, p.z), 1f, buffer2);
                if (PhysicsQuery2D.Raycast(new Vector2(p.x, p.z), new Vector2(1, 0), 5f)) sum++;
            }
        }
        // The first round lets one-time costs, such as caches filled on first use, happen before
        // counting starts; only the second round is measured.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The total shows that the queries did find something, so the zero was not reached by
        // doing no work.
        Assert.True(sum > 0);
    }
}
