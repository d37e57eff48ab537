/*
 * Turns the custom attribute rows of a hot-fix module's metadata into attribute objects or
 * CustomAttributeData. A query goes through three steps: DecodedOf resolves the constructor of
 * each row on the owner, Matches tests the attribute's type against the filter, and Instantiate
 * decodes the arguments, runs the constructor and then sets the named members. The queries for
 * types and methods add a walk up the bases, where Usage decides what is inherited and a set of
 * the types already found drops repeats. Data takes the same decoded rows but describes them
 * without running an attribute constructor. Shared state is a per-module cache of resolved
 * constructors, guarded by a lock on each module's dictionary; argument values are decoded anew
 * each time.
 */
using System.Collections.Immutable;
using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Custom attributes written in a hot-fix assembly, on its types, members, parameters and the
/// assembly itself. Attributes of host attribute classes become host instances (so
/// GetCustomAttribute&lt;T&gt; works for them); attributes of hot-fix classes become interpreted instances.
/// Each query makes new instances, with their constructor and named arguments applied.</summary>
internal static class HotAttributes
{
    /// <summary>One attribute as written: its constructor, its type and its decoded arguments.</summary>
    sealed record Decoded(object Ctor, TypeHandle Type, CustomAttributeHandle Handle);

    /// <summary>
    /// Keyed weakly by module: the cached entries can refer back to the module through their
    /// constructors and types without keeping it alive.
    /// </summary>
    static readonly ConditionalWeakTable<HotModule, Dictionary<CustomAttributeHandle, Decoded>> cache = new();

    /// <summary>
    /// Resolves one attribute row to its constructor and type. A failure throws before anything is
    /// stored, so the next query for the same row tries again.
    /// </summary>
    static Decoded Decode(HotModule module, CustomAttributeHandle h)
    {
        var perModule = cache.GetValue(module, static _ => new());
        // The lock covers the dictionary accesses and not the resolving between them. Two threads
        // can therefore resolve the same row at once; the later write replaces an entry that
        // describes the same row.
        lock (perModule)
            if (perModule.TryGetValue(h, out var d)) return d;
        var ca = module.Md.GetCustomAttribute(h);
        var ctor = module.ResolveMethodToken(ca.Constructor, new GenericContext(Array.Empty<TypeHandle>(), Array.Empty<TypeHandle>()));
        var type = ctor is HotMethod hm ? hm.Declaring : ((HostCallTarget)ctor).Declaring;
        // Ctor ends up as one of two things, which later code tells apart by type test: a
        // HotMethod for an interpreted attribute class, or the host's reflection constructor.
        var res = new Decoded(ctor is HotMethod ? ctor : ((HostCallTarget)ctor).Method ?? throw new TypeLoadException($"the attribute constructor of {type.FullName} was not found"), type, h);
        lock (perModule) perModule[h] = res;
        return res;
    }

    /// <summary>
    /// Parses the row's argument blob. The provider maps the types named in it to handles of the
    /// module's domain and tells the decoder how wide each enum value is.
    /// </summary>
    static CustomAttributeValue<TypeHandle> Arguments(HotModule module, Decoded d)
    {
        var ca = module.Md.GetCustomAttribute(d.Handle);
        return ca.DecodeValue(new AttributeTypeProvider(module));
    }

    static bool Matches(TypeHandle attrType, Type? filter)
    {
        // No filter and a filter of object both let everything through; any other filter also
        // accepts attribute classes derived from it.
        if (filter == null || filter == typeof(object)) return true;
        var fh = Reflect.HandleOf(attrType.Domain, filter);
        if (attrType is HotType ht) return ht.IsAssignableTo(fh);
        // A host class cannot derive from an interpreted one, so a filter that maps to a hot-fix
        // type rejects host attributes here.
        return fh is HostType fhost && fhost.Type.IsAssignableFrom(((HostType)attrType).Type);
    }

