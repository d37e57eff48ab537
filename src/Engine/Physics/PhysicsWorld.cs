/*
 * Runs the physics step and keeps the collider grids that queries read. PhysicsStep integrates the
 * registered bodies, calls Sync to refresh moved shapes, tests colliders that have a body against
 * their grid neighbours, resolves solid contacts and records touching pairs. Pairs live on between
 * steps, and comparing their last step with stepStamp tells enter, stay and exit apart. Moments
 * are queued during detection and handed out by Deliver once the pairs are done, through
 * ContactMoments, which finds callbacks by name. The 3D and 2D paths mirror each other, so a rule
 * changed in one usually needs the same change in the other.
 */
namespace Engine;

/// <summary>
/// The physics of the running engine, added to the frame when first needed (a collider, a body, a
/// query or a layer name). It files live colliders in two spatial grids (3D and 2D), answers
/// queries, and in each physics step moves the rigid bodies, finds contacts, pushes dynamic bodies
/// apart and raises the contact and trigger moments on the scene objects involved.
/// </summary>
public sealed class PhysicsWorld : EngineModule
{
    /// <summary>Overlap allowed to remain after a push, so resting contacts stay in touch from step to step.</summary>
    const float Slop = 0.005f;

    internal static PhysicsWorld? Current { get; private set; }
    /// <summary>
    /// Makes the next Sync check the colliders even when Transform.Changes has not moved, for
    /// changes that do not come from a transform.
    /// </summary>
    static bool dirty;

    /// <summary>Acceleration of dynamic 3D bodies, units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public static Vector2 Gravity2D { get; set; } = new(0, -9.81f);
    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    internal readonly SpatialGrid grid3 = new(4f);
    internal readonly SpatialGrid grid2 = new(4f);
    readonly List<Behaviour> bodies = new();
    /// <summary>
    /// Copy of bodies for the step loop, so that adding or removing a body during integration does
    /// not disturb the walk. It is rebuilt only after bodiesDirty was set.
    /// </summary>
    Behaviour[] bodySnapshot = [];
    bool bodiesDirty = true;
    /// <summary>
    /// Raised with each change to bodies. Colliders compare it with their bodyStamp, and the moving
    /// lists with movingBodiesVersion, so one increment makes both caches stale.
    /// </summary>
    int bodiesVersion;
    int seenChanges = int.MinValue;
    /// <summary>
    /// Colliders that belong to a body. Only these start a contact search, so two colliders without
    /// bodies are not tested against each other.
    /// </summary>
    readonly List<Collider> moving3 = new();
    readonly List<Collider2D> moving2 = new();
    bool movingDirty = true;
    int movingBodiesVersion = -1;

    readonly Dictionary<long, Pair> pairs = new();
    readonly List<long> ended = new();
    readonly List<ColliderBase> candidates = new();
    readonly List<Moment> moments = new();
    int stepStamp;

    public override int Order => -100;

    /// <summary>The physics of the running engine, added now if it is not there yet.</summary>
    public static PhysicsWorld Ensure()
    {
        var w = Current;
        if (w is not null) return w;
        w = new PhysicsWorld();
        // Stored before AddModule, so a call to Ensure made while the module is being added finds
        // this world instead of creating a second one.
        Current = w;
        GameLoop.AddModule(w);
        return w;
    }

    internal static void MarkDirty() => dirty = true;

    /// <summary>
    /// Lets go of the shared instance, so the next Ensure builds a world with empty grids. The
    /// static settings outlive an instance and are therefore put back by hand.
    /// </summary>
    public override void Reset()
    {
        if (Current == this) Current = null;
        LayerTable.Reset();
        PhysicsCounters.Clear();
        Gravity = new(0, -9.81f, 0);
        Gravity2D = new(0, -9.81f);
        QueriesHitTriggers = true;
    }

    /// <summary>Number of live 3D and 2D colliders.</summary>
    public int ColliderCount => grid3.Count + grid2.Count;

