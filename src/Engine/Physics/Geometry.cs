/*
 * Works out closest points, overlaps and ray hits for the shapes behind the colliders. Colliders
 * turn their transform and size into an Obb or Obb2 through From, or into a segment with a radius,
 * and hand these to Geometry. The methods in Geometry keep no state: results come back as return
 * values and out parameters. Overlap tests count shapes that just touch as overlapping, while ray
 * tests report a miss when the ray starts inside. Ray directions are expected to have length 1, so
 * that t is a distance in world units.
 */
namespace Engine;

/// <summary>An oriented box in world space: centre, three unit axes and half extents along them.</summary>
internal struct Obb
{
    public Vector3 c, ax, ay, az, h;

    public readonly Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;
    public readonly float Half(int i) => i == 0 ? h.x : i == 1 ? h.y : h.z;

    /// <summary>
    /// Dot products alone undo the rotation because the three axes are perpendicular and of unit
    /// length; ToWorld is the exact inverse only while that holds.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p) { var d = p - c; return new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az)); }
    public readonly Vector3 ToWorld(Vector3 l) => c + ax * l.x + ay * l.y + az * l.z;

    public readonly Bounds Aabb()
    {
        // Each world extent adds up how far the three half edges reach along that world axis. A
        // cube with half extents 1 turned 45 degrees about z reaches 0.707 + 0.707 = 1.414 in x
        // and in y, and still 1 in z.
        var e = new Vector3(
            MathF.Abs(ax.x) * h.x + MathF.Abs(ay.x) * h.y + MathF.Abs(az.x) * h.z,
            MathF.Abs(ax.y) * h.x + MathF.Abs(ay.y) * h.y + MathF.Abs(az.y) * h.z,
            MathF.Abs(ax.z) * h.x + MathF.Abs(ay.z) * h.y + MathF.Abs(az.z) * h.z);
        return new Bounds { center = c, extents = e };
    }

    /// <summary>The corner farthest along a direction.</summary>
    public readonly Vector3 Support(Vector3 d) =>
        c + ax * (Vector3.Dot(d, ax) >= 0 ? h.x : -h.x) + ay * (Vector3.Dot(d, ay) >= 0 ? h.y : -h.y) + az * (Vector3.Dot(d, az) >= 0 ? h.z : -h.z);

    /// <summary>
    /// Takes half extents, unlike Obb2.From, which takes the full size. Absolute values keep h from
    /// going negative, which the clamps in ClosestOnObb and the slab test in RayObb rely on.
    /// </summary>
    public static Obb From(Vector3 center, Vector3 halfExtents, Quaternion rotation) => new()
    {
        c = center, h = new Vector3(MathF.Abs(halfExtents.x), MathF.Abs(halfExtents.y), MathF.Abs(halfExtents.z)),
        ax = rotation * Vector3.right, ay = rotation * Vector3.up, az = rotation * Vector3.forward,
    };
}

/// <summary>An oriented rectangle in the x-y plane: centre, two unit axes, half extents.</summary>
internal struct Obb2
{
    public Vector2 c, ux, uy;
    public float hx, hy;

    public readonly Vector2 ToLocal(Vector2 p) { var d = p - c; return new Vector2(Vector2.Dot(d, ux), Vector2.Dot(d, uy)); }
    public readonly Vector2 ToWorld(Vector2 l) => c + ux * l.x + uy * l.y;
    /// <summary>
    /// The 2D form of the sum in Obb.Aabb: the half size of the upright rectangle that encloses
    /// this one, which Collider2D.SetAabb uses for the world bounds.
    /// </summary>
    public readonly Vector2 Extents() => new(MathF.Abs(ux.x) * hx + MathF.Abs(uy.x) * hy, MathF.Abs(ux.y) * hx + MathF.Abs(uy.y) * hy);

    /// <summary>
    /// Takes the full size and halves it here. The angle turns counter-clockwise: at 90 degrees ux
    /// becomes (0, 1) and uy becomes (-1, 0). A negative size, as from a mirrored scale, counts as
    /// positive.
    /// </summary>
    public static Obb2 From(Vector2 center, Vector2 size, float angleDegrees)
    {
        var a = angleDegrees * MathUtil.Deg2Rad;
        var (s, co) = MathF.SinCos(a);
        return new Obb2 { c = center, ux = new Vector2(co, s), uy = new Vector2(-s, co), hx = MathF.Abs(size.x) * 0.5f, hy = MathF.Abs(size.y) * 0.5f };
    }
}

