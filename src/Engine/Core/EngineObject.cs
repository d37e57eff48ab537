namespace Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components, assets.
/// A destroyed object stays a valid reference but tests false.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public string Name { get; set; } = "";
    public int InstanceId { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The truth test: false for an absent or destroyed object.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delaySeconds"/> of game time).</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0) => GameLoop.QueueDestroy(o, delaySeconds);

    /// <summary>Destroys at once, running the disable and destruction callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? o) => GameLoop.DestroyNow(o);

    /// <summary>Makes a copy of a scene object (with children and components) or of a component's scene object.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        (T)SceneCloner.Clone(original, parent);

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal virtual void OnDestroyedByEngine() { }
}
