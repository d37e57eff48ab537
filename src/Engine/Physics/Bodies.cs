namespace Engine;

/// <summary>
/// A 3D rigid body: moves its scene object (and the colliders on it and below it) each physics step.
/// Dynamic bodies feel gravity and are pushed apart from what they touch; kinematic bodies move only
/// by their own velocity and push dynamic ones without being pushed.
/// </summary>
public sealed class RigidBody : Behaviour
{
    [SceneField] float mass = 1f;
    [SceneField] bool isKinematic;
    [SceneField] bool useGravity = true;
    [SceneField] float drag;
    [SceneField] float angularDrag = 0.05f;
    [SceneField] float bounciness;

    public float Mass { get => mass; set => mass = value > 1e-6f ? value : 1e-6f; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0, value); }
    /// <summary>0 stops on impact, 1 bounces back at full speed.</summary>
    public float Bounciness { get => bounciness; set => bounciness = Math.Clamp(value, 0f, 1f); }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>World angular velocity in radians per second (axis times rate).</summary>
    public Vector3 AngularVelocity { get; set; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    internal float InverseMass => isKinematic ? 0 : 1f / mass;

    public void AddImpulse(Vector3 impulse) { if (!isKinematic) Velocity += impulse / mass; }
    public void AddForce(Vector3 force) { if (!isKinematic) Velocity += force / mass * GameTime.FixedStep; }

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (!isKinematic)
        {
            var v = Velocity;
            if (useGravity) v += gravity * dt;
            if (drag > 0) v *= 1f / (1f + drag * dt);
            Velocity = v;
            if (angularDrag > 0) AngularVelocity *= 1f / (1f + angularDrag * dt);
        }
        var vel = Velocity;
        if (vel.sqrMagnitude > 0) Transform.Position += vel * dt;
        var w = AngularVelocity;
        var rate = w.magnitude;
        if (rate > 1e-9f) Transform.Rotation = Quaternion.AngleAxis(rate * dt * MathUtil.Rad2Deg, w / rate) * Transform.Rotation;
    }

    void OnEnable() => PhysicsWorld.Ensure().AddBody(this);
    void OnDisable() => PhysicsWorld.Current?.RemoveBody(this);
}

/// <summary>A 2D rigid body in the x-y plane, turning about z.</summary>
public sealed class RigidBody2D : Behaviour
{
    [SceneField] float mass = 1f;
    [SceneField] bool isKinematic;
    [SceneField] float gravityScale = 1f;
    [SceneField] float drag;
    [SceneField] float bounciness;

    public float Mass { get => mass; set => mass = value > 1e-6f ? value : 1e-6f; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public float GravityScale { get => gravityScale; set => gravityScale = value; }
    public float Drag { get => drag; set => drag = MathF.Max(0, value); }
    public float Bounciness { get => bounciness; set => bounciness = Math.Clamp(value, 0f, 1f); }

    public Vector2 Velocity { get; set; }
    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity { get; set; }

    public Vector2 Position { get { var p = Transform.Position; return new Vector2(p.x, p.y); } set => Transform.Position = new Vector3(value.x, value.y, Transform.Position.z); }

    internal float InverseMass => isKinematic ? 0 : 1f / mass;

    public void AddImpulse(Vector2 impulse) { if (!isKinematic) Velocity += impulse / mass; }

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (!isKinematic)
        {
            var v = Velocity + gravity * (gravityScale * dt);
            if (drag > 0) v *= 1f / (1f + drag * dt);
            Velocity = v;
        }
        var vel = Velocity;
        if (vel.sqrMagnitude > 0) Transform.Position += new Vector3(vel.x * dt, vel.y * dt, 0);
        if (AngularVelocity != 0) Transform.Rotation = Quaternion.AngleAxis(AngularVelocity * dt, Vector3.forward) * Transform.Rotation;
    }

    void OnEnable() => PhysicsWorld.Ensure().AddBody(this);
    void OnDisable() => PhysicsWorld.Current?.RemoveBody(this);
}

/// <summary>Where a ray or line cast met a 3D collider.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance) { Collider = collider; Point = point; Normal = normal; Distance = distance; }

    public Collider? Collider { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the cast's start, in world units.</summary>
    public float Distance { get; }
    public SceneObject? SceneObject => Collider?.Owner;
    public RigidBody? Body => Collider?.AttachedBody;
}

/// <summary>Where a 2D ray or line cast met a 2D collider; <see cref="Collider"/> is absent for no hit.</summary>
public readonly struct RayHit2D
{
    public RayHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    { Collider = collider; Point = point; Normal = normal; Distance = distance; Fraction = fraction; }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    /// <summary>Share of the cast's length at the hit (0 for an endless ray).</summary>
    public float Fraction { get; }
    public SceneObject? SceneObject => Collider?.Owner;

    public static implicit operator bool(RayHit2D h) => h.Collider is not null;
}

/// <summary>
/// One 3D contact as seen from one of its two colliders: the other collider, its object and body,
/// where they touch and how fast they approach. The same record is updated each step while the
/// contact lasts; the exit moment carries the last values.
/// </summary>
public sealed class ContactRecord
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The receiver's own collider of this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.Owner;
    public Transform Transform => Collider.Transform;
    public RigidBody? Body { get; internal set; }
    /// <summary>A point of the contact in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit normal of the contact, pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>How deep the shapes overlapped when detected.</summary>
    public float Depth { get; internal set; }
    /// <summary>Velocity of the other body relative to the receiver's.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Impulse applied to separate them in the step, along the normal.</summary>
    public float Impulse { get; internal set; }
}

/// <summary>One 2D contact as seen from one of its two colliders (see <see cref="ContactRecord"/>).</summary>
public sealed class ContactRecord2D
{
    public Collider2D Collider { get; internal set; } = null!;
    public Collider2D ThisCollider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.Owner;
    public Transform Transform => Collider.Transform;
    public RigidBody2D? Body { get; internal set; }
    public Vector2 Point { get; internal set; }
    public Vector2 Normal { get; internal set; }
    public float Depth { get; internal set; }
    public Vector2 RelativeVelocity { get; internal set; }
    public float Impulse { get; internal set; }
}
