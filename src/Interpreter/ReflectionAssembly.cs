using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>The Assembly of a loaded hot-fix assembly: its name, its types (GetTypes, GetType) and its
/// custom attributes. Lets hot-fix code scan its own types, as handler registries do.</summary>
internal sealed class HotAssembly : Assembly
{
    static readonly ConditionalWeakTable<HotModule, HotAssembly> objects = new();
    public static HotAssembly For(HotModule m) => objects.GetValue(m, static x => new HotAssembly(x));

    readonly HotModule module;
    readonly AssemblyName name;
    HotAssembly(HotModule m)
    {
        module = m;
        name = m.Md.IsAssembly ? m.Md.GetAssemblyDefinition().GetAssemblyName() : new AssemblyName(m.AssemblyName);
        ManifestModule = new HotReflectionModule(this, m);
    }

    public override string FullName => name.FullName;
    public override AssemblyName GetName(bool copiedName) => (AssemblyName)name.Clone();
    public override Module ManifestModule { get; }
    public override IEnumerable<Module> Modules => new[] { ManifestModule };
    public override Module[] GetModules(bool getResourceModules) => new[] { ManifestModule };
    public override string Location => "";
    public override bool IsDynamic => false;
    public override bool ReflectionOnly => false;
    public override MethodInfo? EntryPoint => null;
    public override string ImageRuntimeVersion => module.Md.MetadataVersion;

    // The type lookups repeat the base's requirements so that calls through Assembly see them; a
    // hot-fix assembly's types are interpreted and all there.

    /// <summary>Every type the assembly defines, nested and compiler-made ones included (not the module type).</summary>
    [RequiresUnreferencedCode("Types might be removed")]
    public override Type[] GetTypes() => module.Types.Where(t => !(t.Name == "<Module>" && t.Namespace.Length == 0)).Select(t => (Type)HotRuntimeType.For(t)).ToArray();

    [RequiresUnreferencedCode("Types might be removed")]
    public override Type[] GetExportedTypes() => GetTypes().Where(t => t.IsVisible).ToArray();

    [RequiresUnreferencedCode("Types might be removed by trimming. If the type name is a string literal, consider using Type.GetType instead.")]
    public override Type? GetType(string name, bool throwOnError, bool ignoreCase)
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var t = module.Types.FirstOrDefault(x => string.Equals(x.FullName, name, cmp));
        if (t == null && throwOnError) throw new TypeLoadException($"Could not load type '{name}' from assembly '{FullName}'.");
        return t == null ? null : HotRuntimeType.For(t);
    }

    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(module, EntityHandle.AssemblyDefinition, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(module, EntityHandle.AssemblyDefinition, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => HotAttributes.Data(module, EntityHandle.AssemblyDefinition);
    public override string ToString() => FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>The one module of a hot-fix assembly.</summary>
internal sealed class HotReflectionModule : Module
{
    readonly HotAssembly assembly;
    readonly HotModule module;
    public HotReflectionModule(HotAssembly a, HotModule m) { assembly = a; module = m; }
    public override Assembly Assembly => assembly;
    // Name and FullyQualifiedName repeat the base's requirement (a module without a file); a hot-fix
    // module has no file and gives its assembly's file name and "<Unknown>" in any build
    [RequiresAssemblyFiles("Returns <Unknown> for modules with no file path")]
    public override string Name => FileName;
    string FileName => module.AssemblyName + ".dll";
    public override string ScopeName => FileName;
    [RequiresAssemblyFiles("Returns <Unknown> for modules with no file path")]
    public override string FullyQualifiedName => "<Unknown>";
    public override Guid ModuleVersionId => module.Md.GetGuid(module.Md.GetModuleDefinition().Mvid);
    [RequiresUnreferencedCode("Types might be removed")]
    public override Type[] GetTypes() => assembly.GetTypes();
    [RequiresUnreferencedCode("Types might be removed by trimming. If the type name is a string literal, consider using Type.GetType instead.")]
    public override Type? GetType(string className, bool throwOnError, bool ignoreCase) => assembly.GetType(className, throwOnError, ignoreCase);
    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(module, EntityHandle.ModuleDefinition, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(module, EntityHandle.ModuleDefinition, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => FileName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
