/*
 * Answers overlap, ray and segment questions in 3D and 2D by running small struct visitors over
 * the spatial grids of PhysicsWorld. A query packs its shape, layer mask and the current trigger
 * setting into an Overlap or Cast struct, makes sure the world exists, calls Sync so that collider
 * shapes match their transforms, and hands the struct to the grid. The grid offers candidates to
 * Visit or Test, where the struct filters them, runs the exact shape test and keeps the result. It
 * travels by ref because the answer is read back from that same struct afterwards.
 */
namespace Engine;

/// <summary>
/// Questions about the 3D colliders of the world: overlaps, ray and line casts. Every query looks
/// only at the spatial-grid cells it touches; the forms that fill a caller's array allocate nothing.
/// A cast that starts inside a collider does not report that collider.
/// </summary>
public static class PhysicsQuery
{
    /// <summary>
    /// With isBox set only box is read; otherwise p, q and r describe a round shape, and a sphere
    /// is the case where p equals q. A null results array marks a yes or no question.
    /// </summary>
    struct Overlap : IGridVisitor
    {
        public bool isBox;
        public Obb box;
        public Vector3 p, q;
        public float r;
        public int mask;
        public bool triggers;
        public Collider[]? results;
        public int count;

        /// <summary>
        /// Returning false ends the walk, so true is also the answer for colliders that were
        /// filtered out or missed. A yes or no query ends at the first overlap with count 1; an
        /// array query ends once the array is full.
        /// </summary>
        public bool Visit(ColliderBase cb)
        {
            // A collider on layer 3 gives 1 << 3 = 8, so mask 12 accepts it and mask 4 rejects it.
            // The filter runs before the counter, so ShapeTests leaves out colliders dropped by
            // layer or trigger setting.
            if (((1 << cb.Owner.Layer) & mask) == 0 || (!triggers && cb.IsTrigger)) return true;
            PhysicsCounters.ShapeTests++;
            var c = (Collider)cb;
            if (!(isBox ? c.OverlapsBox(box) : c.OverlapsRound(p, q, r))) return true;
            if (results is null) { count = 1; return false; }
            if (count < results.Length) results[count++] = c;
            return count < results.Length;
        }
    }

    /// <summary>
    /// Keeps the nearest hit when all is null, or stores hits in visiting order when it is set.
    /// While collecting, best stays at infinity, so Best puts no limit on the walk.
    /// </summary>
    struct Cast : ICastVisitor
    {
        public Vector3 o, dir;
        public float maxT;
        public int mask;
        public bool triggers;
        public float best;
        public Collider? hit;
        public Vector3 normal;
        public RayHit[]? all;
        public int count;

        public readonly float Best => best;

        public void Test(ColliderBase cb)
        {
            if (((1 << cb.Owner.Layer) & mask) == 0 || (!triggers && cb.IsTrigger)) return;
            PhysicsCounters.ShapeTests++;
            var c = (Collider)cb;
            // In nearest mode the reach shrinks to the best distance so far, so farther shapes can
            // be refused by RayTest itself. Collecting needs the full maxT, since far hits are
            // wanted too.
            if (!c.RayTest(o, dir, all is null ? MathF.Min(best, maxT) : maxT, out var t, out var n)) return;
            if (all is not null)
            {
                if (count < all.Length) all[count++] = new RayHit(c, o + dir * t, n, t);
                return;
            }
            if (t < best) { best = t; hit = c; normal = n; }
        }
    }

    static Cast NewCast(Vector3 origin, Vector3 dir, float maxDistance, int mask) => new()
    {
        o = origin, dir = dir, maxT = maxDistance, mask = mask, triggers = PhysicsWorld.QueriesHitTriggers, best = float.PositiveInfinity,
    };

