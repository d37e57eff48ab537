/*
 * Turns C# source text into assembly bytes and, when asked, loads those bytes as a native
 * assembly. Tests give the same `CompiledAssembly` to the interpreter and to `LoadNative`, so both
 * run identical IL. Both steps are cached in static dictionaries shared by all tests.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace InterpreterTests;

/// <summary>A hot-fix assembly compiled in the test from C# source.</summary>
public sealed record CompiledAssembly(string Name, byte[] Dll, byte[] Pdb, bool Release);

/// <summary>Compiles C# source with Roslyn against the running base library and this test assembly (the
/// host surface the programs use). Each (source, configuration) is compiled once per test run.</summary>
public static class HotCompiler
{
    /// <summary>
    /// Lazy, because opening the metadata files is costly and the set is the same for every
    /// compilation.
    /// </summary>
    static readonly Lazy<MetadataReference[]> references = new(() =>
    {
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var list = tpa.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        // Lets the compiled programs name host types declared in this test assembly, such as
        // `HostVec`.
        list.Add(MetadataReference.CreateFromFile(typeof(HotCompiler).Assembly.Location));
        return list.ToArray();
    });

    /// <summary>
    /// The configuration is part of the key because Debug and Release produce different IL from one
    /// source.
    /// </summary>
    static readonly ConcurrentDictionary<(string, bool), CompiledAssembly> cache = new();

    public static CompiledAssembly Compile(string source, bool release) =>
        cache.GetOrAdd((source, release), k => CompileNow(k.Item1, k.Item2));

    static CompiledAssembly CompileNow(string source, bool release)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(source)))[..12];
        // The name is derived from content and configuration, so it can serve as the key of
        // `native` below.
        var name = $"Hot_{hash}_{(release ? "R" : "D")}";
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Hot.cs", encoding: Encoding.UTF8);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: release ? OptimizationLevel.Release : OptimizationLevel.Debug,
            allowUnsafe: true, nullableContextOptions: NullableContextOptions.Disable);
        var comp = CSharpCompilation.Create(name, new[] { tree }, references.Value, options);
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = comp.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // A failed compilation throws inside `GetOrAdd`, so nothing is cached for it.
        if (!result.Success)
            throw new InvalidOperationException("compile failed:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new CompiledAssembly(name, dll.ToArray(), pdb.ToArray(), release);
    }

    /// <summary>
    /// Loading the same bytes twice would give two assemblies with distinct types, so each name is
    /// kept to one.
    /// </summary>
    static readonly ConcurrentDictionary<string, Assembly> native = new();

    /// <summary>The compiled bytes loaded into the runtime, to get the expected (native) behaviour.</summary>
    public static Assembly LoadNative(CompiledAssembly c) => native.GetOrAdd(c.Name, _ => Assembly.Load(c.Dll, c.Pdb));
}
