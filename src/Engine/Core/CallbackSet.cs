namespace Engine;

/// <summary>
/// The live components that have one per-frame callback. Dispatch walks a snapshot that is rebuilt only
/// when membership changed, so adding or removing components during a pass is safe and a steady frame
/// allocates nothing.
/// </summary>
internal sealed class CallbackSet
{
    readonly List<Component> items = new();
    readonly Func<CallbackTable, Action<Component>?> select;
    Component[] snapshot = [];
    bool dirty;

    public CallbackSet(Func<CallbackTable, Action<Component>?> select) => this.select = select;

    public bool Wants(Component c) => select(c.Table) is not null;

    public void Add(Component c) { items.Add(c); dirty = true; }

    public void Remove(Component c) { if (items.Remove(c)) dirty = true; }

    public int Count => items.Count;

    public void Clear() { items.Clear(); snapshot = []; dirty = false; }

    public void Run()
    {
        if (dirty) { snapshot = items.ToArray(); dirty = false; }
        foreach (var c in snapshot)
        {
            if (!c.live) continue;
            var d = select(c.Table);
            if (d is null) continue;
            try { d(c); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }
}