    /// <summary>
    /// Shared end of the nearest-hit casts. Sync must come before the walk, or shapes would be
    /// tested at old poses. The value in best is a true distance only because the callers pass a
    /// unit dir.
    /// </summary>
    static bool Run(ref Cast v, out RayHit hit)
    {
        var w = PhysicsWorld.Ensure();
        w.Sync();
        w.grid3.Cast(v.o, v.dir, v.maxT, ref v);
        hit = v.hit is null ? default : new RayHit(v.hit, v.o + v.dir * v.best, v.normal, v.best);
        return v.hit is not null;
    }

    /// <summary>Casts a ray; the nearest hit within <paramref name="maxDistance"/> on the mask's layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.Everything)
    {
        PhysicsCounters.RayCasts++;
        hit = default;
        var dir = direction.normalized;
        // The negated >= refuses NaN together with negative lengths, while a length of zero goes
        // on. The counter has already risen, so refused rays count too.
        if (dir.sqrMagnitude == 0 || !(maxDistance >= 0)) return false;
        var v = NewCast(origin, dir, maxDistance, layerMask);
        return Run(ref v, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.Everything) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Casts the segment from <paramref name="start"/> to <paramref name="end"/>; the hit nearest the start.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RayHit hit, int layerMask = LayerTable.Everything)
    {
        PhysicsCounters.LineCasts++;
        hit = default;
        var d = end - start;
        var len = d.magnitude;
        // A segment this short has no dependable direction, and a zero length would spoil the
        // division. Otherwise d / len is the unit direction and len the reach: from x = 1 to x = 5
        // gives (1, 0, 0) and 4.
        if (len < 1e-7f) return false;
        var v = NewCast(start, d / len, len, layerMask);
        return Run(ref v, out hit);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerTable.Everything) => Linecast(start, end, out _, layerMask);

    /// <summary>Every hit along a ray, nearest first, written into <paramref name="results"/>; returns how many.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.Everything)
    {
        PhysicsCounters.RayCasts++;
        var dir = direction.normalized;
        if (dir.sqrMagnitude == 0 || results.Length == 0) return 0;
        var v = NewCast(origin, dir, maxDistance, layerMask);
        // Switches the visitor to collecting into the caller's array. Hits arrive in visiting
        // order, which need not be distance order, hence the sort below.
        v.all = results;
        var w = PhysicsWorld.Ensure();
        w.Sync();
        w.grid3.Cast(origin, dir, maxDistance, ref v);
        // Insertion sort: short arrays, no allocation.
        for (var i = 1; i < v.count; i++)
        {
            // Distances 5, 2, 3 become 2, 5, 3 after i = 1 and 2, 3, 5 after i = 2. The strict
            // comparison keeps hits at equal distance in visiting order.
            var x = results[i]; var j = i - 1;
            while (j >= 0 && results[j].Distance > x.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return v.count;
    }

    /// <summary>
    /// The area must enclose the visitor's shape, because it alone chooses which part of the grid
    /// is searched; the exact test follows in Visit.
    /// </summary>
    static int RunOverlap(ref Overlap v, in Bounds area)
    {
        PhysicsCounters.Overlaps++;
        var w = PhysicsWorld.Ensure();
        w.Sync();
        w.grid3.Query(area, ref v);
        return v.count;
    }

    static Overlap BoxVisitor(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, Collider[]? results) =>
        new() { isBox = true, box = Obb.From(center, halfExtents, rotation), mask = mask, triggers = PhysicsWorld.QueriesHitTriggers, results = results };

    /// <summary>
    /// A sphere is treated as a segment of no length with a radius. A radius of -2 acts as 2, and
    /// callers read v.r back for the grid area so that both use the same value.
    /// </summary>
    static Overlap SphereVisitor(Vector3 center, float radius, int mask, Collider[]? results) =>
        new() { p = center, q = center, r = MathF.Abs(radius), mask = mask, triggers = PhysicsWorld.QueriesHitTriggers, results = results };

    /// <summary>True when any collider on the mask's layers overlaps the oriented box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerTable.Everything)
    {
        var v = BoxVisitor(center, halfExtents, rotation, layerMask, null);
        return RunOverlap(ref v, v.box.Aabb()) > 0;
    }

    /// <summary>Colliders overlapping the oriented box, written into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = LayerTable.Everything)
    {
        // Nothing could be written, so the query ends before the world is started or the overlap
        // counter raised.
        if (results.Length == 0) return 0;
        var v = BoxVisitor(center, halfExtents, rotation, layerMask, results);
        return RunOverlap(ref v, v.box.Aabb());
    }

    /// <summary>Colliders overlapping the oriented box, as a new array.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerTable.Everything) =>
        Grow((buf) => OverlapBox(center, halfExtents, rotation, buf, layerMask));

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerTable.Everything)
    {
        var v = SphereVisitor(center, radius, layerMask, null);
        return RunOverlap(ref v, new Bounds { center = center, extents = new Vector3(v.r, v.r, v.r) }) > 0;
    }

    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = LayerTable.Everything)
    {
        if (results.Length == 0) return 0;
        var v = SphereVisitor(center, radius, layerMask, results);
        return RunOverlap(ref v, new Bounds { center = center, extents = new Vector3(v.r, v.r, v.r) });
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerTable.Everything) =>
        Grow((buf) => OverlapSphere(center, radius, buf, layerMask));

