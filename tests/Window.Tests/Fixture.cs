using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Window.Tests;

/// <summary>A fresh headless engine on a hand-stepped clock with empty temporary folders.</summary>
public sealed class EngineRun : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly List<string> Lines = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "window-tests-" + Guid.NewGuid().ToString("N"));

    public EngineRun()
    {
        Directory.CreateDirectory(root);
        GameLoop.Start(new EngineOptions { Clock = Clock, PersistentDataPath = root, PackagedAssetsPath = root, LogFileName = null, LogToConsole = false });
        Log.LineWritten += (_, t) => Lines.Add(t);
    }

    public void Step(double seconds = 0.02) => GameLoop.Step(seconds);

    public void Dispose()
    {
        GameLoop.Shutdown();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>Writes down every engine moment it receives, in order, into a shared journal.</summary>
public sealed class MomentProbe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public List<(object? source, object? destination)> Images = new();

    void Note(string what) => Journal.Add(label + "." + what);
    void OnPreCull() => Note("OnPreCull");
    void OnPreRender() => Note("OnPreRender");
    void OnPostRender() => Note("OnPostRender");
    void OnRenderObject() => Note("OnRenderObject");
    void OnBecameVisible() => Note("OnBecameVisible");
    void OnBecameInvisible() => Note("OnBecameInvisible");
}

/// <summary>A camera post-process that records what it is handed and copies source to destination.</summary>
public sealed class ImageEffectProbe : Behaviour
{
    public readonly List<(RenderTexture source, RenderTexture? destination)> Calls = new();
    void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Calls.Add((source, destination));
        MomentProbe.Journal.Add("effect.OnRenderImage");
        RenderTexture.Copy(source, destination);
    }
}
