using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>A host method called through a delegate of its exact signature instead of reflection: no
/// argument array, primitives passed and returned without boxing, host structs unboxed straight into
/// the call. Exceptions pass through unchanged (reflection catches and rethrows them, which would run
/// host finally blocks before interpreted filters further out). Made, by the shape of the signature, for
/// static methods and instance methods of host classes with up to four values (instance included) of
/// primitive, host struct or reference types; for those whose last parameter is by-ref (out or ref) to a
/// primitive or reference type, the location written back after the call; and for instance methods of
/// host structs and of int, long, float, double, bool and char called through an address, with up to two
/// more values. Other calls keep the reflection path, as do all calls where generic instantiation at
/// run time is not available, except the rooted signatures of primitives and reference types.</summary>
internal abstract class TypedCall
{
    HostCallSite site = null!;
    TypeHandle[] paramTypes = null!;
    TypeHandle returnType = null!;
    /// <summary>The interpreted type of the result.</summary>
    protected TypeHandle ReturnHandle => returnType;

    /// <summary>The call made through the site's method invoker.</summary>
    protected void General(Value[] s, int bp) => site.InvokeGeneral(s, bp);
    bool hasThis;
    // the receiver of a host class can be used as it is when it is of the parameter type: no interpreted
    // object, delegate or address can be one (those need the site's conversion)
    bool directThis;
    // the receiver class's method table, for an exact match without the runtime's cast (0: none)
    nint thisMethodTable;

    /// <summary>Runs the call whose values start at <paramref name="bp"/>; a result is left at bp.</summary>
    public void Invoke(Value[] s, int bp) => Invoke(s, bp, -1);

    /// <summary>Runs the call; a host struct result is written into the box the slot <paramref name="into"/>
    /// holds (a local the result is stored to, or one of the decoder's own that holds the site's result
    /// for the instruction reading it), which is also left at bp. -1: a new box.</summary>
    public abstract void Invoke(Value[] s, int bp, int into);

    /// <summary>Runs the call whose host struct result is stored at once into the slot <paramref name="into"/>
    /// (the call and the store are one step): the result goes into the box the slot holds, and the stack
    /// slot at bp, dead after the store, is not written (each reference stored into the stack goes through
    /// the runtime's write barrier).</summary>
    public virtual void InvokeStoring(Value[] s, int bp, int into)
    {
        Invoke(s, bp, into);
        s[into].I = s[bp].I;
        if (!ReferenceEquals(s[into].O, s[bp].O)) s[into].O = s[bp].O;
    }

    /// <summary>Runs the call of one value (a receiver alone, as <c>list.Count</c>) read from the slot
    /// <paramref name="self"/>, which stays as it is, with the result left at <paramref name="at"/>: the
    /// value is not copied to the stack first (the copy of a reference goes through the write barrier).</summary>
    public virtual void InvokeFrom(Value[] s, int self, int at)
    {
        s[at] = s[self];
        Invoke(s, at, -1);
    }

    /// <summary><see cref="InvokeFrom(Value[], int, int)"/> of a call of two values, read from the slots
    /// <paramref name="first"/> and <paramref name="second"/>.</summary>
    public virtual void InvokeFrom(Value[] s, int first, int second, int at)
    {
        s[at] = s[first];
        s[at + 1] = s[second];
        Invoke(s, at, -1);
    }

    /// <summary><see cref="InvokeFrom(Value[], int, int, int)"/> whose result is handed back as an object
    /// (a delegate about to be called): one returning a host delegate type gives it back without storing it
    /// at <paramref name="at"/>, which is left as it was; any other stores it there too.</summary>
    public virtual object? ResultFrom(Value[] s, int first, int second, int at)
    {
        InvokeFrom(s, first, second, at);
        return s[at].O;
    }

    /// <summary><see cref="InvokeStoring(Value[], int, int)"/> of a call of two values read from the slots
    /// <paramref name="first"/> and <paramref name="second"/>, with <paramref name="at"/> the stack slot the
    /// call's values would start at.</summary>
    public virtual void InvokeStoring(Value[] s, int first, int second, int at, int into)
    {
        s[at] = s[first];
        s[at + 1] = s[second];
        InvokeStoring(s, at, into);
    }

    /// <summary>The <c>into</c> of a call through <see cref="Result{T}"/> that stores into that slot only.</summary>
    protected static int StoreOnly(int into) => -2 - into;

    /// <summary>The host struct type the call returns, or null (void, a primitive or a reference).</summary>
    internal Type? StructResult { get; private set; }

    /// <summary>Whether the call is of an instance method of a struct, through an address.</summary>
    internal bool IsSelfCall { get; private set; }

    enum Shape { Plain, ByRefLast, StructSelf }

