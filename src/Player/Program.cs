using Engine;

namespace Player;

/// <summary>Starts the engine with the first scene (the splash) and runs it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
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
        GameLoop.Start(new EngineOptions
        {
            PersistentDataPath = o.DataDir,
            PackagedAssetsPath = o.PackagedDir,
            Backend = new HeadlessBackend { PaceFrames = true },
        });
        NativeSide.DesktopJavaSide.Install();
        ComponentFactory.Register(typeof(SplashADSample).Assembly);
        Log.Info($"Player started: platform {Platform.Name}, persistent data {Platform.PersistentDataPath}, package {Platform.PackagedAssetsPath}");
        if (Scenes.Load(0) is null)
        {
            Log.Error("The first scene could not be loaded; nothing to run.");
            GameLoop.Shutdown();
            return 1;
        }
        GameLoop.Run(o.Frames, o.Seconds);
        GameLoop.Shutdown();
        return 0;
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

    public const string Usage =
        "usage: Player [--headless] [--frames N] [--seconds S] [--data <persistent-data folder>] [--package <packaged folder>]";

    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
            try
            {
                o = a switch
                {
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) },
                    "--seconds" => o with { Seconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) },
                    "--data" => o with { DataDir = Path.GetFullPath(Next()) },
                    "--package" => o with { PackagedDir = Path.GetFullPath(Next()) },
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
}
