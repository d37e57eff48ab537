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
        // Without code generation the delegate and call types cannot be closed over arbitrary signatures:
        // such runtimes call through the site's MethodInvoker.
        if (!RuntimeFeature.IsDynamicCodeSupported) return null;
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
        try
        {
            Type delegateType, callType;
            if (isVoid)
            {
                var inputs = types[..n];
                delegateType = n switch
                {
                    0 => typeof(Action), 1 => typeof(Action<>).MakeGenericType(inputs), 2 => typeof(Action<,>).MakeGenericType(inputs),
                    3 => typeof(Action<,,>).MakeGenericType(inputs), _ => typeof(Action<,,,>).MakeGenericType(inputs),
                };
                callType = n switch
                {
                    0 => typeof(CallA0), 1 => typeof(CallA1<>).MakeGenericType(inputs), 2 => typeof(CallA2<,>).MakeGenericType(inputs),
                    3 => typeof(CallA3<,,>).MakeGenericType(inputs), _ => typeof(CallA4<,,,>).MakeGenericType(inputs),
                };
            }
            else
            {
                delegateType = n switch
                {
                    0 => typeof(Func<>).MakeGenericType(types), 1 => typeof(Func<,>).MakeGenericType(types), 2 => typeof(Func<,,>).MakeGenericType(types),
                    3 => typeof(Func<,,,>).MakeGenericType(types), _ => typeof(Func<,,,,>).MakeGenericType(types),
                };
                callType = n switch
                {
                    0 => typeof(CallF0<>).MakeGenericType(types), 1 => typeof(CallF1<,>).MakeGenericType(types), 2 => typeof(CallF2<,,>).MakeGenericType(types),
                    3 => typeof(CallF3<,,,>).MakeGenericType(types), _ => typeof(CallF4<,,,,>).MakeGenericType(types),
                };
            }
            var d = Delegate.CreateDelegate(delegateType, mi, false);
            if (d == null) return null;
            var call = (TypedCall)Activator.CreateInstance(callType)!;
            call.site = site; call.paramTypes = paramTypes; call.returnType = returnType; call.hasThis = hasThis;
            call.SetTarget(d);
            return call;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or MemberAccessException or TypeLoadException)
        {
            return null; // no run-time instantiation here (or an unusual signature): reflection it is
        }
    }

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