    /// <param name="stackKinds">The kinds of the values on the evaluation stack at the call (instance
    /// first), from the decoder's stack model; a value of another kind than the parameter's makes the call
    /// take the reflection path with its general conversions. Null for calls prepared by the interpreter
    /// itself.</param>
    public static TypedCall? TryCreate(HostCallSite site, MethodBase method, TypeHandle[] paramTypes, TypeHandle returnType, bool dispatchesVirtually,
        TypeHandle declaringHandle, SK[]? stackKinds)
    {
        if (method is not MethodInfo mi || mi.ContainsGenericParameters) return null;
        bool hasThis = !mi.IsStatic;
        var declaring = mi.DeclaringType!;
        var shape = Shape.Plain;
        if (hasThis && declaring.IsValueType)
        {
            if (!SelfEligible(declaring, declaringHandle)) return null;
            shape = Shape.StructSelf;
        }
        // a delegate over a virtual method dispatches on the receiver, which a non-virtual call (a base call)
        // must not; the same body runs either way when the method cannot be overridden (final, as the
        // implementations of interface members are, or of a sealed class)
        else if (hasThis && mi.IsVirtual && !mi.IsFinal && !declaring.IsSealed && !dispatchesVirtually) return null;
        // Deconstruct of a host struct (a pair's, as foreach (var (k, v) in map) calls it): every parameter out
        if (shape == Shape.StructSelf && StructDeconstructs.Create(mi, paramTypes, stackKinds) is { } dc)
        {
            dc.site = site; dc.paramTypes = paramTypes; dc.returnType = returnType; dc.hasThis = true;
            dc.IsSelfCall = true;
            return dc;
        }
        var ps = mi.GetParameters();
        int n = ps.Length + (hasThis ? 1 : 0);
        if (n > 4 || paramTypes.Length != ps.Length) return null;
        if (stackKinds != null && stackKinds.Length != n) return null;
        var types = new Type[n + 1];
        int off = hasThis ? 1 : 0;
        if (hasThis)
        {
            types[0] = declaring;
            if (stackKinds != null && stackKinds[0] != SK.Obj) return null; // an instance or an address
        }
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            SK? k = stackKinds?[i + off];
            if (t.IsByRef)
            {
                // one shape: the last parameter by-ref, of a class's or a static method
                if (i != ps.Length - 1 || shape != Shape.Plain || paramTypes[i] is not ByRefHandle bh) return null;
                var et = t.GetElementType()!;
                if (et.IsValueType && !IsPrimitive(et)) return null;
                if (!Eligible(et, bh.Element) || (k != null && k != SK.Obj)) return null;
                shape = Shape.ByRefLast;
                types[i + off] = et;
                continue;
            }
            if (!Eligible(t, paramTypes[i]) || (k != null && !Fits(t, k.Value))) return null;
            types[i + off] = t;
        }
        bool isVoid = mi.ReturnType == typeof(void);
        if (!isVoid && !Eligible(mi.ReturnType, returnType)) return null;
        types[n] = mi.ReturnType;
        // the members of a struct enumerator a foreach calls: the struct's own method, with no delegate
        if (shape == Shape.StructSelf && EnumeratorCalls.Create(mi) is { } en)
        {
            en.site = site; en.paramTypes = paramTypes; en.returnType = returnType; en.hasThis = hasThis;
            if (!isVoid && mi.ReturnType.IsValueType && !IsPrimitive(mi.ReturnType)) en.StructResult = mi.ReturnType;
            en.IsSelfCall = true;
            return en;
        }
        // a struct getter returning a reference field (a pair's Key): the field read in the box
        if (shape == Shape.StructSelf && n == 1 && returnType.Kind == VK.Obj && StructGetters.FieldOf(mi) is { } rf && StructRefGetters.Create(mi, rf) is { } getter)
        {
            getter.site = site; getter.paramTypes = paramTypes; getter.returnType = returnType; getter.hasThis = hasThis;
            getter.IsSelfCall = true;
            return getter;
        }
        // arithmetic over the fields of struct arguments: computed here, without calling the host method
        if (shape != Shape.ByRefLast && !isVoid && (mi.IsStatic || shape == Shape.StructSelf) && StructMathCall.Of(mi, declaringHandle.Domain) is { } math)
        {
            math.site = site; math.paramTypes = paramTypes; math.returnType = returnType; math.hasThis = hasThis;
            if (mi.ReturnType.IsValueType && !IsPrimitive(mi.ReturnType)) math.StructResult = mi.ReturnType;
            math.IsSelfCall = shape == Shape.StructSelf;
            return math;
        }
        // Without code generation the delegate and call types exist only where the build compiled them
        // (TypedCallRoots names which); other signatures and shapes, and the rare instantiation that is
        // missing, call through the site's MethodInvoker.
        if (!RuntimeFeature.IsDynamicCodeSupported && !TypedCallRoots.Covers(types, shape == Shape.ByRefLast, shape == Shape.StructSelf)) return null;
        try
        {
            Type delegateType, callType;
            if (shape == Shape.StructSelf)
            {
                if (n > 3) return null;
                if (isVoid)
                {
                    var inputs = types[..n];
                    delegateType = AotSupport.MakeGenericType(n switch { 1 => typeof(SelfAction<>), 2 => typeof(SelfAction<,>), _ => typeof(SelfAction<,,>) }, inputs);
                    callType = AotSupport.MakeGenericType(n switch { 1 => typeof(CallSA0<>), 2 => typeof(CallSA1<,>), _ => typeof(CallSA2<,,>) }, inputs);
                }
                else
                {
                    delegateType = AotSupport.MakeGenericType(n switch { 1 => typeof(SelfFunc<,>), 2 => typeof(SelfFunc<,,>), _ => typeof(SelfFunc<,,,>) }, types);
                    callType = AotSupport.MakeGenericType(n switch { 1 => typeof(CallSF0<,>), 2 => typeof(CallSF1<,,>), _ => typeof(CallSF2<,,,>) }, types);
                }
            }
            else if (shape == Shape.ByRefLast)
            {
                if (isVoid) return null;
                delegateType = AotSupport.MakeGenericType(n switch { 1 => typeof(RefLastFunc<,>), 2 => typeof(RefLastFunc<,,>), 3 => typeof(RefLastFunc<,,,>), _ => typeof(RefLastFunc<,,,,>) }, types);
                callType = AotSupport.MakeGenericType(n switch { 1 => typeof(CallR1<,>), 2 => typeof(CallR2<,,>), 3 => typeof(CallR3<,,,>), _ => typeof(CallR4<,,,,>) }, types);
            }
            else if (isVoid)
            {
                var inputs = types[..n];
                delegateType = n switch
                {
                    0 => typeof(Action), 1 => AotSupport.MakeGenericType(typeof(Action<>), inputs), 2 => AotSupport.MakeGenericType(typeof(Action<,>), inputs),
                    3 => AotSupport.MakeGenericType(typeof(Action<,,>), inputs), _ => AotSupport.MakeGenericType(typeof(Action<,,,>), inputs),
                };
                callType = n switch
                {
                    0 => typeof(CallA0), 1 => AotSupport.MakeGenericType(typeof(CallA1<>), inputs), 2 => AotSupport.MakeGenericType(typeof(CallA2<,>), inputs),
                    3 => AotSupport.MakeGenericType(typeof(CallA3<,,>), inputs), _ => AotSupport.MakeGenericType(typeof(CallA4<,,,>), inputs),
                };
            }
            else
            {
                delegateType = n switch
                {
                    0 => AotSupport.MakeGenericType(typeof(Func<>), types), 1 => AotSupport.MakeGenericType(typeof(Func<,>), types), 2 => AotSupport.MakeGenericType(typeof(Func<,,>), types),
                    3 => AotSupport.MakeGenericType(typeof(Func<,,,>), types), _ => AotSupport.MakeGenericType(typeof(Func<,,,,>), types),
                };
                callType = n switch
                {
                    0 => AotSupport.MakeGenericType(typeof(CallF0<>), types), 1 => AotSupport.MakeGenericType(typeof(CallF1<,>), types), 2 => AotSupport.MakeGenericType(typeof(CallF2<,,>), types),
                    3 => AotSupport.MakeGenericType(typeof(CallF3<,,,>), types), _ => AotSupport.MakeGenericType(typeof(CallF4<,,,,>), types),
                };
            }
            var d = Delegate.CreateDelegate(delegateType, mi, false);
            if (d == null) return null;
            var call = NewCall(callType);
            call.site = site; call.paramTypes = paramTypes; call.returnType = returnType; call.hasThis = hasThis;
            call.returnsDelegate = typeof(Delegate).IsAssignableFrom(mi.ReturnType) && mi.ReturnType != typeof(Delegate) && mi.ReturnType != typeof(MulticastDelegate);
            call.directThis = hasThis && shape != Shape.StructSelf && !declaring.IsAssignableFrom(typeof(HotObject)) && !declaring.IsAssignableFrom(typeof(HotDelegate))
                && !declaring.IsAssignableFrom(typeof(ByRef));
            if (call.directThis && !declaring.IsValueType && !declaring.IsInterface && !declaring.IsAbstract && !declaring.ContainsGenericParameters && StructBoxes.ObjectLayoutKnown)
                call.thisMethodTable = declaring.TypeHandle.Value;
            call.outLast = ps.Length > 0 && ps[^1].IsOut && !ps[^1].IsIn;
            call.inLast = ps.Length > 0 && ps[^1].IsIn && !ps[^1].IsOut;
            call.SetTarget(d);
            if (!isVoid && mi.ReturnType.IsValueType && !IsPrimitive(mi.ReturnType)) call.StructResult = mi.ReturnType;
            call.IsSelfCall = shape == Shape.StructSelf;
            // a class's getter returning one of its fields (list.Count): the field read in the object, this call for other receivers
            if (shape == Shape.Plain && n == 1 && call.thisMethodTable != 0 && HostFieldGetters.FieldOf(mi) is { } hf
                && HostFieldGetters.Create(hf, call, call.thisMethodTable) is { } fieldGetter)
            {
                fieldGetter.site = site; fieldGetter.paramTypes = paramTypes; fieldGetter.returnType = returnType; fieldGetter.hasThis = true;
                return fieldGetter;
            }
            return call;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or MemberAccessException or TypeLoadException)
        {
            return null; // no run-time instantiation here (or an unusual signature): reflection it is
        }
    }

    static bool IsPrimitive(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(char);

    /// <summary>A struct whose instance methods can be called with a reference to its location.</summary>
    static bool SelfEligible(Type t, TypeHandle h)
    {
        if (t.IsByRefLike || t.IsEnum || Nullable.GetUnderlyingType(t) != null || t.IsGenericTypeDefinition) return false;
        if (IsPrimitive(t)) return Eligible(t, h);
        return h.Kind == VK.HostStruct && h.Erased == t;
    }

    /// <summary>Whether a value of stack kind <paramref name="k"/> is what a parameter of type t is read from.</summary>
    internal static bool Fits(Type t, SK k)
    {
        if (t == typeof(int) || t == typeof(bool) || t == typeof(char)) return k == SK.I4;
        if (t == typeof(long)) return k == SK.I8;
        if (t == typeof(float) || t == typeof(double)) return k is SK.R4 or SK.R8;
        if (t.IsValueType) return k == SK.Struct;
        return k == SK.Obj;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The call classes have their parameterless constructor; their instantiations without code generation are rooted by TypedCallRoots.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The call classes have their parameterless constructor; their instantiations without code generation are rooted by TypedCallRoots.")]
    static TypedCall NewCall(Type callType) => (TypedCall)Activator.CreateInstance(callType)!;

    /// <summary>Types whose values cross by the same rules as on the reflection path.</summary>
    internal static bool Eligible(Type t, TypeHandle h)
    {
        if (t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsByRefLike || t.IsGenericParameter) return false;
        if (t == typeof(int)) return h.Kind == VK.I4;
        if (t == typeof(long)) return h.Kind == VK.I8;
        if (t == typeof(float)) return h.Kind == VK.R4;
        if (t == typeof(double)) return h.Kind == VK.R8;
        if (t == typeof(bool)) return h.Kind == VK.Bool;
        if (t == typeof(char)) return h.Kind == VK.Char;
        if (t.IsValueType) return h.Kind == VK.HostStruct && !t.IsEnum && Nullable.GetUnderlyingType(t) == null && h.Erased == t;
        return h.Kind != VK.ByRef;
    }

    protected abstract void SetTarget(Delegate d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T Arg<T>(Value[] s, int bp, int i)
    {
        if (hasThis && i == 0)
        {
            var o = s[bp].O;
            if (thisMethodTable != 0 && o != null && StructBoxes.FirstWord(o) == thisMethodTable) return Unsafe.As<object, T>(ref o);
            if (directThis && o is T self) return self;
            return (T)site.TypedThis(s, bp)!;
        }
        // a number needs no parameter type: none is read (a load and a bounds check of the array per value)
        if (IsNumber<T>()) return To<T>(s[bp + i], null!);
        return To<T>(s[bp + i], paramTypes[hasThis ? i - 1 : i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T To<T>(in Value v, TypeHandle h)
    {
        if (typeof(T) == typeof(int)) { int x = (int)v.I; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = v.I; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = (float)v.D; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = v.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = v.I != 0; return Unsafe.As<bool, T>(ref x); }
        if (typeof(T) == typeof(char)) { char x = (char)v.I; return Unsafe.As<char, T>(ref x); }
        if (typeof(T).IsValueType) return v.O is T t ? t : default!;
        return (T)Interop.ToHost(v, h, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Value From<T>(T r, TypeHandle h)
    {
        if (typeof(T) == typeof(int)) return Value.Int(Unsafe.As<T, int>(ref r));
        if (typeof(T) == typeof(long)) return Value.Int(Unsafe.As<T, long>(ref r));
        if (typeof(T) == typeof(float)) return Value.Real(Unsafe.As<T, float>(ref r));
        if (typeof(T) == typeof(double)) return Value.Real(Unsafe.As<T, double>(ref r));
        if (typeof(T) == typeof(bool)) return Value.Int(Unsafe.As<T, bool>(ref r) ? 1 : 0);
        if (typeof(T) == typeof(char)) return Value.Int(Unsafe.As<T, char>(ref r));
        if (typeof(T).IsValueType) return Value.Ref(r);
        return Interop.FromHost(r, h);
    }

    // a method returning a host delegate type (a handler taken from a host list): what it returns is null
    // or of that type, which may be the host form of a hot-fix delegate
    bool returnsDelegate;
    protected bool ReturnsDelegate => returnsDelegate;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Result<T>(Value[] s, int bp, T r, int into)
    {
        if (StructBoxes.Boxed<T>() && into >= 0) s[bp] = Value.Ref(StructBoxes.Store(ref s[into], r));
        else if (StructBoxes.Boxed<T>() && into < -1) { ref Value d = ref s[-2 - into]; d.I = 0; StructBoxes.Store(ref d, r); }
        else if (!typeof(T).IsValueType && returnsDelegate) s[bp] = Value.Ref(r == null ? null : DelegateForwarder.Unwrap(Unsafe.As<T, Delegate>(ref r)) ?? (object?)r);
        else s[bp] = From(r, returnType);
    }

    // ---- the last parameter by-ref ----

    bool outLast, inLast;

    /// <summary>The location of the by-ref value <paramref name="i"/> (always an address: the stack kind was checked).</summary>
    protected ByRef RefAt(Value[] s, int bp, int i) =>
        s[bp + i].O as ByRef ?? throw new NullReferenceException($"calling {site} with a null reference for its by-ref parameter");

    /// <summary>The value passed in for the by-ref parameter: the location's (out parameters start from
    /// the type's default, as the called method writes them before it reads them).</summary>
    protected T RefIn<T>(ByRef r, int i) => outLast ? default! : To<T>(r.Load(), ((ByRefHandle)paramTypes[hasThis ? i - 1 : i]).Element);

    /// <summary>Stores what a throwing method left in the by-ref parameter, from the filter of the call:
    /// the first pass runs it before any interpreted filter or host finally block, so every handler sees
    /// the location as the method left it, as with a real reference; the filter never takes the exception.</summary>
    protected bool RefOutFails<T>(ByRef r, int i, T v)
    {
        try { RefOut(r, i, v); } catch (Exception) { }
        return false;
    }

    /// <summary>What the called method left in its out parameter <paramref name="i"/> stored into the slot
    /// <paramref name="to"/> (a local passed as that parameter), as <see cref="RefOut"/> stores it through
    /// the local's address.</summary>
    protected void OutTo<T>(Value[] s, int to, int i, T v) => s[to] = From(v, ((ByRefHandle)paramTypes[hasThis ? i - 1 : i]).Element);

    /// <summary>Stores what the called method left in the by-ref parameter back into the location (an
    /// <c>in</c> parameter is read-only: its location, perhaps a read-only field, is left alone).</summary>
    protected void RefOut<T>(ByRef r, int i, T v)
    {
        if (!inLast) r.Store(From(v, ((ByRefHandle)paramTypes[hasThis ? i - 1 : i]).Element));
    }

    // ---- instance methods of host structs, through an address ----

    /// <summary>The receiver of an instance method of a struct: for a host struct, the inside of the box
    /// its location owns (the call changes the location in place; a location that holds a copy, such as
    /// an element of a host array, has <paramref name="writeBack"/> set to take it back); for the
    /// primitives, a copy in <paramref name="copy"/> (their methods change nothing).</summary>
    protected ref TS Self<TS>(Value[] s, int bp, ref TS copy, out object? box, out ByRef? writeBack) where TS : struct
    {
        box = null; writeBack = null;
        Value v = s[bp];
        if (v.O is TS && !IsNumber<TS>())
        {
            // the box a location owns (an argument, local or field loaded as its value)
            box = v.O;
            return ref Unsafe.Unbox<TS>(v.O);
        }
        if (v.O is ByRef r)
        {
            v = r.Load();
            if (!r.Aliases && !(r is HostFieldRef hf && hf.ReadOnly)) writeBack = r;
        }
        if (IsNumber<TS>())
        {
            writeBack = null;
            copy = To<TS>(v, returnType);
            return ref copy;
        }
        if (v.O is TS)
        {
            box = v.O;
            // the exact type was checked: unbox gives the box's own value to call on, as reflection does
            return ref Unsafe.Unbox<TS>(v.O);
        }
        if (v.O == null) throw new NullReferenceException($"calling {site} on null");
        throw new InvalidCastException($"{v.O.GetType().FullName} is not a {typeof(TS).FullName}; cannot call {site}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsNumber<TS>() =>
        typeof(TS) == typeof(int) || typeof(TS) == typeof(long) || typeof(TS) == typeof(float) || typeof(TS) == typeof(double) || typeof(TS) == typeof(bool) || typeof(TS) == typeof(char);

    protected static void WriteBack(ByRef? writeBack, object? box)
    {
        if (writeBack != null) writeBack.Store(Value.Ref(box));
    }

    /// <summary><see cref="WriteBack"/> from the filter of a call that throws (see <see cref="RefOutFails"/>).</summary>
    protected static bool WriteBackFails(ByRef? writeBack, object? box)
    {
        try { WriteBack(writeBack, box); } catch (Exception) { }
        return false;
    }
}

internal delegate TR RefLastFunc<T0, TR>(ref T0 a);
internal delegate TR RefLastFunc<T0, T1, TR>(T0 a, ref T1 b);
internal delegate TR RefLastFunc<T0, T1, T2, TR>(T0 a, T1 b, ref T2 c);
internal delegate TR RefLastFunc<T0, T1, T2, T3, TR>(T0 a, T1 b, T2 c, ref T3 d);
internal delegate TR SelfFunc<TS, TR>(ref TS self);
internal delegate TR SelfFunc<TS, T1, TR>(ref TS self, T1 a);
internal delegate TR SelfFunc<TS, T1, T2, TR>(ref TS self, T1 a, T2 b);
internal delegate void SelfAction<TS>(ref TS self);
internal delegate void SelfAction<TS, T1>(ref TS self, T1 a);
internal delegate void SelfAction<TS, T1, T2>(ref TS self, T1 a, T2 b);

sealed class CallR1<T0, TR> : TypedCall
{
    RefLastFunc<T0, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (RefLastFunc<T0, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into)
    {
        var r = RefAt(s, bp, 0);
        var x = RefIn<T0>(r, 0);
        TR res;
        try { res = f(ref x); }
        catch (Exception) when (RefOutFails(r, 0, x)) { throw; }
        RefOut(r, 0, x);
        Result(s, bp, res, into);
    }
}

sealed class CallR2<T0, T1, TR> : TypedCall
{
    RefLastFunc<T0, T1, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (RefLastFunc<T0, T1, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into)
    {
        var a = Arg<T0>(s, bp, 0);
        var r = RefAt(s, bp, 1);
        var x = RefIn<T1>(r, 1);
        TR res;
        try { res = f(a, ref x); }
        catch (Exception) when (RefOutFails(r, 1, x)) { throw; }
        RefOut(r, 1, x);
        Result(s, bp, res, into);
    }
}

sealed class CallR3<T0, T1, T2, TR> : TypedCall
{
    RefLastFunc<T0, T1, T2, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (RefLastFunc<T0, T1, T2, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into)
    {
        var a = Arg<T0>(s, bp, 0);
        var b = Arg<T1>(s, bp, 1);
        var r = RefAt(s, bp, 2);
        var x = RefIn<T2>(r, 2);
        TR res;
        try { res = f(a, b, ref x); }
        catch (Exception) when (RefOutFails(r, 2, x)) { throw; }
        RefOut(r, 2, x);
        Result(s, bp, res, into);
    }
}

sealed class CallR4<T0, T1, T2, T3, TR> : TypedCall
{
    RefLastFunc<T0, T1, T2, T3, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (RefLastFunc<T0, T1, T2, T3, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into)
    {
        var a = Arg<T0>(s, bp, 0);
        var b = Arg<T1>(s, bp, 1);
        var c = Arg<T2>(s, bp, 2);
        var r = RefAt(s, bp, 3);
        var x = RefIn<T3>(r, 3);
        TR res;
        try { res = f(a, b, c, ref x); }
        catch (Exception) when (RefOutFails(r, 3, x)) { throw; }
        RefOut(r, 3, x);
        Result(s, bp, res, into);
    }
}

sealed class CallSF0<TS, TR> : TypedCall where TS : struct
{
    SelfFunc<TS, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (SelfFunc<TS, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into)
    {
        TS copy = default;
        object? box = null; ByRef? wb = null;
        TR res;
        try { res = f(ref Self(s, bp, ref copy, out box, out wb)); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
        Result(s, bp, res, into);
    }
}

sealed class CallSF1<TS, T1, TR> : TypedCall where TS : struct
{
    SelfFunc<TS, T1, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (SelfFunc<TS, T1, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into)
    {
        TS copy = default;
        var a = Arg<T1>(s, bp, 1);
        object? box = null; ByRef? wb = null;
        TR res;
        try { res = f(ref Self(s, bp, ref copy, out box, out wb), a); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
        Result(s, bp, res, into);
    }
}

sealed class CallSF2<TS, T1, T2, TR> : TypedCall where TS : struct
{
    SelfFunc<TS, T1, T2, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (SelfFunc<TS, T1, T2, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into)
    {
        TS copy = default;
        var a = Arg<T1>(s, bp, 1);
        var b = Arg<T2>(s, bp, 2);
        object? box = null; ByRef? wb = null;
        TR res;
        try { res = f(ref Self(s, bp, ref copy, out box, out wb), a, b); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
        Result(s, bp, res, into);
    }
}

sealed class CallSA0<TS> : TypedCall where TS : struct
{
    SelfAction<TS> f = null!;
    protected override void SetTarget(Delegate d) => f = (SelfAction<TS>)d;
    public override void Invoke(Value[] s, int bp, int into)
    {
        TS copy = default;
        object? box = null; ByRef? wb = null;
        try { f(ref Self(s, bp, ref copy, out box, out wb)); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
    }
}

sealed class CallSA1<TS, T1> : TypedCall where TS : struct
{
    SelfAction<TS, T1> f = null!;
    protected override void SetTarget(Delegate d) => f = (SelfAction<TS, T1>)d;
    public override void Invoke(Value[] s, int bp, int into)
    {
        TS copy = default;
        var a = Arg<T1>(s, bp, 1);
        object? box = null; ByRef? wb = null;
        try { f(ref Self(s, bp, ref copy, out box, out wb), a); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
    }
}

sealed class CallSA2<TS, T1, T2> : TypedCall where TS : struct
{
    SelfAction<TS, T1, T2> f = null!;
    protected override void SetTarget(Delegate d) => f = (SelfAction<TS, T1, T2>)d;
    public override void Invoke(Value[] s, int bp, int into)
    {
        TS copy = default;
        var a = Arg<T1>(s, bp, 1);
        var b = Arg<T2>(s, bp, 2);
        object? box = null; ByRef? wb = null;
        try { f(ref Self(s, bp, ref copy, out box, out wb), a, b); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
    }
}

sealed class CallA0 : TypedCall
{
    Action f = null!;
    protected override void SetTarget(Delegate d) => f = (Action)d;
    public override void Invoke(Value[] s, int bp, int into) => f();
}

sealed class CallA1<T0> : TypedCall
{
    Action<T0> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0>)d;
    public override void Invoke(Value[] s, int bp, int into) => f(Arg<T0>(s, bp, 0));
}

sealed class CallA2<T0, T1> : TypedCall
{
    Action<T0, T1> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0, T1>)d;
    public override void Invoke(Value[] s, int bp, int into) => f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1));
    // Arg reads value i at bp + i: value 0 at first, value 1 at second
    public override void InvokeFrom(Value[] s, int first, int second, int at) => f(Arg<T0>(s, first, 0), Arg<T1>(s, second - 1, 1));
}

sealed class CallA3<T0, T1, T2> : TypedCall
{
    Action<T0, T1, T2> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0, T1, T2>)d;
    public override void Invoke(Value[] s, int bp, int into) => f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2));
}

sealed class CallA4<T0, T1, T2, T3> : TypedCall
{
    Action<T0, T1, T2, T3> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0, T1, T2, T3>)d;
    public override void Invoke(Value[] s, int bp, int into) => f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2), Arg<T3>(s, bp, 3));
}

sealed class CallF0<TR> : TypedCall
{
    Func<TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into) => Result(s, bp, f(), into);
}

sealed class CallF1<T0, TR> : TypedCall
{
    Func<T0, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into) => Result(s, bp, f(Arg<T0>(s, bp, 0)), into);
    // the one value is read where it is (Arg's value 0 is the slot it is given)
    public override void InvokeFrom(Value[] s, int self, int at) => Result(s, at, f(Arg<T0>(s, self, 0)), -1);
}

sealed class CallF2<T0, T1, TR> : TypedCall
{
    Func<T0, T1, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, T1, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into) => Result(s, bp, f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1)), into);
    public override void InvokeFrom(Value[] s, int first, int second, int at) => Result(s, at, f(Arg<T0>(s, first, 0), Arg<T1>(s, second - 1, 1)), -1);
    public override void InvokeStoring(Value[] s, int first, int second, int at, int into) => Result(s, at, f(Arg<T0>(s, first, 0), Arg<T1>(s, second - 1, 1)), StoreOnly(into));
    public override object? ResultFrom(Value[] s, int first, int second, int at)
    {
        if (typeof(TR).IsValueType || !ReturnsDelegate) return base.ResultFrom(s, first, second, at);
        var r = f(Arg<T0>(s, first, 0), Arg<T1>(s, second - 1, 1));
        return r == null ? null : DelegateForwarder.Unwrap(Unsafe.As<TR, Delegate>(ref r)) ?? (object?)r;
    }
}

