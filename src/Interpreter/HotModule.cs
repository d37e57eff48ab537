using System.Runtime.CompilerServices;
using System.Diagnostics.CodeAnalysis;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Interpreter;

/// <summary>A host method as referenced from hot-fix code, with its signature as seen by the
/// interpreted side (where interpreted types still appear).</summary>
internal sealed class HostCallTarget
{
    public MethodBase? Method;
    /// <summary>Declaring type as the interpreted side sees it (array, nullable, host type).</summary>
    public TypeHandle Declaring = null!;
    public string Name = "";
    public bool HasThis;
    public TypeHandle[] ParamTypes = Array.Empty<TypeHandle>();
    public TypeHandle ReturnType = null!;
    public TypeHandle[] MethodArgs = Array.Empty<TypeHandle>();
    /// <summary>A host generic method whose interpreted type arguments wait for an adapter: made on its
    /// first call (Method is null until then).</summary>
    public MethodInfo? GenericDefinition;
    public override string ToString() => Declaring.FullName + "::" + Name + "(" + string.Join(", ", ParamTypes.Select(p => p.FullName)) + ")";
}

/// <summary>A host field as referenced from hot-fix code.</summary>
internal sealed class HostFieldTarget
{
    public FieldInfo Field = null!;
    public TypeHandle FieldType = null!;
}

/// <summary>One loaded hot-fix assembly: its metadata, its types and the resolution of its tokens.</summary>
internal sealed class HotModule
{
    public readonly Domain Domain;
    public readonly PEReader Pe;
    public readonly MetadataReader Md;
    public readonly MetadataReader? Pdb;
    public readonly string AssemblyName;
    public readonly HotType[] Types; // by TypeDef row - 1
    public readonly SigProvider SigProvider = new();
    readonly Dictionary<TypeReferenceHandle, TypeHandle> typeRefs = new();
    readonly Dictionary<int, string> strings = new();
    readonly Dictionary<EntityHandle, object> plainMembers = new();
    readonly object sync = new();

    public HotModule(Domain domain, PEReader pe, MetadataReader md, MetadataReader? pdb)
    {
        Domain = domain; Pe = pe; Md = md; Pdb = pdb;
        AssemblyName = md.IsAssembly ? md.GetString(md.GetAssemblyDefinition().Name) : "";
        Types = new HotType[md.TypeDefinitions.Count];
        // nested types need their declaring type first; the NestedClass table lists them after their enclosing types
        var order = md.TypeDefinitions.ToArray();
        foreach (var h in order) Create(h);
    }

    HotType Create(TypeDefinitionHandle h, int depth = 0)
    {
        int row = MetadataTokens.GetRowNumber(h) - 1;
        if (Types[row] != null) return Types[row];
        // a damaged nesting table can make a type enclose itself
        if (depth > Types.Length) throw new BadImageFormatException("nested types enclose each other in a cycle");
        var td = Md.GetTypeDefinition(h);
        var declaringHandle = td.GetDeclaringType();
        HotType? declaring = declaringHandle.IsNil ? null : Create(declaringHandle, depth + 1);
        return Types[row] = new HotType(this, h, null, Array.Empty<TypeHandle>(), declaring);
    }

    public HotType TypeOf(TypeDefinitionHandle h) => Types[MetadataTokens.GetRowNumber(h) - 1];

    public string GetUserString(UserStringHandle h)
    {
        lock (strings)
        {
            int k = MetadataTokens.GetHeapOffset(h);
            if (!strings.TryGetValue(k, out var s)) strings[k] = s = Md.GetUserString(h);
            return s;
        }
    }

    // ---- types ------------------------------------------------------------------------------------