    /// <summary>
    /// The shape is built before the insert so that the grid receives current bounds. Storing the
    /// pose key and clearing shapeDirty lets the next Sync skip this collider unless it changes
    /// again.
    /// </summary>
    internal void Register(ColliderBase c)
    {
        c.RefreshShape();
        c.poseKey = c.PoseKey();
        c.shapeDirty = false;
        (c.Is2D ? grid2 : grid3).Insert(c);
        movingDirty = true;
    }

    internal void Unregister(ColliderBase c)
    {
        (c.Is2D ? grid2 : grid3).Remove(c);
        movingDirty = true;
    }

    internal void AddBody(Behaviour b) { if (!bodies.Contains(b)) bodies.Add(b); bodiesDirty = true; bodiesVersion++; }
    internal void RemoveBody(Behaviour b) { bodies.Remove(b); bodiesDirty = true; bodiesVersion++; }

    /// <summary>
    /// Finds the nearest live RigidBody on the collider's own object or up its parent chain; a body
    /// that is not live is passed over and the search goes on upward. The stamp keeps the answer,
    /// null included, until bodiesVersion changes.
    /// </summary>
    internal void ResolveBody(Collider c)
    {
        if (c.bodyStamp == bodiesVersion) return;
        c.bodyStamp = bodiesVersion;
        c.body = null;
        for (var t = c.IsAttached ? c.Transform : null; t is not null; t = t.Parent)
        {
            var b = t.Owner.GetComponent<RigidBody>();
            if (b is not null && b.live) { c.body = b; return; }
        }
    }

    internal void ResolveBody(Collider2D c)
    {
        if (c.bodyStamp == bodiesVersion) return;
        c.bodyStamp = bodiesVersion;
        c.body = null;
        for (var t = c.IsAttached ? c.Transform : null; t is not null; t = t.Parent)
        {
            var b = t.Owner.GetComponent<RigidBody2D>();
            if (b is not null && b.live) { c.body = b; return; }
        }
    }

    /// <summary>Brings the world shapes of colliders up to date with their transforms (only those that moved).</summary>
    internal void Sync()
    {
        // Makes repeated queries cheap: between changes, each one costs only this comparison.
        if (Transform.Changes == seenChanges && !dirty) return;
        SyncGrid(grid3);
        SyncGrid(grid2);
        seenChanges = Transform.Changes;
        dirty = false;

        static void SyncGrid(SpatialGrid g)
        {
            var all = g.All;
            for (var i = 0; i < all.Count; i++)
            {
                var c = all[i];
                var k = c.PoseKey();
                // The global counter only says that some transform changed; the pose key tells
                // which colliders are affected. The shape is rebuilt before the grid update, which
                // needs the new bounds.
                if (k == c.poseKey && !c.shapeDirty) continue;
                c.poseKey = k;
                c.shapeDirty = false;
                c.RefreshShape();
                g.Update(c);
            }
        }
    }

    public override void PhysicsStep(float step)
    {
        PhysicsCounters.Steps++;
        if (bodiesDirty) { bodySnapshot = bodies.ToArray(); bodiesDirty = false; }
        foreach (var b in bodySnapshot)
        {
            // The snapshot can still hold a body that stopped being live earlier in this same
            // loop.
            if (!b.live) continue;
            if (b is RigidBody r) r.Integrate(step, Gravity);
            else if (b is RigidBody2D r2) r2.Integrate(step, Gravity2D);
        }
        // Integration has just moved bodies, so shapes are refreshed before contacts are searched;
        // otherwise detection would use the poses from before the move.
        Sync();
        if (movingDirty || movingBodiesVersion != bodiesVersion) RebuildMoving();
        // Raised before detection: pairs touched from here on carry the new stamp, and EndPairs
        // ends those that do not.
        stepStamp++;
        Detect3D();
        Detect2D();
        EndPairs();
        Deliver();
    }