sealed class CallF3<T0, T1, T2, TR> : TypedCall
{
    Func<T0, T1, T2, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, T1, T2, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into) => Result(s, bp, f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2)), into);
}

sealed class CallF4<T0, T1, T2, T3, TR> : TypedCall
{
    Func<T0, T1, T2, T3, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, T1, T2, T3, TR>)d;
    public override void InvokeStoring(Value[] s, int bp, int into) => Invoke(s, bp, StoreOnly(into));
    public override void Invoke(Value[] s, int bp, int into) => Result(s, bp, f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2), Arg<T3>(s, bp, 3)), into);
}

/// <summary>
/// The typed-call instantiations a build without code generation has: every call and delegate class
/// over up to three values (result included) of int, long, float, double, bool, char or a reference type
/// (object stands for all reference types, which share one compiled body); over four values when the
/// first is a reference type (an instance method of a class with two arguments and a result,
/// <c>text.IndexOf(';', start)</c>); the calls whose last argument is by reference and whose result
/// is a flag, over as many values (<c>map.TryGetValue(key, out value)</c>, <c>int.TryParse(text, out n)</c>);
/// the instance methods of the primitives called on their location with a result and up to one more
/// value (<c>x.CompareTo(y)</c>, <c>x.GetHashCode()</c>); and, for each host struct a host names (<see cref="HostBindings.RootTypedCalls{T}"/>), the calls that
/// take or give it, its instance methods and its constructors. The rooting methods are referenced, never run: the compiler
/// sees each instantiation they name.
/// </summary>
internal static class TypedCallRoots
{
    static readonly Action roots = Root;

