namespace Engine;

/// <summary>The engine's parameterless event callback.</summary>
public delegate void EventCallback();

/// <summary>The engine's event callback with one argument.</summary>
public delegate void EventCallback<in T0>(T0 arg0);

/// <summary>An event with listeners, raised in the order they were added (button clicks, widget changes).</summary>
public class EngineEvent
{
    readonly List<EventCallback> listeners = new();

    public void AddListener(EventCallback call) => listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(EventCallback call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>An event with listeners that take one argument.</summary>
public class EngineEvent<T0>
{
    readonly List<EventCallback<T0>> listeners = new();

    public void AddListener(EventCallback<T0> call) => listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(EventCallback<T0> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T0 arg)
    {
        foreach (var l in listeners.ToArray()) l(arg);
    }
}
