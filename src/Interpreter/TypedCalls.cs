using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>A host method called through a delegate of its exact signature instead of reflection: no
/// argument array, primitives passed and returned without boxing, host structs unboxed straight into
/// the call. Exceptions pass through unchanged (reflection catches and rethrows them, which would run
/// host finally blocks before interpreted filters further out). Made for static methods and for
/// instance methods of host classes with up to four values (instance included) of primitive, host
/// struct or reference types; other calls keep the reflection path, as do all calls where generic
/// instantiation at run time is not available.</summary>
internal abstract class TypedCall
{
    HostCallSite site = null!;
    TypeHandle[] paramTypes = null!;
    TypeHandle returnType = null!;
    bool hasThis;

    /// <summary>Runs the call whose values start at <paramref name="bp"/>; a result is left at bp.</summary>
    public abstract void Invoke(Value[] s, int bp);

    public static TypedCall? TryCreate(HostCallSite site, MethodBase method, TypeHandle[] paramTypes, TypeHandle returnType, bool dispatchesVirtually)
    {
        if (method is not MethodInfo mi || mi.ContainsGenericParameters) return null;
        bool hasThis = !mi.IsStatic;
        if (hasThis && (mi.DeclaringType!.IsValueType || (mi.IsVirtual && !dispatchesVirtually))) return null;
        var ps = mi.GetParameters();
        int n = ps.Length + (hasThis ? 1 : 0);
        if (n > 4) return null;
        var types = new Type[n + 1];
        if (hasThis) types[0] = mi.DeclaringType!;
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            if (!Eligible(t, paramTypes[i])) return null;
            types[i + (hasThis ? 1 : 0)] = t;
        }
        bool isVoid = mi.ReturnType == typeof(void);
        if (!isVoid && !Eligible(mi.ReturnType, returnType)) return null;
        types[n] = mi.ReturnType;
        // Without code generation the delegate and call types exist only where the build compiled them:
        // the instantiations over the primitives and reference types up to three values are rooted
        // (TypedCallRoots); other signatures, and the rare instantiation that is missing, call through the
        // site's MethodInvoker.
        if (!RuntimeFeature.IsDynamicCodeSupported && !TypedCallRoots.Covers(types)) return null;
        try
        {
            Type delegateType, callType;
            if (isVoid)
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
            call.SetTarget(d);
            return call;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or MemberAccessException or TypeLoadException)
        {
            return null; // no run-time instantiation here (or an unusual signature): reflection it is
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The call classes have their parameterless constructor; their instantiations without code generation are rooted by TypedCallRoots.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The call classes have their parameterless constructor; their instantiations without code generation are rooted by TypedCallRoots.")]
    static TypedCall NewCall(Type callType) => (TypedCall)Activator.CreateInstance(callType)!;

    /// <summary>Types whose values cross by the same rules as on the reflection path.</summary>
    static bool Eligible(Type t, TypeHandle h)
    {
        if (t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsByRefLike || t.IsGenericParameter) return false;
        if (t == typeof(int)) return h.Kind == VK.I4;
        if (t == typeof(long)) return h.Kind == VK.I8;
        if (t == typeof(float)) return h.Kind == VK.R4;
        if (t == typeof(double)) return h.Kind == VK.R8;
        if (t == typeof(bool)) return h.Kind == VK.Bool;
        if (t.IsValueType) return h.Kind == VK.HostStruct && !t.IsEnum && Nullable.GetUnderlyingType(t) == null && h.Erased == t;
        return h.Kind != VK.ByRef;
    }

    protected abstract void SetTarget(Delegate d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T Arg<T>(Value[] s, int bp, int i)
    {
        if (hasThis && i == 0) return (T)site.TypedThis(s, bp)!;
        ref Value v = ref s[bp + i];
        if (typeof(T) == typeof(int)) { int x = (int)v.I; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = v.I; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = (float)v.D; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = v.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = v.I != 0; return Unsafe.As<bool, T>(ref x); }
        if (typeof(T).IsValueType) return v.O is T t ? t : default!;
        return (T)Interop.ToHost(v, paramTypes[hasThis ? i - 1 : i], typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Result<T>(Value[] s, int bp, T r)
    {
        ref Value v = ref s[bp];
        if (typeof(T) == typeof(int)) v = Value.Int(Unsafe.As<T, int>(ref r));
        else if (typeof(T) == typeof(long)) v = Value.Int(Unsafe.As<T, long>(ref r));
        else if (typeof(T) == typeof(float)) v = Value.Real(Unsafe.As<T, float>(ref r));
        else if (typeof(T) == typeof(double)) v = Value.Real(Unsafe.As<T, double>(ref r));
        else if (typeof(T) == typeof(bool)) v = Value.Int(Unsafe.As<T, bool>(ref r) ? 1 : 0);
        else if (typeof(T).IsValueType) v = Value.Ref(r);
        else v = Interop.FromHost(r, returnType);
    }
}

sealed class CallA0 : TypedCall
{
    Action f = null!;
    protected override void SetTarget(Delegate d) => f = (Action)d;
    public override void Invoke(Value[] s, int bp) => f();
}

sealed class CallA1<T0> : TypedCall
{
    Action<T0> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0>)d;
    public override void Invoke(Value[] s, int bp) => f(Arg<T0>(s, bp, 0));
}

sealed class CallA2<T0, T1> : TypedCall
{
    Action<T0, T1> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0, T1>)d;
    public override void Invoke(Value[] s, int bp) => f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1));
}

