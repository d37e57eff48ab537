namespace Engine;

/// <summary>
/// What 3D and 2D colliders share: the trigger flag, registration with the physics world while the
/// collider is live, and the world bounding box the spatial grid files it under.
/// </summary>
public abstract class ColliderBase : Behaviour
{
    [SceneField] bool isTrigger;

    /// <summary>A trigger reports others entering, staying and leaving, and never pushes anything.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    // Bookkeeping of the world and its grid.
    internal Bounds aabb;
    internal int stamp;
    internal int gx0, gy0, gz0, gx1, gy1, gz1;
    internal bool inGrid, oversize;
    internal long poseKey;
    internal bool shapeDirty = true;
    internal int bodyStamp = -1;
    internal int registeredIndex = -1;

    internal abstract bool Is2D { get; }

    /// <summary>The collider's box in world space (axis-aligned).</summary>
    public Bounds Bounds { get { PhysicsWorld.Ensure().Sync(); return aabb; } }

    /// <summary>Call after changing a shape parameter so the world picks it up.</summary>
    protected void ShapeChanged() { shapeDirty = true; PhysicsWorld.MarkDirty(); }

    internal abstract void RefreshShape();

    internal abstract Behaviour? BodyComponent { get; }

    /// <summary>A key that changes whenever this object's or any parent's pose changes.</summary>
    internal long PoseKey()
    {
        long k = 17;
        for (var t = Transform; t is not null; t = t.Parent)
            k = k * 1000003 + t.Version * 7919 + t.InstanceId;
        return k;
    }

    void OnEnable() => PhysicsWorld.Ensure().Register(this);
    void OnDisable() => PhysicsWorld.Current?.Unregister(this);
}

/// <summary>
/// A 3D collider. Boxes are kept in world space as an oriented box; spheres and capsules as a
/// segment swept by a radius (a sphere's segment is a point).
/// </summary>
public abstract class Collider : ColliderBase
{
    internal bool round;
    internal Obb box;
    internal Vector3 p, q;
    internal float r;
    internal RigidBody? body;

    internal override bool Is2D => false;
    internal override Behaviour? BodyComponent => AttachedBody;

    /// <summary>The rigid body that moves this collider: on its own object or the nearest parent.</summary>
    public RigidBody? AttachedBody { get { PhysicsWorld.Ensure().ResolveBody(this); return body; } }

    /// <summary>The point of the collider nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        PhysicsWorld.Ensure().Sync();
        if (!round) return Geometry.ClosestOnObb(box, point);
        var s = Geometry.ClosestOnSegment(p, q, point);
        var d = point - s;
        return d.sqrMagnitude <= r * r ? point : s + d.normalized * r;
    }

    /// <summary>Distance from a world point to the collider's surface; 0 inside.</summary>
    public float DistanceTo(Vector3 point) => Vector3.Distance(point, ClosestPoint(point));

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        PhysicsWorld.Ensure().Sync();
        hit = default;
        var dir = direction.normalized;
        if (dir.sqrMagnitude == 0 || !RayTest(origin, dir, maxDistance, out var t, out var n)) return false;
        hit = new RayHit(this, origin + dir * t, n, t);
        return true;
    }

    internal bool RayTest(Vector3 o, Vector3 dir, float maxT, out float t, out Vector3 n)
    {
        if (!round) return Geometry.RayObb(box, o, dir, maxT, out t, out n);
        return Geometry.RayCapsule(p, q, r, o, dir, maxT, out t, out n);
    }

    internal bool OverlapsBox(in Obb b)
    {
        if (!round) return Geometry.ObbObb(b, box, out _, out _);
        return Geometry.SegmentObb(b, p, q, out _, out _) <= r * r;
    }

    internal bool OverlapsRound(Vector3 a, Vector3 b, float radius)
    {
        if (!round) return Geometry.SegmentObb(box, a, b, out _, out _) <= radius * radius;
        var rr = radius + r;
        return Geometry.SegmentSegment(a, b, p, q, out _, out _) <= rr * rr;
    }

    internal void SetWorld(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        round = false;
        box = Obb.From(center, halfExtents, rotation);
        aabb = box.Aabb();
    }

    internal void SetWorld(Vector3 a, Vector3 b, float radius)
    {
        round = true; p = a; q = b; r = MathF.Abs(radius);
        var lo = Vector3.Min(a, b); var hi = Vector3.Max(a, b);
        var e = new Vector3(r, r, r);
        aabb = Bounds.FromMinMax(lo - e, hi + e);
    }

    static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    internal static float MaxAbsOf(Vector3 s) => MaxAbs(s);
}

/// <summary>A box collider: a centre and a size in the object's local space.</summary>
public sealed class ColliderBox : Collider
{
    [SceneField] Vector3 center;
    [SceneField] Vector3 size = Vector3.one;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override void RefreshShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        SetWorld(t.TransformPoint(center), Vector3.Scale(size * 0.5f, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z))), t.Rotation);
    }
}