    /// <summary>
    /// Finds the AttributeUsage that governs an attribute class. An interpreted class takes the
    /// nearest one on itself or its interpreted bases, then that of its host base class, then the
    /// defaults: inherited, not repeatable.
    /// </summary>
    static (bool Inherited, bool AllowMultiple) Usage(TypeHandle attrType)
    {
        if (attrType is HostType ht)
        {
            var u = ht.Type.GetCustomAttribute<AttributeUsageAttribute>(true);
            return (u?.Inherited ?? true, u?.AllowMultiple ?? false);
        }
        // Raw instantiates the AttributeUsage rows without consulting Usage, so this lookup does
        // not recurse into itself.
        for (var t = attrType as HotType; t != null; t = t.HotBase)
            foreach (var a in Raw(t.Module, t.Def, typeof(AttributeUsageAttribute)))
                if (a is AttributeUsageAttribute au) return (au.Inherited, au.AllowMultiple);
        if (((HotType)attrType).HostBaseClass is { } hb && hb.GetCustomAttribute<AttributeUsageAttribute>(true) is { } hu) return (hu.Inherited, hu.AllowMultiple);
        return (true, false);
    }

    /// <summary>
    /// Lazy: a row is resolved when the caller reaches it. Its type is known only after that, so a
    /// row whose constructor cannot be resolved throws even if the filter would have rejected it.
    /// </summary>
    static IEnumerable<Decoded> DecodedOf(HotModule module, EntityHandle owner)
    {
        foreach (var h in module.Md.GetCustomAttributes(owner)) yield return Decode(module, h);
    }

    static List<object> Raw(HotModule module, EntityHandle owner, Type? filter)
    {
        var list = new List<object>();
        foreach (var d in DecodedOf(module, owner))
            if (Matches(d.Type, filter)) list.Add(Instantiate(module, d));
        return list;
    }

    /// <summary>
    /// With a host filter the result is an array of that very type, so a caller may cast it: a
    /// filter of ObsoleteAttribute gives an ObsoleteAttribute[], also when the list is empty. No
    /// filter, object or an interpreted filter gives a plain object[].
    /// </summary>
    static object[] ToArray(List<object> list, Type? filter)
    {
        if (filter != null && filter is not HotRuntimeType && filter != typeof(object) && list.All(filter.IsInstanceOfType))
        {
            var arr = (object[])AotSupport.NewArray(filter, list.Count);
            list.CopyTo(arr);
            return arr;
        }
        return list.ToArray();
    }

    /// <summary>Attributes on a metadata entity of a hot-fix module.</summary>
    public static object[] Of(HotModule module, EntityHandle owner, Type? filter) => ToArray(Raw(module, owner, filter), filter);

    /// <summary>Attributes of a type; with <paramref name="inherit"/>, also the inheritable ones of its bases.</summary>
    public static object[] Of(HotRuntimeType type, Type? filter, bool inherit)
    {
        // Attributes are written on the generic definition, so a constructed type is taken back to
        // it before its rows are read.
        var t = type.Handle.Definition ?? type.Handle;
        // Filtering comes before instantiation, so constructors of attributes nobody asked for do
        // not run. The type's own attributes are all kept; the usage rules below apply to those of
        // its bases.
        var own = DecodedOf(t.Module, t.Def).Where(d => Matches(d.Type, filter)).ToList();
        var list = own.Select(d => Instantiate(t.Module, d)).ToList();
        if (!inherit) return ToArray(list, filter);
        // Attribute types collected so far, nearest class first. If a class and its base both
        // carry an attribute that is not repeatable, the class's own is kept and the base's
        // skipped; a repeatable one is returned from both.
        var seen = new HashSet<TypeHandle>(own.Select(d => d.Type));
        TypeHandle? b = type.Handle.BaseType;
        while (b is HotType hb)
        {
            var def = hb.Definition ?? hb;
            foreach (var d in DecodedOf(def.Module, def.Def).Where(d => Matches(d.Type, filter)))
            {
                var (inherited, multiple) = Usage(d.Type);
                if (!inherited || (!multiple && seen.Contains(d.Type))) continue;
                // Instantiated with the base's own module, since the base may come from another
                // one and metadata handles have meaning only within theirs.
                list.Add(Instantiate(def.Module, d));
                seen.Add(d.Type);
            }
            b = hb.BaseType;
        }
        // The walk stops at the first host base, and the runtime then searches that class and its
        // host bases in one call. An interpreted filter cannot match anything found there, so the
        // call is left out.
        if (b is HostType host && filter is not HotRuntimeType)
            foreach (var a in host.Type.GetCustomAttributes(filter ?? typeof(object), true))
            {
                var at = type.Handle.Domain.GetHostType(a.GetType());
                // The usage check is still needed after the runtime's search: an attribute with
                // Inherited = false written directly on this host class is returned by that
                // search, but must not reach the interpreted type below it.
                var (inherited, multiple) = Usage(at);
                if (!inherited || (!multiple && seen.Contains(at))) continue;
                list.Add(a);
                seen.Add(at);
            }
        return ToArray(list, filter);
    }

