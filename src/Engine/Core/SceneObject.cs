/*
 * Groups components under a named node and answers searches over the node tree. The parent and
 * child links live in the object's Transform, so a walk over a subtree goes from
 * Transform.Children to each child's Owner. Whether an object is active combines its own flag with
 * those of its ancestors. SetActive and AddComponent hand their changes to Lifecycle, which runs
 * the callbacks. Lifecycle also drives destruction, so component lookups here skip entries marked
 * IsDestroyed.
 */
namespace Engine;

/// <summary>The engine's entity: a named node of the transform hierarchy that carries components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Kept in attachment order, starting with the transform, so a lookup for one component returns
    /// the earliest match. Lifecycle.DestroyObject marks components as destroyed without taking
    /// them out of this list.
    /// </summary>
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    int layer;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, Scenes.SceneForNewObjects) { }

    /// <summary>
    /// The transform is added directly because AddComponent refuses that type. With a null scene
    /// the object enters no root list. GameLoop is told last, when the transform and the root entry
    /// are in place.
    /// </summary>
    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        scene?.roots.Add(this);
        GameLoop.ObjectCreated(this);
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the keep-alive scene for kept objects).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// Out-of-range values are clamped, not refused: 40 is stored as 31 and -1 as 0.
    /// </summary>
    public int Layer { get => layer; set => layer = Math.Clamp(value, 0, 31); }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent is null || Transform.Parent.Owner.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates this object; enable and disable callbacks follow for the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so only the flag is stored and the callbacks wait until the parent becomes active.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (wasActive != ActiveInHierarchy) Lifecycle.HierarchyActivationChanged(this);
    }

    /// <summary>
    /// The live state of the components stays as it was until Lifecycle.Refresh next reaches them.
    /// </summary>
    internal void SetActiveWithoutCallbacks(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // The checks run before creation, so a refused call leaves nothing attached.
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.");
        if (type == typeof(Transform)) throw new ArgumentException("A scene object has exactly one transform.");
        var c = ComponentFactory.Create(type);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        // Owner and list entry must be set before the lifecycle call, which reads c.Owner and may
        // run Awake at once; that callback can then already find its component here. On an
        // inactive object Awake waits for activation, and while Lifecycle is suspended it waits
        // for Release.
        c.Attach(this);
        components.Add(c);
        if (runLifecycle) Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // T is only constrained to be a class type, so an interface works here too.
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Looks on this object, then depth-first in its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var c = GetComponent(type);
            if (c is not null) return c;
        }
        // When this object was skipped as inactive, its children are inactive as well, so the walk
        // then ends in null.
        foreach (var child in Transform.Children)
        {
            var c = child.Owner.GetComponentInChildren(type, includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // Descendants of an inactive object are inactive too, so cutting the branch here loses
            // no match.
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.components.Where(c => !c.IsDestroyed).OfType<T>());
            foreach (var ch in o.Transform.Children) Collect(ch.Owner, into, inactive);
        }
    }

    /// <summary>Finds an active object by name, or by a path of names separated by '/'.</summary>
    public static SceneObject? Find(string name)
    {
        // Empty parts are dropped: "/A//B" gives A and B, while "/" gives no parts and finds
        // nothing.
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in Scenes.AllWithKept())
        {
            foreach (var root in scene.roots.ToArray())
            {
                // A single name matches at any depth, but a path must start at a root: "Body/Arm"
                // needs a root named Body with Arm directly below it.
                var hit = parts.Length == 1 ? FindDeep(root, parts[0]) : FindPath(root, parts, 0);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    static SceneObject? FindDeep(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var ch in o.Transform.Children)
        {
            var hit = FindDeep(ch.Owner, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    static SceneObject? FindPath(SceneObject o, string[] parts, int i)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy || o.Name != parts[i]) return null;
        if (i == parts.Length - 1) return o;
        foreach (var ch in o.Transform.Children)
        {
            // A dead end does not stop the search: if two children share a name, the second is
            // tried when the rest of the path is missing under the first.
            var hit = FindPath(ch.Owner, parts, i + 1);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Moves a root object into the keep-alive scene so that it survives scene loads.</summary>
    public static void KeepAcrossLoads(EngineObject target)
    {
        var o = target as SceneObject ?? (target as Component)?.Owner;
        if (o is null || o.IsDestroyed) return;
        // The whole tree moves, so keeping a child or a component also keeps the parents and
        // siblings above and beside it.
        var root = o.Transform.Root.Owner;
        Scenes.MoveToKept(root);
    }

}
