/*
 * Presents interpreted types to reflection as ordinary Type objects, so that code which only knows
 * System.Type can query and use them. HotRuntimeType wraps a HotType handle: simple questions are
 * answered from the handle, while member lookup, attributes and enum queries go on to Reflect,
 * HotAttributes and HotEnums. Two derived kinds, by-ref types and generic parameters, share a base
 * class of empty answers and override what differs. Type objects must be obtained through the For
 * methods, whose weak tables give one object per key; equality by reference rests on that. Generic
 * parameters are made anew on request and compare by owner and position instead.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>The System.Type of an interpreted type, as hot-fix code (typeof, GetType(), Type.GetType) and
/// host code handed it see it: names, kind, base type, interfaces, members and custom attributes come from
/// the hot-fix assembly; its members' Invoke, GetValue and SetValue run the interpreter. There is one
/// object per interpreted type, so == and dictionary keys work.</summary>
internal sealed class HotRuntimeType : TypeInfo
{
    /// <summary>
    /// Keys are compared by reference and held weakly. The value points back at its key through
    /// Handle, which does not keep the pair alive in this kind of table, so an unused HotType can
    /// be collected together with its type object.
    /// </summary>
    static readonly ConditionalWeakTable<HotType, HotRuntimeType> objects = new();

    /// <summary>
    /// Private so that For is the way to get an instance; a second object for the same handle would
    /// break Equals, which compares references.
    /// </summary>
    HotRuntimeType(HotType t) { Handle = t; }

    /// <summary>The one type object of an interpreted type.</summary>
    public static HotRuntimeType For(HotType t) => objects.GetValue(t, static h => new HotRuntimeType(h));

    /// <summary>
    /// The interpreter's own description of the type. Two type objects are the same exactly when
    /// their handles are the same object, so an instantiation and its definition, having different
    /// handles, are different types here.
    /// </summary>
    public HotType Handle { get; }
    Domain Domain => Handle.Domain;

    // ---- names ----------------------------------------------------------------------------------

    public override string Name => Handle.Name;
    /// <summary>
    /// The handle stores "no namespace" as an empty string, but Type.Namespace reports it as null.
    /// </summary>
    public override string? Namespace => Handle.Namespace.Length == 0 ? null : Handle.Namespace;
    /// <summary>
    /// Null for a type that still has open parameters without being the definition itself:
    /// Pair&lt;T, int&gt; has no full name, while the definition Pair&lt;,&gt; and the closed
    /// Pair&lt;string, int&gt; do. The test runs on each call; the computed string is kept.
    /// </summary>
    public override string? FullName => ContainsGenericParameters && !IsGenericTypeDefinition ? null : fullName ??= ComputeFullName();
    string? fullName;

    /// <summary>
    /// Builds the reflection form of the name: namespace or declaring type, then the type's name,
    /// then bracketed arguments. For a definition Pair in namespace N instantiated over A and B
    /// this gives N.Pair[[A, A's assembly],[B, B's assembly]]; nested in N.Outer, it starts with
    /// N.Outer+Pair instead.
    /// </summary>
    string ComputeFullName()
    {
        // The name is taken from the definition, so the declaring type contributes its plain name
        // and the arguments appear once, at the end.
        var def = Handle.Definition ?? Handle;
        string n = def.DeclaringType != null ? Reflect.TypeOf(def.DeclaringType).FullName + "+" + def.Name
            : def.Namespace.Length > 0 ? def.Namespace + "." + def.Name : def.Name;
        // Each argument has its own brackets because an assembly-qualified name contains commas
        // itself, which would otherwise be mixed up with the commas between arguments.
        if (Handle.Definition != null)
            n += "[" + string.Join(",", GetGenericArguments().Select(a => "[" + a.AssemblyQualifiedName + "]")) + "]";
        return n;
    }

    /// <summary>
    /// Null whenever FullName is null, so an open constructed type has neither.
    /// </summary>
    public override string? AssemblyQualifiedName => FullName is { } f ? f + ", " + Assembly.FullName : null;
    /// <summary>
    /// Gives a readable name even where FullName is null, which is why error messages here print
    /// the type itself. Arguments are written without their assemblies:
    /// N.Pair[System.Int32,System.String] for an instantiation, N.Pair[T,U] for the definition,
    /// whose FullName carries no brackets.
    /// </summary>
    public override string ToString()
    {
        var def = Handle.Definition ?? Handle;
        string n = def.DeclaringType != null ? Reflect.TypeOf(def.DeclaringType).ToString() + "+" + def.Name
            : def.Namespace.Length > 0 ? def.Namespace + "." + def.Name : def.Name;
        if (Handle.Definition != null) n += "[" + string.Join(",", GetGenericArguments().Select(a => a.ToString())) + "]";
        else if (IsGenericTypeDefinition) n += "[" + string.Join(",", GetGenericArguments().Select(a => a.Name)) + "]";
        return n;
    }

    public override Assembly Assembly => HotAssembly.For(Handle.Module);
    public override Module Module => Assembly.ManifestModule;
    public override Guid GUID => Guid.Empty;
    /// <summary>
    /// Def is a handle into the module's type definition table, so the token has that table's
    /// prefix: row 5 gives 0x02000005. Tokens are unique only within one module.
    /// </summary>
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Handle.Def);
    public override Type UnderlyingSystemType => this;
    public override Type? DeclaringType => Handle.DeclaringType is { } d ? Reflect.TypeOf(d) : null;
    public override Type? ReflectedType => DeclaringType;
    /// <summary>
    /// GetMember filters on this value, so nested types are found there when the caller asks for
    /// MemberTypes.NestedType.
    /// </summary>
    public override MemberTypes MemberType => DeclaringType != null ? MemberTypes.NestedType : MemberTypes.TypeInfo;

    // ---- kind -------------------------------------------------------------------------------------

    public override Type? BaseType => Handle.BaseType is { } b ? Reflect.TypeOf(b) : null;
    /// <summary>
    /// Type derives IsInterface, IsAbstract, IsPublic and similar tests from these flags;
    /// IsSubclassOf below depends on IsInterface in this way.
    /// </summary>
    protected override TypeAttributes GetAttributeFlagsImpl() => Handle.Attributes;
    public override bool IsEnum => Handle.IsEnum;
    /// <summary>
    /// Type.IsClass is computed from this together with the interface flag, so both answers follow
    /// the handle.
    /// </summary>
    protected override bool IsValueTypeImpl() => Handle.IsValueType;
    /// <summary>
    /// This class stands for a plain or generic type only. The by-ref form is a separate object,
    /// HotByRefType, which answers the by-ref and element questions itself.
    /// </summary>
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override bool IsCOMObjectImpl() => false;
    protected override bool HasElementTypeImpl() => false;
    public override Type? GetElementType() => null;
    public override bool IsSZArray => false;
    public override bool IsVariableBoundArray => false;
    public override bool IsByRefLike => false;
    /// <summary>
    /// True for non-generic types and generic definitions alike; only an instantiation has a
    /// Definition to point to.
    /// </summary>
    public override bool IsTypeDefinition => Handle.Definition == null;
    public override bool IsGenericType => Handle.GenericArity > 0;
    public override bool IsGenericTypeDefinition => Handle.IsGenericDefinition;
    public override bool IsConstructedGenericType => Handle.Definition != null;
    /// <summary>
    /// Looks into the arguments recursively, so Box&lt;Box&lt;T&gt;&gt; counts as open although its
    /// direct argument is a constructed type. FullName relies on this answer.
    /// </summary>
    public override bool ContainsGenericParameters => Handle.IsGenericDefinition || Handle.TypeArgs.Any(a => Reflect.TypeOf(a).ContainsGenericParameters);
    /// <summary>
    /// Differs from GetGenericArguments for a definition: here the result is empty, there it is the
    /// list of parameters.
    /// </summary>
    public override Type[] GenericTypeArguments => IsConstructedGenericType ? GetGenericArguments() : EmptyTypes;
    /// <summary>
    /// An instantiation returns its real arguments, a definition one parameter object per position,
    /// and a non-generic type an empty array. Parameter objects are created on each call, so
    /// compare them with Equals rather than by reference.
    /// </summary>
    public override Type[] GetGenericArguments() =>
        Handle.Definition != null ? Handle.TypeArgs.Select(Reflect.TypeOf).ToArray()
        : Enumerable.Range(0, Handle.GenericArity).Select(i => (Type)new HotGenericParameter(this, i)).ToArray();
    /// <summary>
    /// Goes through For, so all instantiations of one definition handle return the same object, and
    /// a definition returns itself.
    /// </summary>
    public override Type GetGenericTypeDefinition() =>
        Handle.Definition != null ? For(Handle.Definition) : IsGenericTypeDefinition ? this : throw new InvalidOperationException("This operation is only valid on generic types.");
    // the base's requirements, kept so that calls through Type see them; an interpreted instantiation
    // itself generates no code and needs no trimmed member
    [RequiresDynamicCode("The native code for this instantiation might not be available at runtime.")]
    [RequiresUnreferencedCode("If some of the generic arguments are annotated (either with DynamicallyAccessedMembersAttribute, or generic constraints), trimming can't validate that the requirements of those annotations are met.")]
    public override Type MakeGenericType(params Type[] typeArguments)
    {
        // Only the definition can be instantiated; an existing instantiation must first be taken
        // back with GetGenericTypeDefinition.
        if (!IsGenericTypeDefinition) throw new InvalidOperationException($"{this} is not a GenericTypeDefinition. MakeGenericType may only be called on a type for which Type.IsGenericTypeDefinition is true.");
        if (typeArguments.Length != Handle.GenericArity) throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the generic type definition.", nameof(typeArguments));
        // Arguments may be host or interpreted types; HandleOf turns them into handles of this
        // type's domain. For then keys on the handle, so two calls with equal arguments yield the
        // same Type object only if Instantiate returns the same handle.
        return For(Handle.Instantiate(typeArguments.Select(a => Reflect.HandleOf(Domain, a)).ToArray()));
    }

    public override Type MakeByRefType() => HotByRefType.For(this);

    /// <summary>
    /// An enum reports the code of its underlying type, as ordinary enums do: one based on byte
    /// gives TypeCode.Byte. Other interpreted types, structs included, are Object.
    /// </summary>
    protected override TypeCode GetTypeCodeImpl() => IsEnum ? Type.GetTypeCode(Handle.EnumUnderlying) : TypeCode.Object;

    // ---- relations ---------------------------------------------------------------------------------

    public override bool IsAssignableFrom(Type? c) => c switch
    {
        null => false,
        HotRuntimeType h => h.Handle.IsAssignableTo(Handle),
        _ => false,
    };

    /// <summary>
    /// The decision is left to Casts, which works on the handle, because the object's host type
    /// alone does not tell which interpreted type it has.
    /// </summary>
    public override bool IsInstanceOfType(object? o) => o != null && Casts.IsInstance(o, Handle);

    /// <summary>
    /// Walks up the base chain, which may begin with interpreted classes and end in host ones.
    /// Interfaces are not counted as base classes.
    /// </summary>
    public override bool IsSubclassOf(Type c)
    {
        // A type is not a subclass of itself, and an interface has no base chain to walk.
        if (ReferenceEquals(c, this) || IsInterface) return false;
        for (var b = BaseType; b != null; b = b.BaseType)
        {
            if (ReferenceEquals(b, c)) return true;
            // From the first host base upward the runtime knows the rest of the chain, so it
            // finishes the search. For an interpreted class deriving from ArgumentException,
            // asking about Exception gets its answer here.
            if (b is not HotRuntimeType) return b == c || b.IsSubclassOf(c);
        }
        return false;
    }

    public override bool IsEquivalentTo(Type? other) => ReferenceEquals(this, other);

    /// <summary>
    /// Distinct keeps an interface from being listed twice when several handles map to the same
    /// Type object.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Interfaces)]
    public override Type[] GetInterfaces() => Handle.AllInterfaces.Select(Reflect.TypeOf).Distinct().ToArray();

    /// <summary>
    /// Accepts a simple or a full name and returns null when nothing matches. The full list is
    /// searched even after a hit, since a second match must be reported.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Interfaces)]
    [return: DynamicallyAccessedMembers(TypeMembers.Interfaces)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "An interpreted type's interfaces are interpreted ones, whose interfaces are all there, or host interfaces of the exposed surface: " + AotSupport.SurfaceRooted)]
    public override Type? GetInterface(string name, bool ignoreCase)
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        Type? found = null;
        foreach (var i in GetInterfaces())
            if (string.Equals(i.Name, name, cmp) || string.Equals(i.FullName, name, cmp))
            {
                // With A.IItem and B.IItem both implemented, "IItem" is ambiguous and throws,
                // while "A.IItem" finds one.
                if (found != null && found != i) throw new AmbiguousMatchException($"Ambiguous match found for '{name}'.");
                found = i;
            }
        return found;
    }

    public override InterfaceMapping GetInterfaceMap([DynamicallyAccessedMembers(TypeMembers.Methods)] Type interfaceType) => throw new NotSupportedException("interface maps of interpreted types");

    // ---- members ------------------------------------------------------------------------------------

    [DynamicallyAccessedMembers(TypeMembers.Constructors)]
    public override ConstructorInfo[] GetConstructors(BindingFlags bindingAttr) => Reflect.Constructors(Handle, bindingAttr);

    /// <summary>
    /// Selection rests on the flags and parameter types; the binder, calling convention and
    /// modifiers have no influence.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Constructors)]
    protected override ConstructorInfo? GetConstructorImpl(BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers) =>
        Reflect.SelectBySignature(Reflect.Constructors(Handle, bindingAttr), types, ".ctor");

    [DynamicallyAccessedMembers(TypeMembers.Methods)]
    public override MethodInfo[] GetMethods(BindingFlags bindingAttr) => Reflect.Methods(Handle, bindingAttr);

    /// <summary>
    /// Covers both lookups by name alone, where types is null, and lookups by signature. An empty
    /// types array is a signature too: it asks for a method without parameters.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Methods)]
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        // The flags are used twice: to choose which methods are listed and to decide how names are
        // compared.
        var cands = Reflect.Methods(Handle, bindingAttr).Where(m => Reflect.NameMatches(m.Name, name, bindingAttr)).ToArray();
        if (types == null)
        {
            if (cands.Length > 1)
            {
                // a method hides same-signature methods of its bases; several names left are ambiguous
                throw new AmbiguousMatchException($"Ambiguous match found for '{this} {name}'.");
            }
            // Reached with at most one candidate, so no match gives null.
            return cands.FirstOrDefault();
        }
        return Reflect.SelectBySignature(cands, types, name);
    }

    [DynamicallyAccessedMembers(TypeMembers.Fields)]
    public override FieldInfo[] GetFields(BindingFlags bindingAttr) => Reflect.Fields(Handle, bindingAttr);

    /// <summary>
    /// Takes the first match in the order Reflect lists the fields; unlike the method and property
    /// lookups, it raises no ambiguity error.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Fields)]
    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) =>
        Reflect.Fields(Handle, bindingAttr).FirstOrDefault(f => Reflect.NameMatches(f.Name, name, bindingAttr));

    [DynamicallyAccessedMembers(TypeMembers.Properties)]
    public override PropertyInfo[] GetProperties(BindingFlags bindingAttr) => Reflect.Properties(Handle, bindingAttr);

    /// <summary>
    /// Narrows by name, then by return type, then by index parameters, skipping each test whose
    /// argument is null. More than one survivor is an error, none gives null.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Properties)]
    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags bindingAttr, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers)
    {
        var cands = Reflect.Properties(Handle, bindingAttr).Where(p => Reflect.NameMatches(p.Name, name, bindingAttr));
        if (returnType != null) cands = cands.Where(p => p.PropertyType == returnType);
        // Index parameter types must match exactly and in order. For two indexers named Item,
        // taking int and string, a types array of int leaves one; null types leaves both and
        // throws. An empty array accepts only properties without index parameters.
        if (types != null) cands = cands.Where(p => p.GetIndexParameters().Select(x => x.ParameterType).SequenceEqual(types));
        var arr = cands.ToArray();
        if (arr.Length > 1) throw new AmbiguousMatchException($"Ambiguous match found for '{this} {name}'.");
        return arr.FirstOrDefault();
    }

    [DynamicallyAccessedMembers(TypeMembers.Events)]
    public override EventInfo[] GetEvents(BindingFlags bindingAttr) => Reflect.Events(Handle, bindingAttr);

    [DynamicallyAccessedMembers(TypeMembers.Events)]
    public override EventInfo? GetEvent(string name, BindingFlags bindingAttr) =>
        Reflect.Events(Handle, bindingAttr).FirstOrDefault(e => Reflect.NameMatches(e.Name, name, bindingAttr));

    /// <summary>
    /// Nested types are recorded under the definition, so an instantiation lists the same ones as
    /// its definition. Anything but NestedPublic, for example internal or protected, counts as
    /// non-public; with neither Public nor NonPublic in the flags the result is empty. The other
    /// flags play no part.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.NestedTypes)]
    public override Type[] GetNestedTypes(BindingFlags bindingAttr) =>
        Handle.Module.Types.Where(t => ReferenceEquals(t.DeclaringType, Handle.Definition ?? Handle))
            .Where(t => ((t.Attributes & TypeAttributes.VisibilityMask) == TypeAttributes.NestedPublic ? (bindingAttr & BindingFlags.Public) != 0 : (bindingAttr & BindingFlags.NonPublic) != 0))
            .Select(t => (Type)For(t)).ToArray();

    [DynamicallyAccessedMembers(TypeMembers.NestedTypes)]
    public override Type? GetNestedType(string name, BindingFlags bindingAttr) =>
        GetNestedTypes(bindingAttr).FirstOrDefault(t => Reflect.NameMatches(t.Name, name, bindingAttr));

    [DynamicallyAccessedMembers(TypeMembers.All)]
    public override MemberInfo[] GetMembers(BindingFlags bindingAttr) =>
        [.. GetMethods(bindingAttr), .. GetConstructors(bindingAttr), .. GetProperties(bindingAttr), .. GetEvents(bindingAttr), .. GetFields(bindingAttr), .. GetNestedTypes(bindingAttr)];

    /// <summary>
    /// A member must match both a requested kind and the name. Several kinds can be combined in
    /// type, and no match gives an empty array.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.All)]
    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags bindingAttr) =>
        GetMembers(bindingAttr).Where(m => (m.MemberType & type) != 0 && Reflect.NameMatches(m.Name, name, bindingAttr)).ToArray();

    /// <summary>
    /// Tries the requested actions in a fixed order: create, get field, set field, get property,
    /// set property, then method call. A field or property that is not found falls through to the
    /// next step, so a combined GetField and GetProperty request prefers the field.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Invokable)]
    public override object? InvokeMember(string name, BindingFlags invokeAttr, Binder? binder, object? target, object?[]? args, ParameterModifier[]? modifiers, CultureInfo? culture, string[]? namedParameters)
    {
        args ??= Array.Empty<object?>();
        // Creation uses only the arguments; name and target are ignored.
        if ((invokeAttr & BindingFlags.CreateInstance) != 0) return Reflect.CreateInstance(Handle, args);
        // Keeps the flags that steer lookup and drops those that name an action, such as
        // InvokeMethod.
        var lookup = invokeAttr & (BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.IgnoreCase | BindingFlags.FlattenHierarchy | BindingFlags.DeclaredOnly);
        // A caller who passes only an action flag gets public members, instance and static.
        if (lookup == 0) lookup = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        if ((invokeAttr & BindingFlags.GetField) != 0 && GetField(name, lookup) is { } gf) return gf.GetValue(target);
        // The new value is the last argument, so a set request needs at least one.
        if ((invokeAttr & BindingFlags.SetField) != 0 && GetField(name, lookup) is { } sf) { sf.SetValue(target, args[^1]); return null; }
        if ((invokeAttr & BindingFlags.GetProperty) != 0 && GetProperty(name, lookup) is { } gp) return gp.GetValue(target, args);
        // Arguments before the last are the index: { 3, "x" } sets item 3 to "x", and { "x" } sets
        // an ordinary property with an empty index.
        if ((invokeAttr & BindingFlags.SetProperty) != 0 && GetProperty(name, lookup) is { } sp) { sp.SetValue(target, args[^1], args[..^1]); return null; }
        // The first method whose name and parameters accept the arguments is called; fitting
        // overloads are not ranked against each other, and the binder is not consulted.
        var m = Reflect.Methods(Handle, lookup).Where(x => Reflect.NameMatches(x.Name, name, lookup))
            .FirstOrDefault(x => Reflect.ArgumentsFit(x.GetParameters(), args))
            ?? throw new MissingMethodException(FullName, name);
        return m.Invoke(target, invokeAttr, binder, args, culture);
    }

    // ---- enums ------------------------------------------------------------------------------------------

    public override Type GetEnumUnderlyingType() => IsEnum ? Handle.EnumUnderlying : throw new ArgumentException("Type provided must be an Enum.", "enumType");
    /// <summary>
    /// The enum queries first pass this type through HotEnums.Check and work on its result.
    /// </summary>
    public override string[] GetEnumNames() => HotEnums.Names(HotEnums.Check(this));
    // the base's requirement, kept so that calls through Type see it; the values of an interpreted enum
    // are an array of its underlying integers, which always exists
    [RequiresDynamicCode("It might not be possible to create an array of the enum type at runtime. Use Enum.GetValues<T> or the GetEnumValuesAsUnderlyingType method instead.")]
    public override Array GetEnumValues() => HotEnums.Values(HotEnums.Check(this));
    public override Array GetEnumValuesAsUnderlyingType() => HotEnums.Values(HotEnums.Check(this));
    public override string? GetEnumName(object value) => HotEnums.Name(HotEnums.Check(this), value);
    public override bool IsEnumDefined(object value) => HotEnums.IsDefined(HotEnums.Check(this), value);

    // ---- attributes -------------------------------------------------------------------------------------

    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(this, null, inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(this, attributeType, inherit);
    /// <summary>
    /// Runs the same lookup as GetCustomAttributes with a type, so the two agree on what is
    /// present.
    /// </summary>
    public override bool IsDefined(Type attributeType, bool inherit) => HotAttributes.Of(this, attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => HotAttributes.Data(this);

    // ---- identity ---------------------------------------------------------------------------------------

    public override bool Equals(object? o) => ReferenceEquals(this, o);
    /// <summary>
    /// Reference comparison is enough because For hands out one object per handle.
    /// </summary>
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    /// <summary>
    /// Code that goes through RuntimeTypeHandle, such as Type.GetTypeFromHandle, cannot be used
    /// with these types; pass the Type object itself.
    /// </summary>
    public override RuntimeTypeHandle TypeHandle => throw new NotSupportedException($"{this} is an interpreted type: it has no runtime type handle");
}

/// <summary>A type made from an interpreted type that has no members of its own (a generic parameter,
/// a by-ref type): the members and tests such types have, empty or false.</summary>
internal abstract class HotTypeShell : TypeInfo
{
    /// <summary>
    /// These defaults describe a type with no name or base of its own. A derived class must supply
    /// Name, Assembly and Module, and overrides whichever other answers do not fit it.
    /// </summary>
    public override string? Namespace => null;
    public override string? FullName => null;
    public override string? AssemblyQualifiedName => null;
    public override Guid GUID => Guid.Empty;
    public override Type? BaseType => null;
    public override Type UnderlyingSystemType => this;
    public override bool IsTypeDefinition => false;
    public override bool IsSZArray => false;
    public override bool IsVariableBoundArray => false;
    public override bool IsByRefLike => false;
    protected override TypeAttributes GetAttributeFlagsImpl() => TypeAttributes.Public;
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override bool IsCOMObjectImpl() => false;
    protected override bool HasElementTypeImpl() => false;
    public override Type? GetElementType() => null;
    [DynamicallyAccessedMembers(TypeMembers.Interfaces)]
    public override Type[] GetInterfaces() => EmptyTypes;
    [DynamicallyAccessedMembers(TypeMembers.Interfaces)]
    [return: DynamicallyAccessedMembers(TypeMembers.Interfaces)]
    public override Type? GetInterface(string name, bool ignoreCase) => null;
    [DynamicallyAccessedMembers(TypeMembers.Constructors)]
    public override ConstructorInfo[] GetConstructors(BindingFlags bindingAttr) => Array.Empty<ConstructorInfo>();
    [DynamicallyAccessedMembers(TypeMembers.Constructors)]
    protected override ConstructorInfo? GetConstructorImpl(BindingFlags b, Binder? binder, CallingConventions c, Type[] types, ParameterModifier[]? m) => null;
    /// <summary>
    /// Listing methods return empty arrays and single lookups return null, so callers can search
    /// such a type without special handling.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Methods)]
    public override MethodInfo[] GetMethods(BindingFlags bindingAttr) => Array.Empty<MethodInfo>();
    [DynamicallyAccessedMembers(TypeMembers.Methods)]
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags b, Binder? binder, CallingConventions c, Type[]? types, ParameterModifier[]? m) => null;
    [DynamicallyAccessedMembers(TypeMembers.Fields)]
    public override FieldInfo[] GetFields(BindingFlags bindingAttr) => Array.Empty<FieldInfo>();
    [DynamicallyAccessedMembers(TypeMembers.Fields)]
    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) => null;
    [DynamicallyAccessedMembers(TypeMembers.Properties)]
    public override PropertyInfo[] GetProperties(BindingFlags bindingAttr) => Array.Empty<PropertyInfo>();
    [DynamicallyAccessedMembers(TypeMembers.Properties)]
    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags b, Binder? binder, Type? r, Type[]? types, ParameterModifier[]? m) => null;
    [DynamicallyAccessedMembers(TypeMembers.Events)]
    public override EventInfo[] GetEvents(BindingFlags bindingAttr) => Array.Empty<EventInfo>();
    [DynamicallyAccessedMembers(TypeMembers.Events)]
    public override EventInfo? GetEvent(string name, BindingFlags bindingAttr) => null;
    [DynamicallyAccessedMembers(TypeMembers.NestedTypes)]
    public override Type[] GetNestedTypes(BindingFlags bindingAttr) => EmptyTypes;
    [DynamicallyAccessedMembers(TypeMembers.NestedTypes)]
    public override Type? GetNestedType(string name, BindingFlags bindingAttr) => null;
    [DynamicallyAccessedMembers(TypeMembers.All)]
    public override MemberInfo[] GetMembers(BindingFlags bindingAttr) => Array.Empty<MemberInfo>();
    /// <summary>
    /// Unlike the lookups, a call has no empty answer to give, so it throws.
    /// </summary>
    [DynamicallyAccessedMembers(TypeMembers.Invokable)]
    public override object? InvokeMember(string name, BindingFlags invokeAttr, Binder? binder, object? target, object?[]? args, ParameterModifier[]? modifiers, CultureInfo? culture, string[]? namedParameters) =>
        throw new InvalidOperationException($"{this} has no members to invoke");
    public override object[] GetCustomAttributes(bool inherit) => Array.Empty<object>();
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => Array.Empty<object>();
    public override bool IsDefined(Type attributeType, bool inherit) => false;
}

/// <summary>The by-ref type of an interpreted type (the type of a ref or out parameter), one per type.</summary>
internal sealed class HotByRefType : HotTypeShell
{
    /// <summary>
    /// Keyed by the element's type object, which is itself unique per handle, so each ref parameter
    /// of one type gets the same by-ref object.
    /// </summary>
    static readonly ConditionalWeakTable<HotRuntimeType, HotByRefType> objects = new();
    public static HotByRefType For(HotRuntimeType t) => objects.GetValue(t, static e => new HotByRefType(e));

    readonly HotRuntimeType element;
    HotByRefType(HotRuntimeType element) { this.element = element; }
    public override string Name => element.Name + "&";
    public override string? Namespace => element.Namespace;
    /// <summary>
    /// An open element has no full name, and then neither has its by-ref type; otherwise N.Item
    /// becomes N.Item&amp;.
    /// </summary>
    public override string? FullName => element.FullName is { } f ? f + "&" : null;
    public override string? AssemblyQualifiedName => FullName is { } f ? f + ", " + Assembly.FullName : null;
    public override Assembly Assembly => element.Assembly;
    public override Module Module => element.Module;
    /// <summary>
    /// IsByRef, HasElementType and GetElementType have to agree, since callers test the first two
    /// before they unwrap the type with the third.
    /// </summary>
    protected override bool IsByRefImpl() => true;
    protected override bool HasElementTypeImpl() => true;
    public override Type? GetElementType() => element;
    public override string ToString() => element + "&";
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>A generic parameter of an interpreted generic type definition.</summary>
internal sealed class HotGenericParameter : HotTypeShell
{
    readonly HotRuntimeType owner;
    /// <summary>
    /// Zero-based index into the owner's generic parameters; in Pair&lt;T, U&gt;, U has position 1.
    /// </summary>
    readonly int position;
    public HotGenericParameter(HotRuntimeType owner, int position) { this.owner = owner; this.position = position; }

    /// <summary>
    /// Read from the owner's metadata on each access. The position must lie within the definition's
    /// parameter list, which holds for the objects GetGenericArguments creates from the arity.
    /// </summary>
    public override string Name
    {
        get
        {
            var md = owner.Handle.Module.Md;
            var gp = md.GetTypeDefinition(owner.Handle.Def).GetGenericParameters()[position];
            return md.GetString(md.GetGenericParameter(gp).Name);
        }
    }
    public override bool IsGenericParameter => true;
    public override bool IsGenericTypeParameter => true;
    public override int GenericParameterPosition => position;
    public override Type? DeclaringType => owner;
    /// <summary>
    /// A type that has this parameter among its arguments therefore counts as open and reports no
    /// FullName.
    /// </summary>
    public override bool ContainsGenericParameters => true;
    public override string? Namespace => owner.Namespace;
    public override Assembly Assembly => owner.Assembly;
    public override Module Module => owner.Module;
    /// <summary>
    /// The same answer for each parameter; constraints in the metadata are not looked at.
    /// </summary>
    public override Type? BaseType => typeof(object);
    public override string ToString() => Name;
    /// <summary>
    /// Compared by value, because two calls of GetGenericArguments on one definition produce
    /// separate objects for the same parameter.
    /// </summary>
    public override bool Equals(object? o) => o is HotGenericParameter p && ReferenceEquals(p.owner, owner) && p.position == position;
    public override bool Equals(Type? o) => Equals((object?)o);
    /// <summary>
    /// Built from the same two values Equals compares, so equal parameters share a hash code and
    /// work as dictionary keys.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(owner, position);
}

/// <summary>The member kinds that <see cref="Type"/>'s lookups declare they reach (the annotations the
/// overrides of interpreted and made types repeat, so that they match the base methods').</summary>
internal static class TypeMembers
{
    public const DynamicallyAccessedMemberTypes Interfaces = DynamicallyAccessedMemberTypes.Interfaces;
    /// <summary>
    /// Public and non-public are joined here and in the constants below because the binding flags
    /// are known only at run time and may ask for either. Changing a set means it no longer matches
    /// the annotation on the base method, which the trimming analysis reports.
    /// </summary>
    public const DynamicallyAccessedMemberTypes Constructors = DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;
    public const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;
    public const DynamicallyAccessedMemberTypes Fields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;
    public const DynamicallyAccessedMemberTypes Properties = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;
    public const DynamicallyAccessedMemberTypes Events = DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents;
    public const DynamicallyAccessedMemberTypes NestedTypes = DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes;
    /// <summary>What GetMembers and GetMember reach.</summary>
    public const DynamicallyAccessedMemberTypes All = Constructors | Methods | Fields | Properties | Events | NestedTypes;
    /// <summary>What InvokeMember reaches.</summary>
    public const DynamicallyAccessedMemberTypes Invokable = Constructors | Methods | Fields | Properties;
}