    /// <summary>Attributes of a method; with <paramref name="inherit"/>, also the inheritable ones of the
    /// interpreted methods it overrides.</summary>
    public static object[] Of(HotMethodInfo method, Type? filter, bool inherit)
    {
        var m = method.Handle.GenericDefinitionOrSelf;
        var module = m.Declaring.Module;
        var own = DecodedOf(module, m.Def).Where(d => Matches(d.Type, filter)).ToList();
        var list = own.Select(d => Instantiate(module, d)).ToList();
        // A method that is not virtual, or that opens a new slot, overrides nothing, so its own
        // attributes are the whole answer.
        if (!inherit || !m.IsVirtual || m.IsNewSlot) return ToArray(list, filter);
        var seen = new HashSet<TypeHandle>(own.Select(d => d.Type));
        // Has to stay ahead of the loop, which compares the VSlot numbers of this method and those
        // of its bases.
        m.Declaring.EnsureDispatch();
        for (var b = m.Declaring.HotBase; b != null; b = b.HotBase)
        {
            // The overridden method is found by slot rather than by name and signature. A base
            // that does not override the method has no match and is passed over, while the walk
            // goes on above it.
            var bm = b.Methods.FirstOrDefault(x => x.IsVirtual && x.VSlot == m.VSlot);
            if (bm == null) continue;
            foreach (var d in DecodedOf(b.Module, bm.Def).Where(d => Matches(d.Type, filter)))
            {
                var (inherited, multiple) = Usage(d.Type);
                if (!inherited || (!multiple && seen.Contains(d.Type))) continue;
                list.Add(Instantiate(b.Module, d));
                seen.Add(d.Type);
            }
            // This method opened the slot, so nothing further up is overridden by it.
            if (bm.IsNewSlot) break;
        }
        return ToArray(list, filter);
    }

    /// <summary>Whether an entity carries an attribute of that host name (no instance is made).</summary>
    public static bool HasNamed(HotModule module, EntityHandle owner, Type attributeType)
    {
        // Compares for the exact host type, so derived attribute classes do not count. The
        // constructor is resolved but not run, and rows after the first match are not looked at.
        foreach (var d in DecodedOf(module, owner))
            if (d.Type is HostType ht && ht.Type == attributeType) return true;
        return false;
    }

    // ---- instances -------------------------------------------------------------------------------

