/*
 * Stores a pose relative to the parent and computes the world pose on demand up the parent chain,
 * so no cached value goes stale when a parent moves. World setters convert to local values and
 * write through the local setters, which count the change in Version and Changes. SetParent keeps
 * child lists, scene roots and scene membership in step, then tells Lifecycle if the object's
 * activity changed.
 */
namespace Engine;

/// <summary>Position, rotation and scale of a scene object in the hierarchy.</summary>
public sealed class Transform : Component
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.identity;
    Vector3 localScale = Vector3.one;

    /// <summary>
    /// Changes only together with the child lists, in SetParent and DetachFromParentForDestroy.
    /// </summary>
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root { get { var t = this; while (t.Parent is not null) t = t.Parent; return t; } }

    /// <summary>Raised after any change of position, rotation or scale of this transform.</summary>
    internal int Version { get => version; private set { version = value; Changes++; } }
    /// <summary>
    /// Moving a parent does not raise the versions of its children, although their world poses
    /// change; only Changes shows that.
    /// </summary>
    int version;

    /// <summary>Grows with every pose change of any transform, so the physics can skip re-reading unchanged poses.</summary>
    internal static int Changes { get; private set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Version++; } }
    /// <summary>
    /// Normalised on every write, so repeated products in Rotate do not drift away from unit
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value.Normalized(); Version++; } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Version++; } }

    public Vector3 Position
    {
        // With an unrotated parent at x = 10 and scale 2, local x = 3 reads as 10 + 2 * 3 = 16;
        // writing 16 gives back (16 - 10) / 2 = 3.
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Parent.Rotation.Inverse() * value;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotations, so the skew of a rotated child under an
    /// unevenly scaled parent is not represented.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : Vector3.Scale(Parent.LossyScale, localScale);

    public Vector3 Forward { get => Rotation * Vector3.forward; set => Rotation = Quaternion.LookRotation(value); }
    public Vector3 Right => Rotation * Vector3.right;
    public Vector3 Up => Rotation * Vector3.up;

    public Vector3 EulerAngles { set => Rotation = Quaternion.Euler(value); }

    public Vector3 TransformPoint(Vector3 local) => Position + Rotation * Vector3.Scale(LossyScale, local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = Rotation.Inverse() * (world - Position);
        var s = LossyScale;
        // An axis with zero scale cannot be inverted; it yields 0 instead of an infinite or NaN
        // coordinate.
        return new Vector3(s.x == 0 ? 0 : d.x / s.x, s.y == 0 ? 0 : d.y / s.y, s.z == 0 ? 0 : d.z / s.z);
    }

    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Rotation.Inverse() * d;

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.up);

    public void LookAt(Vector3 worldPoint, Vector3 upHint)
    {
        var dir = worldPoint - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (dir.sqrMagnitude > 1e-12f) Rotation = Quaternion.LookRotation(dir, upHint);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// The delta is in world space: under a parent of scale 2, a delta of 4 changes the local
    /// position by 2.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Multiplying on the right turns about the transform's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Quaternion.Euler(eulerDegrees);

    /// <summary>Finds a direct child by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting to itself is refused too, before
        // anything has changed.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own subtree.");
        // The world pose and activity depend on the old parent, so they are read before the links
        // change.
        var pos = Position; var rot = Rotation;
        var wasActive = Owner.ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else Owner.Scene?.roots.Remove(Owner);
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            if (parent.Owner.Scene != Owner.Scene) MoveScene(Owner, parent.Owner.Scene);
        }
        else Owner.Scene?.roots.Add(Owner);
        // The setters convert through the new Parent, so this must follow the assignment. Local
        // scale is not adjusted: scale 1 under a parent of scale 2 becomes 2 in the world.
        if (keepWorld) { Position = pos; Rotation = rot; }
        // Without keepWorld no setter ran, yet the world pose may differ.
        Version++;
        if (wasActive != Owner.ActiveInHierarchy) Lifecycle.HierarchyActivationChanged(Owner);
    }


    static void MoveScene(SceneObject o, Scene? scene)
    {
        // Each object stores its own scene, so the whole subtree is updated.
        o.Scene = scene;
        foreach (var ch in o.Transform.children) MoveScene(ch.Owner, scene);
    }

    internal void DetachFromParentForDestroy()
    {
        // Lifecycle.DestroyObject calls this for the top object only; links inside the destroyed
        // subtree remain.
        if (Parent is not null) { Parent.children.Remove(this); Parent = null; }
        else Owner.Scene?.roots.Remove(Owner);
    }

    /// <summary>
    /// Writes the fields directly to count one change instead of three; the rotation is stored
    /// without normalising.
    /// </summary>
    internal void ResetTo(Vector3 pos, Quaternion rot, Vector3 scale) { localPosition = pos; localRotation = rot; localScale = scale; Version++; }
}
