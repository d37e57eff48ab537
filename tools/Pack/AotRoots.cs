using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Pack;

/// <summary>
/// The host types a hot-fix assembly refers to, against what the binding table binds. A Player built
/// ahead of time keeps of the base library and the packages only what it was told to keep: the binding
/// table's types, and the types listed in a root descriptor that this tool writes for the packaged
/// hot-fix build (an ILLink descriptor, kept whole). A type that the table does not bind is named in a
/// warning: a later hot update that uses it runs only on a Player built with it.
/// </summary>
public static class AotRoots
{
    /// <summary>Host types (generic definitions for generic ones) that the assembly's metadata refers to.</summary>
    public static IReadOnlyList<Type> HostTypesUsed(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly, writable: false));
        var md = pe.GetMetadataReader();
        var found = new HashSet<Type>();
        foreach (var h in md.TypeReferences)
            if (Resolve(md, h) is { } t) found.Add(t.IsGenericType ? t.GetGenericTypeDefinition() : t);
        return found.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
    }

    /// <summary>The types the binding table binds (generic definitions included, for comparing).</summary>
    public static HashSet<Type> BoundTypes()
    {
        var domain = new Interpreter.Domain();
        ILBindings.Initialize(domain);
        var bound = new HashSet<Type>();
        foreach (var t in Interpreter.HostBindings.BoundTypes(domain))
        {
            bound.Add(t);
            if (t.IsGenericType) bound.Add(t.GetGenericTypeDefinition());
        }
        return bound;
    }

    /// <summary>Whether an ahead-of-time Player keeps the type only when told to: a base-library type that
    /// hot-fix code calls (the host's own assemblies are kept whole; attributes are metadata only; the
    /// primitives and the root types are always there).</summary>
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "Build tool on the JIT runtime, run from its build output, never as a single file.")]
    public static bool NeedsRooting(Type t)
    {
        var runtimeDir = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        if (string.IsNullOrEmpty(t.Assembly.Location) || !t.Assembly.Location.StartsWith(runtimeDir, StringComparison.Ordinal)) return false;
        if (typeof(Attribute).IsAssignableFrom(t) || t.IsPrimitive || t == typeof(object) || t == typeof(ValueType) || t == typeof(Enum) || t == typeof(string)) return false;
        return !(t.DeclaringType is { } outer && typeof(Attribute).IsAssignableFrom(outer)) && t.Namespace != "System.Security.Permissions";
    }

    /// <summary>The ILLink descriptor that keeps the given types whole.</summary>
    public static string Descriptor(IEnumerable<Type> types)
    {
        var root = new XElement("linker");
        foreach (var g in types.GroupBy(t => t.Assembly.GetName().Name!).OrderBy(g => g.Key, StringComparer.Ordinal))
            root.Add(new XElement("assembly", new XAttribute("fullname", g.Key),
                g.Select(t => new XElement("type", new XAttribute("fullname", t.FullName!.Replace('+', '/')), new XAttribute("preserve", "all")))));
        return new XDocument(new XComment(" Host types the packaged hot-fix assembly refers to (written by tools/Pack) "), root).ToString() + "\n";
    }

    // The packing tool runs on the JIT runtime as a build step and is never trimmed: it resolves names
    // against the host's full assemblies.
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = "Build tool on the JIT runtime, never trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Build tool on the JIT runtime, never trimmed.")]
    static Type? Resolve(MetadataReader md, TypeReferenceHandle h)
    {
        var r = md.GetTypeReference(h);
        string name = md.GetString(r.Name);
        switch (r.ResolutionScope.Kind)
        {
            case HandleKind.AssemblyReference:
                {
                    var asm = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)r.ResolutionScope).Name);
                    var ns = md.GetString(r.Namespace);
                    var full = ns.Length > 0 ? ns + "." + name : name;
                    try { return Type.GetType(full + ", " + asm, throwOnError: false); }
                    catch (Exception e) when (e is FileLoadException or BadImageFormatException or FileNotFoundException) { return null; }
                }
            case HandleKind.TypeReference:
                return Resolve(md, (TypeReferenceHandle)r.ResolutionScope)?.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic);
            default:
                return null;
        }
    }
}
