using System.Security.Cryptography;
using System.Text;
using Engine;
using HotFix.Testing;
using Pravek.Json.HostComm;
using ResServer;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace HotfixTests;

/// <summary>How a placed copy of the assembly is spoilt.</summary>
public enum Damage { None, FlippedByte, NoSignature, OtherKey, OlderVersion }

/// <summary>
/// The hot-fix loader against the real resource server on loopback, with package, local storage,
/// server and development folders in a temporary directory, signed with a key made for this run.
/// The engine runs headless on a manual clock.
/// </summary>
public sealed class LoaderHarness : IDisposable
{
    static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    static readonly ECDsa OtherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public readonly string Root = Path.Combine(Path.GetTempPath(), "hotfix-tests-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogLevel level, string text)> Lines = new();
    public ResourceServer? Server { get; private set; }

    // Three levels below the root, so that the development layout "<packaged>/../../../HotProject" lies inside it.
    public string Packaged => Path.Combine(Root, "app", "assets", "packaged");
    public string Persistent => Path.Combine(Root, "persistent");
    public string ServerRoot => Path.Combine(Root, "server");
    public string Development => Path.Combine(Root, "HotProject", "hot");

    public string PackagedDir(int v) => Path.Combine(Packaged, "V" + v);
    public string LocalDir(int v) => Path.Combine(Persistent, "V" + v);
    public string ServerDir(int v) => Path.Combine(ServerRoot, "V" + v);

    public LoaderHarness()
    {
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(ServerRoot);
        GameRoot.ResetVersionFields();
        Probe.Reset();
    }

    public static HotAssembly Compile(string source, bool release = true) =>
        HotSource.Compile(source, release, "HotProject", typeof(Probe).Assembly);

    /// <summary>The file form of an assembly: scrambled, in a new array.</summary>
    public static byte[] Scrambled(byte[] plain) => Functions.dllJia(plain.ToArray());

    /// <summary>
    /// Writes the scrambled assembly and its signature into a version folder "V&lt;n&gt;", signed for that
    /// version, spoilt as asked (<see cref="Damage.OlderVersion"/>: signed for version n-1, as an older build
    /// served in its place would be).
    /// </summary>
    public static void Place(string folder, byte[] scrambled, Damage damage = Damage.None)
    {
        Directory.CreateDirectory(folder);
        var dll = scrambled.ToArray();
        var version = int.Parse(Path.GetFileName(folder.TrimEnd('/'))[1..]);
        if (damage == Damage.OlderVersion) version--;
        var sig = HotfixSignature.Sign(scrambled, version, "HotProject.dll", damage == Damage.OtherKey ? OtherKey : Key);
        if (damage == Damage.FlippedByte) dll[dll.Length / 2] ^= 0x01;
        File.WriteAllBytes(Path.Combine(folder, "HotProject.dll"), dll);
        if (damage != Damage.NoSignature) File.WriteAllBytes(Path.Combine(folder, "HotProject.dll.sig"), sig);
    }

    public void Place(string folder, string source, Damage damage = Damage.None) => Place(folder, Scrambled(Compile(source).Dll), damage);

    /// <summary>
    /// Starts the resource server (unless <paramref name="serverUp"/> is false: then nothing listens at the
    /// address, or <paramref name="resUrl"/> names another server) and the engine (a <paramref name="bytesPerSecond"/> above 0 slows its answers); <paramref name="settings"/>
    /// adds members to host.settings.json.
    /// </summary>
    public void Start(bool serverUp = true, string? resUrl = null, string settings = "", long bytesPerSecond = 0)
    {
        if (serverUp && resUrl is null)
        {
            Server = Task.Run(() => ResourceServer.StartAsync(new ServerOptions { Port = 0, Root = ServerRoot, Log = _ => { }, BytesPerSecond = bytesPerSecond })).GetAwaiter().GetResult();
            resUrl = Server.BaseUrl;
        }
        resUrl ??= $"http://127.0.0.1:{FreePort()}/sgame/furrow/res/zh_android";
        File.WriteAllText(Path.Combine(Packaged, DeploymentSettings.FileName),
            $$"""{ "resUrl": "{{resUrl}}", "hotfixPublicKey": "{{HotfixSignature.PublicKeyBase64(Key)}}"{{settings}} }""");
        StartEngine();
    }

    /// <summary>
    /// Starts (or restarts) the engine over the same folders, on this thread with the engine's main-thread
    /// context, as the game runs; <paramref name="logFile"/> names a log file in the persistent folder.
    /// </summary>
    public void StartEngine(string? logFile = null)
    {
        GameLoop.Start(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Persistent, PackagedAssetsPath = Packaged, LogFileName = logFile, LogToConsole = false });
        DeploymentSettings.Reload();
        Log.LineWritten -= OnLine;
        Log.LineWritten += OnLine;
    }