    void RebuildMoving()
    {
        moving3.Clear(); moving2.Clear();
        foreach (var c in grid3.All) { var k = (Collider)c; ResolveBody(k); if (k.body is not null) moving3.Add(k); }
        foreach (var c in grid2.All) { var k = (Collider2D)c; ResolveBody(k); if (k.body is not null) moving2.Add(k); }
        movingDirty = false;
        movingBodiesVersion = bodiesVersion;
    }

    /// <summary>
    /// Copies the candidates out, so that contact work runs on a plain list after the grid walk has
    /// finished.
    /// </summary>
    struct Gather : IGridVisitor
    {
        public List<ColliderBase> into;
        public bool Visit(ColliderBase c) { into.Add(c); return true; }
    }

    void Detect3D()
    {
        for (var i = 0; i < moving3.Count; i++)
        {
            var c = moving3[i];
            if (!c.inGrid) continue;
            candidates.Clear();
            var g = new Gather { into = candidates };
            grid3.Query(c.aabb, ref g);
            foreach (var ob in candidates)
            {
                if (ob == c) continue;
                var o = (Collider)ob;
                ResolveBody(o);
                // Colliders of one body do not collide among themselves, such as two boxes on
                // children of the same RigidBody.
                if (o.body == c.body) continue;
                // When both colliders have bodies, both are in the moving list and the pair would
                // be handled twice. Only the lower id takes it: ids 4 and 9 meet when c is 4. A
                // collider without a body does not lead a search, so it is accepted whatever its
                // id.
                if (o.body is not null && o.InstanceId < c.InstanceId) continue;
                if (!LayerTable.Touch(c.Owner.Layer, o.Owner.Layer)) continue;
                if (!Contact3(c, o, out var n, out var depth, out var point)) continue;
                var trigger = c.IsTrigger || o.IsTrigger;
                // Read before Resolve3 changes them, so the records report the speed at impact. A
                // collider without a body counts as standing still.
                var va = c.body?.Velocity ?? Vector3.zero; var vb = o.body?.Velocity ?? Vector3.zero;
                var impulse = trigger ? 0 : Resolve3(c.body, o.body, n, depth);
                var pair = Touch(c, o, trigger, false, out var fresh);
                if (!trigger)
                {
                    // The pair keeps the a and b of its first touch, but c and o can swap later,
                    // for example when a collider with the lower id gains a body. This flag keeps
                    // the signs right in both records.
                    var cIsA = pair.a == c;
                    Fill(pair.recA!, (Collider)pair.b, (Collider)pair.a, point, n, depth, impulse, va, vb, cIsA);
                    Fill(pair.recB!, (Collider)pair.a, (Collider)pair.b, point, n, depth, impulse, va, vb, !cIsA);
                }
                Queue(pair, fresh ? 0 : 1);
            }
        }

        // Records are filled from the first collider's side: normal n points from c to o.
        static void Fill(ContactRecord r, Collider other, Collider self, Vector3 point, Vector3 n, float depth, float impulse, Vector3 vc, Vector3 vo, bool selfIsC)
        {
            r.Collider = other; r.ThisCollider = self; r.Body = other.body;
            r.Point = point; r.Depth = depth; r.Impulse = impulse;
            // Each receiver gets a normal that points from the other collider toward itself, and a
            // relative velocity equal to the other's velocity minus its own.
            r.Normal = selfIsC ? -n : n;
            r.RelativeVelocity = selfIsC ? vo - vc : vc - vo;
        }
    }

