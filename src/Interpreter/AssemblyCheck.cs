using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Interpreter;

/// <summary>Static check of a hot-fix assembly, for the packing tool: lists every method that uses
/// something the interpreter does not support, so such an assembly is refused before it ships.</summary>
public static class AssemblyCheck
{
    static readonly Dictionary<ILOpCode, string> unsupported = new()
    {
        [ILOpCode.Localloc] = "stack allocation (stackalloc)",
        [ILOpCode.Calli] = "indirect calls through function pointers (calli)",
        [ILOpCode.Jmp] = "the jmp instruction",
        [ILOpCode.Cpblk] = "block copy (cpblk)",
        [ILOpCode.Initblk] = "block initialisation (initblk)",
        [ILOpCode.Mkrefany] = "typed references (__makeref)",
        [ILOpCode.Refanyval] = "typed references (__refvalue)",
        [ILOpCode.Refanytype] = "typed references (__reftype)",
        [ILOpCode.Arglist] = "variable argument lists (__arglist)",
    };

    /// <summary>Problems found, one a line ("Type::Method uses ... which is not supported"); empty when the
    /// assembly can run. Methods of non-generic code are also prepared as the interpreter would, which
    /// finds host members it cannot call (span-based APIs and the like).</summary>
    public static IReadOnlyList<string> Check(Stream dll) => Check(dll, null);

    /// <summary>The same check on a domain that <paramref name="setup"/> has prepared after loading, as the
    /// host will at run time (its adapters and delegate shapes), so what those registrations make possible passes.</summary>
    public static IReadOnlyList<string> Check(Stream dll, Action<Domain>? setup) => Run(dll, setup).Problems;

    /// <summary>What runs but may differ from a native run, or fail in some uses, one a line naming the
    /// method and the host member or type involved ("Type::Method passes ..."); the packing tool prints
    /// them as warnings.</summary>
    public static IReadOnlyList<string> Warnings(Stream dll, Action<Domain>? setup) => Run(dll, setup).Warnings;

    /// <summary>Both lists of one check, for a caller that wants the two.</summary>
    public static (IReadOnlyList<string> Problems, IReadOnlyList<string> Warnings) Run(Stream dll, Action<Domain>? setup)
    {
        var problems = new List<string>();
        var warnings = new List<string>();
        var bytes = new MemoryStream();
        dll.CopyTo(bytes);
        var domain = new Domain();
        try { domain.LoadAssembly(new MemoryStream(bytes.ToArray())); }
        catch (AssemblyLoadException e) { return (new[] { e.Message }, warnings); }
        // a damaged assembly is reported, whatever part of it fails to read: the check never throws
        try
        {
            setup?.Invoke(domain);
            var boundary = new BoundaryCheck(domain);
            var uses = new UseCheck(domain);
            foreach (var t in domain.LoadedTypes.Values)
            {
                IReadOnlyList<HotMethod> methods;
                try { methods = t.Methods; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problems.Add($"{t.FullName} cannot be read: {e.Message}");
                    continue;
                }
                foreach (var m in methods)
                {
                    try { CheckMethod(t, m, boundary, uses, problems, warnings); }
                    catch (InvalidProgramException e) { problems.Add(e.Message); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        problems.Add($"{t.FullName}::{m.Name} cannot be prepared: {e.Message}");
                    }
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add($"the assembly is damaged: {e.Message}");
        }
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(bytes.ToArray(), writable: false));
            DiamondCheck.Check(pe.GetMetadataReader(), problems);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            problems.Add($"the assembly is damaged: {e.Message}");
        }
        return (problems, warnings);
    }