/// <summary>Closest points, overlap tests with depth, and ray tests between the shapes the physics uses.</summary>
internal static class Geometry
{
    /// <summary>
    /// Clamps the point to the half extents in box space. A point inside is left unchanged by the
    /// clamp, so its distance to the result is 0 apart from rounding. Math.Clamp throws when its
    /// minimum exceeds its maximum, so h must not be negative.
    /// </summary>
    public static Vector3 ClosestOnObb(in Obb b, Vector3 p)
    {
        var l = b.ToLocal(p);
        l.x = Math.Clamp(l.x, -b.h.x, b.h.x);
        l.y = Math.Clamp(l.y, -b.h.y, b.h.y);
        l.z = Math.Clamp(l.z, -b.h.z, b.h.z);
        return b.ToWorld(l);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.sqrMagnitude;
        // A segment shorter than about 1e-6 counts as a point, which avoids dividing by zero.
        // Sphere colliders take this path, since both their ends are the same point.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments; returns the squared distance between them.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.sqrMagnitude, e = d2.sqrMagnitude, f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are handled first, because the general solution divides by
        // a and e, their squared lengths.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return (c1 - c2).sqrMagnitude; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // denom is a * e times the squared sine of the angle between the segments, so it
                // nears 0 when they are parallel. Any s serves as a start then, and 0 is taken;
                // the steps below still correct it if t leaves its range.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, the earlier s no longer belongs to it and is solved
                // again for that end. For (0,0,0)-(1,0,0) against (2,1,0)-(2,3,0), s is 1 and t
                // comes out as -0.5; t becomes 0, s stays 1, and the squared distance is 2.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return (c1 - c2).sqrMagnitude;
    }

    /// <summary>
    /// Closest points of a segment and a box. The distance from a point moving along the segment to the
    /// box is convex, so a golden-section search over the segment finds its minimum.
    /// </summary>
    public static float SegmentObb(in Obb b, Vector3 p, Vector3 q, out Vector3 onSegment, out Vector3 onBox)
    {
        if ((q - p).sqrMagnitude < 1e-12f)
        {
            onSegment = p; onBox = ClosestOnObb(b, p);
            return (onSegment - onBox).sqrMagnitude;
        }
        // The golden ratio's inverse. Its square equals 1 minus itself, so after each cut one of
        // the two old probes falls where a new one is needed, and each step costs a single new
        // distance.
        const float g = 0.618034f;
        float lo = 0, hi = 1;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = DistSq(b, p, q, x1), f2 = DistSq(b, p, q, x2);
        // Each pass keeps 0.618 of the interval, so 32 passes narrow it to about 2e-7 of the
        // segment's length.
        for (var i = 0; i < 32; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = DistSq(b, p, q, x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = DistSq(b, p, q, x2); }
        }
        var t = (lo + hi) * 0.5f;
        // The ends can be the minimum exactly; the search only approaches them.
        var best = DistSq(b, p, q, t);
        var f0 = DistSq(b, p, q, 0); if (f0 < best) { best = f0; t = 0; }
        var fe = DistSq(b, p, q, 1); if (fe < best) { best = fe; t = 1; }
        onSegment = p + (q - p) * t;
        onBox = ClosestOnObb(b, onSegment);
        return best;

        static float DistSq(in Obb b, Vector3 p, Vector3 q, float t)
        {
            var x = p + (q - p) * t;
            return (x - ClosestOnObb(b, x)).sqrMagnitude;
        }
    }

    /// <summary>Separating-axis test of two boxes; on overlap, the normal points from a to b.</summary>
    public static bool ObbObb(in Obb a, in Obb b, out Vector3 normal, out float depth)
    {
        // On a false return, normal and depth may hold values from the axes tried so far; they
        // mean something only when the result is true.
        normal = default; depth = float.MaxValue;
        var d = b.c - a.c;
        for (var i = 0; i < 3; i++)
        {
            if (!Axis(a, b, d, a.Axis(i), 1f, ref normal, ref depth)) return false;
            if (!Axis(a, b, d, b.Axis(i), 1f, ref normal, ref depth)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                var m = l.sqrMagnitude;
                // Nearly parallel edges give a cross product close to zero, which cannot be scaled
                // to unit length. The face axes already cover that case.
                if (m < 1e-10f) continue;
                // Edge axes win only when clearly better, which keeps resting boxes on their faces.
                if (!Axis(a, b, d, l / MathF.Sqrt(m), 1.05f, ref normal, ref depth)) return false;
            }
        return true;

        static bool Axis(in Obb a, in Obb b, Vector3 d, Vector3 l, float bias, ref Vector3 n, ref float best)
        {
            var ra = a.h.x * MathF.Abs(Vector3.Dot(a.ax, l)) + a.h.y * MathF.Abs(Vector3.Dot(a.ay, l)) + a.h.z * MathF.Abs(Vector3.Dot(a.az, l));
            var rb = b.h.x * MathF.Abs(Vector3.Dot(b.ax, l)) + b.h.y * MathF.Abs(Vector3.Dot(b.ay, l)) + b.h.z * MathF.Abs(Vector3.Dot(b.az, l));
            var dist = Vector3.Dot(d, l);
            // Negative means a gap along this axis, and one gap proves the boxes apart. Zero means
            // they just touch, which passes.
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0) return false;
            // The bias weighs only the comparison; best keeps the true overlap. With a face
            // overlap of 0.104, an edge overlap of 0.1 counts as 0.105 and loses, but it would win
            // against 0.106. Flipping l by the sign of dist makes the normal point from a to b.
            if (overlap * bias < best) { best = overlap; n = dist >= 0 ? l : -l; }
            return true;
        }
    }