    /// <summary>
    /// Mirrors Detect3D on grid2 with 2D records. Its pairs and moments go into the same dictionary
    /// and queue as the 3D ones.
    /// </summary>
    void Detect2D()
    {
        for (var i = 0; i < moving2.Count; i++)
        {
            var c = moving2[i];
            if (!c.inGrid) continue;
            candidates.Clear();
            var g = new Gather { into = candidates };
            grid2.Query(c.aabb, ref g);
            foreach (var ob in candidates)
            {
                if (ob == c) continue;
                var o = (Collider2D)ob;
                ResolveBody(o);
                if (o.body == c.body) continue;
                if (o.body is not null && o.InstanceId < c.InstanceId) continue;
                if (!LayerTable.Touch(c.Owner.Layer, o.Owner.Layer)) continue;
                if (!Contact2(c, o, out var n, out var depth, out var point)) continue;
                var trigger = c.IsTrigger || o.IsTrigger;
                var va = c.body?.Velocity ?? Vector2.zero; var vb = o.body?.Velocity ?? Vector2.zero;
                var impulse = trigger ? 0 : Resolve2(c.body, o.body, n, depth);
                var pair = Touch(c, o, trigger, true, out var fresh);
                if (!trigger)
                {
                    var cIsA = pair.a == c;
                    Fill(pair.rec2A!, (Collider2D)pair.b, (Collider2D)pair.a, point, n, depth, impulse, va, vb, cIsA);
                    Fill(pair.rec2B!, (Collider2D)pair.a, (Collider2D)pair.b, point, n, depth, impulse, va, vb, !cIsA);
                }
                Queue(pair, fresh ? 0 : 1);
            }
        }

        static void Fill(ContactRecord2D r, Collider2D other, Collider2D self, Vector2 point, Vector2 n, float depth, float impulse, Vector2 vc, Vector2 vo, bool selfIsC)
        {
            r.Collider = other; r.ThisCollider = self; r.Body = other.body;
            r.Point = point; r.Depth = depth; r.Impulse = impulse;
            r.Normal = selfIsC ? -n : n;
            r.RelativeVelocity = selfIsC ? vo - vc : vc - vo;
        }
    }