    /// <summary>
    /// Repeats the query with a larger buffer until a slot stays unused, since a full buffer cannot
    /// show whether colliders were left out. With 20 overlaps the 16-slot try comes back full and
    /// is dropped, and the 64-slot try returns 20, which are copied out. Exactly 16 overlaps also
    /// need the second try. The Overlaps counter rises once per try.
    /// </summary>
    static Collider[] Grow(Func<Collider[], int> fill)
    {
        for (var size = 16; ; size *= 4)
        {
            var buf = new Collider[size];
            var n = fill(buf);
            if (n < size) return buf[..n];
        }
    }

    /// <summary>The point of a collider nearest to a world point.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => collider.ClosestPoint(point);
}

/// <summary>Questions about the 2D colliders of the world (the x-y plane); as <see cref="PhysicsQuery"/>.</summary>
public static class PhysicsQuery2D
{
    /// <summary>
    /// Unlike the 3D visitor, this one keeps the collider itself in first when there is no array;
    /// with an array, first stays null. Circle and point queries share c as their centre.
    /// </summary>
    struct Overlap : IGridVisitor
    {
        public int kind; // 0 rectangle, 1 circle, 2 point
        public Obb2 box;
        public Vector2 c;
        public float r;
        public int mask;
        public bool triggers;
        public Collider2D[]? results;
        public Collider2D? first;
        public int count;

        public bool Visit(ColliderBase cb)
        {
            if (((1 << cb.Owner.Layer) & mask) == 0 || (!triggers && cb.IsTrigger)) return true;
            PhysicsCounters.ShapeTests++;
            var k = (Collider2D)cb;
            var hit = kind switch { 0 => k.OverlapsBox(box), 1 => k.OverlapsCircle(c, r), _ => k.ContainsPoint(c) };
            if (!hit) return true;
            if (results is null) { first = k; count = 1; return false; }
            if (count < results.Length) results[count++] = k;
            return count < results.Length;
        }
    }

    struct Cast : ICastVisitor
    {
        public Vector2 o, dir;
        public float maxT, best;
        public int mask;
        public bool triggers;
        public Collider2D? hit;
        public Vector2 normal;

        public readonly float Best => best;

        public void Test(ColliderBase cb)
        {
            if (((1 << cb.Owner.Layer) & mask) == 0 || (!triggers && cb.IsTrigger)) return;
            PhysicsCounters.ShapeTests++;
            var k = (Collider2D)cb;
            if (k.RayTest(o, dir, MathF.Min(best, maxT), out var t, out var n) && t < best) { best = t; hit = k; normal = n; }
        }
    }

