using Engine;
using MoraSDK;
using NativeSide;
using Packages.Attribution;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Sdk.Tests;

/// <summary>
/// A headless engine on a hand-stepped clock in temporary folders, with the bridges' Java handles made
/// anew, optionally with the desktop Java side installed. Log lines and posted messages are collected.
/// </summary>
public sealed class SdkEngine : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
    public List<(LogLevel level, string text)> Lines { get; } = new();
    public List<(string obj, string method, string text)> Posted { get; } = new();
    readonly Action<LogLevel, string> onLine;

    public SdkEngine(bool javaSide = true, NativeSettings? settings = null)
    {
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        Directory.CreateDirectory(Path.Combine(Dir, "package"));
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Dir, "data"),
            PackagedAssetsPath = Path.Combine(Dir, "package"),
            LogFileName = null,
            LogToConsole = false,
        });
        onLine = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.LineWritten += onLine;
        Messages.Posted += (o, m, t) => Posted.Add((o, m, t));
        if (javaSide) DesktopJavaSide.Install(settings ?? new NativeSettings { SystemClipboard = false });
        AndroidManager.Reload();
        CommonUtils.Reload();
        Analytics.Reload();
        AdsManager.instance = null;
        FakeAds.instance = null;
        Adjust.instance = null;
        AttributionClient.Reset();
        JavaBridge.ClearCalls();
        Lines.Clear();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double step = 0.1)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += step) GameLoop.Step(step);
    }

    public IEnumerable<JavaCallRecord> CallsTo(string className) => JavaBridge.Calls.Where(c => c.ClassName == className);

    public static JavaObject Activity => DesktopJavaSide.Activity.Handle;
    public static JavaObject Context => DesktopJavaSide.Activity.Context.Handle;

    /// <summary>A scene object named <paramref name="name"/> carrying the ads bridge, started.</summary>
    public AdsManager AddAdsManager(string name = "Splash")
    {
        var ads = new SceneObject(name).AddComponent<AdsManager>();
        GameLoop.Step(0.01);
        return ads;
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        GameLoop.Shutdown();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