sealed class CallA3<T0, T1, T2> : TypedCall
{
    Action<T0, T1, T2> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0, T1, T2>)d;
    public override void Invoke(Value[] s, int bp) => f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2));
}

sealed class CallA4<T0, T1, T2, T3> : TypedCall
{
    Action<T0, T1, T2, T3> f = null!;
    protected override void SetTarget(Delegate d) => f = (Action<T0, T1, T2, T3>)d;
    public override void Invoke(Value[] s, int bp) => f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2), Arg<T3>(s, bp, 3));
}

sealed class CallF0<TR> : TypedCall
{
    Func<TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<TR>)d;
    public override void Invoke(Value[] s, int bp) => Result(s, bp, f());
}

sealed class CallF1<T0, TR> : TypedCall
{
    Func<T0, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, TR>)d;
    public override void Invoke(Value[] s, int bp) => Result(s, bp, f(Arg<T0>(s, bp, 0)));
}

sealed class CallF2<T0, T1, TR> : TypedCall
{
    Func<T0, T1, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, T1, TR>)d;
    public override void Invoke(Value[] s, int bp) => Result(s, bp, f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1)));
}

sealed class CallF3<T0, T1, T2, TR> : TypedCall
{
    Func<T0, T1, T2, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, T1, T2, TR>)d;
    public override void Invoke(Value[] s, int bp) => Result(s, bp, f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2)));
}

sealed class CallF4<T0, T1, T2, T3, TR> : TypedCall
{
    Func<T0, T1, T2, T3, TR> f = null!;
    protected override void SetTarget(Delegate d) => f = (Func<T0, T1, T2, T3, TR>)d;
    public override void Invoke(Value[] s, int bp) => Result(s, bp, f(Arg<T0>(s, bp, 0), Arg<T1>(s, bp, 1), Arg<T2>(s, bp, 2), Arg<T3>(s, bp, 3)));
}

/// <summary>
/// The typed-call instantiations a build without code generation has: every call and delegate class
/// over up to three values (result included) of int, long, float, double, bool or a reference type
/// (object stands for all reference types, which share one compiled body). The rooting methods are
/// referenced, never run: the compiler sees each instantiation they name.
/// </summary>
internal static class TypedCallRoots
{
    static readonly Action roots = Root;

    /// <summary>Whether a signature (parameters and result; void counts as nothing) is among the rooted ones.</summary>
    public static bool Covers(Type[] types)
    {
        int n = types[^1] == typeof(void) ? types.Length - 1 : types.Length;
        if (n > 3 || roots == null) return false;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t.IsValueType && t != typeof(int) && t != typeof(long) && t != typeof(float) && t != typeof(double) && t != typeof(bool)) return false;
        }
        return true;
    }

    static void Root()
    {
        _ = new CallA0();
        R1<object>(); R1<int>(); R1<long>(); R1<float>(); R1<double>(); R1<bool>();
    }

    static void R1<T0>()
    {
        _ = new CallA1<T0>(); _ = new CallF0<T0>();
        R2<T0, object>(); R2<T0, int>(); R2<T0, long>(); R2<T0, float>(); R2<T0, double>(); R2<T0, bool>();
    }

    static void R2<T0, T1>()
    {
        _ = new CallA2<T0, T1>(); _ = new CallF1<T0, T1>();
        R3<T0, T1, object>(); R3<T0, T1, int>(); R3<T0, T1, long>(); R3<T0, T1, float>(); R3<T0, T1, double>(); R3<T0, T1, bool>();
    }

    static void R3<T0, T1, T2>() { _ = new CallA3<T0, T1, T2>(); _ = new CallF2<T0, T1, T2>(); }
}