    static void CheckMethod(HotType t, HotMethod m, BoundaryCheck boundary, UseCheck uses, List<string> problems, List<string> warnings)
    {
        var md = t.Module.Md.GetMethodDefinition(m.Def);
        if (md.RelativeVirtualAddress == 0) return;
        var body = t.Module.Pe.GetMethodBody(md.RelativeVirtualAddress);
        var il = body.GetILBytes() ?? Array.Empty<byte>();
        var r = new BlobReader0(il);
        var seen = new HashSet<ILOpCode>();
        while (r.Offset < il.Length)
        {
            var op = r.ReadOpCode();
            r.SkipOperand(op);
            if (unsupported.TryGetValue(op, out var what) && seen.Add(op))
                problems.Add($"{t.FullName}::{m.Name} uses {what}, which is not supported");
        }
        var pointers = seen.Count == 0 ? PointerUse(t.Module.Md, md, body, il) : null;
        if (pointers != null) problems.Add($"{t.FullName}::{m.Name} uses unmanaged pointers ({pointers}), which is not supported");
        if (HotDelegateOverHostMethod(t.Module.Md, il) is { } made) problems.Add($"{t.FullName}::{m.Name} makes {made}, which is not supported");
        if (seen.Count > 0 || pointers != null) return;
        if (t.IsGenericDefinition || m.GenericArity > 0) { CheckGeneric(t.Domain, t, m, problems); return; }
        boundary.Check(t, m, il, problems, warnings);
        uses.Check(t, m, body, il, problems, warnings);
        try { m.GetBody(); }
        catch (NotSupportedByInterpreterException e) { problems.Add(e.Message); }
    }

