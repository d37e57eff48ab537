/*
 * Builds the input and the folders that the pack tests run on. The assembly builder emits a tiny
 * assembly in memory, by default one that meets the entry contract, and its parameters let a test
 * break one part of that contract at a time. A workspace writes those bytes and a datas document
 * to a fresh temporary folder, hands out options pointing there and runs the packer on them.
 * Console output gathers in one writer per workspace, so a test runs the packer first, then reads
 * the output and the file list, and disposal removes the folder.
 */
using System.Reflection;
using System.Reflection.Emit;
using Pack;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pack.Tests;

/// <summary>Small real assemblies written with the base library's assembly builder, and a temporary folder.</summary>
static class Fixtures
{
    /// <summary>
    /// Tests derive broken contracts from this list by swapping or dropping one entry, so a change
    /// here shifts the expected problem texts too.
    /// </summary>
    public static readonly (string Name, Type[] Parameters)[] EntryMethods =
    [
        ("ILMainInit", [typeof(int), typeof(int), typeof(string), typeof(string)]),
        ("Update", []), ("LateUpdate", []), ("FixedUpdate", []), ("OnGUI", []), ("OnDestroy", []),
        ("ILAtlasLoaderCallback", [typeof(string), typeof(Action<object>)]),
    ];

    /// <summary>An assembly with an entry type holding the given static (or instance) methods.</summary>
    public static byte[] Assembly(string name = "HotProject", string entryType = "HotProject.ILMain",
        IEnumerable<(string Name, Type[] Parameters)>? methods = null, bool instanceMethods = false, Action<string, ILGenerator>? body = null)
    {
        // This builder can be saved to a stream, and the second argument is the core assembly that
        // base types resolve against.
        var ab = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = ab.DefineDynamicModule(name);
        var type = module.DefineType(entryType, TypeAttributes.Public | TypeAttributes.Class);
        foreach (var (method, parameters) in methods ?? EntryMethods)
        {
            var attrs = MethodAttributes.Public | (instanceMethods ? 0 : MethodAttributes.Static);
            var il = type.DefineMethod(method, attrs, typeof(void), parameters).GetILGenerator();
            // The callback runs once per method and emits ahead of the closing return, so it must
            // leave the evaluation stack empty unless the test wants invalid code.
            body?.Invoke(method, il);
            il.Emit(OpCodes.Ret);
        }
        // The type has to be completed before the save.
        type.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    public static IEnumerable<(string, Type[])> EntryMethodsWith(string name, Type[] parameters) =>
        EntryMethods.Select(m => m.Name == name ? (name, parameters) : m);

    public static IEnumerable<(string, Type[])> EntryMethodsWithout(string name) => EntryMethods.Where(m => m.Name != name);
}

/// <summary>A temporary folder with a datas file and an assembly file, removed afterwards.</summary>
sealed class Workspace : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("pack-tests-").FullName;
    public string Package => Path.Combine(Root, "package");
    public string Server => Path.Combine(Root, "server");
    public string Key => Path.Combine(Root, "keys", "signing.pem");
    public string Datas => Path.Combine(Root, "datas.json");
    public string Dll => Path.Combine(Root, "built", "HotProject.dll");
    public StringWriter Console { get; } = new();

    /// <summary>
    /// Creates just the inputs: the package, server and key folders do not exist yet, so a test can
    /// tell from the file list whether a run wrote anything.
    /// </summary>
    public Workspace(byte[]? assembly = null, string datas = "{\"title\": \"花园\", \"levels\": [1, 2]}")
    {
        File.WriteAllText(Datas, datas);
        Directory.CreateDirectory(Path.GetDirectoryName(Dll)!);
        File.WriteAllBytes(Dll, assembly ?? Fixtures.Assembly());
    }

    public PackOptions Options(int version = 3, bool package = true, bool server = true) => new()
    {
        Version = version,
        DatasFile = Datas,
        PackageDir = package ? Package : null,
        ServerDir = server ? Server : null,
        DllPath = Dll,
        KeyPath = Key,
    };

    public int Run(PackOptions o, Func<Stream, IReadOnlyList<string>>? interpreterCheck = null) =>
        new Packer(Console) { InterpreterCheck = interpreterCheck ?? AssemblyChecks.CheckWithInterpreter }.Run(o);

    /// <summary>
    /// Forward slashes and ordinal order keep the expected lists the same on each platform.
    /// </summary>
    public string[] Files() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
