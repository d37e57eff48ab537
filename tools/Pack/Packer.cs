using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pravek.Json.HostComm;

namespace Pack;

/// <summary>
/// Prepares the hot-fix files of one version: check, scramble, sign, and lay out
/// <c>V&lt;n&gt;/HotProject.dll</c>, its detached signature and "game.json" in the package and/or
/// server folder; the package folder's host.settings.json receives the public key.
/// </summary>
public sealed class Packer
{
    public const string DllName = "HotProject.dll";
    public const string DocumentName = "game.json";

    static readonly JsonSerializerOptions indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly TextWriter console;

    /// <summary>The interpreter's check; replaceable so the refusal path can be exercised with any verdict.</summary>
    public Func<Stream, IReadOnlyList<string>> InterpreterCheck { get; init; } = AssemblyChecks.CheckWithInterpreter;

    /// <summary>What the interpreter's check accepts on a condition the hot-fix code must meet (an adapter it registers itself).</summary>
    public Func<Stream, IReadOnlyList<string>> InterpreterWarnings { get; init; } = AssemblyChecks.WarningsWithInterpreter;

    public Packer(TextWriter console) => this.console = console;

    /// <summary>Runs the whole preparation; 0 on success, 1 when the assembly is refused or a step fails.</summary>
    public int Run(PackOptions o)
    {
        try
        {
            var repoRoot = ProjectBuild.FindRepoRoot(o.ProjectPath ?? o.DllPath ?? Directory.GetCurrentDirectory())
                ?? ProjectBuild.FindRepoRoot(Directory.GetCurrentDirectory())
                ?? ProjectBuild.FindRepoRoot(AppContext.BaseDirectory)
                ?? Directory.GetCurrentDirectory();

            var datas = ReadDatas(o.DatasFile!);
            var dllPath = o.DllPath is { } given
                ? Path.GetFullPath(given)
                : ProjectBuild.Build(ProjectBuild.ProjectFile(o.ProjectPath ?? Path.Combine(repoRoot, "src", "HotProject")), console);
            var plain = File.ReadAllBytes(dllPath);

            var problems = Check(plain);
            if (problems.Count == 0)
                foreach (var w in InterpreterWarnings(new MemoryStream(plain, writable: false))) console.WriteLine("Warning: " + w);
            if (problems.Count > 0)
            {
                console.WriteLine($"Refused {dllPath}:");
                foreach (var p in problems) console.WriteLine("  " + p);
                return 1;
            }

            var used = AotRoots.HostTypesUsed(plain);
            var bound = AotRoots.BoundTypes();
            foreach (var t in used.Where(t => !bound.Contains(t) && AotRoots.NeedsRooting(t)))
                console.WriteLine($"warning: the hot-fix code uses {t.FullName}, which the binding table does not bind; a Player built ahead of time has it only when built with this version's root descriptor (--aot-roots)");
            if (o.AotRootsPath is { } roots)
            {
                WriteFile(roots, Encoding.UTF8.GetBytes(AotRoots.Descriptor(used)));
                console.WriteLine($"Wrote the root descriptor of {used.Count} host types to {Path.GetFullPath(roots)}");
            }

            using var key = SigningKey.LoadOrCreate(SigningKey.Resolve(o.KeyPath, repoRoot), console);
            var scrambled = Functions.dllJia((byte[])plain.Clone());
            var signature = HotfixSignature.Sign(scrambled, o.Version, DllName, key);
            var publicKey = SigningKey.PublicKeyBase64(key);
            var document = Document(o.Version, datas);

            if (o.ScenesDir is { } scenes)
                PackageScenes.LayOver(o.PackageDir!, scenes, PackageScenes.HostPackageDir(repoRoot), console);

            foreach (var dir in new[] { o.PackageDir, o.ServerDir }.OfType<string>().Distinct())
            {
                var versionDir = Path.Combine(dir, "V" + o.Version);
                WriteFile(Path.Combine(versionDir, DllName), scrambled);
                WriteFile(Path.Combine(versionDir, DllName + HotfixSignature.Suffix), signature);
                WriteFile(Path.Combine(dir, DocumentName), Encoding.UTF8.GetBytes(document));
                console.WriteLine($"Laid out V{o.Version}/{DllName} (+{HotfixSignature.Suffix}) and {DocumentName} in {Path.GetFullPath(dir)}");
            }
            if (o.PackageDir is { } package)
            {
                WriteSettings(Path.Combine(package, DeploymentSettings.FileName), publicKey);
                console.WriteLine($"Wrote the public key into {Path.Combine(Path.GetFullPath(package), DeploymentSettings.FileName)}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException or JsonException or CryptographicException)
        {
            console.WriteLine("Pack failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Every reason to refuse a built assembly: the host's contract first, then the interpreter's check.</summary>
    public IReadOnlyList<string> Check(byte[] plain)
    {
        var problems = AssemblyChecks.CheckContract(plain).ToList();
        if (problems.Count == 0) problems.AddRange(InterpreterCheck(new MemoryStream(plain, writable: false)));
        return problems;
    }

    /// <summary>The configuration document of this version, as written to both folders.</summary>
    public static string Document(int version, JsonNode? datas)
    {
        var doc = new JsonObject { ["state"] = "suc", ["HotProject"] = version, ["datas"] = datas?.DeepClone() };
        return doc.ToJsonString(indented) + "\n";
    }

    static JsonNode? ReadDatas(string path)
    {
        var text = File.ReadAllText(path);
        try { return JsonNode.Parse(text); }
        catch (JsonException e) { throw new InvalidDataException($"The datas file {path} is not JSON: {e.Message}"); }
    }

    // host.settings.json keeps every other member; only the public key is set.
    static void WriteSettings(string path, string publicKey)
    {
        JsonObject settings;
        if (File.Exists(path))
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path} is not a JSON object; it is left as it is.");
            settings = node;
        }
        else settings = new JsonObject();
        settings["hotfixPublicKey"] = publicKey;
        WriteFile(path, Encoding.UTF8.GetBytes(settings.ToJsonString(indented) + "\n"));
    }

    // Each file appears whole: a running resource server or game never reads a half-written one.
    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