    /// <summary>Generic code, prepared with object for every type parameter: what fails there whatever the
    /// type arguments (a span-based host member, a host call with more than 8 parameters, an unsupported
    /// construct) is found as in other code; a failure that may come from the stand-in type arguments is
    /// left to run time.</summary>
    static void CheckGeneric(Domain domain, HotType t, HotMethod m, List<string> problems)
    {
        TypeHandle obj = domain.GetHostType(typeof(object));
        HotType type = t;
        try
        {
            if (t.IsGenericDefinition) type = t.Instantiate(Enumerable.Repeat(obj, t.GenericArity).ToArray());
            var method = ReferenceEquals(type, t) ? m : type.Methods.First(x => x.Def == m.Def);
            if (method.GenericArity > 0) method = method.Instantiate(Enumerable.Repeat(obj, method.GenericArity).ToArray());
            method.GetBody();
        }
        catch (NotSupportedByInterpreterException e) when (e.Message.Contains("by-ref-like", StringComparison.Ordinal)
            || e.Message.Contains("more than 8 parameters", StringComparison.Ordinal) || e.Message.Contains("returns a reference", StringComparison.Ordinal)
            || e.Message.EndsWith(", which is not supported", StringComparison.Ordinal))
        {
            problems.Add(ReferenceEquals(type, t) ? e.Message : e.Message.Replace(type.FullName, t.FullName, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is NotSupportedByInterpreterException or TypeLoadException or MissingMemberException or BadImageFormatException
            or ArgumentException or InvalidOperationException or InvalidCastException)
        {
            // depends on the type arguments: found when the code is first called with them
        }
    }

    /// <summary>The hot-fix classes whose instances need a host part (they derive from a host class) that no
    /// adapter registered by <paramref name="setup"/> makes, one finding per class, named by its
    /// constructor: with the first of <paramref name="available"/> that would serve it (hot-fix code may
    /// register that one itself before it makes an instance), or with none when no adapter could and
    /// every instance would fail. Hot-fix exceptions deriving from System.Exception and attribute classes
    /// need no adapter.</summary>
    public static IReadOnlyList<AdapterNeed> CheckAdapters(Stream dll, Action<Domain>? setup, IEnumerable<HostAdapter> available)
    {
        var domain = new Domain();
        try { domain.LoadAssembly(dll); }
        catch (AssemblyLoadException) { return Array.Empty<AdapterNeed>(); }
        setup?.Invoke(domain);
        var candidates = available.ToList();
        var needs = new List<AdapterNeed>();
        foreach (var t in domain.LoadedTypes.Values.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (t.IsInterface || t.IsAbstract || t.IsStruct || t.IsDelegate || t.IsGenericDefinition) continue;
            Type? hostBase;
            try { hostBase = t.HostBaseClass; }
            catch (Exception e) when (e is TypeLoadException or BadImageFormatException or NotSupportedByInterpreterException) { continue; }
            if (hostBase == null || hostBase == typeof(Exception) || typeof(Attribute).IsAssignableFrom(hostBase)) continue;
            if (domain.Adapters.ForType(t) != null) continue;
            var bases = new List<Type>();
            for (var b = hostBase; b != null && b != typeof(object); b = b.BaseType) bases.Add(b);
            var serving = candidates.FirstOrDefault(a => a.Served.Any(bases.Contains));
            needs.Add(new AdapterNeed($"{t.FullName}::.ctor", t.FullName, hostBase, serving?.GetType()));
        }
        return needs;
    }

    /// <summary>Where a method uses unmanaged pointers: pointer types in its signature, its locals or the
    /// types and members it names, a fixed statement, or the address of a location taken as a pointer
    /// (<c>&amp;local</c>). Null when it uses none. The interpreter holds a pointer as a plain integer, so
    /// nothing read or written through one would be right.</summary>
    static string? PointerUse(MetadataReader md, MethodDefinition method, MethodBodyBlock body, byte[] il)
    {
        var finder = PointerFinder.Instance;
        if (Try(() => method.DecodeSignature(finder, null)) is { } sig && (sig.ReturnType || sig.ParameterTypes.Any(p => p)))
            return "in its signature";
        if (!body.LocalSignature.IsNil)
        {
            var locals = Try(() => md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(finder, null));
            if (locals is { } l && l.Any(x => x)) return "in its local variables";
            if (Try(() => md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(PinnedFinder.Instance, null)) is { } pl && pl.Any(x => x))
                return "a fixed statement";
        }
        var r = new BlobReader0(il);
        var previous = ILOpCode.Nop;
        while (r.Offset < il.Length)
        {
            var op = r.ReadOpCode();
            int operandAt = r.Offset;
            r.SkipOperand(op);
            if (op is ILOpCode.Conv_u or ILOpCode.Conv_i
                && previous is ILOpCode.Ldloca or ILOpCode.Ldloca_s or ILOpCode.Ldarga or ILOpCode.Ldarga_s or ILOpCode.Ldflda or ILOpCode.Ldsflda or ILOpCode.Ldelema)
                return "the address of a location taken as a pointer";
            previous = op;
            if (r.Offset - operandAt != 4 || op is ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 or ILOpCode.Ldstr or ILOpCode.Calli or ILOpCode.Jmp
                || op is ILOpCode.Switch or (>= ILOpCode.Br and <= ILOpCode.Blt_un) or ILOpCode.Leave || operandAt + 4 > il.Length)
                continue;
            var token = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, operandAt));
            if (Try(() => (bool?)NamesPointer(md, token)) == true) return "through " + Describe(md, token);
        }
        return null;
    }