    /// <summary>Finds whether two 3D colliders overlap; the normal points from c to o.</summary>
    internal static bool Contact3(Collider c, Collider o, out Vector3 n, out float depth, out Vector3 point)
    {
        n = default; depth = 0; point = default;
        if (!c.round && !o.round)
        {
            if (!Geometry.ObbObb(c.box, o.box, out n, out depth)) return false;
            // Midway between the point of c farthest along n and the point of o farthest back
            // toward c.
            point = (c.box.Support(n) + o.box.Support(-n)) * 0.5f;
            return true;
        }
        if (c.round && o.round)
        {
            var d2 = Geometry.SegmentSegment(c.p, c.q, o.p, o.q, out var c1, out var c2);
            var rr = c.r + o.r;
            // Round shapes are segments with a radius, so they overlap when the segments come
            // within the summed radii. For spheres of radius 1 with centres 1.5 apart, depth is
            // 0.5, the facing surfaces lie at 1 and 0.5 from c's centre, and the contact point is
            // halfway at 0.75.
            if (d2 > rr * rr) return false;
            var dist = MathF.Sqrt(d2);
            // Segments that meet or cross give no direction to divide out, so up is used as a
            // fixed choice.
            n = dist > 1e-6f ? (c2 - c1) / dist : Vector3.up;
            depth = rr - dist;
            point = (c1 + n * c.r + c2 - n * o.r) * 0.5f;
            return true;
        }
        // RoundBox wants the round shape first. When c is the box, the roles are swapped and the
        // normal is negated afterwards, which keeps the rule that n points from c to o.
        var flip = !c.round;
        var round = flip ? o : c; var box = flip ? c : o;
        if (!RoundBox(round, box.box, out n, out depth, out point)) return false;
        if (flip) n = -n;
        return true;

        // Normal from the round shape to the box.
        static bool RoundBox(Collider s, in Obb b, out Vector3 n, out float depth, out Vector3 point)
        {
            var d2 = Geometry.SegmentObb(b, s.p, s.q, out var onSeg, out var onBox);
            n = default; depth = 0; point = onBox;
            if (d2 > s.r * s.r) return false;
            // With a gap between the nearest points, their difference gives the normal. At
            // practically zero distance that division has no usable direction, and the face search
            // below takes over.
            if (d2 > 1e-12f)
            {
                var dist = MathF.Sqrt(d2);
                n = (onBox - onSeg) / dist;
                depth = s.r - dist;
                return true;
            }
            // The segment reaches inside the box: leave through the nearest face.
            var l = b.ToLocal(onSeg);
            // For half sizes of 1 and a local point (0.7, 0, 0), the gaps to the faces are 0.3, 1
            // and 1, so x wins. The normal is then -x, into the box, and with radius 0.5 the depth
            // is 0.5 + 0.3 = 0.8, enough to bring the whole round shape out through that face.
            var best = float.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                var li = i == 0 ? l.x : i == 1 ? l.y : l.z;
                var gap = b.Half(i) - MathF.Abs(li);
                if (gap < best) { best = gap; n = -(b.Axis(i) * (li >= 0 ? 1 : -1)); }
            }
            depth = s.r + best;
            point = onSeg;
            return true;
        }
    }

    /// <summary>Finds whether two 2D colliders overlap; the normal points from c to o.</summary>
    internal static bool Contact2(Collider2D c, Collider2D o, out Vector2 n, out float depth, out Vector2 point)
    {
        n = default; depth = 0; point = default;
        if (!c.circle && !o.circle)
        {
            if (!Geometry.Obb2Obb2(c.box, o.box, out n, out depth)) return false;
            point = (Support(c.box, n) + Support(o.box, -n)) * 0.5f;
            return true;
        }
        if (c.circle && o.circle)
        {
            var d = o.cc - c.cc; var rr = c.cr + o.cr;
            if (d.sqrMagnitude > rr * rr) return false;
            var dist = d.magnitude;
            n = dist > 1e-6f ? d / dist : new Vector2(0, 1);
            depth = rr - dist;
            // Half the depth back from c's rim is the middle of the overlap: radii of 1 with
            // centres 1.5 apart give 1 - 0.25 = 0.75 from c's centre.
            point = c.cc + n * (c.cr - depth * 0.5f);
            return true;
        }
        if (c.circle)
        {
            if (!Geometry.CircleObb2(c.cc, c.cr, o.box, out var nb, out depth, out point)) return false;
            // CircleObb2 gives the normal from box to circle. Here the circle is c, so the sign is
            // turned; in the case below the box is c and the normal fits as it is.
            n = -nb;
            return true;
        }
        if (!Geometry.CircleObb2(o.cc, o.cr, c.box, out n, out depth, out point)) return false;
        return true;

        // Picks the corner farthest along d by choosing a side on each axis. An unturned box with
        // hx 2 and hy 1 and d = (1, -1) gives the corner (2, -1) from its centre.
        static Vector2 Support(in Obb2 b, Vector2 d) =>
            b.c + b.ux * (Vector2.Dot(d, b.ux) >= 0 ? b.hx : -b.hx) + b.uy * (Vector2.Dot(d, b.uy) >= 0 ? b.hy : -b.hy);
    }

    /// <summary>Pushes dynamic bodies apart along the normal (from a to b) and removes their approach speed.</summary>
    static float Resolve3(RigidBody? a, RigidBody? b, Vector3 n, float depth)
    {
        float ia = a?.InverseMass ?? 0, ib = b?.InverseMass ?? 0, sum = ia + ib;
        // A missing body counts as inverse mass 0 and cannot be moved. If neither side can move,
        // the contact is still reported, with an impulse of 0.
        if (sum <= 0) return 0;
        // The push is shared by inverse mass, so the lighter body moves more. With depth 0.105 and
        // both inverse masses 1, push is 0.1 / 2 = 0.05 and each body moves 0.05.
        var push = MathF.Max(depth - Slop, 0) / sum;
        if (push > 0)
        {
            if (ia > 0) a!.Transform.Position -= n * (push * ia);
            if (ib > 0) b!.Transform.Position += n * (push * ib);
        }
        var va = a?.Velocity ?? Vector3.zero; var vb = b?.Velocity ?? Vector3.zero;
        var vn = Vector3.Dot(vb - va, n);
        // The bodies are already parting or keeping their distance, so their velocities are left
        // alone.
        if (vn >= 0) return 0;
        var e = MathF.Max(a?.Bounciness ?? 0, b?.Bounciness ?? 0);
        // With vn = -2, e = 0.5 and both inverse masses 1, j is 1.5 * 2 / 2 = 1.5. Each velocity
        // changes by 1.5 along n, and the bodies part at speed 1, half their approach speed.
        var j = -(1 + e) * vn / sum;
        if (ia > 0) a!.Velocity = va - n * (j * ia);
        if (ib > 0) b!.Velocity = vb + n * (j * ib);
        return j;
    }

    /// <summary>
    /// Same rules as Resolve3, but the push goes through the body's own Position instead of its
    /// Transform.
    /// </summary>
    static float Resolve2(RigidBody2D? a, RigidBody2D? b, Vector2 n, float depth)
    {
        float ia = a?.InverseMass ?? 0, ib = b?.InverseMass ?? 0, sum = ia + ib;
        if (sum <= 0) return 0;
        var push = MathF.Max(depth - Slop, 0) / sum;
        if (push > 0)
        {
            if (ia > 0) a!.Position -= n * (push * ia);
            if (ib > 0) b!.Position += n * (push * ib);
        }
        var va = a?.Velocity ?? Vector2.zero; var vb = b?.Velocity ?? Vector2.zero;
        var vn = Vector2.Dot(vb - va, n);
        if (vn >= 0) return 0;
        var e = MathF.Max(a?.Bounciness ?? 0, b?.Bounciness ?? 0);
        var j = -(1 + e) * vn / sum;
        if (ia > 0) a!.Velocity = va - n * (j * ia);
        if (ib > 0) b!.Velocity = vb + n * (j * ib);
        return j;
    }

    /// <summary>
    /// State of one touching pair, kept from enter to exit. Solid pairs own one record per side,
    /// and these are refilled in each step, so a callback that keeps a record sees its values
    /// change later.
    /// </summary>
    sealed class Pair
    {
        public ColliderBase a = null!, b = null!;
        public bool trigger, is2D;
        public int lastStep;
        public ContactRecord? recA, recB;
        public ContactRecord2D? rec2A, rec2B;
    }

    Pair Touch(ColliderBase c, ColliderBase o, bool trigger, bool is2D, out bool fresh)
    {
        var lo = Math.Min(c.InstanceId, o.InstanceId); var hi = Math.Max(c.InstanceId, o.InstanceId);
        // Lower id in the upper half, so the order of the arguments does not matter: ids 7 and 3
        // give 3 * 2^32 + 7 either way. The uint cast stops a negative id from spreading its sign
        // over the upper half.
        var key = ((long)lo << 32) | (uint)hi;
        fresh = !pairs.TryGetValue(key, out var p);
        if (p is null)
        {
            p = new Pair { a = c, b = o, trigger = trigger, is2D = is2D };
            // Trigger moments pass the other collider itself as their argument, so such pairs need
            // no records.
            if (!trigger)
            {
                if (is2D) { p.rec2A = new ContactRecord2D(); p.rec2B = new ContactRecord2D(); }
                else { p.recA = new ContactRecord(); p.recB = new ContactRecord(); }
            }
            pairs[key] = p;
        }
        p.lastStep = stepStamp;
        return p;
    }

    /// <summary>
    /// Ends pairs not touched in this step, whether they moved apart, left the grid or may no
    /// longer touch by layer. Their records still hold the values of the last touch, and those are
    /// what the exit callbacks receive.
    /// </summary>
    void EndPairs()
    {
        ended.Clear();
        foreach (var (k, p) in pairs)
            if (p.lastStep != stepStamp) { ended.Add(k); Queue(p, 2); }
        foreach (var k in ended) pairs.Remove(k);
    }

    /// <summary>One moment for the two sides of a pair: phase 0 enter, 1 stay, 2 exit.</summary>
    readonly record struct Moment(int Kind, ColliderBase Receiver, object Arg);

    /// <summary>
    /// The kind is an index into the callback names of ContactMoments: a 2D trigger exit is 6 + 3 +
    /// 2 = 11, the last name. Each side's argument describes the opposite collider.
    /// </summary>
    void Queue(Pair p, int phase)
    {
        // Moment numbers: collision 0-2, collision 2D 3-5, trigger 6-8, trigger 2D 9-11.
        var kind = (p.trigger ? 6 : 0) + (p.is2D ? 3 : 0) + phase;
        object argA = p.trigger ? p.b : p.is2D ? p.rec2A! : p.recA!;
        object argB = p.trigger ? p.a : p.is2D ? p.rec2B! : p.recB!;
        moments.Add(new Moment(kind, p.a, argA));
        moments.Add(new Moment(kind, p.b, argB));
    }

    /// <summary>
    /// Runs after detection and pair clean-up, so callbacks that move or remove objects do not
    /// disturb the search for contacts.
    /// </summary>
    void Deliver()
    {
        for (var i = 0; i < moments.Count; i++)
        {
            var m = moments[i];
            // An earlier callback may have removed this collider. The check is made for each
            // receiver, so the other side of the pair can still be told.
            if (!m.Receiver.IsAttached) continue;
            var owner = m.Receiver.Owner;
            ContactMoments.Deliver(owner, m.Kind, m.Arg);
            // A body on a parent hears about its children's contacts as well.
            var body = m.Receiver is Collider c3 ? (Behaviour?)c3.body : ((Collider2D)m.Receiver).body;
            // The owner comparison keeps an object that holds both the collider and the body from
            // hearing the same moment twice.
            if (body is not null && body.IsAttached && body.Owner != owner) ContactMoments.Deliver(body.Owner, m.Kind, m.Arg);
        }
        moments.Clear();
    }
}

