using System.Collections.Concurrent;
using Engine;
using MoraSDK;

/// <summary>
/// A button that calls a parameterless method by name on the components of a target object: lets a
/// scene file wire a click to an operation of a demonstration component.
/// </summary>
public class CallByNameOnClick : Behaviour
{
    public SceneObject? target;
    public string method = "";

    void Start() => Owner.GetComponent<Button>()?.OnClick.AddListener(Call);

    public void Call()
    {
        if (!target) { Log.Warning($"'{Name}' has no target to call {method}() on."); return; }
        foreach (var c in target!.Components.ToArray())
            if (c is Behaviour && CallbackTable.For(c.GetType()).Invoke0(c, method)) return;
        Log.Warning($"'{target.Name}' has no method {method}() to call.");
    }
}

/// <summary>A button that loads a scene in place of the current one (the demonstration scenes' way back to their menu).</summary>
public class LoadSceneOnClick : Behaviour
{
    public string sceneName = "";

    void Start() => Owner.GetComponent<Button>()?.OnClick.AddListener(() => Scenes.Load(sceneName));
}

/// <summary>
/// Makes sure the demonstration scenes have the ads bridge and the attribution entry when they are started
/// without the splash screen: creates each once, on an object kept across loads, and starts the ads layer.
/// The ads object bears the name agreed with the Java side, which sends its ads events there.
/// </summary>
public class SampleServices : Behaviour
{
    public string adsObjectName = "Splash";
    public string attributionObjectName = "Adjust";

    void Awake()
    {
        if (AdsManager.instance is null)
        {
            var ads = new SceneObject(adsObjectName).AddComponent<AdsManager>();
            ads.Init();
        }
        if (Adjust.instance is null) new SceneObject(attributionObjectName).AddComponent<Adjust>();
    }
}

/// <summary>Shows the latest log lines in a label, so a demonstration's outcome can be read on screen.</summary>
public class SampleLogView : Behaviour
{
    public TextLabel? label;
    public int lines = 6;
    readonly ConcurrentQueue<string> incoming = new();
    readonly List<string> shown = new();

    void OnEnable() => Log.LineWritten += Take;
    void OnDisable() => Log.LineWritten -= Take;

    // Lines may be written on any thread; the label changes on the main thread only.
    void Take(LogLevel level, string text) => incoming.Enqueue(level == LogLevel.Info ? text : $"[{level}] {text}");

    void Update()
    {
        var changed = false;
        while (incoming.TryDequeue(out var line))
        {
            shown.Add(line.Length > 140 ? line[..140] + "…" : line);
            changed = true;
        }
        if (!changed || label is null) return;
        if (shown.Count > lines) shown.RemoveRange(0, shown.Count - lines);
        label.Text = string.Join("\n", shown);
    }
}
