namespace Engine;

/// <summary>
/// An operation that finishes on a later frame (a web request, a background scene load). Its completion
/// event is raised on the main thread; a handler added after completion runs at once.
/// </summary>
public class EngineOperation
{
    Action<EngineOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public event Action<EngineOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and raises the completion event once. Main thread only.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (Action<EngineOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
