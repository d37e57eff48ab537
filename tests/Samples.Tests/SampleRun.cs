using System.Reflection;
using Engine;
using MoraSDK;
using NativeSide;
using Packages.Attribution;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Samples.Tests;

/// <summary>
/// A headless engine on a hand-stepped clock over a temporary package folder holding the shipped scenes
/// (and, unless told otherwise, the example platform-service settings), with the desktop Java side
/// installed. Log lines, opened addresses and the Java calls are what the tests look at.
/// </summary>
public sealed class SampleRun : IDisposable
{
    public const string Menu = "SampleMenu";
    readonly string root = Path.Combine(Path.GetTempPath(), "samples-tests-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(root, "data");
    public string Package => Path.Combine(root, "package");
    public List<(LogLevel level, string text)> Lines { get; } = new();
    public List<string> Urls { get; } = new();
    readonly Action<LogLevel, string> onLine;
    readonly Action<string> onUrl;

    static readonly string[] settingVariables =
    [
        SdkSettings.AppTokenVariable, SdkSettings.AppSecretVariable,
        .. new[] { "INTERSTITIAL", "REWARD", "SAMPLE", "REVENUE" }.Select(n => SdkSettings.EventTokenVariablePrefix + n),
    ];

    public SampleRun(NativeSettings? native = null, bool sdkSettings = true)
    {
        // The machine's own deployment variables must not reach these runs.
        foreach (var v in settingVariables) Environment.SetEnvironmentVariable(v, null);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Package, "scenes"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scenes"), "*.json"))
            File.Copy(f, Path.Combine(Package, "scenes", Path.GetFileName(f)));
        if (sdkSettings) File.Copy(Path.Combine(AppContext.BaseDirectory, "sdk.settings.example.json"), Path.Combine(Package, SdkSettings.FileName));
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Data,
            PackagedAssetsPath = Package,
            LogFileName = null,
            LogToConsole = false,
        });
        ComponentFactory.Register(typeof(MainTest).Assembly);
        onLine = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        onUrl = Urls.Add;
        Log.LineWritten += onLine;
        Application.UrlOpened += onUrl;
        DesktopJavaSide.Install(native ?? new NativeSettings { SystemClipboard = false });
        // The bridges keep their Java handles in static fields made at first use: make them on this Java side.
        foreach (var t in new[] { typeof(AndroidManager), typeof(CommonUtils), typeof(Analytics) })
            t.GetMethod("Reload", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
        AdsManager.instance = null;
        Adjust.instance = null;
        FakeAds.instance = null;
        AttributionClient.Reset();
        JavaBridge.ClearCalls();
    }

    /// <summary>Loads the menu (which starts the ads bridge) and then, if named, a demonstration scene; runs a frame.</summary>
    public void Open(string scene = Menu)
    {
        Assert.NotNull(Scenes.Load(Menu));
        GameLoop.Step(0.02);
        if (scene != Menu)
        {
            Assert.NotNull(Scenes.Load(scene));
            GameLoop.Step(0.02);
        }
        // Every field a scene sets exists and takes its value; every reference resolves.
        lock (Lines) Assert.DoesNotContain(Lines, l => l.level != LogLevel.Info);
        JavaBridge.ClearCalls();
        lock (Lines) Lines.Clear();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double step = 0.1)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += step) GameLoop.Step(Math.Min(step, seconds - t));
    }

    public static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no scene object '{name}'");

    public static T Get<T>(string objectName) where T : Component =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>Every button of the active scene.</summary>
    public static Button[] Buttons() =>
        Scenes.Active!.RootObjects.SelectMany(o => o.GetComponentsInChildren<Button>(includeInactive: true)).ToArray();

    public static Vector2 Centre(Component c) => c.Owner.GetComponent<RectLayout>()!.ScreenRect.center;

    /// <summary>Presses and releases the pointer at the centre of the named object, through the engine's pointer handling.</summary>
    public static void Click(string objectName) => Click(Find(objectName).GetComponent<RectLayout>()!);

    public static void Click(Component c)
    {
        Input.SetPointer(Centre(c));
        Input.SetPointerButton(0, true);
        GameLoop.Step(0.02);
        Input.SetPointerButton(0, false);
        GameLoop.Step(0.02);
    }

    /// <summary>The calls made to a Java class or object, as "method:arguments" (act and ctx for the activity and context, &lt;data&gt; for the data folder).</summary>
    public List<string> Calls(string className) =>
        JavaBridge.Calls.Where(c => c.ClassName == className)
            .Select(c => c.Method + ":" + string.Join("|", c.Args.Select(Describe))).ToList();

    string Describe(JavaValue v) => v.Value switch
    {
        JavaObject o => o == DesktopJavaSide.Activity.Handle ? "act" : o == DesktopJavaSide.Activity.Context.Handle ? "ctx" : o.ClassName,
        string s => "String " + s.Replace(Platform.PersistentDataPath, "<data>"),
        _ => v.ToString(),
    };

    public List<string> Toasts() =>
        Calls(CommonUtils.JavaClassName).Where(c => c.StartsWith("showToast:act|String ")).Select(c => c["showToast:act|String ".Length..]).ToList();

    public int Count(LogLevel level, string text) { lock (Lines) return Lines.Count(l => l.level == level && l.text == text); }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        Application.UrlOpened -= onUrl;
        Input.SetPointerButton(0, false);
        GameLoop.Shutdown();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