    static bool Rooted(Type t) => !t.IsValueType || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(char);

    // Host structs whose typed calls a host rooted (HostBindings.RootTypedCalls).
    static readonly HashSet<Type> structs = new();

    /// <summary>Roots the typed calls over a host struct: its instance methods and the static methods
    /// that take or give it, over up to three values (four for an instance method, its receiver
    /// included) of the struct, int, float, bool or a reference type.</summary>
    public static void AddStruct<T>() where T : struct
    {
        lock (structs) structs.Add(typeof(T));
        _ = (Action)StructRoots<T>;
    }

    /// <summary>Whether a signature (parameters and result; void counts as nothing) is among the rooted
    /// ones; <paramref name="byRefLast"/> when its last parameter is by reference (its element type given),
    /// <paramref name="structSelf"/> when it is an instance method of a struct (its receiver first).</summary>
    public static bool Covers(Type[] types, bool byRefLast, bool structSelf)
    {
        int n = types[^1] == typeof(void) ? types.Length - 1 : types.Length;
        if (roots == null) return false;
        Type? hostStruct = null;
        for (int i = 0; i < n; i++)
            if (!Rooted(types[i]))
            {
                if (hostStruct != null && hostStruct != types[i]) return false;
                hostStruct = types[i];
            }
        if (hostStruct == null && !structSelf)
        {
            if (n > 4 || (n == 4 && types[0].IsValueType)) return false;
            return !byRefLast || types[^1] == typeof(bool);
        }
        // an instance method of a primitive (x.CompareTo(y), x.GetHashCode()), with up to one argument
        if (hostStruct == null) return !byRefLast && types[0].IsValueType && n <= 3;
        lock (structs) if (!structs.Contains(hostStruct)) return false;
        if (byRefLast || n > (structSelf ? 4 : 3) || (structSelf && types[0] != hostStruct)) return false;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t != hostStruct && t.IsValueType && t != typeof(int) && t != typeof(float) && t != typeof(bool)) return false;
        }
        return true;
    }

    static void Root()
    {
        _ = new CallA0();
        R1<object>(); R1<int>(); R1<long>(); R1<float>(); R1<double>(); R1<bool>(); R1<char>();
        Self<int>(); Self<long>(); Self<float>(); Self<double>(); Self<bool>(); Self<char>();
    }

    static void R1<T0>()
    {
        _ = new CallA1<T0>(); _ = new CallF0<T0>(); _ = new CallR1<T0, bool>();
        R2<T0, object>(); R2<T0, int>(); R2<T0, long>(); R2<T0, float>(); R2<T0, double>(); R2<T0, bool>(); R2<T0, char>();
    }

    static void R2<T0, T1>()
    {
        _ = new CallA2<T0, T1>(); _ = new CallF1<T0, T1>(); _ = new CallR2<T0, T1, bool>();
        R3<T0, T1, object>(); R3<T0, T1, int>(); R3<T0, T1, long>(); R3<T0, T1, float>(); R3<T0, T1, double>(); R3<T0, T1, bool>(); R3<T0, T1, char>();
        if (typeof(T0) == typeof(object)) R4From<T1>();
    }

    static void R3<T0, T1, T2>() { _ = new CallA3<T0, T1, T2>(); _ = new CallF2<T0, T1, T2>(); }

    // The instance methods of a primitive called on its location, with a result and up to one argument.
    static void Self<TS>() where TS : struct
    {
        SelfR<TS, object>(); SelfR<TS, int>(); SelfR<TS, long>(); SelfR<TS, float>(); SelfR<TS, double>(); SelfR<TS, bool>(); SelfR<TS, char>();
    }

    static void SelfR<TS, TR>() where TS : struct
    {
        _ = new CallSF0<TS, TR>();
        _ = new CallSF1<TS, object, TR>(); _ = new CallSF1<TS, int, TR>(); _ = new CallSF1<TS, long, TR>(); _ = new CallSF1<TS, float, TR>();
        _ = new CallSF1<TS, double, TR>(); _ = new CallSF1<TS, bool, TR>(); _ = new CallSF1<TS, char, TR>();
    }

    // Four values, the first a reference type.
    static void R4From<T1>()
    {
        R4<T1, object>(); R4<T1, int>(); R4<T1, long>(); R4<T1, float>(); R4<T1, double>(); R4<T1, bool>(); R4<T1, char>();
    }

    static void R4<T1, T2>()
    {
        _ = new CallR3<object, T1, T2, bool>();
        R4Last<T1, T2, object>(); R4Last<T1, T2, int>(); R4Last<T1, T2, long>(); R4Last<T1, T2, float>(); R4Last<T1, T2, double>(); R4Last<T1, T2, bool>(); R4Last<T1, T2, char>();
    }

    static void R4Last<T1, T2, T3>() { _ = new CallA4<object, T1, T2, T3>(); _ = new CallF3<object, T1, T2, T3>(); }

    static void StructRoots<T>() where T : struct
    {
        _ = new CallA1<T>(); _ = new CallF0<T>(); _ = new CallSA0<T>();
        S1<T, object>(); S1<T, int>(); S1<T, float>(); S1<T, bool>(); S1<T, T>();
    }

    static void S1<T, A>() where T : struct
    {
        _ = new CallSF0<T, A>(); _ = new CallSA1<T, A>(); _ = new CtorCall1<T, A>();
        S2<T, A, object>(); S2<T, A, int>(); S2<T, A, float>(); S2<T, A, bool>(); S2<T, A, T>();
    }

    static void S2<T, A, B>() where T : struct
    {
        _ = new CallA2<A, B>(); _ = new CallF1<A, B>(); _ = new CallSF1<T, A, B>(); _ = new CallSA2<T, A, B>(); _ = new CtorCall2<T, A, B>();
        S3<T, A, B, object>(); S3<T, A, B, int>(); S3<T, A, B, float>(); S3<T, A, B, bool>(); S3<T, A, B, T>();
    }

    static void S3<T, A, B, C>() where T : struct { _ = new CallA3<A, B, C>(); _ = new CallF2<A, B, C>(); _ = new CallSF2<T, A, B, C>(); _ = new CtorCall3<T, A, B, C>(); }
}
