using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Interpreter;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace HotFix.Testing;

/// <summary>A hot-fix assembly compiled from C# source: its bytes and portable symbols.</summary>
public sealed record HotAssembly(string Name, byte[] Dll, byte[] Pdb);

/// <summary>
/// Compiles hot-fix C# with Roslyn against the base library, the engine, the packages, the interpreter
/// and the host (the surface hot-fix code sees), plus any test assemblies named. Each source is compiled
/// once per run.
/// </summary>
public static class HotSource
{
    static readonly ConcurrentDictionary<(string, bool, string, string), HotAssembly> cache = new();

    /// <summary>Compiles <paramref name="source"/>; <paramref name="extra"/> adds test assemblies to the references.</summary>
    public static HotAssembly Compile(string source, bool release = true, string? assemblyName = null, params Assembly[] extra)
    {
        var key = (source, release, assemblyName ?? "", string.Join(";", extra.Select(a => a.FullName)));
        return cache.GetOrAdd(key, _ => CompileNow(source, release, assemblyName, extra));
    }

    /// <summary>A new domain with the loader's delegate converters and interpreter set-up, holding the compiled source.</summary>
    public static Domain Load(string source, bool release = true, params Assembly[] extra)
    {
        var compiled = Compile(source, release, null, extra);
        return LoadAssembly(compiled.Dll, compiled.Pdb);
    }

    /// <summary>A new domain set up as the loader sets it up, holding an already built hot-fix assembly.</summary>
    public static Domain LoadAssembly(byte[] dll, byte[]? pdb = null)
    {
        var domain = new Domain();
        ILRoot.RegisterDelegateConverters(domain);
        domain.LoadAssembly(new MemoryStream(dll), pdb is null ? null : new MemoryStream(pdb));
        ILRoot.SetupInterpreter(domain);
        return domain;
    }

    static HotAssembly CompileNow(string source, bool release, string? assemblyName, Assembly[] extra)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(source)))[..12];
        var name = assemblyName ?? $"Hot_{hash}_{(release ? "R" : "D")}";
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Hot.cs", encoding: Encoding.UTF8);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: release ? OptimizationLevel.Release : OptimizationLevel.Debug,
            nullableContextOptions: NullableContextOptions.Disable, allowUnsafe: true);
        var comp = CSharpCompilation.Create(name, [tree], References(extra), options);
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = comp.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("hot-fix source does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new HotAssembly(name, dll.ToArray(), pdb.ToArray());
    }

    static MetadataReference[] References(Assembly[] extra)
    {
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var paths = tpa.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
            .Concat(new[] { typeof(Engine.GameLoop), typeof(ILRoot), typeof(Domain), typeof(Packages.Gestures.GestureRecognizer) }.Select(t => t.Assembly.Location))
            .Concat(extra.Select(a => a.Location))
            .Distinct();
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    }
}
