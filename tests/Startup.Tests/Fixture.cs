using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Startup.Tests;

/// <summary>
/// A fresh engine on a hand-stepped clock, with empty temporary folders (no packaged "game.json", so the
/// launcher's boot only logs its error) and a resource address nobody answers on.
/// </summary>
public sealed class EngineRun : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly List<(LogLevel level, string text)> Lines = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "startup-tests-" + Guid.NewGuid().ToString("N"));

    /// <param name="settings">When given, the desktop Java side is installed with these settings (ads, clipboard, ...).</param>
    public EngineRun(NativeSide.NativeSettings? settings = null)
    {
        Environment.SetEnvironmentVariable("GAMEHOST_RES_URL", "http://127.0.0.1:9/none");
        Directory.CreateDirectory(Path.Combine(root, "package"));
        GameLoop.Start(new EngineOptions
        {
            Clock = Clock,
            PersistentDataPath = Path.Combine(root, "data"),
            PackagedAssetsPath = Path.Combine(root, "package"),
            LogFileName = null,
            LogToConsole = false,
        });
        ComponentFactory.Register(typeof(SplashADSample).Assembly);
        if (settings is not null) NativeSide.DesktopJavaSide.Install(settings);
        MoraSDK.AdsManager.instance = null;
        Log.LineWritten += (l, t) => { lock (Lines) Lines.Add((l, t)); };
    }

    /// <summary>Loads the shipped splash scene, optionally with its JSON changed first; runs one frame so the splash has started.</summary>
    public SplashADSample LoadSplash(Func<string, string>? edit = null, bool start = true)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "Splash.json"));
        Scenes.AddSceneSource("Splash", edit is null ? json : edit(json));
        Scenes.SetBuildList("Splash", "Main");
        Scenes.AddSceneSource("Main", """{ "objects": [] }""");
        Assert.NotNull(Scenes.Load("Splash"));
        if (start) Step();
        return FindSplash();
    }

    public static SplashADSample FindSplash() =>
        SceneObject.Find("Splash")?.GetComponent<SplashADSample>() ?? throw new InvalidOperationException("no splash object");

    public void Step(double seconds = 0.25) => GameLoop.Step(seconds);

    public int Count(string text, LogLevel? level = null) { lock (Lines) return Lines.Count(l => l.text == text && (level is null || l.level == level)); }

    public void Dispose()
    {
        GameLoop.Shutdown();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

static class Private
{
    public static T Get<T>(object o, string field) =>
        (T)o.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(o)!;

    public static void Set(object o, string field, object? value) =>
        o.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(o, value);
}