    // a host attribute's named arguments set its public fields and properties: the host's own attributes
    // are kept whole, and a base-library attribute is reached as any host member the metadata names
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    static object Instantiate(HotModule module, Decoded d)
    {
        var value = Arguments(module, d);
        if (d.Ctor is HotMethod ctor)
        {
            var args = new object?[value.FixedArguments.Length];
            for (int i = 0; i < args.Length; i++) args[i] = Arg(value.FixedArguments[i].Type, value.FixedArguments[i].Value);
            // The flag asks for an exception thrown by the interpreted constructor to come out as
            // it is; on the host path below, Invoke wraps it in a TargetInvocationException.
            var obj = HotConstructorInfo.For(ctor).Create(args, BindingFlags.DoNotWrapExceptions);
            var ht = ctor.Declaring;
            // Named arguments are set after the constructor has run and in the order written, so
            // they override values the constructor gave to the same members.
            foreach (var na in value.NamedArguments)
            {
                var v = Arg(na.Type, na.Value);
                if (na.Kind == CustomAttributeNamedArgumentKind.Field)
                    HotFieldInfo.For(ht.FindField(na.Name!) ?? throw new MissingFieldException(ht.FullName, na.Name)).SetValue(obj, v);
                else
                    (Reflect.Properties(ht, BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(p => p.Name == na.Name)
                        ?? throw new MissingMemberException(ht.FullName, na.Name)).SetValue(obj, v);
            }
            return obj;
        }
        var ci = (ConstructorInfo)d.Ctor;
        var hargs = new object?[value.FixedArguments.Length];
        for (int i = 0; i < hargs.Length; i++) hargs[i] = Arg(value.FixedArguments[i].Type, value.FixedArguments[i].Value);
        var inst = ci.Invoke(hargs);
        var at = ci.DeclaringType!;
        foreach (var na in value.NamedArguments)
        {
            var v = Arg(na.Type, na.Value);
            if (na.Kind == CustomAttributeNamedArgumentKind.Field)
                (at.GetField(na.Name!) ?? throw new MissingFieldException(at.FullName, na.Name)).SetValue(inst, v);
            else
                (at.GetProperty(na.Name!) ?? throw new MissingMemberException(at.FullName, na.Name)).SetValue(inst, v);
        }
        return inst;
    }

    /// <summary>An argument value as the attribute's constructor or member receives it.</summary>
    static object? Arg(TypeHandle type, object? raw)
    {
        // The decoder hands over a typeof as a type handle, an array as an immutable array of
        // typed items and an enum as its bare number. Strings and primitives need no conversion
        // and fall through to the end.
        switch (raw)
        {
            case null: return null;
            case TypeHandle th: return Reflect.TypeOf(th);
            case ImmutableArray<CustomAttributeTypedArgument<TypeHandle>> items:
                {
                    var elem = ((ArrayHandle)type).Element;
                    if (elem is HostType he)
                    {
                        var ha = AotSupport.NewArray(he.Type, items.Length);
                        // Each item is converted by its own type, not the array's element type,
                        // because the items of an object[] can differ: 1 and typeof(int) become a
                        // boxed int and a Type.
                        for (int i = 0; i < items.Length; i++) ha.SetValue(Arg(items[i].Type, items[i].Value), i);
                        return ha;
                    }
                    // An array of an interpreted element type is the interpreter's own, so each
                    // converted item is turned into a stack value before it is stored.
                    var arr = Arrays.New(elem, items.Length);
                    for (int i = 0; i < items.Length; i++) Arrays.Store(arr, i, Interop.FromHost(Arg(items[i].Type, items[i].Value), elem), elem);
                    return arr;
                }
        }
        // The bare number gets its enum type back. For a host enum, 4 with AttributeTargets
        // becomes AttributeTargets.Class; for an interpreted enum, the number is widened to long
        // and boxed under the enum's handle.
        if (type is HotType { IsEnum: true } e) return Interop.Box(Value.Int(Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture)), e);
        if (type is HostType { Type.IsEnum: true } hostEnum) return Enum.ToObject(hostEnum.Type, raw);
        return raw;
    }

    // ---- attribute data --------------------------------------------------------------------------

    public static IList<CustomAttributeData> Data(HotRuntimeType type)
    {
        var t = type.Handle.Definition ?? type.Handle;
        return Data(t.Module, t.Def);
    }

    /// <summary>
    /// The list is built in full before it is returned, so errors in resolving or decoding surface
    /// in this call and not while the caller enumerates.
    /// </summary>
    public static IList<CustomAttributeData> Data(HotModule module, EntityHandle owner) =>
        DecodedOf(module, owner).Select(d => (CustomAttributeData)new HotAttributeData(d.Ctor, Arguments(module, d))).ToList().AsReadOnly();

    sealed class HotAttributeData : CustomAttributeData
    {
        readonly ConstructorInfo ctor;
        readonly IList<CustomAttributeTypedArgument> args;
        readonly IList<CustomAttributeNamedArgument> named;