    /// <summary>A delegate of a hot-fix delegate type made over a host method (<c>ldftn</c> of a host
    /// method, then the delegate's constructor), as "the hot-fix delegate type D over the host method M"; null when none.</summary>
    static string? HotDelegateOverHostMethod(MetadataReader md, byte[] il)
    {
        var r = new BlobReader0(il);
        EntityHandle? hostFtn = null;
        while (r.Offset < il.Length)
        {
            var op = r.ReadOpCode();
            int at = r.Offset;
            r.SkipOperand(op);
            if (op is ILOpCode.Ldftn or ILOpCode.Ldvirtftn && at + 4 <= il.Length)
            {
                var token = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, at));
                hostFtn = Try(() => (bool?)IsHostMember(md, token)) == true ? token : null;
                continue;
            }
            if (op == ILOpCode.Newobj && hostFtn is { } ftn && at + 4 <= il.Length)
            {
                var ctor = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, at));
                if (Try(() => HotDelegateOf(md, ctor)) is { } delegateType)
                    return $"the hot-fix delegate type {delegateType} over the host method {Describe(md, ftn)}";
            }
            if (op != ILOpCode.Dup) hostFtn = null;
        }
        return null;
    }

    /// <summary>Whether a method token names a member of a host type (not one defined in this assembly).</summary>
    static bool IsHostMember(MetadataReader md, EntityHandle token)
    {
        switch (token.Kind)
        {
            case HandleKind.MethodDefinition: return false;
            case HandleKind.MethodSpecification: return IsHostMember(md, md.GetMethodSpecification((MethodSpecificationHandle)token).Method);
            case HandleKind.MemberReference:
                var parent = md.GetMemberReference((MemberReferenceHandle)token).Parent;
                return parent.Kind switch
                {
                    HandleKind.TypeReference => true,
                    HandleKind.TypeSpecification => !md.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(DefinedHere.Instance, null),
                    _ => false,
                };
        }
        return false;
    }

    /// <summary>The name of the hot-fix delegate type a constructor token belongs to; null for other constructors.</summary>
    static string? HotDelegateOf(MetadataReader md, EntityHandle ctor)
    {
        TypeDefinitionHandle type;
        if (ctor.Kind == HandleKind.MethodDefinition) type = md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType();
        else if (ctor.Kind == HandleKind.MemberReference && md.GetMemberReference((MemberReferenceHandle)ctor).Parent is { Kind: HandleKind.TypeSpecification } constructed
            && GenericDefinitionOf(md, (TypeSpecificationHandle)constructed) is { } def) type = def;
        else return null;
        var td = md.GetTypeDefinition(type);
        if (td.BaseType.Kind != HandleKind.TypeReference) return null;
        var b = md.GetTypeReference((TypeReferenceHandle)td.BaseType);
        if (md.GetString(b.Namespace) != "System" || md.GetString(b.Name) != "MulticastDelegate") return null;
        var ns = md.GetString(td.Namespace);
        return ns.Length > 0 ? ns + "." + md.GetString(td.Name) : md.GetString(td.Name);
    }

    static TypeDefinitionHandle? GenericDefinitionOf(MetadataReader md, TypeSpecificationHandle constructed)
    {
        var blob = md.GetBlobReader(md.GetTypeSpecification(constructed).Signature);
        if (blob.ReadSignatureHeader().RawValue != (byte)SignatureTypeCode.GenericTypeInstance) return null;
        blob.ReadCompressedInteger(); // class or value type
        var h = blob.ReadTypeHandle();
        return h.Kind == HandleKind.TypeDefinition ? (TypeDefinitionHandle)h : null;
    }

    /// <summary>Decodes a type to whether it is (an instantiation of) a type defined in this assembly.</summary>
    sealed class DefinedHere : ISignatureTypeProvider<bool, object?>
    {
        public static readonly DefinedHere Instance = new();
        public bool GetArrayType(bool elementType, ArrayShape shape) => false;
        public bool GetByReferenceType(bool elementType) => false;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => false;
        public bool GetGenericInstantiation(bool genericType, System.Collections.Immutable.ImmutableArray<bool> typeArguments) => genericType;
        public bool GetGenericMethodParameter(object? genericContext, int index) => false;
        public bool GetGenericTypeParameter(object? genericContext, int index) => false;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => unmodifiedType;
        public bool GetPinnedType(bool elementType) => elementType;
        public bool GetPointerType(bool elementType) => false;
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;
        public bool GetSZArrayType(bool elementType) => false;
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => true;
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;
        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }

    static T? Try<T>(Func<T> f)
    {
        try { return f(); }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException) { return default; }
    }

    /// <summary>Whether a type, member or method instantiation named by an instruction involves a pointer type.</summary>
    static bool NamesPointer(MetadataReader md, EntityHandle token)
    {
        var finder = PointerFinder.Instance;
        switch (token.Kind)
        {
            case HandleKind.TypeSpecification:
                return md.GetTypeSpecification((TypeSpecificationHandle)token).DecodeSignature(finder, null);
            case HandleKind.MemberReference:
                {
                    var mr = md.GetMemberReference((MemberReferenceHandle)token);
                    if (mr.Parent.Kind == HandleKind.TypeSpecification && NamesPointer(md, mr.Parent)) return true;
                    if (mr.GetKind() == MemberReferenceKind.Field) return mr.DecodeFieldSignature(finder, null);
                    var ms = mr.DecodeMethodSignature(finder, null);
                    return ms.ReturnType || ms.ParameterTypes.Any(p => p);
                }
            case HandleKind.MethodSpecification:
                {
                    var instance = md.GetMethodSpecification((MethodSpecificationHandle)token);
                    return instance.DecodeSignature(finder, null).Any(a => a) || NamesPointer(md, instance.Method);
                }
            case HandleKind.FieldDefinition:
                return md.GetFieldDefinition((FieldDefinitionHandle)token).DecodeSignature(finder, null);
            case HandleKind.MethodDefinition:
                {
                    var ms = md.GetMethodDefinition((MethodDefinitionHandle)token).DecodeSignature(finder, null);
                    return ms.ReturnType || ms.ParameterTypes.Any(p => p);
                }
        }
        return false;
    }

    static string Describe(MetadataReader md, EntityHandle token)
    {
        switch (token.Kind)
        {
            case HandleKind.MemberReference:
                {
                    var mr = md.GetMemberReference((MemberReferenceHandle)token);
                    var owner = mr.Parent.Kind == HandleKind.TypeReference ? md.GetString(md.GetTypeReference((TypeReferenceHandle)mr.Parent).Name) + "." : "";
                    return owner + md.GetString(mr.Name);
                }
            case HandleKind.MethodSpecification:
                return Describe(md, md.GetMethodSpecification((MethodSpecificationHandle)token).Method);
            case HandleKind.MethodDefinition:
                return md.GetString(md.GetMethodDefinition((MethodDefinitionHandle)token).Name);
            case HandleKind.FieldDefinition:
                return md.GetString(md.GetFieldDefinition((FieldDefinitionHandle)token).Name);
        }
        return "a pointer type";
    }

    /// <summary>Decodes a signature to whether it contains a pointer or function pointer type.</summary>
    class PointerFinder : ISignatureTypeProvider<bool, object?>
    {
        public static readonly PointerFinder Instance = new();
        public bool GetArrayType(bool elementType, ArrayShape shape) => elementType;
        public bool GetByReferenceType(bool elementType) => elementType;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;
        public bool GetGenericInstantiation(bool genericType, System.Collections.Immutable.ImmutableArray<bool> typeArguments) => genericType || typeArguments.Any(a => a);
        public bool GetGenericMethodParameter(object? genericContext, int index) => false;
        public bool GetGenericTypeParameter(object? genericContext, int index) => false;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => unmodifiedType;
        public virtual bool GetPinnedType(bool elementType) => elementType;
        public bool GetPointerType(bool elementType) => true;
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;
        public bool GetSZArrayType(bool elementType) => elementType;
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => false;
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;
        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }

    /// <summary>Finds pinned locals, which only a fixed statement makes.</summary>
    sealed class PinnedFinder : PointerFinder
    {
        public static new readonly PinnedFinder Instance = new();
        public override bool GetPinnedType(bool elementType) => true;
    }
}

/// <summary>A hot-fix class that derives from a host class with no registered adapter: <see cref="Adapter"/>
/// is the adapter class that would serve it, or null when none would.</summary>
public sealed record AdapterNeed(string Method, string TypeName, Type HostBase, Type? Adapter)
{
    public override string ToString() => Adapter != null
        ? $"{Method}: {TypeName} derives from the host type {HostBase.FullName}, which no registered adapter serves; register {Adapter.FullName} before making one"
        : typeof(Exception).IsAssignableFrom(HostBase)
            ? $"{Method}: {TypeName} derives from the host exception {HostBase.FullName}; hot-fix exceptions must derive from System.Exception"
            : $"{Method}: {TypeName} derives from the host type {HostBase.FullName}, which no adapter serves, so it cannot be made";
}