    public TypeHandle ResolveType(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition: return TypeOf((TypeDefinitionHandle)h);
            case HandleKind.TypeReference: return ResolveTypeRef((TypeReferenceHandle)h);
            case HandleKind.TypeSpecification:
                return Resolve(Md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(SigProvider, null), ctx);
        }
        throw new BadImageFormatException($"token {h.Kind} is not a type");
    }

    public TypeHandle ResolveTypeRef(TypeReferenceHandle h)
    {
        lock (typeRefs)
            if (typeRefs.TryGetValue(h, out var r)) return r;
        using var nesting = MetadataNesting.Enter();
        var res = ResolveTypeRefCore(h);
        lock (typeRefs) typeRefs[h] = res;
        return res;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    TypeHandle ResolveTypeRefCore(TypeReferenceHandle h)
    {
        var tr = Md.GetTypeReference(h);
        string name = Md.GetString(tr.Name), ns = Md.GetString(tr.Namespace);
        string full = ns.Length > 0 ? ns + "." + name : name;
        var scope = tr.ResolutionScope;
        switch (scope.Kind)
        {
            case HandleKind.TypeReference:
                {
                    var outer = ResolveTypeRef((TypeReferenceHandle)scope);
                    if (outer is HotType ho)
                        return ho.Module.Types.FirstOrDefault(t => t.DeclaringType == ho && t.Name == name)
                            ?? throw new TypeLoadException($"nested type {name} not found in {ho.FullName}");
                    var nt = ((HostType)outer).Type.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                        ?? throw new TypeLoadException($"nested type {name} not found in {outer.FullName}");
                    return Domain.GetHostType(nt);
                }
            case HandleKind.AssemblyReference:
                {
                    var ar = Md.GetAssemblyReference((AssemblyReferenceHandle)scope);
                    string asm = Md.GetString(ar.Name);
                    var hot = Domain.FindHotType(asm, full);
                    if (hot != null) return hot;
                    var t = Domain.FindHostType(asm, full) ?? throw new TypeLoadException($"host type {full} from {asm} not found");
                    return Domain.GetHostType(t);
                }
            default:
                {
                    var own = Types.FirstOrDefault(t => t.DeclaringType == null && t.FullName == full);
                    if (own != null) return own;
                    var t = Domain.FindHostType("", full) ?? throw new TypeLoadException($"type {full} not found");
                    return Domain.GetHostType(t);
                }
        }
    }

    public TypeHandle Resolve(Sig s, GenericContext ctx)
    {
        switch (s)
        {
            case SigPrim p: return Domain.GetHostType(SigProvider.PrimitiveType(p.Code));
            case SigDef d: return TypeOf(d.Handle);
            case SigRef r: return ResolveTypeRef(r.Handle);
            case SigArr a: return Domain.ArrayOf(Resolve(a.Element, ctx), a.Rank);
            case SigByRef b: return Domain.ByRef(Resolve(b.Element, ctx));
            case SigPtr: return Domain.GetHostType(typeof(IntPtr));
            case SigFnPtr: return Domain.GetHostType(typeof(IntPtr));
            case SigGen g:
                {
                    var args = g.IsMethod ? ctx.MethodArgs : ctx.TypeArgs;
                    return args != null && g.Index < args.Length ? args[g.Index] : Domain.GenericParam(g.Index, g.IsMethod);
                }
            case SigInst i:
                {
                    var def = Resolve(i.Definition, ctx);
                    var args = new TypeHandle[i.Args.Length];
                    for (int k = 0; k < args.Length; k++) args[k] = Resolve(i.Args[k], ctx);
                    return Domain.Instantiate(def, args);
                }
        }
        throw new BadImageFormatException("unknown signature element " + s);
    }

    /// <summary>Type arguments of a generic instantiation as the interpreted side sees them.</summary>
    TypeHandle[] HotSideArgs(EntityHandle parent, GenericContext ctx)
    {
        if (parent.Kind != HandleKind.TypeSpecification) return Array.Empty<TypeHandle>();
        var sig = Md.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(SigProvider, null);
        if (sig is not SigInst inst) return Array.Empty<TypeHandle>();
        return inst.Args.Select(a => Resolve(a, ctx)).ToArray();
    }

    // ---- members ----------------------------------------------------------------------------------

    static bool IsPlain(GenericContext ctx) => ctx.TypeArgs.Length == 0 && ctx.MethodArgs.Length == 0;

    /// <summary>Resolves a method token to a <see cref="HotMethod"/> or a <see cref="HostCallTarget"/>.</summary>
    public object ResolveMethodToken(EntityHandle h, GenericContext ctx)
    {
        bool plain = IsPlain(ctx) || h.Kind == HandleKind.MethodDefinition;
        if (plain) lock (plainMembers) if (plainMembers.TryGetValue(h, out var c)) return c;
        var r = ResolveMethodCore(h, ctx);
        if (plain) lock (plainMembers) plainMembers[h] = r;
        return r;
    }

    object ResolveMethodCore(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.MethodDefinition:
                {
                    var mh = (MethodDefinitionHandle)h;
                    var t = TypeOf(Md.GetMethodDefinition(mh).GetDeclaringType());
                    return t.Methods.First(m => m.Def == mh);
                }
            case HandleKind.MethodSpecification:
                {
                    var ms = Md.GetMethodSpecification((MethodSpecificationHandle)h);
                    var args = ms.DecodeSignature(SigProvider, null).Select(a => Resolve(a, ctx)).ToArray();
                    if (ms.Method.Kind == HandleKind.MemberReference)
                        return ResolveMemberRefMethod((MemberReferenceHandle)ms.Method, ctx, args);
                    return ((HotMethod)ResolveMethodToken(ms.Method, ctx)).Instantiate(args);
                }
            case HandleKind.MemberReference:
                return ResolveMemberRefMethod((MemberReferenceHandle)h, ctx, Array.Empty<TypeHandle>());
        }
        throw new BadImageFormatException($"token {h.Kind} is not a method");
    }

    object ResolveMemberRefMethod(MemberReferenceHandle h, GenericContext ctx, TypeHandle[] methodArgs)
    {
        var mr = Md.GetMemberReference(h);
        string name = Md.GetString(mr.Name);
        var sig = mr.DecodeMethodSignature(SigProvider, null);
        var parent = mr.Parent;
        TypeHandle owner;
        if (parent.Kind == HandleKind.MethodDefinition) return ResolveMethodToken(parent, ctx);
        owner = parent.Kind == HandleKind.ModuleReference ? throw new NotSupportedByInterpreterException("module-level methods are not supported") : ResolveType(parent, ctx);
        if (owner is HotType ht)
        {
            var def = ht.Definition ?? ht;
            HotMethod? found = null;
            foreach (var m in ht.Methods)
            {
                if (m.Name != name) continue;
                var msig = Md.GetMethodDefinition(m.Def).DecodeSignature(SigProvider, null);
                if (msig.ParameterTypes.Length != sig.ParameterTypes.Length || msig.GenericParameterCount != sig.GenericParameterCount) continue;
                if (!msig.ReturnType.Equals(sig.ReturnType) || !msig.ParameterTypes.SequenceEqual(sig.ParameterTypes)) continue;
                found = m; break;
            }
            if (found == null) throw new MissingMethodException(ht.FullName, name);
            return methodArgs.Length > 0 ? found.Instantiate(methodArgs) : found;
        }
        var hotArgs = HotSideArgs(parent, ctx);
        var sctx = new GenericContext(hotArgs, methodArgs);
        var target = new HostCallTarget
        {
            Declaring = owner,
            Name = name,
            HasThis = sig.Header.IsInstance,
            ParamTypes = sig.ParameterTypes.Select(p => Resolve(p, sctx)).ToArray(),
            ReturnType = Resolve(sig.ReturnType, sctx),
            MethodArgs = methodArgs,
        };
        if (owner is HostType host && !(host.Type.IsGenericType && host.Type.GetGenericTypeDefinition() == typeof(Nullable<>)))
            target.Method = FindHostMethod(host.Type, name, sig, methodArgs, target);
        return target;
    }

    static bool TakesSpans(MethodBase m) =>
        m.GetParameters().Any(p => p.ParameterType.IsByRefLike) || (m is MethodInfo mi && mi.ReturnType.IsByRefLike);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = AotSupport.SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    MethodBase? FindHostMethod(Type declaring, string name, MethodSignature<Sig> sig, TypeHandle[] methodArgs, HostCallTarget? target = null)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        bool constructed = declaring.IsGenericType && !declaring.IsGenericTypeDefinition;
        var def = constructed ? declaring.GetGenericTypeDefinition() : declaring;
        for (var t = def; t != null; t = t.BaseType)
        {
            var tdef = t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t;
            IEnumerable<MethodBase> cands = name == ".ctor" || name == ".cctor"
                ? tdef.GetConstructors(all)
                : tdef.GetMethods(all).Where(m => m.Name == name);
            // members over spans come last: where the interpreter holds a span of chars as a string,
            // the string overload serves
            foreach (var c in cands.OrderBy(TakesSpans))
            {
                var ps = c.GetParameters();
                if (ps.Length != sig.ParameterTypes.Length) continue;
                int arity = c.IsGenericMethodDefinition ? c.GetGenericArguments().Length : 0;
                if (arity != sig.GenericParameterCount) continue;
                bool ok = true;
                for (int i = 0; i < ps.Length && ok; i++) ok = Matches(sig.ParameterTypes[i], ps[i].ParameterType);
                if (ok && c is MethodInfo mi) ok = Matches(sig.ReturnType, mi.ReturnType);
                if (!ok) continue;
                MethodBase r = c;
                if (t != def || constructed)
                {
                    var owner = t == def ? declaring : FindConstructedBase(declaring, tdef);
                    if (owner != tdef) r = (MethodBase)owner.GetMemberWithSameMetadataDefinitionAs(c);
                }
                if (methodArgs.Length > 0 && ReflectionIntrinsics.KeepsGenericDefinition(declaring, methodArgs)) return r;
                if (methodArgs.Length > 0)
                {
                    // interpolation keeps interpreted enums boxed, so they format by name; without code
                    // generation every value is formatted boxed (the stand-in boxes it anyway), so no
                    // instantiation over a value type is needed
                    bool interpolation = declaring == typeof(InterpolationBuilder) || declaring.Name.EndsWith("InterpolatedStringHandler", StringComparison.Ordinal);
                    var erased = methodArgs.Select(a => interpolation && (a is HotType { IsEnum: true } || !RuntimeFeature.IsDynamicCodeSupported) ? typeof(object) : Domain.EraseForHostGeneric(a)).ToArray();
                    try { r = AotSupport.MakeGenericMethod((MethodInfo)r, erased); }
                    catch (ArgumentException e)
                    {
                        if (target != null && AdaptedTypes.MayWaitForAdapter(methodArgs)) { target.GenericDefinition = (MethodInfo)r; return null; }
                        throw new NotSupportedByInterpreterException(
                            $"host generic method {declaring.FullName}::{name} cannot take the interpreted type arguments [{string.Join(", ", methodArgs.Select(a => a.FullName))}]: {e.Message}");
                    }
                }
                return r;
            }
        }
        return null;
    }

    static Type FindConstructedBase(Type t, Type def)
    {
        for (var b = t; b != null; b = b.BaseType)
            if ((b.IsGenericType ? b.GetGenericTypeDefinition() : b) == def) return b;
        return def;
    }

    bool Matches(Sig s, Type t)
    {
        switch (s)
        {
            case SigPrim p: return t == SigProvider.PrimitiveType(p.Code);
            case SigDef: return false;
            case SigRef r:
                if (t.IsGenericParameter || t.IsArray || t.IsByRef || t.IsPointer) return false;
                return ResolveTypeRef(r.Handle) is HostType ht && (ht.Type == t || (t.IsGenericType && ht.Type == t.GetGenericTypeDefinition()));
            case SigInst i:
                {
                    if (!t.IsGenericType)
                    {
                        // spans, which the interpreter holds as strings (of chars) or arrays
                        if (i.Definition is not SigRef sr || ResolveTypeRef(sr.Handle) is not HostType span) return false;
                        if (span.Type != typeof(ReadOnlySpan<>) && span.Type != typeof(Span<>)) return false;
                        if (t == typeof(string)) return i.Args[0] is SigPrim { Code: PrimitiveTypeCode.Char };
                        return t.IsSZArray && Matches(i.Args[0], t.GetElementType()!);
                    }
                    if (!Matches(i.Definition, t.GetGenericTypeDefinition())) return false;
                    var ga = t.GetGenericArguments();
                    if (ga.Length != i.Args.Length) return false;
                    for (int k = 0; k < ga.Length; k++) if (!Matches(i.Args[k], ga[k])) return false;
                    return true;
                }
            case SigArr a:
                if (!t.IsArray) return false;
                if (a.Rank == 0 ? !t.IsSZArray : t.GetArrayRank() != a.Rank || t.IsSZArray) return false;
                return Matches(a.Element, t.GetElementType()!);
            case SigByRef b: return t.IsByRef && Matches(b.Element, t.GetElementType()!);
            case SigPtr pp: return t.IsPointer && Matches(pp.Element, t.GetElementType()!);
            case SigGen g: return t.IsGenericParameter && t.GenericParameterPosition == g.Index && (t.DeclaringMethod != null) == g.IsMethod;
            case SigFnPtr: return t.IsFunctionPointer;
        }
        return false;
    }

    /// <summary>Resolves a field token to a <see cref="HotField"/> or a <see cref="HostFieldTarget"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public object ResolveFieldToken(EntityHandle h, GenericContext ctx)
    {
        if (h.Kind == HandleKind.FieldDefinition)
        {
            var fh = (FieldDefinitionHandle)h;
            var t = TypeOf(Md.GetFieldDefinition(fh).GetDeclaringType());
            return t.Fields.First(f => f.Handle == fh);
        }
        var mr = Md.GetMemberReference((MemberReferenceHandle)h);
        string name = Md.GetString(mr.Name);
        var owner = ResolveType(mr.Parent, ctx);
        if (owner is HotType ht)
            return ht.Fields.FirstOrDefault(f => f.Name == name) ?? throw new MissingFieldException(ht.FullName, name);
        var host = ((HostType)owner).Type;
        var fi = host.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new MissingFieldException(host.FullName, name);
        var hotArgs = HotSideArgs(mr.Parent, ctx);
        var ft = Resolve(mr.DecodeFieldSignature(SigProvider, null), new GenericContext(hotArgs, Array.Empty<TypeHandle>()));
        return new HostFieldTarget { Field = fi, FieldType = ft };
    }

    /// <summary>Initial data of a field with an RVA (array initialisers).</summary>
    public ImmutableArray<byte> FieldData(HotField f, int size)
    {
        var fd = Md.GetFieldDefinition(f.Handle);
        int rva = fd.GetRelativeVirtualAddress();
        var block = Pe.GetSectionData(rva);
        return block.GetContent(0, size);
    }

    // ---- symbols ----------------------------------------------------------------------------------

    public (string? File, int Line) SourceLine(HotMethod m, int ilOffset)
    {
        if (Pdb == null) return (null, 0);
        try
        {
            var di = Pdb.GetMethodDebugInformation(m.GenericDefinitionOrSelf.Def.ToDebugInformationHandle());
            SequencePoint? best = null;
            foreach (var sp in di.GetSequencePoints())
            {
                if (sp.IsHidden) continue;
                if (sp.Offset > ilOffset) break;
                best = sp;
            }
            if (best is { } b) return (Pdb.GetString(Pdb.GetDocument(b.Document).Name), b.StartLine);
        }
        catch (BadImageFormatException) { }
        return (null, 0);
    }
}
