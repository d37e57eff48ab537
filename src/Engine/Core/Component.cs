namespace Engine;

/// <summary>Something attached to a scene object. Callbacks are found on the concrete type by method name.</summary>
public abstract class Component : EngineObject
{
    SceneObject? owner;

    internal bool awoken;
    internal bool live;          // awake, enabled and in an active hierarchy: receives callbacks
    internal bool started;
    internal bool startQueued;
    internal CallbackTable? table;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"Component {GetType().Name} is not attached to a scene object.");

    public SceneObject SceneObject => Owner;

    public Transform Transform => Owner.Transform;

    internal bool IsAttached => owner is not null;

    internal CallbackTable Table => table ??= CallbackTable.For(GetType());

    internal void Attach(SceneObject o)
    {
        owner = o;
        Name = o.Name;
    }

    /// <summary>True when the component may receive callbacks (behaviours add their own enabled flag).</summary>
    internal virtual bool SelfEnabled => true;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public Component? GetComponent(Type t) => Owner.GetComponent(t);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => Owner.GetComponents<T>();

    /// <summary>Calls a method of this name with one text argument on each component of the owner that has one.</summary>
    public bool SendMessageToComponents(string method, string arg) => Messages.Deliver(Owner, method, arg, logMissing: false);
}

/// <summary>A component that can be switched on and off and can run frame-stepped routines.</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached && !IsDestroyed) Lifecycle.Refresh(this);
        }
    }

    internal override bool SelfEnabled => enabled;

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Starts a routine; its first step runs at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!IsAttached || IsDestroyed || !Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot be started: '{Name}' is inactive or destroyed.");
        return RoutineRunner.Start(this, steps);
    }

    public void StopRoutine(Routine? routine) { if (routine is not null) RoutineRunner.Stop(routine); }

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    /// <summary>Calls the named method of this behaviour (no arguments) after a delay of game time.</summary>
    public void CallLater(string method, float seconds) => StartRoutine(CallLaterSteps(method, seconds));

    System.Collections.IEnumerator CallLaterSteps(string method, float seconds)
    {
        yield return new WaitSeconds(seconds);
        Table.Invoke0(this, method);
    }
}
