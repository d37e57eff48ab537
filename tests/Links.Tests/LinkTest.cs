using Engine;
using HotFix.Testing;
using Interpreter;
using Pravek.Json.HostILFun;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Links.Tests;

/// <summary>What the hot-fix code under test calls back: each call with its name and arguments, in order.</summary>
public static class Seen
{
    public static readonly List<(string name, object?[] args)> Calls = new();

    public static void Note(string name) => Calls.Add((name, []));
    public static void Note(string name, object? arg) => Calls.Add((name, [arg]));
    public static void Note(string name, object? first, object? second) => Calls.Add((name, [first, second]));

    /// <summary>The argument lists of the calls of one name, in order.</summary>
    public static object?[][] Of(string name) => Calls.Where(c => c.name == name).Select(c => c.args).ToArray();
}

/// <summary>A headless engine on a manual clock in a temporary folder, with the error lines it logs (callback errors end up there).</summary>
public abstract class EngineTest : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "links-tests-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> errors = new();

    protected EngineTest()
    {
        Directory.CreateDirectory(dir);
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(), PersistentDataPath = dir, PackagedAssetsPath = dir, LogFileName = null, LogToConsole = false,
        });
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }

    public virtual void Dispose()
    {
        Log.LineWritten -= OnLine;
        GameLoop.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Frames of one physics step each.</summary>
    protected static void Step(int frames = 1) { for (var i = 0; i < frames; i++) GameLoop.Step(GameTime.FixedStep); }
}

/// <summary>The engine with a hot-fix loader whose domain holds <see cref="HotCode.Source"/>.</summary>
public abstract class LinkTest : EngineTest
{
    protected readonly Domain domain;
    protected readonly ILRoot root;

    protected LinkTest()
    {
        root = new SceneObject("root").AddComponent<ILRoot>();
        ILRoot.inst = root;
        root.appdomain = domain = HotSource.Load(HotCode.Source, true, typeof(Seen).Assembly);
        Seen.Calls.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        ILRoot.inst = null;
        Seen.Calls.Clear();
    }

    protected HotType Hot(string name) => domain.LoadedTypes["HotGame." + name];

    /// <summary>Creates a hot-fix object whose constructor links itself to <paramref name="go"/>.</summary>
    protected HotObject Make(string type, SceneObject? go, params LinkType[] links) => domain.CreateInstance(Hot(type), go, links);

    /// <summary>A stored field of a link component (the fields are for the link classes only).</summary>
    protected static T? Field<T>(ILLink link, string name) =>
        (T?)typeof(ILLink).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(link);
}