/// <summary>A sphere collider: a centre and a radius in local space (scaled by the largest scale axis).</summary>
public sealed class ColliderSphere : Collider
{
    [SceneField] Vector3 center;
    [SceneField] float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override void RefreshShape()
    {
        var t = Transform;
        var c = t.TransformPoint(center);
        SetWorld(c, c, radius * MaxAbsOf(t.LossyScale));
    }
}

/// <summary>A capsule collider: a radius and a total height (caps included) along one local axis (0 x, 1 y, 2 z).</summary>
public sealed class ColliderCapsule : Collider
{
    [SceneField] Vector3 center;
    [SceneField] float radius = 0.5f;
    [SceneField] float height = 2f;
    [SceneField] int direction = 1;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void RefreshShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        float along, across;
        Vector3 axis;
        switch (direction)
        {
            case 0: along = MathF.Abs(s.x); across = MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)); axis = Vector3.right; break;
            case 2: along = MathF.Abs(s.z); across = MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)); axis = Vector3.forward; break;
            default: along = MathF.Abs(s.y); across = MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z)); axis = Vector3.up; break;
        }
        var rr = radius * across;
        var half = MathF.Max(0, height * 0.5f * along - rr);
        var c = t.TransformPoint(center);
        var d = t.Rotation * axis * half;
        SetWorld(c - d, c + d, rr);
    }
}

/// <summary>
/// A 2D collider in the x-y plane; rotation is the object's turn about the z axis. Rectangles are kept
/// in world space as an oriented rectangle, circles as centre and radius.
/// </summary>
public abstract class Collider2D : ColliderBase
{
    [SceneField] Vector2 offset;

    public Vector2 Offset { get => offset; set { offset = value; ShapeChanged(); } }

    internal bool circle;
    internal Obb2 box;
    internal Vector2 cc;
    internal float cr;
    internal RigidBody2D? body;

    internal override bool Is2D => true;
    internal override Behaviour? BodyComponent => AttachedBody;

    public RigidBody2D? AttachedBody { get { PhysicsWorld.Ensure().ResolveBody(this); return body; } }

    public Vector2 ClosestPoint(Vector2 point)
    {
        PhysicsWorld.Ensure().Sync();
        if (!circle) return Geometry.ClosestOnObb2(box, point);
        var d = point - cc;
        return d.sqrMagnitude <= cr * cr ? point : cc + d.normalized * cr;
    }

    public float DistanceTo(Vector2 point) => Vector2.Distance(point, ClosestPoint(point));

    /// <summary>True when the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        PhysicsWorld.Ensure().Sync();
        return ContainsPoint(point);
    }

    internal bool ContainsPoint(Vector2 pt)
    {
        if (circle) return (pt - cc).sqrMagnitude <= cr * cr;
        var l = box.ToLocal(pt);
        return MathF.Abs(l.x) <= box.hx && MathF.Abs(l.y) <= box.hy;
    }

    internal bool RayTest(Vector2 o, Vector2 dir, float maxT, out float t, out Vector2 n)
    {
        if (!circle) return Geometry.RayObb2(box, o, dir, maxT, out t, out n);
        var ok = Geometry.RayCircle(cc, cr, o, dir, maxT, out t);
        n = ok ? (o + dir * t - cc).normalized : default;
        return ok;
    }

    internal bool OverlapsBox(in Obb2 b)
    {
        if (!circle) return Geometry.Obb2Obb2(b, box, out _, out _);
        return Geometry.CircleObb2(cc, cr, b, out _, out _, out _);
    }

    internal bool OverlapsCircle(Vector2 c, float radius)
    {
        if (!circle) return Geometry.CircleObb2(c, radius, box, out _, out _, out _);
        var rr = radius + cr;
        return (c - cc).sqrMagnitude <= rr * rr;
    }

    /// <summary>The object's turn about z in degrees, read from its world rotation.</summary>
    internal static float AngleOf(Transform t)
    {
        var r = t.Rotation * Vector3.right;
        return MathF.Atan2(r.y, r.x) * MathUtil.Rad2Deg;
    }

    internal void SetAabb()
    {
        if (circle) aabb = new Bounds { center = new Vector3(cc.x, cc.y, 0), extents = new Vector3(cr, cr, 0) };
        else { var e = box.Extents(); aabb = new Bounds { center = new Vector3(box.c.x, box.c.y, 0), extents = new Vector3(e.x, e.y, 0) }; }
    }
}

/// <summary>A 2D rectangle collider: a size around the offset point.</summary>
public sealed class ColliderBox2D : Collider2D
{
    [SceneField] Vector2 size = Vector2.one;

    public Vector2 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override void RefreshShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(new Vector3(Offset.x, Offset.y, 0));
        circle = false;
        box = Obb2.From(new Vector2(c.x, c.y), new Vector2(size.x * s.x, size.y * s.y), AngleOf(t));
        SetAabb();
    }
}

/// <summary>A 2D circle collider: a radius around the offset point (scaled by the larger of x and y scale).</summary>
public sealed class ColliderCircle2D : Collider2D
{
    [SceneField] float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override void RefreshShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(new Vector3(Offset.x, Offset.y, 0));
        circle = true;
        cc = new Vector2(c.x, c.y);
        cr = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        SetAabb();
    }
}
