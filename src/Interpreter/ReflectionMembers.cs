/*
 * Makes the types, methods, fields, properties and events of interpreted code usable through
 * System.Reflection. Listing starts in Reflect, which walks the interpreted base chain, filters by
 * BindingFlags and then adds what the host base class offers. The info objects it returns read
 * metadata for descriptions and come from weak caches, so reference equality serves as member
 * equality. Calls made through them run back into Reflect: arguments are converted to interpreter
 * values, placed on the current ExecStack, executed, and the result converted to a host object. A
 * type must be initialized before its statics are touched or its code runs, hence the repeated
 * InitState checks.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Interpreter;

/// <summary>Member lookup, argument checks and calls behind the reflection objects of interpreted types.</summary>
internal static class Reflect
{
    const BindingFlags Visibility = BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The System.Type of a type handle: the interpreted type's own type object, else the host type.</summary>
    public static Type TypeOf(TypeHandle t) => t switch
    {
        HotType h => HotRuntimeType.For(h),
        ArrayHandle { IsInterpreted: true } a => ArrayTypes.TypeObject(a),
        _ => t.Erased,
    };

    /// <summary>The type handle of a System.Type.</summary>
    public static TypeHandle HandleOf(Domain d, Type t) => t is HotRuntimeType r ? r.Handle : d.GetHostType(t);

    /// <summary>
    /// Compares ordinally, so the current culture has no influence; case is ignored when the
    /// IgnoreCase bit is set.
    /// </summary>
    public static bool NameMatches(string actual, string wanted, BindingFlags f) =>
        string.Equals(actual, wanted, (f & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>
    /// Applies the BindingFlags rules to one interpreted member. The flags must name both its
    /// visibility and its static or instance side, so Public alone matches nothing, while Public |
    /// Instance matches a public instance member. An inherited member is also dropped under
    /// DeclaredOnly, when it is private, or when it is static and FlattenHierarchy is missing.
    /// </summary>
    static bool Wanted(BindingFlags f, bool isPublic, bool isStatic, bool inherited, bool isPrivate)
    {
        if ((f & (isPublic ? BindingFlags.Public : BindingFlags.NonPublic)) == 0) return false;
        if ((f & (isStatic ? BindingFlags.Static : BindingFlags.Instance)) == 0) return false;
        if (inherited && ((f & BindingFlags.DeclaredOnly) != 0 || isPrivate || (isStatic && (f & BindingFlags.FlattenHierarchy) == 0))) return false;
        return true;
    }

    static bool IsPublic(MethodAttributes a) => (a & MethodAttributes.MemberAccessMask) == MethodAttributes.Public;
    static bool IsPrivate(MethodAttributes a) => (a & MethodAttributes.MemberAccessMask) == MethodAttributes.Private;

    /// <summary>The first host class above the interpreted bases of a type.</summary>
    static Type? HostBase(HotType t)
    {
        // Interpreted bases are stepped over until another kind of handle or the end of the chain
        // is reached. A chain that ends without a host type gives null, and the callers then add
        // no host members.
        TypeHandle? b = t.BaseType;
        while (b is HotType h) b = h.BaseType;
        return (b as HostType)?.Type;
    }

    /// <summary>
    /// Lists methods from the most derived type down to its bases, then those of the host base
    /// class. The order matters: the first method seen for a virtual slot is the one that overrides
    /// the rest. Constructors and type initializers are left to Constructors.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public static MethodInfo[] Methods(HotType type, BindingFlags f)
    {
        var list = new List<MethodInfo>();
        // Holds the virtual slots already met on the way down the base chain.
        var overridden = new HashSet<int>();
        // Dispatch data is prepared before the loop, because hiding is decided by the VSlot of
        // each method.
        type.EnsureDispatch();
        for (var t = type; t != null; t = t.HotBase)
        {
            bool inherited = !ReferenceEquals(t, type);
            foreach (var m in t.Methods)
            {
                if (m.Name is ".ctor" or ".cctor") continue;
                // The slot is recorded before the flags are tested, so an override that the flags
                // reject still hides the base method. Example: a derived method in slot 4 is met
                // first and adds 4; the base method in slot 4 then fails to add and is skipped.
                // Interface methods and those with a negative slot take no part in this.
                if (m.VSlot >= 0 && !m.Declaring.IsInterface && !overridden.Add(m.VSlot)) continue; // hidden by an override
                if (Wanted(f, IsPublic(m.Attributes), m.IsStatic, inherited, IsPrivate(m.Attributes))) list.Add(HotMethodInfo.For(m, type));
            }
        }
        // Host members are fetched with the caller's flags and then filtered once more, because
        // what the host class declares itself is inherited when seen from the interpreted type.
        var hb = HostBase(type);
        if (hb != null && (f & BindingFlags.DeclaredOnly) == 0)
            foreach (var hm in hb.GetMethods(f))
            {
                // GetMethods returns the private and static methods that hb itself declares,
                // without regard to FlattenHierarchy. From the interpreted type they are
                // inherited, so the rule of Wanted is repeated here.
                if (hm.IsPrivate || (hm.IsStatic && (f & BindingFlags.FlattenHierarchy) == 0)) continue;
                if (hm.IsVirtual && type.ResolveHostVirtual(hm) != null) continue; // an interpreted override was listed
                list.Add(hm);
            }
        return list.ToArray();
    }

    /// <summary>
    /// Looks at the type's own methods without walking bases, since constructors are not inherited;
    /// that is why inherited is passed as false. The type initializer is static and is returned
    /// when the flags include Static together with its visibility.
    /// </summary>
    public static ConstructorInfo[] Constructors(HotType type, BindingFlags f) =>
        type.Methods.Where(m => (m.Name == ".ctor" || m.Name == ".cctor") && Wanted(f, IsPublic(m.Attributes), m.IsStatic, false, false))
            .Select(m => (ConstructorInfo)HotConstructorInfo.For(m)).ToArray();

    /// <summary>
    /// Walks the same chain as Methods but hides nothing: a derived field and a base field of the
    /// same name are both listed, the derived one first. Private fields of bases are dropped by
    /// Wanted, and those of the host base by the filter at the end.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public static FieldInfo[] Fields(HotType type, BindingFlags f)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null; t = t.HotBase)
        {
            bool inherited = !ReferenceEquals(t, type);
            foreach (var fl in t.Fields)
            {
                var acc = fl.Attributes & FieldAttributes.FieldAccessMask;
                if (Wanted(f, acc == FieldAttributes.Public, fl.IsStatic, inherited, acc == FieldAttributes.Private)) list.Add(HotFieldInfo.For(fl, type));
            }
        }
        var hb = HostBase(type);
        if (hb != null && (f & BindingFlags.DeclaredOnly) == 0)
            foreach (var hf in hb.GetFields(f))
                if (!hf.IsPrivate && (!hf.IsStatic || (f & BindingFlags.FlattenHierarchy) != 0)) list.Add(hf);
        return list.ToArray();
    }

    /// <summary>
    /// Lists properties from derived to base and then from the host class, keeping the first of
    /// each name. Visibility and static-ness come from one accessor, as a property has no access
    /// flags of its own.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public static PropertyInfo[] Properties(HotType type, BindingFlags f)
    {
        var list = new List<PropertyInfo>();
        var names = new HashSet<string>();
        for (var t = type; t != null; t = t.HotBase)
        {
            bool inherited = !ReferenceEquals(t, type);
            foreach (var p in HotPropertyInfo.Of(t, type))
            {
                var acc = p.Accessor;
                // A property without accessors is skipped. The name is recorded after this test,
                // so, unlike in Methods, a property that the flags reject does not hide a base
                // property of the same name.
                if (acc == null || !Wanted(f, IsPublic(acc.Attributes), acc.IsStatic, inherited, IsPrivate(acc.Attributes))) continue;
                if (names.Add(p.Name)) list.Add(p);
            }
        }
        var hb = HostBase(type);
        if (hb != null && (f & BindingFlags.DeclaredOnly) == 0)
            foreach (var hp in hb.GetProperties(f))
            {
                // The host property is judged by its getter, or by its setter when it has no
                // getter; the non-public accessors are seen here too.
                var acc = hp.GetMethod ?? hp.SetMethod;
                if (acc == null || acc.IsPrivate || (acc.IsStatic && (f & BindingFlags.FlattenHierarchy) == 0)) continue;
                if (names.Add(hp.Name)) list.Add(hp);
            }
        return list.ToArray();
    }

    /// <summary>
    /// Collects events along the interpreted base chain. The add accessor stands for the event when
    /// visibility and static-ness are tested, and an event without one is not listed.
    /// </summary>
    public static EventInfo[] Events(HotType type, BindingFlags f)
    {
        var list = new List<EventInfo>();
        for (var t = type; t != null; t = t.HotBase)
        {
            bool inherited = !ReferenceEquals(t, type);
            foreach (var e in HotEventInfo.Of(t, type))
            {
                var acc = e.Adder;
                if (acc != null && Wanted(f, IsPublic(acc.Attributes), acc.IsStatic, inherited, IsPrivate(acc.Attributes))) list.Add(e);
            }
        }
        return list.ToArray();
    }

    /// <summary>The member whose parameter types are exactly <paramref name="types"/>, else the only one
    /// whose parameters accept them.</summary>
    public static T? SelectBySignature<T>(T[] cands, Type[] types, string name) where T : MethodBase
    {
        // An exact match is looked for first, so that overloads which would also accept the types
        // cause no ambiguity. Example: for M(object) and M(string) with the types [string], both
        // would fit below, but this pass already returns M(string).
        foreach (var c in cands)
            if (c.GetParameters().Select(p => p.ParameterType).SequenceEqual(types)) return c;
        // The second pass takes candidates whose parameters accept the given types. A null entry
        // in types fits any parameter. One fit is returned, several throw, and none gives null.
        var fits = cands.Where(c =>
        {
            var ps = c.GetParameters();
            return ps.Length == types.Length && ps.Zip(types).All(p => p.Second == null || p.First.ParameterType.IsAssignableFrom(p.Second) || IsAssignable(p.First.ParameterType, p.Second));
        }).ToArray();
        if (fits.Length > 1) throw new AmbiguousMatchException($"Ambiguous match found for '{name}'.");
        return fits.FirstOrDefault();
    }

    /// <summary>
    /// Covers an interpreted type offered for a host parameter type, such as a host base class or
    /// interface. The question goes to the interpreted type's handle, with the host type turned
    /// into a handle of the same domain.
    /// </summary>
    static bool IsAssignable(Type to, Type from) => from is HotRuntimeType h && to is not HotRuntimeType && h.Handle.IsAssignableTo(h.Handle.Domain.GetHostType(to));

    /// <summary>
    /// Tells whether a parameter list would take these argument values, without converting
    /// anything. CreateInstance uses it to narrow the constructors before one is run.
    /// </summary>
    public static bool ArgumentsFit(ParameterInfo[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            // An argument for a by-ref parameter is given as a plain value, so it is compared with
            // the element type: an int fits a ref int parameter.
            if (pt.IsByRef) pt = pt.GetElementType()!;
            if (!Fits(args[i], pt)) return false;
        }
        return true;
    }

    /// <summary>
    /// The shared rule for ArgumentsFit and ToValue on whether a value may go to a location of type
    /// pt. The cases run from null, through interpreted target types, to host target types, with
    /// primitive widening as the last resort.
    /// </summary>
    static bool Fits(object? a, Type pt)
    {
        // Null fits reference types and also interpreted types, value types included, because
        // ToValue turns null into the default struct.
        if (a == null) return !pt.IsValueType || pt is HotRuntimeType;
        // An interpreted enum also takes a plain number of exactly its underlying type; no
        // widening is applied here.
        if (pt is HotRuntimeType h) return Casts.IsInstance(a, h.Handle) || (h.IsEnum && a.GetType() == h.Handle.EnumUnderlying);
        if (pt.IsInstanceOfType(a)) return true;
        // To the host, an interpreted object is merely a HotObject, so IsInstanceOfType cannot see
        // its interpreted bases and interfaces. Its own type handle answers instead.
        if (a is HotObject ho) return ho.type.IsAssignableTo(ho.type.Domain.GetHostType(pt));
        if (a is HotDelegate hd) return Casts.IsInstance(hd, hd.Domain.GetHostType(pt));
        return pt.IsPrimitive && a.GetType().IsPrimitive && Widens(a.GetType(), pt);
    }

    // primitive widenings reflection applies to arguments and field values
    static readonly Dictionary<Type, Type[]> widenings = new()
    {
        [typeof(byte)] = [typeof(char), typeof(ushort), typeof(short), typeof(uint), typeof(int), typeof(ulong), typeof(long), typeof(float), typeof(double)],
        [typeof(sbyte)] = [typeof(short), typeof(int), typeof(long), typeof(float), typeof(double)],
        [typeof(char)] = [typeof(ushort), typeof(uint), typeof(int), typeof(ulong), typeof(long), typeof(float), typeof(double)],
        [typeof(ushort)] = [typeof(uint), typeof(int), typeof(ulong), typeof(long), typeof(float), typeof(double)],
        [typeof(short)] = [typeof(int), typeof(long), typeof(float), typeof(double)],
        [typeof(uint)] = [typeof(ulong), typeof(long), typeof(float), typeof(double)],
        [typeof(int)] = [typeof(long), typeof(float), typeof(double)],
        [typeof(ulong)] = [typeof(float), typeof(double)],
        [typeof(long)] = [typeof(float), typeof(double)],
        [typeof(float)] = [typeof(double)],
    };

    /// <summary>
    /// Widening goes one way: int to long is in the table, long to int is not. Equal types give
    /// false, which does no harm as Fits has accepted them before it gets here. Types without an
    /// entry, such as bool, widen to nothing.
    /// </summary>
    static bool Widens(Type from, Type to) => widenings.TryGetValue(from, out var w) && w.Contains(to);

    /// <summary>A host value checked and converted for a location of interpreted type <paramref name="t"/>,
    /// as reflection does for arguments and field values (null gives the default value, primitives widen).</summary>
    public static Value ToValue(object? a, TypeHandle t)
    {
        // The steps run in a fixed order: null, unwrapping, type check, widening, conversion,
        // copy. Each relies on the one before it; the widening, for instance, runs on values that
        // Fits has accepted.
        var host = TypeOf(t);
        if (a == null)
        {
            // A struct value is held through an object reference, so its default needs a real
            // instance. For the other kinds the zeroed Value serves as null or zero.
            if (t.Kind is VK.HotStruct or VK.HostStruct) return Value.Ref(t.Domain.DefaultStruct(t));
            return default;
        }
        // An adapter handed out to host code is mapped back first, since the check below has to
        // see the interpreted object behind it.
        if (a is IAdaptedObject) a = Interop.FromHostObject(a, t)!;
        if (!Fits(a, host))
            throw new ArgumentException($"Object of type '{TypeName(a)}' cannot be converted to type '{host}'.");
        // Brings a widened primitive to the exact host type before it is stored. Example: the int
        // 5 for a long parameter becomes 5L here, and FromHost then sees a long.
        if (host.IsPrimitive && a.GetType() != host) a = Convert.ChangeType(a, host, CultureInfo.InvariantCulture);
        var v = Interop.FromHost(a, t);
        // The struct is cloned so that the callee or the field owns its copy, and writes there do
        // not reach the caller's boxed value.
        if (t.Kind is VK.HotStruct or VK.HostStruct) v.O = Kinds.CloneStruct(v.O);
        return v;
    }

    /// <summary>
    /// Used in the error text: for an interpreted object the interpreted type's name tells more
    /// than the host class HotObject that carries it.
    /// </summary>
    static string TypeName(object a) => a is HotObject h ? h.type.FullName : a.GetType().FullName ?? a.GetType().Name;

    /// <summary>A value as an object for reflection's callers (boxed enums stay typed).</summary>
    public static object? ToObject(in Value v, TypeHandle t) => Interop.ToHost(v, t, typeof(object));

    /// <summary>Checks an instance for an instance member of <paramref name="declaring"/>.</summary>
    public static object CheckTarget(object? obj, HotType declaring)
    {
        // Callers must go on with the returned object and not the one they passed in, because
        // FromHostObject may map a host-side object to its interpreted one.
        if (obj == null) throw new TargetException("Non-static method requires a target.");
        obj = Interop.FromHostObject(obj, declaring)!;
        if (!Casts.IsInstance(obj, declaring)) throw new TargetException("Object does not match target type.");
        return obj;
    }

    /// <summary>Runs an interpreted method with reflection's rules: argument count and types checked,
    /// by-ref arguments written back, exceptions wrapped unless asked otherwise.</summary>
    public static object? Call(HotMethod m, object? self, object?[]? args, BindingFlags flags)
    {
        // A null argument array counts as an empty one, as in reflection.
        args ??= Array.Empty<object?>();
        // Code with open type parameters cannot run. The && binds tighter than the ||, so the test
        // reads: the declaring type is a generic definition, or the method is generic and has no
        // type arguments yet.
        if (m.Declaring.IsGenericDefinition || m.GenericArity > 0 && m.MethodArgs.Length == 0)
            throw new InvalidOperationException("Late bound operations cannot be performed on types or methods for which ContainsGenericParameters is true.");
        if (args.Length != m.ParamCount) throw new TargetParameterCountException("Parameter count mismatch.");
        var ps = m.ParamTypes;
        // vals is laid out as the callee expects it: the instance first for an instance method,
        // then the arguments in order. n is the next free position.
        var vals = new Value[m.ArgCount];
        int n = 0;
        if (!m.IsStatic) vals[n++] = Value.Ref(self);
        // Holds a one-element array for each by-ref argument that needs an addressable place. The
        // entry stays null for by-value arguments and interpreted structs, which the write-back
        // loop below uses to tell the cases apart.
        var cells = new Value[args.Length][];
        for (int i = 0; i < args.Length; i++)
        {
            if (ps[i] is ByRefHandle br)
            {
                var v = ToValue(args[i], br.Element);
                // ToValue has already cloned the struct, so the callee changes that copy, and the
                // caller sees it after the write-back.
                if (br.Element.Kind == VK.HotStruct) vals[n++] = v; // the address of an interpreted struct is its object
                else { cells[i] = new[] { v }; vals[n++] = Value.Ref(new SlotRef(cells[i], 0)); }
            }
            else vals[n++] = ToValue(args[i], ps[i]);
        }
        Value result;
        // Nothing but the run itself is inside the try. Wrong counts and types, found above,
        // therefore reach the caller as they are, while exceptions out of the run arrive as the
        // inner exception of a TargetInvocationException unless DoNotWrapExceptions is set.
        try { result = Run(m, vals); }
        catch (Exception e) when ((flags & BindingFlags.DoNotWrapExceptions) == 0)
        {
            throw new TargetInvocationException(e);
        }
        // Writes by-ref results into the caller's own array, and does so after a normal return; an
        // exception leaves the array as it was. Example: for a static M(ref int x) called with
        // [5], the cell starts at 5, the callee stores 6, and args[0] becomes 6. A struct is taken
        // from vals, one place further on when the instance occupies place 0.
        for (int i = 0; i < args.Length; i++)
        {
            if (ps[i] is not ByRefHandle br) continue;
            args[i] = cells[i] != null ? ToObject(cells[i][0], br.Element) : vals[m.IsStatic ? i : i + 1].O;
        }
        return m.ReturnsValue ? ToObject(result, m.ReturnType) : null;
    }

    /// <summary>Calls an interpreter delegate with host arguments (DynamicInvoke, Invoke through
    /// reflection), checked and wrapped as reflection does.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.DelegateInvokeKept)]
    public static object? InvokeDelegate(HotDelegate d, object?[]? args, BindingFlags flags)
    {
        // All checks and conversions come before the try below, so their exceptions are not
        // wrapped.
        args ??= Array.Empty<object?>();
        TypeHandle[] ps;
        TypeHandle ret;
        // The parameter and return types come from the Invoke method of the delegate type: from
        // the interpreted method list for an interpreted type, through host reflection for a host
        // one.
        if (d.Type is HotType ht)
        {
            var inv = ht.Methods.First(m => m.Name == "Invoke");
            ps = inv.ParamTypes; ret = inv.ReturnType;
        }
        else
        {
            var inv = d.Type.Erased.GetMethod("Invoke") ?? throw new NotSupportedByInterpreterException($"{d.Type.FullName} is not a delegate type");
            ps = inv.GetParameters().Select(p => (TypeHandle)d.Domain.GetHostType(p.ParameterType)).ToArray();
            ret = d.Domain.GetHostType(inv.ReturnType);
        }
        if (args.Length != ps.Length) throw new TargetParameterCountException("Parameter count mismatch.");
        // By-ref parameters are refused before anything is put on the stack, as this path has no
        // write-back like the one in Call. The Erased test also catches a by-ref host type whose
        // handle is not a ByRefHandle.
        if (ps.Any(p => p is ByRefHandle || p.Erased.IsByRef)) throw new NotSupportedByInterpreterException($"a dynamic call of the delegate type {d.Type.FullName} with by-ref parameters");
        var vals = new Value[ps.Length];
        for (int i = 0; i < ps.Length; i++) vals[i] = ToValue(args[i], ps[i]);
        var site = new DelegateInvokeSite(ps, ret);
        var st = ExecStack.Current;
        var s = st.Slots;
        // The delegate occupies the first slot and counts in argc. For two parameters argc is 3
        // and 2 * 3 + 1 = 7 slots are reserved, of which the first three are filled here.
        int bp = st.Top, saved = st.Top, argc = ps.Length + 1;
        if (bp + 2 * argc + 1 >= ExecStack.Capacity) throw new CallDepthExceededException("interpreter stack exhausted");
        s[bp] = Value.Ref(d);
        for (int i = 0; i < vals.Length; i++) s[bp + 1 + i] = vals[i];
        // Top moves past the reserved slots so that frames opened during the call start above
        // them.
        st.Top = bp + 2 * argc + 1;
        try
        {
            DelegateCalls.Invoke(site, s, bp, argc);
            // The result replaces the delegate in slot bp. It is read and converted before the
            // finally block clears that slot.
            return site.ReturnsValue ? ToObject(s[bp], ret) : null;
        }
        catch (Exception e) when ((flags & BindingFlags.DoNotWrapExceptions) == 0) { throw new TargetInvocationException(e); }
        finally
        {
            // Runs on success and on failure alike: the reserved slots are cleared, so the stack
            // keeps no objects alive, and Top returns to its value from before the call.
            for (int i = 0; i < 2 * argc + 1; i++) s[bp + i] = default;
            st.Top = saved;
        }
    }

    /// <summary>Runs an interpreted method on prepared values (instance first); returns its result.</summary>
    public static Value Run(HotMethod m, ReadOnlySpan<Value> vals)
    {
        // Every frame starts at the current Top of the stack, which lets interpreted code call
        // host code that calls back into the interpreter on the same stack.
        var st = ExecStack.Current;
        var s = st.Slots;
        int bp = st.Top, saved = st.Top;
        // One slot beyond the arguments is asked for, since a method without arguments still needs
        // slot bp for its result.
        if (bp + vals.Length + 1 >= ExecStack.Capacity) throw new CallDepthExceededException("interpreter stack exhausted");
        for (int i = 0; i < vals.Length; i++) s[bp + i] = vals[i];
        // Top has to be raised before the type initializer or the method runs; nested runs start
        // at Top and would otherwise overwrite the arguments.
        st.Top = bp + vals.Length;
        try
        {
            // State 2 means the type is initialized. The comparison spares the call for types that
            // are ready.
            if (m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
            Executor.Run(m, s, bp);
            // The result is left in slot bp, where the first argument was, and is copied out
            // before the finally block clears the slots.
            return m.ReturnsValue ? s[bp] : default;
        }
        finally
        {
            // The argument slots are emptied and Top is restored even when the method throws, so
            // the caller's frame finds the stack as it left it.
            for (int i = 0; i < vals.Length; i++) s[bp + i] = default;
            st.Top = saved;
        }
    }

    /// <summary>A new instance of an interpreted type through the constructor that takes the arguments,
    /// as Activator.CreateInstance makes one.</summary>
    public static object CreateInstance(HotType type, object?[]? args, bool nonPublic = false)
    {
        // The refusals come first, then the struct without a constructor, and then the choice
        // among constructors by argument values.
        args ??= Array.Empty<object?>();
        if (type.IsAbstract || type.IsInterface) throw new MissingMethodException($"Cannot dynamically create an instance of type '{type.FullName}'. Reason: Cannot create an abstract class.");
        if (type.IsGenericDefinition) throw new ArgumentException($"Cannot create an instance of {type.FullName} because Type.ContainsGenericParameters is true.");
        if (type.IsDelegate) throw new MissingMethodException($"Constructor on type '{type.FullName}' not found.");
        // A struct without a declared parameterless constructor can still be created: the result
        // is its default value, or for an enum a boxed zero of the enum type. If such a
        // constructor is declared, the normal selection below applies, including its visibility.
        if (type.IsStruct && args.Length == 0)
        {
            var ctor0 = type.Methods.FirstOrDefault(m => m.Name == ".ctor" && m.ParamCount == 0);
            if (ctor0 == null) { if (type.InitState != 2) type.EnsureInitialized(); return type.IsEnum ? Interop.Box(Value.Int(0), type)! : type.NewObject(); }
        }
        var flags = BindingFlags.Public | BindingFlags.Instance | (nonPublic ? BindingFlags.NonPublic : 0);
        // Candidates are chosen by the argument values with the same Fits rule that the conversion
        // uses later. Static constructors are out because the flags lack Static.
        var cands = Constructors(type, flags).Where(c => ArgumentsFit(c.GetParameters(), args)).ToArray();
        if (cands.Length == 0)
            throw new MissingMethodException(args.Length == 0
                ? $"Cannot dynamically create an instance of type '{type.FullName}'. Reason: No parameterless constructor defined."
                : $"Constructor on type '{type.FullName}' not found.");
        // When several constructors accept the arguments, the one whose parameter types equal the
        // runtime types wins. Example: for (int) and (long) with the int 5, both fit as int widens
        // to long, and this step keeps (int). A null argument has no runtime type, so it never
        // counts as exact and the ambiguity stands.
        if (cands.Length > 1)
        {
            var exact = cands.Where(c => c.GetParameters().Zip(args).All(p => p.Second != null && p.First.ParameterType == p.Second.GetType())).ToArray();
            if (exact.Length != 1) throw new AmbiguousMatchException("Ambiguous match found.");
            cands = exact;
        }
        // Default flags mean that an exception thrown by the constructor body arrives wrapped in a
        // TargetInvocationException.
        return ((HotConstructorInfo)cands[0]).Create(args, BindingFlags.Default);
    }

    /// <summary>
    /// Builds the text behind ToString of methods and constructors. Primitives, void and nested
    /// types appear with their short name, others in full. Example: an Add that returns int and
    /// takes a ref int and a string gives "Int32 Add(Int32 ByRef, System.String)". A null
    /// returnType is written as Void.
    /// </summary>
    public static string Signature(MethodBase m, Type? returnType)
    {
        static string N(Type t) => t.IsPrimitive || t == typeof(void) || t.IsNested ? t.Name : t.ToString();
        var ps = string.Join(", ", m.GetParameters().Select(p => p.ParameterType.IsByRef ? N(p.ParameterType.GetElementType()!) + " ByRef" : N(p.ParameterType)));
        return (returnType != null ? N(returnType) + " " : "Void ") + m.Name + "(" + ps + ")";
    }

    /// <summary>
    /// The handles must belong to the given module, since the names are read from its metadata. The
    /// order is kept, and HotMethodInfo uses the index as the parameter's position.
    /// </summary>
    public static string[] GenericParameterNames(HotModule module, GenericParameterHandleCollection gps) =>
        gps.Select(h => module.Md.GetString(module.Md.GetGenericParameter(h).Name)).ToArray();
}

/// <summary>A parameter (or the return value) of an interpreted method.</summary>
internal sealed class HotParameterInfo : ParameterInfo
{
    readonly HotModule module;
    /// <summary>
    /// Nil when metadata has no row for this parameter. Attribute queries then give empty results
    /// instead of looking up a nil handle.
    /// </summary>
    readonly ParameterHandle handle;

    public HotParameterInfo(MemberInfo member, HotModule module, ParameterHandle handle, int position, string? name, Type type, ParameterAttributes attrs)
    {
        this.module = module; this.handle = handle;
        // These are protected fields of ParameterInfo; its own Name, Position, ParameterType,
        // Member and Attributes read them, so those properties need no override here.
        MemberImpl = member; PositionImpl = position; NameImpl = name; ClassImpl = type; AttrsImpl = attrs;
    }

    public override bool HasDefaultValue => (AttrsImpl & ParameterAttributes.HasDefault) != 0;
    public override object? DefaultValue => RawDefaultValue;
    public override object? RawDefaultValue
    {
        get
        {
            // Without a default, an optional parameter reports Missing.Value and any other
            // DBNull.Value, which keeps both apart from a default that is null. A nil handle comes
            // with zero attributes, so it ends here too and is not looked up below.
            if (!HasDefaultValue) return (AttrsImpl & ParameterAttributes.Optional) != 0 ? Missing.Value : DBNull.Value;
            var c = module.Md.GetParameter(handle).GetDefaultValue();
            return c.IsNil ? null : HotConstants.Read(module, c);
        }
    }
    /// <summary>
    /// A parameter without a row reports a token of the Param table with row number 0.
    /// </summary>
    public override int MetadataToken => handle.IsNil ? 0x08000000 : MetadataTokens.GetToken(handle);
    public override object[] GetCustomAttributes(bool inherit) => handle.IsNil ? Array.Empty<object>() : HotAttributes.Of(module, handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => handle.IsNil ? Array.Empty<object>() : HotAttributes.Of(module, handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => handle.IsNil ? Array.Empty<CustomAttributeData>() : HotAttributes.Data(module, handle);

    /// <summary>Parameters of an interpreted method, and its return parameter (position -1).</summary>
    public static (ParameterInfo[] Params, ParameterInfo Return) Of(MethodBase member, HotMethod m)
    {
        var md = m.Declaring.Module.Md;
        // Parameter rows are optional in metadata and carry a sequence number, 0 for the return
        // value and 1 for the first parameter. Indexing them by that number keeps names and
        // attributes on the right parameter when rows are missing.
        var rows = new Dictionary<int, Parameter>();
        var handles = new Dictionary<int, ParameterHandle>();
        foreach (var ph in md.GetMethodDefinition(m.Def).GetParameters())
        {
            var p = md.GetParameter(ph);
            rows[p.SequenceNumber] = p; handles[p.SequenceNumber] = ph;
        }
        var ps = new ParameterInfo[m.ParamCount];
        for (int i = 0; i < ps.Length; i++)
        {
            // Position 0 looks up sequence number 1. If there is no row, h stays nil and the
            // parameter gets a null name and no attributes, while its type still comes from the
            // method signature.
            rows.TryGetValue(i + 1, out var p);
            handles.TryGetValue(i + 1, out var h);
            var t = m.ParamTypes[i];
            // By-ref types are built from the type object of the element, because TypeOf on the
            // by-ref handle itself would give the erased host type and lose an interpreted element
            // type.
            var type = t is ByRefHandle br ? Reflect.TypeOf(br.Element).MakeByRefType() : Reflect.TypeOf(t);
            ps[i] = new HotParameterInfo(member, m.Declaring.Module, h, i, h.IsNil ? null : md.GetString(p.Name), type, h.IsNil ? 0 : p.Attributes);
        }
        handles.TryGetValue(0, out var rh);
        var ret = new HotParameterInfo(member, m.Declaring.Module, rh, -1, null, Reflect.TypeOf(m.ReturnType), rh.IsNil ? 0 : md.GetParameter(rh).Attributes);
        return (ps, ret);
    }
}

/// <summary>A method of an interpreted type; Invoke runs it in the interpreter (virtually, as reflection does).</summary>
internal sealed class HotMethodInfo : MethodInfo
{
    /// <summary>
    /// Keyed weakly by method, so the table does not keep a method alive. The inner dictionary
    /// holds one object for each type the method is seen from and is guarded by its own lock.
    /// </summary>
    static readonly ConditionalWeakTable<HotMethod, Dictionary<HotType, HotMethodInfo>> objects = new();

    /// <summary>The one object of a method as seen from <paramref name="reflected"/> (its declaring type by
    /// default): as in the runtime, an inherited method seen from a derived type is another object.</summary>
    public static HotMethodInfo For(HotMethod m, HotType? reflected = null)
    {
        reflected ??= m.Declaring;
        var per = objects.GetValue(m, static _ => new());
        lock (per)
        {
            // Lookup and creation happen under the same lock, so two threads cannot end up with
            // different objects for the same pair; Equals depends on that.
            if (!per.TryGetValue(reflected, out var r)) per[reflected] = r = new HotMethodInfo(m, reflected);
            return r;
        }
    }

    /// <summary>
    /// Affects ReflectedType and the identity of the object; calls, names and signatures go through
    /// Handle.
    /// </summary>
    readonly HotType reflected;
    HotMethodInfo(HotMethod m, HotType reflected) { Handle = m; this.reflected = reflected; }
    public HotMethod Handle { get; }
    (ParameterInfo[] Params, ParameterInfo Return)? parameters;
    (ParameterInfo[] Params, ParameterInfo Return) Parameters => parameters ??= HotParameterInfo.Of(this, Handle);

    public override string Name => Handle.Name;
    public override Type? DeclaringType => HotRuntimeType.For(Handle.Declaring);
    public override Type? ReflectedType => HotRuntimeType.For(reflected);
    public override MethodAttributes Attributes => Handle.Attributes;
    public override MethodImplAttributes GetMethodImplementationFlags() => Handle.ImplAttributes;
    public override CallingConventions CallingConvention => Handle.IsStatic ? CallingConventions.Standard : CallingConventions.Standard | CallingConventions.HasThis;
    public override Type ReturnType => Reflect.TypeOf(Handle.ReturnType);
    public override ParameterInfo ReturnParameter => Parameters.Return;
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => Parameters.Return;
    /// <summary>
    /// The cached array is cloned, as a caller could otherwise replace entries in it for everyone
    /// else.
    /// </summary>
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])Parameters.Params.Clone();
    public override int MetadataToken => MetadataTokens.GetToken(Handle.Def);
    public override Module Module => HotAssembly.For(Handle.Declaring.Module).ManifestModule;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException($"{this} is an interpreted method: it has no runtime method handle");
    public override bool IsGenericMethod => Handle.GenericArity > 0;
    /// <summary>
    /// Definition is null on a generic definition and set on its instantiations, so an instantiated
    /// method is generic without being a definition.
    /// </summary>
    public override bool IsGenericMethodDefinition => Handle.GenericArity > 0 && Handle.Definition == null;
    public override bool ContainsGenericParameters => IsGenericMethodDefinition || Handle.Declaring.IsGenericDefinition;
    /// <summary>
    /// An instantiation returns its actual type arguments. A definition returns placeholder types
    /// named after its metadata parameters, made anew on each call. A method that is not generic
    /// has no such rows and gives an empty array.
    /// </summary>
    public override Type[] GetGenericArguments() => Handle.Definition != null
        ? Handle.MethodArgs.Select(Reflect.TypeOf).ToArray()
        : Reflect.GenericParameterNames(Handle.Declaring.Module, Handle.Declaring.Module.Md.GetMethodDefinition(Handle.Def).GetGenericParameters())
            .Select((n, i) => (Type)new HotMethodGenericParameter(this, n, i)).ToArray();
    public override MethodInfo GetGenericMethodDefinition() =>
        Handle.Definition != null ? For(Handle.Definition) : IsGenericMethodDefinition ? this : throw new InvalidOperationException();
    // the base's requirements, kept so that calls through MethodInfo see them; an interpreted instantiation
    // itself generates no code and needs no trimmed member
    [RequiresDynamicCode("The native code for this instantiation might not be available at runtime.")]
    [RequiresUnreferencedCode("If some of the generic arguments are annotated (either with DynamicallyAccessedMembersAttribute, or generic constraints), trimming can't validate that the requirements of those annotations are met.")]
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        // Both checks come before the instantiation: the method must be an open definition, and
        // the number of arguments must equal its arity. The types are then turned into handles of
        // the method's own domain.
        if (!IsGenericMethodDefinition) throw new InvalidOperationException($"{this} is not a GenericMethodDefinition. MakeGenericMethod may only be called on a method for which MethodBase.IsGenericMethodDefinition is true.");
        if (typeArguments.Length != Handle.GenericArity) throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the generic method definition.", nameof(typeArguments));
        return For(Handle.Instantiate(typeArguments.Select(a => Reflect.HandleOf(Handle.Domain, a)).ToArray()));
    }

    /// <summary>
    /// Finds the method that first introduced the virtual slot, climbing the interpreted bases
    /// first and then going on into the host class. A method that is not virtual, opens its own
    /// slot or belongs to an interface is its own base definition.
    /// </summary>
    public override MethodInfo GetBaseDefinition()
    {
        if (!Handle.IsVirtual || Handle.IsNewSlot || Handle.Declaring.IsInterface) return this;
        Handle.Declaring.EnsureDispatch();
        MethodInfo root = this;
        for (var b = Handle.Declaring.HotBase; b != null; b = b.HotBase)
        {
            // Methods are matched by slot number, taken from the generic definition when this
            // method is an instantiation. A base that does not override the slot is skipped and
            // the search goes on above it.
            var m = b.Methods.FirstOrDefault(x => x.VSlot == Handle.GenericDefinitionOrSelf.VSlot && x.IsVirtual);
            if (m == null) continue;
            root = For(m);
            // A new slot marks where the method was introduced, so nothing further up can belong
            // to it.
            if (m.IsNewSlot) return root;
        }
        // Getting here means that no interpreted base opened the slot, so it may come from a host
        // class. Example: B overrides ToString over an interpreted A that overrides it too; root
        // is then A's method, its host counterpart is Object.ToString, and that is returned.
        // Without a host counterpart, root is the answer.
        var host = root == this ? HostOverridden(Handle) : HostOverridden(((HotMethodInfo)root).Handle);
        return host?.GetBaseDefinition() ?? root;
    }

    /// <summary>
    /// Finds the host virtual that an interpreted method overrides by working backwards: for each
    /// virtual method of the host base it asks what the declaring type resolves it to, and compares
    /// the answer with m. Generic definitions are compared, so instantiations match as well.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    static MethodInfo? HostOverridden(HotMethod m)
    {
        TypeHandle? b = m.Declaring.BaseType;
        while (b is HotType h) b = h.BaseType;
        // Falls back to object when the base chain does not end in a host type.
        var hb = (b as HostType)?.Type ?? typeof(object);
        foreach (var hm in hb.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            if (hm.IsVirtual && m.Declaring.ResolveHostVirtual(hm) is { } ov && ReferenceEquals(ov.GenericDefinitionOrSelf, m.GenericDefinitionOrSelf))
                return hm;
        return null;
    }

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var m = Handle;
        // Invoke on an interpreted delegate object goes to the delegate call path, which has its
        // own conversion and stack handling, instead of running Invoke as an ordinary method.
        if (m.Declaring.IsDelegate && m.Name == "Invoke" && obj is HotDelegate hd) return Reflect.InvokeDelegate(hd, parameters, invokeAttr);
        if (!m.IsStatic)
        {
            // The target is checked against the declaring type before dispatch, and the mapped
            // object replaces the one passed in. A virtual method is then resolved on the target's
            // actual type, so calling a base method's info object runs the override.
            obj = Reflect.CheckTarget(obj, m.Declaring);
            if (m.IsVirtual && obj is HotObject h) m = h.type.ResolveVirtual(m);
        }
        return Reflect.Call(m, m.IsStatic ? null : obj, parameters, invokeAttr);
    }

    public override Delegate CreateDelegate(Type delegateType) => CreateDelegate(delegateType, null);

    public override Delegate CreateDelegate(Type delegateType, object? target)
    {
        // The interpreter can also answer with a delegate object that is not a System.Delegate.
        // This signature cannot return one, so that case throws.
        if (HotDelegates.Create(this, delegateType, target) is Delegate d) return d;
        throw new NotSupportedException($"an interpreted delegate type {delegateType} cannot be made for host code");
    }

    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(this, null, inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(this, attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => HotAttributes.Of(this, attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => HotAttributes.Data(Handle.Declaring.Module, Handle.Def);
    public override string ToString() => Reflect.Signature(this, ReturnType == typeof(void) ? null : ReturnType);
    /// <summary>
    /// Reference equality is enough because For hands out one object per method and reflected type.
    /// The same method seen from a base and from a derived type therefore compares as different.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>A generic parameter of an interpreted generic method definition.</summary>
internal sealed class HotMethodGenericParameter : TypeDelegator
{
    readonly MethodInfo method;
    readonly string name;
    readonly int position;
    /// <summary>
    /// Built over typeof(object), so members not overridden here answer as System.Object does; the
    /// overrides supply what marks it as a method's generic parameter.
    /// </summary>
    public HotMethodGenericParameter(MethodInfo method, string name, int position) : base(typeof(object)) { this.method = method; this.name = name; this.position = position; }
    public override string Name => name;
    public override string? FullName => null;
    public override string? Namespace => null;
    public override bool IsGenericParameter => true;
    public override bool IsGenericMethodParameter => true;
    public override int GenericParameterPosition => position;
    public override MethodBase? DeclaringMethod => method;
    public override bool ContainsGenericParameters => true;
    public override string ToString() => name;
}

/// <summary>A constructor of an interpreted type.</summary>
internal sealed class HotConstructorInfo : ConstructorInfo
{
    /// <summary>
    /// One weakly held object per constructor. No reflected type is needed in the key, as
    /// constructors are not inherited.
    /// </summary>
    static readonly ConditionalWeakTable<HotMethod, HotConstructorInfo> objects = new();
    public static HotConstructorInfo For(HotMethod m) => objects.GetValue(m, static x => new HotConstructorInfo(x));

    HotConstructorInfo(HotMethod m) { Handle = m; }
    public HotMethod Handle { get; }
    ParameterInfo[]? parameters;

    public override string Name => Handle.Name;
    public override Type? DeclaringType => HotRuntimeType.For(Handle.Declaring);
    public override Type? ReflectedType => DeclaringType;
    public override MethodAttributes Attributes => Handle.Attributes;
    public override MethodImplAttributes GetMethodImplementationFlags() => Handle.ImplAttributes;
    public override CallingConventions CallingConvention => Handle.IsStatic ? CallingConventions.Standard : CallingConventions.Standard | CallingConventions.HasThis;
    /// <summary>
    /// Parameters are read from metadata on first use and cached; callers get a clone and cannot
    /// alter the cache.
    /// </summary>
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(parameters ??= HotParameterInfo.Of(this, Handle).Params).Clone();
    public override int MetadataToken => MetadataTokens.GetToken(Handle.Def);
    public override Module Module => HotAssembly.For(Handle.Declaring.Module).ManifestModule;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException($"{this} is an interpreted constructor: it has no runtime method handle");
    public override bool ContainsGenericParameters => Handle.Declaring.IsGenericDefinition;

    /// <summary>A new instance, made by this constructor.</summary>
    public object Create(object?[]? parameters, BindingFlags flags)
    {
        // Abstract types and static constructors are refused first. Then the type is initialized,
        // the empty object is made and the constructor runs on it. The object itself is returned,
        // as a constructor has no result. An exception from EnsureInitialized here is not wrapped,
        // since it happens outside Reflect.Call.
        var t = Handle.Declaring;
        if (t.IsAbstract) throw new MemberAccessException($"Cannot create an abstract class '{t.FullName}'.");
        if (Handle.IsStatic) throw new MemberAccessException("Type initializer was not callable.");
        if (t.InitState != 2) t.EnsureInitialized();
        var o = t.NewObject();
        Reflect.Call(Handle, o, parameters, flags);
        return o;
    }

    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture) => Create(parameters, invokeAttr);

    /// <summary>
    /// Unlike the overload above, this one makes no new object but runs the constructor body on an
    /// existing one and returns null. A static constructor takes no target, so it is handled before
    /// the target check.
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        if (Handle.IsStatic) return Reflect.Call(Handle, null, parameters, invokeAttr);
        obj = Reflect.CheckTarget(obj, Handle.Declaring);
        return Reflect.Call(Handle, obj, parameters, invokeAttr);
    }

    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(Handle.Declaring.Module, Handle.Def, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(Handle.Declaring.Module, Handle.Def, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => HotAttributes.Data(Handle.Declaring.Module, Handle.Def);
    public override string ToString() => Reflect.Signature(this, null);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>A field of an interpreted type.</summary>
internal sealed class HotFieldInfo : FieldInfo
{
    /// <summary>
    /// The same cache as for methods: weak by field, then one object for each type the field is
    /// seen from, with lookup and creation under the inner dictionary's lock.
    /// </summary>
    static readonly ConditionalWeakTable<HotField, Dictionary<HotType, HotFieldInfo>> objects = new();

    /// <summary>The one object of a field as seen from <paramref name="reflected"/> (its declaring type by default).</summary>
    public static HotFieldInfo For(HotField f, HotType? reflected = null)
    {
        reflected ??= f.DeclaringType;
        var per = objects.GetValue(f, static _ => new());
        lock (per)
        {
            if (!per.TryGetValue(reflected, out var r)) per[reflected] = r = new HotFieldInfo(f, reflected);
            return r;
        }
    }

    readonly HotType reflected;
    HotFieldInfo(HotField f, HotType reflected) { Field = f; this.reflected = reflected; }
    public HotField Field { get; }
    HotModule Module0 => Field.DeclaringType.Module;

    public override string Name => Field.Name;
    public override Type? DeclaringType => HotRuntimeType.For(Field.DeclaringType);
    public override Type? ReflectedType => HotRuntimeType.For(reflected);
    public override FieldAttributes Attributes => Field.Attributes;
    public override Type FieldType => Reflect.TypeOf(Field.FieldType);
    public override int MetadataToken => MetadataTokens.GetToken(Field.Handle);
    public override Module Module => HotAssembly.For(Module0).ManifestModule;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException($"{this} is an interpreted field: it has no runtime field handle");

    /// <summary>
    /// Reads the constant from the field's metadata row. For an enum member this is the plain
    /// underlying number; GetValue is where it gets its enum type.
    /// </summary>
    public override object? GetRawConstantValue()
    {
        if (!Field.IsLiteral) throw new InvalidOperationException("Operation is not valid due to the current state of the object.");
        var c = Module0.Md.GetFieldDefinition(Field.Handle).GetDefaultValue();
        return c.IsNil ? null : HotConstants.Read(Module0, c);
    }

    public override object? GetValue(object? obj)
    {
        var t = Field.DeclaringType;
        // A field of an open generic type is refused before any storage is looked up.
        if (t.IsGenericDefinition) throw new InvalidOperationException("Late bound operations cannot be performed on fields with types for which Type.ContainsGenericParameters is true.");
        // A literal has no storage at run time, so its value comes from metadata and the type need
        // not be initialized. A member of an interpreted enum with the raw value 3 is boxed as
        // that enum, so the caller receives a typed value and not an int.
        if (Field.IsLiteral)
        {
            var raw = GetRawConstantValue();
            return Field.FieldType is HotType { IsEnum: true } fe && raw != null ? Interop.Box(Value.Int(Convert.ToInt64(raw, CultureInfo.InvariantCulture)), fe) : raw;
        }
        if (Field.IsStatic)
        {
            // Initialization runs before the read, or the caller would see a static that its
            // initializer has not set yet.
            if (t.InitState != 2) t.EnsureInitialized();
            var sv = t.Statics[Field.Index];
            // A struct is cloned so that the caller's object is separate from the static's
            // storage; changing it does not change the field.
            if (Field.FieldType.Kind is VK.HotStruct or VK.HostStruct) sv.O = Kinds.CloneStruct(sv.O);
            return Reflect.ToObject(sv, Field.FieldType);
        }
        var h = (HotObject)CheckInstance(obj);
        var v = h.Field(Field.Index);
        // Here too the struct is cloned before it leaves, as the object must keep its own copy.
        // Reference fields are passed on as they are.
        if (Field.FieldType.Kind == VK.HotStruct && v.O is HotObject s) v.O = s.Clone();
        else if (Field.FieldType.Kind == VK.HostStruct) v.O = Kinds.CloneStruct(v.O);
        return Reflect.ToObject(v, Field.FieldType);
    }

    /// <summary>
    /// Maps the target to its interpreted object and makes sure that it has this field. A null
    /// target throws TargetException, a target of another type ArgumentException; callers use the
    /// returned object.
    /// </summary>
    object CheckInstance(object? obj)
    {
        if (obj == null) throw new TargetException("Non-static field requires a target.");
        var o = Interop.FromHostObject(obj, Field.DeclaringType);
        if (o is not HotObject h || !Casts.IsInstance(h, Field.DeclaringType))
            throw new ArgumentException($"Field '{Name}' defined on type '{DeclaringType}' is not a field on the target object which is of type '{(o is HotObject x ? x.type.FullName : obj.GetType().FullName)}'.", nameof(obj));
        return h;
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        var t = Field.DeclaringType;
        if (Field.IsLiteral) throw new FieldAccessException($"Cannot set a constant field '{Name}'.");
        // An initonly static can be set until its type counts as initialized, which is state 2,
        // and is refused afterwards. Instance initonly fields are not restricted here.
        if (Field.IsStatic && (Field.Attributes & FieldAttributes.InitOnly) != 0 && t.InitState == 2)
            throw new FieldAccessException($"Cannot set initonly static field '{Name}' after type '{t.FullName}' is initialized.");
        // The value is converted before the target is checked or the type initialized, so a value
        // that does not fit changes nothing. ToValue also clones structs, which gives the field
        // its own copy.
        var v = Reflect.ToValue(value, Field.FieldType);
        if (Field.IsStatic)
        {
            // The initializer has to run before the store; run later, it could overwrite the value
            // set here.
            if (t.InitState != 2) t.EnsureInitialized();
            t.Statics[Field.Index] = v;
            return;
        }
        ((HotObject)CheckInstance(obj)).Field(Field.Index) = v;
    }

    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(Module0, Field.Handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(Module0, Field.Handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => HotAttributes.Data(Module0, Field.Handle);
    public override string ToString() => (FieldType.IsPrimitive || FieldType.IsNested ? FieldType.Name : FieldType.ToString()) + " " + Name;
    /// <summary>
    /// Works because For returns the same object for the same field and reflected type.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>A property of an interpreted type; its value is read and written through its accessors.</summary>
internal sealed class HotPropertyInfo : PropertyInfo
{
    /// <summary>
    /// The outer key is the type the properties are seen from and the inner key the type that
    /// declares them, the reverse of the method cache. The arrays hold all declared properties;
    /// filtering is left to Reflect.Properties.
    /// </summary>
    static readonly ConditionalWeakTable<HotType, Dictionary<HotType, HotPropertyInfo[]>> perType = new();

    /// <summary>The properties <paramref name="t"/> declares, as seen from <paramref name="reflected"/>.</summary>
    public static HotPropertyInfo[] Of(HotType t, HotType? reflected = null)
    {
        reflected ??= t;
        var per = perType.GetValue(reflected, static _ => new());
        lock (per)
        {
            if (!per.TryGetValue(t, out var r))
                per[t] = r = t.Module.Md.GetTypeDefinition(t.Def).GetProperties().Select(h => new HotPropertyInfo(t, reflected, h)).ToArray();
            return r;
        }
    }

    readonly HotType declaring, reflected;
    readonly PropertyDefinitionHandle handle;
    /// <summary>
    /// Null when the property has no such accessor.
    /// </summary>
    readonly HotMethod? getter, setter;

    HotPropertyInfo(HotType t, HotType reflected, PropertyDefinitionHandle h)
    {
        declaring = t; this.reflected = reflected; handle = h;
        var md = t.Module.Md;
        var pd = md.GetPropertyDefinition(h);
        Name = md.GetString(pd.Name);
        Attributes = pd.Attributes;
        var acc = pd.GetAccessors();
        // Accessors are matched by metadata handle and not by name, and come from the methods of t
        // itself. PropertyType thus follows the signature that this type's accessor has.
        getter = acc.Getter.IsNil ? null : t.Methods.FirstOrDefault(m => m.Def == acc.Getter);
        setter = acc.Setter.IsNil ? null : t.Methods.FirstOrDefault(m => m.Def == acc.Setter);
    }

    /// <summary>The accessor that decides visibility and static-ness (the more visible one).</summary>
    internal HotMethod? Accessor
    {
        get
        {
            if (getter == null) return setter;
            if (setter == null) return getter;
            // The numeric order of the access bits runs from private to public, so the larger
            // value is the more visible accessor. Example: a public getter (6) with a private
            // setter (1) yields the getter, and the property counts as public. On a tie the getter
            // is taken.
            return (getter.Attributes & MethodAttributes.MemberAccessMask) >= (setter.Attributes & MethodAttributes.MemberAccessMask) ? getter : setter;
        }
    }

    public override string Name { get; }
    public override PropertyAttributes Attributes { get; }
    public override Type? DeclaringType => HotRuntimeType.For(declaring);
    public override Type? ReflectedType => HotRuntimeType.For(reflected);
    /// <summary>
    /// Without a getter the type is that of the setter's last parameter, which is the assigned
    /// value: a setter (int, string) gives string.
    /// </summary>
    public override Type PropertyType => getter != null ? Reflect.TypeOf(getter.ReturnType) : Reflect.TypeOf(setter!.ParamTypes[^1]);
    public override bool CanRead => getter != null;
    public override bool CanWrite => setter != null;
    public override int MetadataToken => MetadataTokens.GetToken(handle);
    public override Module Module => HotAssembly.For(declaring.Module).ManifestModule;

    static bool Visible(HotMethod m, bool nonPublic) => nonPublic || (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public;
    /// <summary>
    /// The accessor objects carry the same reflected type as the property, so they are the same
    /// objects that a method lookup on that type returns.
    /// </summary>
    public override MethodInfo[] GetAccessors(bool nonPublic) =>
        new[] { getter, setter }.Where(m => m != null && Visible(m, nonPublic)).Select(m => (MethodInfo)HotMethodInfo.For(m!, reflected)).ToArray();
    public override MethodInfo? GetGetMethod(bool nonPublic) => getter != null && Visible(getter, nonPublic) ? HotMethodInfo.For(getter, reflected) : null;
    public override MethodInfo? GetSetMethod(bool nonPublic) => setter != null && Visible(setter, nonPublic) ? HotMethodInfo.For(setter, reflected) : null;
    /// <summary>
    /// The getter's parameters are exactly the index parameters. A setter has the value at the end,
    /// so its last parameter is cut off; an ordinary property gives an empty array.
    /// </summary>
    public override ParameterInfo[] GetIndexParameters() =>
        getter != null ? HotMethodInfo.For(getter, reflected).GetParameters() : HotMethodInfo.For(setter!, reflected).GetParameters()[..^1];

    /// <summary>
    /// Goes through the getter's method object, so target check, virtual dispatch, argument
    /// conversion and exception wrapping are those of a method call.
    /// </summary>
    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (getter == null) throw new ArgumentException("Property get method not found.");
        return HotMethodInfo.For(getter, reflected).Invoke(obj, invokeAttr, binder, index ?? Array.Empty<object?>(), culture);
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (setter == null) throw new ArgumentException("Property set method not found.");
        // The setter takes the index values first and the assigned value last. Example: index [2]
        // and value "x" become [2, "x"]. A null index counts as empty, and the caller's index
        // array is left untouched.
        var args = new object?[(index?.Length ?? 0) + 1];
        index?.CopyTo(args, 0);
        args[^1] = value;
        HotMethodInfo.For(setter, reflected).Invoke(obj, invokeAttr, binder, args, culture);
    }

    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(declaring.Module, handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(declaring.Module, handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => HotAttributes.Data(declaring.Module, handle);
    public override string ToString() => (PropertyType.IsPrimitive || PropertyType.IsNested ? PropertyType.Name : PropertyType.ToString()) + " " + Name;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>An event of an interpreted type.</summary>
internal sealed class HotEventInfo : EventInfo
{
    /// <summary>
    /// Keyed like the property cache, first by reflected and then by declaring type, which gives
    /// each event one object per view.
    /// </summary>
    static readonly ConditionalWeakTable<HotType, Dictionary<HotType, HotEventInfo[]>> perType = new();

    /// <summary>The events <paramref name="t"/> declares, as seen from <paramref name="reflected"/>.</summary>
    public static HotEventInfo[] Of(HotType t, HotType? reflected = null)
    {
        reflected ??= t;
        var per = perType.GetValue(reflected, static _ => new());
        lock (per)
        {
            if (!per.TryGetValue(t, out var r))
                per[t] = r = t.Module.Md.GetTypeDefinition(t.Def).GetEvents().Select(h => new HotEventInfo(t, reflected, h)).ToArray();
            return r;
        }
    }

    readonly HotType declaring, reflected;
    readonly EventDefinitionHandle handle;
    readonly HotMethod? adder, remover, raiser;
    /// <summary>
    /// Kept as a token and resolved when EventHandlerType is asked for, so listing events does not
    /// load their handler types.
    /// </summary>
    readonly EntityHandle typeToken;

    HotEventInfo(HotType t, HotType reflected, EventDefinitionHandle h)
    {
        declaring = t; this.reflected = reflected; handle = h;
        var md = t.Module.Md;
        var ed = md.GetEventDefinition(h);
        Name = md.GetString(ed.Name);
        Attributes = ed.Attributes;
        typeToken = ed.Type;
        var acc = ed.GetAccessors();
        // As for properties, accessors are found by metadata handle among the methods of t, and
        // stay null if the event lacks them.
        adder = acc.Adder.IsNil ? null : t.Methods.FirstOrDefault(m => m.Def == acc.Adder);
        remover = acc.Remover.IsNil ? null : t.Methods.FirstOrDefault(m => m.Def == acc.Remover);
        raiser = acc.Raiser.IsNil ? null : t.Methods.FirstOrDefault(m => m.Def == acc.Raiser);
    }

    internal HotMethod? Adder => adder;
    public override string Name { get; }
    public override EventAttributes Attributes { get; }
    public override Type? DeclaringType => HotRuntimeType.For(declaring);
    public override Type? ReflectedType => HotRuntimeType.For(reflected);
    /// <summary>
    /// The token is resolved in the context of the declaring type, on which its type parameters
    /// depend.
    /// </summary>
    public override Type? EventHandlerType => Reflect.TypeOf(declaring.Module.ResolveType(typeToken, declaring.Context));
    public override int MetadataToken => MetadataTokens.GetToken(handle);
    public override Module Module => HotAssembly.For(declaring.Module).ManifestModule;
    /// <summary>
    /// Applies the visibility test and gives null for a missing or hidden accessor. The object
    /// returned belongs to the declaring type, so the three methods below fetch the one for the
    /// reflected type from its handle.
    /// </summary>
    static MethodInfo? Info(HotMethod? m, bool nonPublic) =>
        m != null && (nonPublic || (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public) ? HotMethodInfo.For(m) : null;
    public override MethodInfo? GetAddMethod(bool nonPublic) => Info(adder, nonPublic) is HotMethodInfo mi ? HotMethodInfo.For(mi.Handle, reflected) : null;
    public override MethodInfo? GetRemoveMethod(bool nonPublic) => Info(remover, nonPublic) is HotMethodInfo mi ? HotMethodInfo.For(mi.Handle, reflected) : null;
    public override MethodInfo? GetRaiseMethod(bool nonPublic) => Info(raiser, nonPublic) is HotMethodInfo mi ? HotMethodInfo.For(mi.Handle, reflected) : null;
    public override object[] GetCustomAttributes(bool inherit) => HotAttributes.Of(declaring.Module, handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HotAttributes.Of(declaring.Module, handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    /// <summary>
    /// Holds because Of returns the same cached objects for the same pair of types.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>Values of metadata constants (literal fields, parameter defaults).</summary>
internal static class HotConstants
{
    /// <summary>
    /// Decodes a constant from its blob according to the type code stored beside it. The handle
    /// must not be nil; HotFieldInfo and HotParameterInfo test that before they call. Enum
    /// constants come back as plain numbers, since metadata stores them under the underlying type.
    /// </summary>
    public static object? Read(HotModule module, ConstantHandle h)
    {
        var md = module.Md;
        var c = md.GetConstant(h);
        var br = md.GetBlobReader(c.Value);
        // A string fills the whole blob as UTF-16, so the length passed is in bytes: "ab" takes 4.
        // A zero-length blob is the empty string. Type codes not listed, the one for a null
        // reference among them, give null.
        return c.TypeCode switch
        {
            ConstantTypeCode.Boolean => br.ReadBoolean(), ConstantTypeCode.Char => br.ReadChar(),
            ConstantTypeCode.SByte => br.ReadSByte(), ConstantTypeCode.Byte => br.ReadByte(),
            ConstantTypeCode.Int16 => br.ReadInt16(), ConstantTypeCode.UInt16 => br.ReadUInt16(),
            ConstantTypeCode.Int32 => br.ReadInt32(), ConstantTypeCode.UInt32 => br.ReadUInt32(),
            ConstantTypeCode.Int64 => br.ReadInt64(), ConstantTypeCode.UInt64 => br.ReadUInt64(),
            ConstantTypeCode.Single => br.ReadSingle(), ConstantTypeCode.Double => br.ReadDouble(),
            ConstantTypeCode.String => br.Length == 0 ? "" : br.ReadUTF16(br.Length),
            _ => null,
        };
    }
}