    /// <summary>The next start of the app: a fresh process's version fields, a new engine over the same folders.</summary>
    public void Restart(string? logFile = null)
    {
        GameLoop.Shutdown();
        GameRoot.ResetVersionFields();
        ILRoot.inst = null;
        Probe.Reset();
        lock (Lines) Lines.Clear();
        StartEngine(logFile);
    }

    /// <summary>
    /// Boots the game as the splash screen does (the launcher, then the loader) and runs frames until the
    /// hot-fix code runs or the start has visibly failed; true when it runs.
    /// </summary>
    public bool BootGame(double timeoutSeconds = 30)
    {
        Assert.IsType<MainThreadContext>(SynchronizationContext.Current);
        var root = new SceneObject("Splash").AddComponent<GameRoot>();
        RunUntil(() => ILRoot.inst is { IsRunning: true } || (root.IsBootOver && ILRoot.inst is null) || LoadEnded(), timeoutSeconds);
        Frames(2);
        return ILRoot.inst is { IsRunning: true };
    }

    // The loader's routine ended without running: its last error is one of these.
    bool LoadEnded() => Logged("本地hotdll丢失。包体损坏.") || Logged("加载热更DLL失败") && Logged("KeyNotFoundException");

    public void StopServer()
    {
        var server = Server;
        Server = null;
        if (server is not null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    void OnLine(LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Sets the launcher's outcome: the packaged version and, when newer, the current one.</summary>
    public static void Versions(int build, int curr, string packagedDatas = "packaged datas", string currentDatas = "current datas")
    {
        GameRoot.build_ver = build;
        GameRoot.curr_ver = curr;
        GameRoot.build_gameJson = packagedDatas;
        GameRoot.gameJsonTxt = currentDatas;
    }

    /// <summary>Hands off to the loader as the launcher does, on a new splash object.</summary>
    public ILRoot HandOff()
    {
        var splash = new SceneObject("Splash");
        HotfixHandOff.Start(splash);
        return splash.GetComponent<ILRoot>()!;
    }

    /// <summary>Hands off and runs frames until the loader runs or a line starting with one of <paramref name="endLines"/> is logged.</summary>
    public ILRoot Load(params string[] endLines)
    {
        var root = HandOff();
        Assert.True(RunUntil(() => root.IsRunning || endLines.Any(e => Logged(e))), "the load neither finished nor failed");
        return root;
    }

    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        var limit = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < limit)
        {
            if (condition()) return true;
            GameLoop.Step(0.02);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) GameLoop.Step(0.02);
    }

    public bool Logged(string start) { lock (Lines) return Lines.Any(l => l.text.StartsWith(start, StringComparison.Ordinal)); }

    public bool LoggedAnywhere(string part) { lock (Lines) return Lines.Any(l => l.text.Contains(part, StringComparison.Ordinal)); }

    public string[] LinesAt(LogLevel level) { lock (Lines) return Lines.Where(l => l.level == level).Select(l => l.text).ToArray(); }

    /// <summary>Expected log text with the folder marks {pkg}, {local}, {server} and {dev} filled in as the loader writes addresses.</summary>
    public string Fill(string text) => new StringBuilder(text)
        .Replace("{pkg}", Functions.filelink + Packaged)
        .Replace("{local}", Functions.filelink + Persistent)
        .Replace("{server}", Server?.BaseUrl ?? "")
        .Replace("{dev}", Functions.filelink + Packaged + "/../../../HotProject")
        .ToString();

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        GameLoop.Shutdown();
        StopServer();
        GameRoot.ResetVersionFields();
        GameRoot.HandOff = GameRoot.DefaultHandOff;
        ILRoot.UseDevelopmentLayout = false;
        ILRoot.inst = null;
        Probe.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
