using Engine;

namespace Player;

/// <summary>Starts the engine (in a window unless told to run headless) with the first scene (the splash) and runs it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupWarmup.Start();
        var options = PlayerOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    public static int Run(PlayerOptions o)
    {
        string? devError = null;
        using var dev = o.HotfixDev is { } project ? HotfixDev.Prepare(project, o.PackagedDir ?? Path.Combine(AppContext.BaseDirectory, "Packaged"), out devError) : null;
        if (devError is not null)
        {
            Console.Error.WriteLine(devError);
            return 2;
        }
        if (dev is not null) o = o with { PackagedDir = dev.PackageDir };
        IEngineBackend backend = o.Headless
            ? new HeadlessBackend { PaceFrames = true, ScreenWidth = o.Width, ScreenHeight = o.Height }
            : new WindowBackend.DesktopWindow { Width = o.Width, Height = o.Height, Title = "Color Garden" };
        if (o.Headless) WindowBackend.RaylibImageCodec.Install();
        try
        {
            GameLoop.Start(new EngineOptions { PersistentDataPath = o.DataDir, PackagedAssetsPath = o.PackagedDir, Backend = backend });
            HostStartup.Install();
        }
        catch (InvalidOperationException e) when (!o.Headless)
        {
            Console.Error.WriteLine($"The window could not be opened ({e.Message}); run with --headless to play without one.");
            return 3;
        }
        NativeSide.DesktopJavaSide.Install();
        ComponentFactory.Register(typeof(SplashADSample).Assembly);
        Log.Info($"Player started: platform {Platform.Name}, persistent data {Platform.PersistentDataPath}, package {Platform.PackagedAssetsPath}, {(o.Headless ? "headless" : "window")}");
        dev?.Start();
        if (o.Demo is { } demo) Demos.Build(demo);
        else if ((o.Samples ? Scenes.Load(PlayerOptions.SamplesMenuScene) : Scenes.Load(0)) is null)
        {
            Log.Error("The first scene could not be loaded; nothing to run.");
            GameLoop.Shutdown();
            return 1;
        }
        ScriptedSteps(o);
        GameLoop.Run(o.Frames, o.Seconds);
        GameLoop.Shutdown();
        return 0;
    }

    /// <summary>The scripted parts of a run: showing the error dialog with a code and taking a screenshot at a frame.</summary>
    static void ScriptedSteps(PlayerOptions o)
    {
        // Kept across scene loads, so stalls after the splash scene has gone are still caught.
        if (o.Watchdog) SceneObject.KeepAcrossLoads(new SceneObject("Watchdog").AddComponent<ANRCheck>());
        if (o.NetworkError is null && o.Screenshot is null && o.StallFrame is null) return;
        var shotFrame = Math.Max(1, o.ScreenshotFrame);
        GameLoop.FrameEnded += () =>
        {
            var frame = GameTime.FrameCount;
            // Shown after the splash has started and again just before the capture, so the launcher's own code 1 does not hide it.
            if (o.NetworkError is { } code && (frame == 1 || frame == shotFrame - 1) && SplashADSample.inst is { } splash && splash.uiWorkerror)
                splash.ShowNetworkError(code);
            if (o.Screenshot is { } path && frame == shotFrame - 1) ScreenCapture.CaptureToFile(path, o.ScreenshotScale);
            // A deliberate stall, so the watchdog has something to report.
            if (o.StallFrame == frame) Thread.Sleep(TimeSpan.FromSeconds(o.StallSeconds));
        };
    }
}