        // the named arguments' fields and properties of a host attribute, kept as for Instantiate
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
        public HotAttributeData(object c, CustomAttributeValue<TypeHandle> v)
        {
            ctor = c is HotMethod hm ? HotConstructorInfo.For(hm) : (ConstructorInfo)c;
            args = v.FixedArguments.Select(Typed).ToList().AsReadOnly();
            var at = ctor.DeclaringType!;
            const BindingFlags f = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
            // Each named argument must be tied to the reflection member it sets, so the name is
            // looked up on the constructor's class, non-public members included.
            named = v.NamedArguments.Select(n => new CustomAttributeNamedArgument(
                n.Kind == CustomAttributeNamedArgumentKind.Field ? at.GetField(n.Name!, f)! : at.GetProperty(n.Name!, f)!,
                Typed(new CustomAttributeTypedArgument<TypeHandle>(n.Type, n.Value)))).ToList().AsReadOnly();
        }

        /// <summary>
        /// Unlike Arg, this keeps the described form: an array becomes a read-only collection of
        /// typed arguments, and an enum stays a number whose enum type is given beside it.
        /// </summary>
        static CustomAttributeTypedArgument Typed(CustomAttributeTypedArgument<TypeHandle> a)
        {
            object? v = a.Value switch
            {
                TypeHandle th => Reflect.TypeOf(th),
                ImmutableArray<CustomAttributeTypedArgument<TypeHandle>> items => new ReadOnlyCollection<CustomAttributeTypedArgument>(items.Select(Typed).ToArray()),
                var x => x,
            };
            return new CustomAttributeTypedArgument(Reflect.TypeOf(a.Type), v);
        }

        public override ConstructorInfo Constructor => ctor;
        public override IList<CustomAttributeTypedArgument> ConstructorArguments => args;
        public override IList<CustomAttributeNamedArgument> NamedArguments => named;
    }

    /// <summary>Types met while decoding attribute arguments, as type handles of the module's domain.</summary>
    sealed class AttributeTypeProvider : ICustomAttributeTypeProvider<TypeHandle>
    {
        readonly HotModule module;
        public AttributeTypeProvider(HotModule m) { module = m; }
        Domain Domain => module.Domain;

        /// <summary>
        /// The primitive code is mapped to its host type first, so the handle is the domain's usual
        /// one for that type.
        /// </summary>
        public TypeHandle GetPrimitiveType(PrimitiveTypeCode typeCode) => Domain.GetHostType(SigProvider.PrimitiveType(typeCode));
        public TypeHandle GetSystemType() => Domain.GetHostType(typeof(Type));
        public TypeHandle GetSZArrayType(TypeHandle elementType) => Domain.ArrayOf(elementType, 0);
        public TypeHandle GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => module.TypeOf(handle);
        public TypeHandle GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => module.ResolveTypeRef(handle);
        // a null name is a null System.Type argument
        public TypeHandle GetTypeFromSerializedName(string name) => name == null ? null! :
            ReflectionIntrinsics.Resolve(Domain, module, name) is { } t ? t
            : throw new TypeLoadException($"the type {name} named in an attribute argument was not found");
        /// <summary>
        /// The decoder asks this to recognise a System.Type argument, which is stored as a type
        /// name and goes through GetTypeFromSerializedName.
        /// </summary>
        public bool IsSystemType(TypeHandle type) => type is HostType ht && ht.Type == typeof(Type);
        /// <summary>
        /// The answer sets how many bytes the decoder reads for an enum value, and a wrong width
        /// would misread every argument after it. An enum over byte gives Byte and one byte is
        /// read; one over int takes the default arm and four are read.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(TypeHandle type)
        {
            var u = type is HotType ht ? ht.EnumUnderlying : Enum.GetUnderlyingType(((HostType)type).Type);
            return Type.GetTypeCode(u) switch
            {
                TypeCode.SByte => PrimitiveTypeCode.SByte, TypeCode.Byte => PrimitiveTypeCode.Byte,
                TypeCode.Int16 => PrimitiveTypeCode.Int16, TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
                TypeCode.UInt32 => PrimitiveTypeCode.UInt32, TypeCode.Int64 => PrimitiveTypeCode.Int64,
                TypeCode.UInt64 => PrimitiveTypeCode.UInt64, TypeCode.Char => PrimitiveTypeCode.Char,
                TypeCode.Boolean => PrimitiveTypeCode.Boolean,
                _ => PrimitiveTypeCode.Int32,
            };
        }
    }
}