    /// <summary>
    /// The length serves only the fraction stored last in the hit: a hit at 2 on a ray of length 8
    /// gives 0.25, while a zero or infinite length gives 0. The grid works in 3D vectors, so z is
    /// fixed at 0.
    /// </summary>
    static RayHit2D RunCast(Vector2 origin, Vector2 dir, float maxT, int mask, float length)
    {
        var v = new Cast { o = origin, dir = dir, maxT = maxT, best = float.PositiveInfinity, mask = mask, triggers = PhysicsWorld.QueriesHitTriggers };
        var w = PhysicsWorld.Ensure();
        w.Sync();
        w.grid2.Cast(new Vector3(origin.x, origin.y, 0), new Vector3(dir.x, dir.y, 0), maxT, ref v);
        if (v.hit is null) return default;
        return new RayHit2D(v.hit, origin + dir * v.best, v.normal, v.best, float.IsFinite(length) && length > 0 ? v.best / length : 0);
    }

    /// <summary>Casts a 2D ray; the result's collider is absent when nothing was hit.</summary>
    public static RayHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerTable.Everything)
    {
        PhysicsCounters.RayCasts++;
        var dir = direction.normalized;
        if (dir.sqrMagnitude == 0 || !(distance >= 0)) return default;
        return RunCast(origin, dir, distance, layerMask, distance);
    }

    public static RayHit2D Linecast(Vector2 start, Vector2 end, int layerMask = LayerTable.Everything)
    {
        PhysicsCounters.LineCasts++;
        var d = end - start;
        var len = d.magnitude;
        // The default hit, which has no collider, is how the 2D casts say that nothing was hit.
        if (len < 1e-7f) return default;
        return RunCast(start, d / len, len, layerMask, len);
    }

    static int Run(ref Overlap v, Vector2 center, Vector2 extents)
    {
        PhysicsCounters.Overlaps++;
        var w = PhysicsWorld.Ensure();
        w.Sync();
        w.grid2.Query(new Bounds { center = new Vector3(center.x, center.y, 0), extents = new Vector3(extents.x, extents.y, 0) }, ref v);
        return v.count;
    }

    /// <summary>
    /// The search area is the point itself. Where several colliders contain the point, the one the
    /// grid visits first is returned, whatever its distance or depth.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerTable.Everything)
    {
        var v = new Overlap { kind = 2, c = point, mask = layerMask, triggers = PhysicsWorld.QueriesHitTriggers };
        Run(ref v, point, Vector2.zero);
        return v.first;
    }

    /// <summary>
    /// Returns the first overlap visited, which need not be the one nearest the centre.
    /// </summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = LayerTable.Everything)
    {
        var v = new Overlap { kind = 1, c = center, r = MathF.Abs(radius), mask = layerMask, triggers = PhysicsWorld.QueriesHitTriggers };
        Run(ref v, center, new Vector2(v.r, v.r));
        return v.first;
    }

    public static int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = LayerTable.Everything)
    {
        if (results.Length == 0) return 0;
        var v = new Overlap { kind = 1, c = center, r = MathF.Abs(radius), mask = layerMask, triggers = PhysicsWorld.QueriesHitTriggers, results = results };
        return Run(ref v, center, new Vector2(v.r, v.r));
    }

    /// <summary>The first collider overlapping a rectangle of this size turned by <paramref name="angle"/> degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = LayerTable.Everything)
    {
        var v = new Overlap { kind = 0, box = Obb2.From(center, size, angle), mask = layerMask, triggers = PhysicsWorld.QueriesHitTriggers };
        // The grid area is axis-aligned while the box may be turned, so its extents come from the
        // built box and not from size. A 2 by 2 square turned by 45 degrees reaches about 1.41
        // from its centre along x and y instead of 1.
        Run(ref v, center, v.box.Extents());
        return v.first;
    }

    public static int OverlapBox(Vector2 center, Vector2 size, float angle, Collider2D[] results, int layerMask = LayerTable.Everything)
    {
        if (results.Length == 0) return 0;
        var v = new Overlap { kind = 0, box = Obb2.From(center, size, angle), mask = layerMask, triggers = PhysicsWorld.QueriesHitTriggers, results = results };
        return Run(ref v, center, v.box.Extents());
    }
}
