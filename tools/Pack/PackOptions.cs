namespace Pack;

/// <summary>What one run of the tool is asked to do.</summary>
public sealed class PackOptions
{
    /// <summary>The hot-fix version number, the n of the V&lt;n&gt; folder and the document's "HotProject".</summary>
    public int Version { get; set; } = -1;
    /// <summary>JSON file whose content becomes the document's "datas".</summary>
    public string? DatasFile { get; set; }
    /// <summary>The package folder to lay out (the packaged asset folder); it also receives the public key.</summary>
    public string? PackageDir { get; set; }
    /// <summary>The resource server's folder to lay out.</summary>
    public string? ServerDir { get; set; }
    /// <summary>The hot-fix project (folder or .csproj) built in Release when no built assembly is given.</summary>
    public string? ProjectPath { get; set; }
    /// <summary>An already built hot-fix assembly; no build runs when it is given.</summary>
    public string? DllPath { get; set; }
    /// <summary>The game's own scene files, laid over the package folder (see <see cref="PackageScenes"/>).</summary>
    public string? ScenesDir { get; set; }
    /// <summary>The private signing key (PEM); null for the environment variable or the repository default.</summary>
    public string? KeyPath { get; set; }
    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; set; }
    /// <summary>Where to write the root descriptor of the host types the assembly uses, for an ahead-of-time Player.</summary>
    public string? AotRootsPath { get; set; }

    public const string KeyVariable = "GAMEHOST_SIGNING_KEY";

    public const string Usage =
        "usage: Pack --version <n> --datas <json file> [--package <dir>] [--server <dir>] [--project <dir or csproj> | --dll <built dll>]\n" +
        "            [--scenes <the game's scene folder>] [--key <private key pem>] [--aot-roots <descriptor.xml>]\n" +
        "       Pack --help | -h";

    static readonly string[] ValueOptions = ["--version", "--datas", "--package", "--server", "--project", "--dll", "--scenes", "--key", "--aot-roots"];

    /// <summary>Reads the command line; an error text (and null) when it is not usable.</summary>
    public static PackOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PackOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h") return new PackOptions { Help = true };
            if (!ValueOptions.Contains(name))
            {
                error = $"unknown option {name}";
                return null;
            }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value";
                return null;
            }
            var value = args[++i];
            switch (name)
            {
                case "--version":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v))
                    {
                        error = $"--version must be a non-negative decimal number, not '{value}'";
                        return null;
                    }
                    o.Version = v;
                    break;
                case "--datas": o.DatasFile = value; break;
                case "--package": o.PackageDir = value; break;
                case "--server": o.ServerDir = value; break;
                case "--project": o.ProjectPath = value; break;
                case "--dll": o.DllPath = value; break;
                case "--scenes": o.ScenesDir = value; break;
                case "--key": o.KeyPath = value; break;
                case "--aot-roots": o.AotRootsPath = value; break;
                default: error = $"unknown option {name}"; return null;
            }
        }
        if (o.Version < 0) error = "--version is required";
        else if (o.DatasFile is null) error = "--datas is required";
        else if (o.PackageDir is null && o.ServerDir is null) error = "give --package, --server or both";
        else if (o.DllPath is not null && o.ProjectPath is not null) error = "give either --project or --dll, not both";
        else if (o.ScenesDir is not null && o.PackageDir is null) error = "--scenes needs --package";
        return error is null ? o : null;
    }
}
