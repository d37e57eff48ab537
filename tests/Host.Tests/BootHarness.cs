using Engine;
using Pravek.Json.HostComm;
using ResServer;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace HostTests;

/// <summary>
/// A boot of the launcher against the real resource server on loopback, with its package, local storage
/// and server folders in a temporary directory. The engine runs headless on a manual clock, on the test's
/// own thread with the engine's main-thread context installed, as in the game: the boot's continuations
/// run inside the frames, and an error escaping the boot reaches the engine's log.
/// </summary>
public sealed class BootHarness : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "boot-tests-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogLevel level, string text)> Lines = new();
    public readonly List<string> ServerLog = new();
    public readonly ManualClock Clock = new();
    public ResourceServer? Server { get; private set; }
    public int HandOffs { get; private set; }

    public string Packaged => Path.Combine(Root, "packaged");
    public string Persistent => Path.Combine(Root, "persistent");
    public string ServerRoot => Path.Combine(Root, "server");
    public string SavedCopy => Path.Combine(Persistent, "main", "game.json");

    public BootHarness()
    {
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(ServerRoot);
        GameRoot.ResetVersionFields();
        GameRoot.HandOff = _ => HandOffs++;
    }

    public static string Doc(int version, string datas = """{"level":3}""", string state = "suc") =>
        $$"""{"state":"{{state}}","HotProject":{{version}},"datas":{{datas}}}""";

    public void Package(string? gameJson) { if (gameJson is not null) File.WriteAllText(Path.Combine(Packaged, "game.json"), gameJson); }

    public void Serve(string? gameJson) { if (gameJson is not null) File.WriteAllText(Path.Combine(ServerRoot, "game.json"), gameJson); }

    public void Saved(string gameJson, int? storedVersion)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavedCopy)!);
        File.WriteAllText(SavedCopy, gameJson);
        StoredVersion = storedVersion;
    }

    public int? StoredVersion { get; set; }

    /// <summary>Starts the resource server (or points the launcher at an address where nothing listens).</summary>
    public void Start(bool serverUp = true, string? resUrl = null)
    {
        if (serverUp && resUrl is null)
        {
            var options = new ServerOptions { Port = 0, Root = ServerRoot, Log = l => { lock (ServerLog) ServerLog.Add(l); } };
            Server = Task.Run(() => ResourceServer.StartAsync(options)).GetAwaiter().GetResult();
            resUrl = Server.BaseUrl;
        }
        resUrl ??= $"http://127.0.0.1:{FreePort()}/sgame/furrow/res/zh_android";
        File.WriteAllText(Path.Combine(Packaged, DeploymentSettings.FileName), $$"""{ "resUrl": "{{resUrl}}" }""");
        StartEngine();
    }

    public void StartEngine()
    {
        GameLoop.Start(new EngineOptions { Clock = Clock, PersistentDataPath = Persistent, PackagedAssetsPath = Packaged, LogFileName = null, LogToConsole = false });
        DeploymentSettings.Reload();
        Log.LineWritten -= OnLine;
        Log.LineWritten += OnLine;
        if (StoredVersion is { } v) { StoredSettings.SetInt(GameRoot.SavedVersionKey, v); StoredSettings.Save(); }
    }

    void OnLine(LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Attaches a launcher and runs frames until its boot is over.</summary>
    public GameRoot Boot(SceneObject? on = null, double timeoutSeconds = 30)
    {
        Assert.IsType<MainThreadContext>(SynchronizationContext.Current);
        Lines.Clear();
        var root = (on ?? new SceneObject("Splash")).AddComponent<GameRoot>();
        Assert.True(RunUntil(() => root.IsBootOver, timeoutSeconds), "the boot did not end");
        return root;
    }

    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 30)
    {
        var limit = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < limit)
        {
            if (condition()) return true;
            GameLoop.Step(0.02);
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Lines of errors that escaped into the engine's log (an exception with its stack trace).</summary>
    public string[] Escaped() { lock (Lines) return Lines.Where(l => l.level == LogLevel.Error && l.text.Contains("\n   at ", StringComparison.Ordinal)).Select(l => l.text).ToArray(); }

    // Off the main thread: the engine's context would queue the server's continuations for a frame that never comes.
    public void StopServer()
    {
        var server = Server;
        Server = null;
        if (server is not null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    public string[] LinesAt(LogLevel level) { lock (Lines) return Lines.Where(l => l.level == level).Select(l => l.text).ToArray(); }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        GameLoop.Shutdown();
        StopServer();
        GameRoot.HandOff = GameRoot.DefaultHandOff;
        GameRoot.ResetVersionFields();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
