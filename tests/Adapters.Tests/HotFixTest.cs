using Engine;
using HotFix.Testing;
using Interpreter;
using Pravek.Json.HostILFun;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace AdaptersTests;

/// <summary>What hot-fix test code writes to, so that a test sees which hot-fix methods ran and in which order.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();

    public static void Add(string entry) => Entries.Add(entry);
}

/// <summary>A component of the host that can run routines for a test.</summary>
public sealed class Runner : Behaviour { }

/// <summary>
/// Base of the tests: a headless engine on a manual clock, started anew for every test, an empty
/// journal, the error lines of the log, and hot-fix sources loaded with every adapter registered.
/// </summary>
public abstract class HotFixTest : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("adapters-tests-").FullName;
    protected readonly List<string> Errors = new();

    protected HotFixTest()
    {
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = temp,
            PackagedAssetsPath = temp,
            LogFileName = null,
            LogToConsole = false,
        });
        Log.LineWritten += OnLine;
        Journal.Entries.Clear();
    }

    void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Errors.Add(text);
    }

    /// <summary>The source in a domain set up as the loader does, plus the four adapters the host leaves to the game.</summary>
    protected static Domain Load(string source, bool release = true)
    {
        var domain = HotSource.Load(source, release, typeof(Journal).Assembly);
        domain.RegisterAdapter(new BehaviourAdapter());
        domain.RegisterAdapter(new ListViewAdapter());
        domain.RegisterAdapter(new ItemViewsAdapter());
        domain.RegisterAdapter(new ListParamsAdapter());
        return domain;
    }

    protected static void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) GameLoop.Step(seconds);
    }

    protected static Runner NewRunner() => new SceneObject("Runner").AddComponent<Runner>();

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        GameLoop.Shutdown();
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