    /// <summary>Slab test of a ray against a box; a ray that starts inside the box does not hit it.</summary>
    public static bool RayObb(in Obb b, Vector3 o, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = b.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(dir, b.ax), Vector3.Dot(dir, b.ay), Vector3.Dot(dir, b.az));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var axis = -1; var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.x : i == 1 ? lo.y : lo.z, di = i == 0 ? ld.x : i == 1 ? ld.y : ld.z, hi = b.Half(i);
            // The ray runs parallel to this pair of faces: it either misses for good or the pair
            // sets no limit. Skipping it also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv; var t2 = (hi - oi) * inv;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The latest entry over all slabs is where the ray enters the box, and its axis gives
            // the face. From x = -5 towards +x at a box of half extent 1, t1 is 4 and t2 is 6, so
            // the hit is at 4 with normal -ax.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative tmin means the ray starts inside or the box lies behind it. axis stays -1
        // when the direction is zero.
        if (axis < 0 || tmin < 0 || tmin > maxT) return false;
        t = tmin; normal = b.Axis(axis) * sign;
        return true;
    }

    /// <summary>Ray against a sphere; a ray that starts inside does not hit it.</summary>
    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 dir, float maxT, out float t)
    {
        t = 0;
        var m = o - c;
        var cc = m.sqrMagnitude - r * r;
        if (cc <= 0) return false;
        var b = Vector3.Dot(m, dir);
        if (b > 0) return false;
        // This short form of the quadratic holds only for a unit direction. With radius 1 at the
        // origin and a start 3 away heading straight in, cc is 8, b is -3 and disc is 1, so t = 3
        // - 1 = 2.
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0 && t <= maxT;
    }

    /// <summary>Ray against a capsule (segment p–q swept by radius r); a ray that starts inside does not hit it.</summary>
    public static bool RayCapsule(Vector3 p, Vector3 q, float r, Vector3 o, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // The whole capsule must be checked here. A ray starting in the middle part can be outside
        // both end spheres and would otherwise hit one of them from within the capsule.
        if ((o - ClosestOnSegment(p, q, o)).sqrMagnitude <= r * r) return false;
        var best = float.MaxValue;
        if (RaySphere(p, r, o, dir, maxT, out var ts)) best = ts;
        if (RaySphere(q, r, o, dir, maxT, out ts) && ts < best) best = ts;
        var axisV = q - p; var len = axisV.magnitude;
        if (len > 1e-6f)
        {
            var u = axisV / len;
            var m = o - p;
            // Removing the part along the axis reduces the side to a circle test in the plane
            // across it. dp is generally shorter than 1, so the full quadratic with a is needed.
            var mp = m - u * Vector3.Dot(m, u);
            var dp = dir - u * Vector3.Dot(dir, u);
            var a = dp.sqrMagnitude;
            if (a > 1e-12f)
            {
                var b = 2 * Vector3.Dot(mp, dp);
                var c = mp.sqrMagnitude - r * r;
                var disc = b * b - 4 * a * c;
                if (disc >= 0)
                {
                    var tc = (-b - MathF.Sqrt(disc)) / (2 * a);
                    // The quadratic describes an endless cylinder; s is the hit's place along the
                    // axis, and hits beyond either end are left to the end spheres.
                    var s = Vector3.Dot(m + dir * tc, u);
                    if (tc >= 0 && tc <= maxT && s >= 0 && s <= len && tc < best) best = tc;
                }
            }
        }
        if (best == float.MaxValue) return false;
        t = best;
        var hit = o + dir * t;
        // The nearest point on the segment gives the right normal for both the round ends and the
        // side.
        normal = (hit - ClosestOnSegment(p, q, hit)).normalized;
        return true;
    }

    // 2D

    public static Vector2 ClosestOnObb2(in Obb2 b, Vector2 p)
    {
        var l = b.ToLocal(p);
        l.x = Math.Clamp(l.x, -b.hx, b.hx);
        l.y = Math.Clamp(l.y, -b.hy, b.hy);
        return b.ToWorld(l);
    }

    /// <summary>Separating-axis test of two rectangles; on overlap, the normal points from a to b.</summary>
    public static bool Obb2Obb2(in Obb2 a, in Obb2 b, out Vector2 normal, out float depth)
    {
        normal = default; depth = float.MaxValue;
        var d = b.c - a.c;
        // Four axes are enough in 2D, two per rectangle. The first gap ends the chain, leaving
        // normal and depth without meaning.
        return Axis(a, b, d, a.ux, ref normal, ref depth) && Axis(a, b, d, a.uy, ref normal, ref depth)
            && Axis(a, b, d, b.ux, ref normal, ref depth) && Axis(a, b, d, b.uy, ref normal, ref depth);

        static bool Axis(in Obb2 a, in Obb2 b, Vector2 d, Vector2 l, ref Vector2 n, ref float best)
        {
            var ra = a.hx * MathF.Abs(Vector2.Dot(a.ux, l)) + a.hy * MathF.Abs(Vector2.Dot(a.uy, l));
            var rb = b.hx * MathF.Abs(Vector2.Dot(b.ux, l)) + b.hy * MathF.Abs(Vector2.Dot(b.uy, l));
            var dist = Vector2.Dot(d, l);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0) return false;
            if (overlap < best) { best = overlap; n = dist >= 0 ? l : -l; }
            return true;
        }
    }

    /// <summary>Circle against rectangle; on overlap, the normal points from the rectangle to the circle.</summary>
    public static bool CircleObb2(Vector2 c, float r, in Obb2 b, out Vector2 normal, out float depth, out Vector2 point)
    {
        var l = b.ToLocal(c);
        var inside = MathF.Abs(l.x) <= b.hx && MathF.Abs(l.y) <= b.hy;
        if (!inside)
        {
            point = ClosestOnObb2(b, c);
            var d = c - point; var dist2 = d.sqrMagnitude;
            normal = default; depth = 0;
            if (dist2 > r * r) return false;
            var dist = MathF.Sqrt(dist2);
            // With the centre practically on the edge there is no direction left to normalise, so
            // ux stands in.
            normal = dist > 1e-6f ? d / dist : b.ux;
            depth = r - dist;
            return true;
        }
        // Centre inside: push out through the nearest side.
        var px = b.hx - MathF.Abs(l.x); var py = b.hy - MathF.Abs(l.y);
        // The depth covers the way to the side plus the radius. With half extents 2 and 1, radius
        // 0.5 and a local centre of (1.5, 0), px is 0.5 and py is 1, so the normal is ux and the
        // depth 1.
        if (px < py) { normal = b.ux * (l.x >= 0 ? 1 : -1); depth = r + px; }
        else { normal = b.uy * (l.y >= 0 ? 1 : -1); depth = r + py; }
        point = c;
        return true;
    }

    /// <summary>Ray against a rectangle; a ray that starts inside does not hit it.</summary>
    public static bool RayObb2(in Obb2 b, Vector2 o, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        var lo = b.ToLocal(o);
        var ld = new Vector2(Vector2.Dot(dir, b.ux), Vector2.Dot(dir, b.uy));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var axis = -1; var sign = 0f;
        for (var i = 0; i < 2; i++)
        {
            float oi = i == 0 ? lo.x : lo.y, di = i == 0 ? ld.x : ld.y, hi = i == 0 ? b.hx : b.hy;
            // As in RayObb, a ray parallel to two sides misses if it starts outside them;
            // otherwise the other axis decides.
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv; var t2 = (hi - oi) * inv; var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0 || tmin > maxT) return false;
        t = tmin; normal = (axis == 0 ? b.ux : b.uy) * sign;
        return true;
    }

    /// <summary>
    /// The same arithmetic as RaySphere, so dir must have unit length and a start inside or on the
    /// circle is a miss. It gives no normal; Collider2D.RayTest derives that from the hit point and
    /// the centre.
    /// </summary>
    public static bool RayCircle(Vector2 c, float r, Vector2 o, Vector2 dir, float maxT, out float t)
    {
        t = 0;
        var m = o - c;
        var cc = m.sqrMagnitude - r * r;
        if (cc <= 0) return false;
        var b = Vector2.Dot(m, dir);
        if (b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0 && t <= maxT;
    }
}