/// <summary>The contact and trigger callbacks by name, resolved once per component type.</summary>
internal static class ContactMoments
{
    /// <summary>
    /// The order is fixed by the kind computed in PhysicsWorld.Queue; moving a name here would send
    /// moments to the wrong callback.
    /// </summary>
    static readonly string[] names =
    [
        "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit",
        "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D",
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
        "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D",
    ];

    static readonly Dictionary<Type, Action<Component, object?>?[]> byType = new();

    /// <summary>
    /// Looks up the twelve names through CallbackTable on the first request for a type and keeps
    /// the array, so later moments cost one dictionary lookup. A null entry means there is no
    /// callback to run for that kind.
    /// </summary>
    static Action<Component, object?>?[] For(Type t)
    {
        if (byType.TryGetValue(t, out var a)) return a;
        var table = CallbackTable.For(t);
        a = new Action<Component, object?>?[names.Length];
        for (var i = 0; i < names.Length; i++) a[i] = table.Get1(names[i]);
        byType[t] = a;
        return a;
    }

    /// <summary>Calls the moment on every component of the object that has it; a failing callback is logged.</summary>
    internal static void Deliver(SceneObject o, int kind, object arg)
    {
        if (o.IsDestroyed) return;
        var list = o.components;
        // Walks by index and rereads Count on each turn, since a callback may change the component
        // list while it is being walked.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Checked just before each call, because a callback on an earlier component may have
            // destroyed this one. Components not yet awoken do not receive moments.
            if (c.IsDestroyed || !c.awoken) continue;
            var d = For(c.GetType())[kind];
            if (d is null) continue;
            // Caught for each component, so one failing callback does not keep the others, or the
            // rest of the queue, from being served.
            try { d(c, arg); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }
}
