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

/// <summary>
/// The splash's loading bar: shows what the boot waits for (<see cref="BootProgress"/>). The fill follows
/// the download when its length is known and sweeps to full in <see cref="seconds"/>, again and again,
/// while it is not; the label under the bar says what is being waited for.
/// </summary>
public class SplashLoadingBar : Behaviour
{
    public RectLayout? fill;
    public TextLabel? label;
    public float seconds = 4f;
    public float minimum = 0.04f;

    /// <summary>The share the fill shows, or -1 while it sweeps.</summary>
    public float Shown { get; private set; } = -1;

    void Update()
    {
        var fraction = BootProgress.Step == BootStep.None ? -1f : BootProgress.Fraction;
        Shown = fraction;
        if (label is not null && BootProgress.Describe() is { } text) label.Text = text;
        if (fill is null) return;
        var t = fraction >= 0 ? fraction : seconds <= 0 ? 1f : (GameTime.Time % seconds) / seconds;
        fill.anchorMax = new Vector2(minimum + (1 - minimum) * t, fill.anchorMax.y);
    }
}
