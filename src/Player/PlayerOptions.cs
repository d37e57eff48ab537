using System.Globalization;
using System.Text;

namespace Player;

/// <summary>
/// Command-line options of the Player. Each option is one entry of a table (its name, its value, a line
/// of help and how it changes the options), so an option is added in one place, from any file of this
/// partial record: a static field whose initialiser calls <see cref="Add"/>.
/// </summary>
public sealed partial record PlayerOptions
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
    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; init; }
    public const string SamplesMenuScene = "SampleMenu";

    /// <summary>
    /// One option. <paramref name="Value"/> names its value in the usage (null for a switch);
    /// <paramref name="Apply"/> reads the value, if any, from the reader and gives the changed options.
    /// </summary>
    public sealed record Option(string Name, string? Value, string Help, Func<PlayerOptions, OptionReader, PlayerOptions> Apply, string? Alias = null);

    static List<Option>? table;

    // Created on first use, so that options added by field initialisers of other files find it whatever their order.
    static List<Option> Table => table ??=
    [
        new("--help", null, "print this help and exit", (o, _) => o with { Help = true }, Alias: "-h"),
        new("--headless", null, "no window; the log shows the boot", (o, _) => o with { Headless = true }),
        new("--frames", "N", "stop after N frames", (o, r) => o with { Frames = r.Int() }),
        new("--seconds", "S", "stop after S seconds", (o, r) => o with { Seconds = r.Double() }),
        new("--data", "<folder>", "the persistent-data folder", (o, r) => o with { DataDir = r.FullPath() }),
        new("--package", "<folder>", "the packaged asset folder (default: Packaged/ beside the Player)", (o, r) => o with { PackagedDir = r.FullPath() }),
        new("--screenshot", "<file.png>", "write one frame as PNG", (o, r) => o with { Screenshot = r.FullPath() }),
        new("--screenshot-frame", "N", "the frame of the screenshot (default 30)", (o, r) => o with { ScreenshotFrame = r.Positive() }),
        new("--screenshot-scale", "K", "the screenshot at K times the window size", (o, r) => o with { ScreenshotScale = r.Positive() }),
        new("--network-error", "<code>", "show the network-error dialog with this code", (o, r) => o with { NetworkError = r.Int() }),
        new("--size", "WxH", "window (or headless screen) size, default 1280x720", (o, r) => ParseSize(o, r.Next())),
        new("--watchdog", null, "attach the frame-stall watchdog", (o, _) => o with { Watchdog = true }),
        new("--stall-frame", "N", "stall frame N on purpose", (o, r) => o with { StallFrame = r.Positive() }),
        new("--stall-seconds", "S", "length of that stall (default 1.5)", (o, r) => o with { StallSeconds = r.Double() }),
        new("--demo", string.Join("|", Demos.Names), "show a demo scene instead of the boot", (o, r) => o with { Demo = DemoName(r.Next()) }),
        new("--samples", null, "start with the menu of the SDK demonstration scenes", (o, _) => o with { Samples = true }),
    ];

    /// <summary>Adds an option to the table; gives true, so that a static field initialiser can call it.</summary>
    public static bool Add(Option option)
    {
        if (Table.Any(o => o.Name == option.Name || (option.Alias is not null && o.Alias == option.Alias)))
            throw new InvalidOperationException($"the option {option.Name} is there twice");
        Table.Add(option);
        return true;
    }

    /// <summary>The usage with one line of help per option.</summary>
    public static string Usage
    {
        get
        {
            var lines = Table.Select(o => (left: (o.Alias is null ? "" : o.Alias + ", ") + o.Name + (o.Value is null ? "" : " " + o.Value), o.Help)).ToList();
            var width = lines.Max(l => l.left.Length) + 2;
            var text = new StringBuilder("usage: Player [options]\n");
            foreach (var (left, help) in lines) text.Append("  ").Append(left.PadRight(width)).Append(help).Append('\n');
            return text.ToString().TrimEnd('\n');
        }
    }

    /// <summary>Reads the command line; null and an error text when it is not usable.</summary>
    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        var reader = new OptionReader(args);
        while (reader.MoveNext())
        {
            var name = reader.Current;
            var option = Table.FirstOrDefault(t => t.Name == name || t.Alias == name);
            try
            {
                o = option is null ? throw new FormatException($"unknown option {name}") : option.Apply(o, reader);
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

    static PlayerOptions ParseSize(PlayerOptions o, string s)
    {
        var parts = s.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
            throw new FormatException($"--size needs WIDTHxHEIGHT, got {s}");
        return o with { Width = w, Height = h };
    }
}

/// <summary>Walks the command line for the option table: the option being read and the values after it.</summary>
public sealed class OptionReader(string[] args)
{
    int index = -1;

    /// <summary>The option being read.</summary>
    public string Current => args[index];

    public bool MoveNext() => ++index < args.Length;

    /// <summary>The option's value; an error when the command line ends.</summary>
    public string Next()
    {
        var option = Current;
        if (index + 1 >= args.Length) throw new FormatException($"{option} needs a value");
        return args[++index];
    }

    /// <summary>The next argument when it is a value rather than an option, else null (for an option whose value may be left out).</summary>
    public string? Optional() => index + 1 < args.Length && !args[index + 1].StartsWith('-') ? args[++index] : null;

    public int Int()
    {
        var option = Current;
        var v = Next();
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"{option} needs a whole number, got {v}");
    }

    public int Positive()
    {
        var option = Current;
        var n = Int();
        return n >= 1 ? n : throw new FormatException($"{option} needs a whole number of at least 1");
    }

    public double Double()
    {
        var option = Current;
        var v = Next();
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw new FormatException($"{option} needs a number, got {v}");
    }

    public string FullPath() => Path.GetFullPath(Next());
}
