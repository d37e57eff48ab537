/*
 * Runs the static GameLoop for tests on a ManualClock, with its folders under a unique temporary
 * path, and records what the engine logs and calls. A test creates a TestEngine, steps frames by
 * count or until a condition holds, reads the collected lines, and disposes it to shut the loop
 * down. GameLoop, Log and the Journal list are shared by the whole process, so parallel test runs
 * are switched off for the assembly.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace EngineTests;

/// <summary>Starts the engine headless on a manual clock in temporary folders, and records the log.</summary>
public sealed class TestEngine : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogLevel level, string text)> Lines = new();
    public readonly ManualClock Clock = new();

    public string Persistent => Path.Combine(Root, "persistent");
    public string Packaged => Path.Combine(Root, "packaged");

    public TestEngine(string? platform = null, bool start = true)
    {
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        if (start) Start(platform);
    }

    /// <summary>
    /// Called separately after construction with start false, which lets a test put files into the
    /// two folders first.
    /// </summary>
    public void Start(string? platform = null)
    {
        GameLoop.Start(new EngineOptions
        {
            PlatformName = platform,
            Clock = Clock,
            PersistentDataPath = Persistent,
            PackagedAssetsPath = Packaged,
            LogFileName = null,
            LogToConsole = false,
        });
        // Removing the handler before adding it keeps a single subscription when Start runs twice;
        // otherwise each line would be recorded twice.
        Log.LineWritten -= OnLine;
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public void Frames(int n, double seconds = 0.02) { for (var i = 0; i < n; i++) GameLoop.Step(seconds); }

    /// <summary>Steps frames (with a little real waiting for work done on other threads) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 15, double frameSeconds = 0.02)
    {
        // The limit is real time, not the manual clock, so a condition that is never met still
        // ends the loop.
        var limit = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < limit)
        {
            if (condition()) return true;
            GameLoop.Step(frameSeconds);
            Thread.Sleep(2);
        }
        // A last check counts a condition met by the final step.
        return condition();
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        GameLoop.Shutdown();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Journal : Behaviour
{
    /// <summary>
    /// Static, so several objects show their relative order; entries stay until a test clears them.
    /// </summary>
    public static readonly List<string> Entries = new();
    public string tag = "";

    void Awake() => Entries.Add(tag + ":Awake");
    void OnEnable() => Entries.Add(tag + ":OnEnable");
    void Start() => Entries.Add(tag + ":Start");
    void FixedUpdate() => Entries.Add(tag + ":FixedUpdate");
    void Update() => Entries.Add(tag + ":Update");
    void LateUpdate() => Entries.Add(tag + ":LateUpdate");
    void OnGUI() => Entries.Add(tag + ":OnGUI");
    void OnDisable() => Entries.Add(tag + ":OnDisable");
    void OnDestroy() => Entries.Add(tag + ":OnDestroy");
    void OnApplicationFocus(bool focused) => Entries.Add(tag + ":Focus " + focused);
    void OnApplicationQuit() => Entries.Add(tag + ":Quit");
    public void Hello(string text) => Entries.Add(tag + ":Hello " + text);
}
