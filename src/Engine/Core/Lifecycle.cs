namespace Engine;

/// <summary>
/// Creation, enabling, disabling and destruction of components, and the sets of live components that
/// the frame walks. A component is live when it has been created (its creation callback ran), is
/// enabled, and its scene object is active in the hierarchy.
/// </summary>
internal static class Lifecycle
{
    internal static readonly CallbackSet Updates = new(t => t.Update);
    internal static readonly CallbackSet FixedUpdates = new(t => t.FixedUpdate);
    internal static readonly CallbackSet LateUpdates = new(t => t.LateUpdate);
    internal static readonly CallbackSet GuiPasses = new(t => t.OnGUI);
    /// <summary>Components told after each camera has drawn the scene (the render step walks them per camera).</summary>
    internal static readonly CallbackSet RenderObjects = new(t => t.OnRenderObject);
    static readonly CallbackSet[] sets = [Updates, FixedUpdates, LateUpdates, GuiPasses, RenderObjects];

    /// <summary>Components whose first-frame callback is still due.</summary>
    static readonly List<Component> startQueue = new();

    /// <summary>While a scene is being built, creation callbacks wait until every object and field is in place.</summary>
    internal static int suspended;
    static readonly List<Component> held = new();

    /// <summary>Every live component, for the moments that go to all of them (focus, quit).</summary>
    internal static readonly HashSet<Component> liveAll = new();

    internal static void Reset()
    {
        foreach (var s in sets) s.Clear();
        startQueue.Clear();
        held.Clear();
        liveAll.Clear();
        suspended = 0;
    }

    internal static void ComponentAdded(Component c)
    {
        if (suspended > 0) { held.Add(c); return; }
        if (c.Owner.ActiveInHierarchy) Awake(c);
        Refresh(c);
    }

    /// <summary>Runs the held creation callbacks of a scene that has been built.</summary>
    internal static void Release()
    {
        if (--suspended > 0) return;
        var list = held.ToArray();
        held.Clear();
        foreach (var c in list)
        {
            if (c.IsDestroyed) continue;
            if (c.Owner.ActiveInHierarchy) Awake(c);
            Refresh(c);
        }
    }

    static void Awake(Component c)
    {
        if (c.awoken || c.IsDestroyed) return;
        c.awoken = true;
        Call(c, c.Table.Awake);
    }

    /// <summary>Brings a component's live state in line with its enabled flag and its object's activity.</summary>
    internal static void Refresh(Component c)
    {
        if (suspended > 0 && held.Contains(c)) return;
        var should = c.awoken && !c.IsDestroyed && c.SelfEnabled && c.Owner.ActiveInHierarchy;
        if (should == c.live) return;
        if (should)
        {
            c.live = true;
            liveAll.Add(c);
            foreach (var s in sets) if (s.Wants(c)) s.Add(c);
            Call(c, c.Table.OnEnable);
            if (!c.started && !c.startQueued && c.live) { c.startQueued = true; startQueue.Add(c); }
        }
        else
        {
            c.live = false;
            liveAll.Remove(c);
            foreach (var s in sets) s.Remove(c);
            Call(c, c.Table.OnDisable);
        }
    }

    internal static void HierarchyActivationChanged(SceneObject o)
    {
        var active = o.ActiveInHierarchy;
        foreach (var c in o.components.ToArray())
        {
            if (active) Awake(c);
            Refresh(c);
            if (!active && c is Behaviour b) RoutineRunner.StopAll(b);
        }
        foreach (var child in o.Transform.Children.ToArray())
            if (child.Owner.ActiveSelf) HierarchyActivationChanged(child.Owner);
    }

    /// <summary>Runs the first-frame callbacks that are due, including those queued while doing so.</summary>
    internal static void RunStarts()
    {
        for (var i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed) continue;
            if (!c.live) { c.startQueued = false; continue; }
            c.started = true;
            Call(c, c.Table.Start);
        }
        startQueue.Clear();
    }

    internal static void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = new List<SceneObject>();
        Collect(o, all);
        foreach (var x in all)
            foreach (var c in x.components.ToArray())
                if (c.live) { c.live = false; liveAll.Remove(c); foreach (var s in sets) s.Remove(c); Call(c, c.Table.OnDisable); }
        foreach (var x in all)
        {
            foreach (var c in x.components.ToArray())
            {
                if (c is Behaviour b) RoutineRunner.StopAll(b);
                if (c.awoken && !c.IsDestroyed) Call(c, c.Table.OnDestroy);
                c.IsDestroyed = true;
                c.OnDestroyedByEngine();
            }
            x.IsDestroyed = true;
        }
        o.Transform.DetachFromParentForDestroy();
        GameLoop.ObjectDestroyed(o);
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        if (c.live) { c.live = false; liveAll.Remove(c); foreach (var s in sets) s.Remove(c); Call(c, c.Table.OnDisable); }
        if (c is Behaviour b) RoutineRunner.StopAll(b);
        if (c.awoken) Call(c, c.Table.OnDestroy);
        c.IsDestroyed = true;
        c.OnDestroyedByEngine();
        if (c.IsAttached) c.Owner.components.Remove(c);
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.Transform.Children) Collect(ch.Owner, into);
    }

    internal static void Call(Component c, Action<Component>? d)
    {
        if (d is null) return;
        try { d(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    /// <summary>Raises a moment with one argument on every live component that has it (focus).</summary>
    internal static void Broadcast1(string name, object? arg)
    {
        foreach (var c in liveAll.ToArray())
        {
            if (!c.live) continue;
            var d = c.Table.Get1(name);
            if (d is null) continue;
            try { d(c, arg); } catch (Exception e) { Log.Exception(e, c); }
        }
    }

    internal static void Broadcast0(Func<CallbackTable, Action<Component>?> select)
    {
        foreach (var c in liveAll.ToArray())
            if (c.live) Call(c, select(c.Table));
    }
}
