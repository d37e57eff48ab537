using Engine;

/// <summary>Calls a parameterless method by name on a target object's components after a delay: lets the scene trigger the tips panel.</summary>
public class CallByNameAfter : Behaviour
{
    public SceneObject? target;
    public string method = "";
    public float delay;
    float due = -1;

    void Start() => due = GameTime.Time + delay;

    void Update()
    {
        if (due < 0 || GameTime.Time < due) return;
        due = -1;
        if (!target) return;
        foreach (var c in target!.Components.ToArray())
            if (c is Behaviour && CallbackTable.For(c.GetType()).Invoke0(c, method)) return;
        Log.Warning($"'{target.Name}' has no method {method}() to call.");
    }
}

/// <summary>The splash's loading bar: the fill grows to full in <see cref="seconds"/> and starts again.</summary>
public class SplashLoadingBar : Behaviour
{
    public RectLayout? fill;
    public float seconds = 4f;
    public float minimum = 0.04f;

    void Update()
    {
        if (fill is null) return;
        var t = seconds <= 0 ? 1f : (GameTime.Time % seconds) / seconds;
        fill.anchorMax = new Vector2(minimum + (1 - minimum) * t, fill.anchorMax.y);
    }
}
