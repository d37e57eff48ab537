using System.Diagnostics.CodeAnalysis;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Pack;

/// <summary>
/// The checks an assembly must pass before it is packed: the host's contract (a readable ECMA-335
/// assembly named HotProject whose entry type has the seven static entry methods), then the
/// interpreter's own check of what it can run. Each problem is one line that names what is wrong.
/// </summary>
public static class AssemblyChecks
{
    public const string AssemblyName = "HotProject";
    public const string EntryNamespace = "HotProject";
    public const string EntryTypeName = "ILMain";

    /// <summary>The entry methods the host looks up by name and parameter count.</summary>
    public static readonly IReadOnlyList<(string Name, int Parameters)> EntryMethods =
    [
        ("ILMainInit", 4), ("Update", 0), ("LateUpdate", 0), ("FixedUpdate", 0), ("OnGUI", 0), ("OnDestroy", 0), ("ILAtlasLoaderCallback", 2),
    ];

    /// <summary>The host's contract; an empty list when the assembly satisfies it.</summary>
    public static IReadOnlyList<string> CheckContract(byte[] assembly)
    {
        var problems = new List<string>();
        try
        {
            using var pe = new PEReader(new MemoryStream(assembly, writable: false));
            if (!pe.HasMetadata) return ["the file is not a .NET assembly (no metadata)"];
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return ["the file is a module without an assembly manifest"];
            var name = md.GetString(md.GetAssemblyDefinition().Name);
            if (name != AssemblyName) problems.Add($"the assembly is named '{name}', the host loads '{AssemblyName}'");

            var entry = md.TypeDefinitions.Select(md.GetTypeDefinition)
                .Where(t => md.GetString(t.Namespace) == EntryNamespace && md.GetString(t.Name) == EntryTypeName)
                .Cast<TypeDefinition?>().FirstOrDefault();
            if (entry is not { } type)
            {
                problems.Add($"the entry type {EntryNamespace}.{EntryTypeName} is missing");
                return problems;
            }
            foreach (var (method, count) in EntryMethods)
            {
                var found = type.GetMethods().Select(md.GetMethodDefinition).Any(m =>
                    md.GetString(m.Name) == method
                    && (m.Attributes & System.Reflection.MethodAttributes.Static) != 0
                    && m.DecodeSignature(ParameterCounter.Instance, null).ParameterTypes.Length == count);
                if (!found) problems.Add($"{EntryNamespace}.{EntryTypeName}.{method}: no static method with {count} parameter(s)");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // damaged tables or heaps surface as several exception types; each is the same verdict
            problems.Add($"the file is not a readable assembly: {e.Message}");
        }
        return problems;
    }

    /// <summary>The interpreter's static check, on a domain set up as the host's loader sets it up: each
    /// method that uses a construct it cannot run, named, and each hot-fix class deriving from a host class
    /// that no adapter of the host could serve.</summary>
    public static IReadOnlyList<string> CheckWithInterpreter(Stream assembly)
    {
        var bytes = ReadAll(assembly);
        var problems = Interpreter.AssemblyCheck.Check(new MemoryStream(bytes, writable: false), SetUpAsTheLoader).ToList();
        problems.AddRange(AdapterNeeds(bytes).Where(n => n.Adapter is null).Select(n => n.ToString()));
        return problems;
    }

    /// <summary>What runs but needs care: each hot-fix class deriving from a host class that one of the host's
    /// adapter classes serves (it runs once the hot-fix code has registered that adapter), then each use the
    /// interpreter's check finds that may fail in some uses or differ from a native run, naming the method.</summary>
    public static IReadOnlyList<string> WarningsWithInterpreter(Stream assembly)
    {
        var bytes = ReadAll(assembly);
        var warnings = AdapterNeeds(bytes).Where(n => n.Adapter is not null)
            .Select(n => $"{n} (hot-fix code registers it with ILRoot.inst.appdomain.RegisterAdapter)").ToList();
        warnings.AddRange(Interpreter.AssemblyCheck.Warnings(new MemoryStream(bytes, writable: false), SetUpAsTheLoader));
        return warnings;
    }

    /// <summary>The host's adapter classes, registered by the loader or left to the hot-fix code.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Build tool on the JIT runtime, never trimmed: it scans the host assembly it references.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Build tool on the JIT runtime, never trimmed: it scans the host assembly it references.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Build tool on the JIT runtime, never trimmed: it scans the host assembly it references.")]
    public static IReadOnlyList<Interpreter.HostAdapter> HostAdapterClasses() =>
        typeof(ILRoot).Assembly.GetTypes()
            .Where(t => typeof(Interpreter.HostAdapter).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (Interpreter.HostAdapter)Activator.CreateInstance(t)!)
            .ToList();

    static IReadOnlyList<Interpreter.AdapterNeed> AdapterNeeds(byte[] assembly) =>
        Interpreter.AssemblyCheck.CheckAdapters(new MemoryStream(assembly, writable: false), SetUpAsTheLoader, HostAdapterClasses());

    static void SetUpAsTheLoader(Interpreter.Domain domain)
    {
        ILRoot.RegisterDelegateConverters(domain);
        ILRoot.SetupInterpreter(domain);
    }

    static byte[] ReadAll(Stream s)
    {
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Only the parameter count matters to the host's lookup, so every type decodes to nothing.</summary>
    sealed class ParameterCounter : ISignatureTypeProvider<int, object?>
    {
        public static readonly ParameterCounter Instance = new();
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, System.Collections.Immutable.ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => 0;
    }
}
