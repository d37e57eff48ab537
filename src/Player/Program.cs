using System.Globalization;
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
        return Run(options);
    }

    public static int Run(PlayerOptions o)
    {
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
        if (o.Watchdog) new SceneObject("Watchdog").AddComponent<ANRCheck>();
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

/// <summary>Command-line options of the Player.</summary>
public sealed record PlayerOptions
{
    public bool Headless { get; init; }
    public int Frames { get; init; } = -1;
    public double Seconds { get; init; } = -1;
    public string? DataDir { get; init; }
    public string? PackagedDir { get; init; }
    public string? Screenshot { get; init; }
    public int ScreenshotFrame { get; init; } = 30;
    public int ScreenshotScale { get; init; } = 1;
    public int? NetworkError { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Watchdog { get; init; }
    public int? StallFrame { get; init; }
    public double StallSeconds { get; init; } = 1.5;
    /// <summary>A demo scene shown instead of the boot (see <see cref="Demos"/>).</summary>
    public string? Demo { get; init; }
    /// <summary>Start with the menu of the platform-service demonstration scenes instead of the splash.</summary>
    public bool Samples { get; init; }
    public const string SamplesMenuScene = "SampleMenu";

    public const string Usage =
        "usage: Player [--headless] [--frames N] [--seconds S] [--data <persistent-data folder>] [--package <packaged folder>]\n" +
        "              [--screenshot <file.png>] [--screenshot-frame N] [--screenshot-scale K] [--network-error <code>] [--size WxH]\n" +
        "              [--watchdog] [--stall-frame N] [--stall-seconds S] [--demo scene|radar|interstitial|toast] [--samples]";

    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            try
            {
                o = a switch
                {
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = Int() },
                    "--seconds" => o with { Seconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--data" => o with { DataDir = Path.GetFullPath(Next()) },
                    "--package" => o with { PackagedDir = Path.GetFullPath(Next()) },
                    "--screenshot" => o with { Screenshot = Path.GetFullPath(Next()) },
                    "--screenshot-frame" => o with { ScreenshotFrame = Positive(Int(), a) },
                    "--screenshot-scale" => o with { ScreenshotScale = Positive(Int(), a) },
                    "--network-error" => o with { NetworkError = Int() },
                    "--size" => ParseSize(o, Next()),
                    "--watchdog" => o with { Watchdog = true },
                    "--stall-frame" => o with { StallFrame = Positive(Int(), a) },
                    "--stall-seconds" => o with { StallSeconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--demo" => o with { Demo = DemoName(Next()) },
                    "--samples" => o with { Samples = true },
                    _ => throw new FormatException($"unknown option {a}"),
                };
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    static string DemoName(string s) => Demos.Names.Contains(s) ? s : throw new FormatException($"--demo needs one of {string.Join(", ", Demos.Names)}, got {s}");

    static int Positive(int v, string option) => v >= 1 ? v : throw new FormatException($"{option} needs a whole number of at least 1");

    static PlayerOptions ParseSize(PlayerOptions o, string s)
    {
        var parts = s.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
            throw new FormatException($"--size needs WIDTHxHEIGHT, got {s}");
        return o with { Width = w, Height = h };
    }
}
