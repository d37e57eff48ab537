using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Values crossing from a host call into an interpreted call and back, typed by the host
/// signature: primitives without boxing, everything else by the general crossing rules.</summary>
internal static class HotArgs
{
    /// <summary>The interpreter value of a host argument for a parameter of interpreted type <paramref name="pt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Value In<T>(T a, TypeHandle pt)
    {
        if (typeof(T) == typeof(int)) return Value.Int(Unsafe.As<T, int>(ref a));
        if (typeof(T) == typeof(bool)) return Value.Int(Unsafe.As<T, bool>(ref a) ? 1 : 0);
        if (typeof(T) == typeof(float)) return Value.Real(Unsafe.As<T, float>(ref a));
        if (typeof(T) == typeof(double)) return Value.Real(Unsafe.As<T, double>(ref a));
        if (typeof(T) == typeof(long)) return Value.Int(Unsafe.As<T, long>(ref a));
        if (typeof(T) == typeof(char)) return Value.Int(Unsafe.As<T, char>(ref a));
        if (typeof(T) == typeof(byte)) return Value.Int(Unsafe.As<T, byte>(ref a));
        if (typeof(T) == typeof(sbyte)) return Value.Int(Unsafe.As<T, sbyte>(ref a));
        if (typeof(T) == typeof(short)) return Value.Int(Unsafe.As<T, short>(ref a));
        if (typeof(T) == typeof(ushort)) return Value.Int(Unsafe.As<T, ushort>(ref a));
        if (typeof(T) == typeof(uint)) return Value.Int((int)Unsafe.As<T, uint>(ref a));
        if (typeof(T) == typeof(ulong)) return Value.Int((long)Unsafe.As<T, ulong>(ref a));
        if (typeof(T).IsEnum) return Value.Int(EnumBits(ref a));
        // the common case first: an interpreted object (or null) for a parameter of an interpreted class
        // (a comparison's or a handler's argument), which crosses as it is
        if (!typeof(T).IsValueType && pt is HotType { IsStruct: false } && (a is null || ObjectClasses.InTable(a))) return Value.Ref(a);
        // a boxed host struct is a fresh copy, owned by the parameter
        return Interop.FromHost(a, pt);
    }

    /// <summary>An enum's value as the interpreter holds it (widened as <see cref="Kinds.EnumBits"/> does).</summary>
    static long EnumBits<T>(ref T a) => Type.GetTypeCode(typeof(T)) switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref a),
        TypeCode.Byte => Unsafe.As<T, byte>(ref a),
        TypeCode.Int16 => Unsafe.As<T, short>(ref a),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref a),
        TypeCode.Int32 => Unsafe.As<T, int>(ref a),
        TypeCode.UInt32 => (int)Unsafe.As<T, uint>(ref a),
        _ => Unsafe.As<T, long>(ref a),
    };

    /// <summary>Whether <see cref="In"/> and <see cref="Out"/> cross a <typeparamref name="T"/> without reading
    /// its interpreted type (the primitives, held as numbers both ways).</summary>
    public static bool Unboxed<T>() => typeof(T) == typeof(int) || typeof(T) == typeof(bool) || typeof(T) == typeof(float)
        || typeof(T) == typeof(double) || typeof(T) == typeof(long) || typeof(T) == typeof(char) || typeof(T) == typeof(byte)
        || typeof(T) == typeof(sbyte) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(uint)
        || typeof(T) == typeof(ulong);

    /// <summary>The host result of an interpreted value of type <paramref name="rt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Out<T>(in Value v, TypeHandle rt)
    {
        if (typeof(T) == typeof(int)) { int x = (int)v.I; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = v.I != 0; return Unsafe.As<bool, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = (float)v.D; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = v.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = v.I; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(char)) { char x = (char)v.I; return Unsafe.As<char, T>(ref x); }
        if (typeof(T) == typeof(byte)) { byte x = (byte)v.I; return Unsafe.As<byte, T>(ref x); }
        if (typeof(T) == typeof(sbyte)) { sbyte x = (sbyte)v.I; return Unsafe.As<sbyte, T>(ref x); }
        if (typeof(T) == typeof(short)) { short x = (short)v.I; return Unsafe.As<short, T>(ref x); }
        if (typeof(T) == typeof(ushort)) { ushort x = (ushort)v.I; return Unsafe.As<ushort, T>(ref x); }
        if (typeof(T) == typeof(uint)) { uint x = (uint)v.I; return Unsafe.As<uint, T>(ref x); }
        if (typeof(T) == typeof(ulong)) { ulong x = (ulong)v.I; return Unsafe.As<ulong, T>(ref x); }
        if (rt.Kind == VK.Void) return default!;
        if (typeof(T).IsEnum && (rt.Kind == VK.HostEnum || Kinds.Stack(rt.Kind) is SK.I4 or SK.I8))
        {
            // the low bytes of the widened value, whatever the enum's size (little-endian, as every target is)
            long x = v.I;
            return Unsafe.As<long, T>(ref x);
        }
        var o = Interop.ToHost(v, rt, typeof(T));
        if (o == null && typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null)
            throw new NullReferenceException($"null where host code expects a {typeof(T).FullName}");
        return (T)o!;
    }
}

/// <summary>The object behind a host delegate made for an interpreted delegate: the host delegate is bound
/// to its <c>Invoke</c>, which lays the arguments out on the interpreter's stack, runs the interpreted
/// delegate and hands back its result. One closed generic class per host signature (up to 8 parameters,
/// with or without result), so no code is emitted; the arguments go straight into stack slots.</summary>
internal abstract class DelegateForwarder
{
    internal HotDelegate Delegate = null!;
    /// <summary>Interpreted parameter types of the target (they decide how host values cross).</summary>
    internal TypeHandle[] P = null!;
    internal TypeHandle R = null!;
    /// <summary>The host delegate type made.</summary>
    internal Type Made = null!;
    /// <summary>Whether <see cref="Made"/> is the interpreted delegate's own type, so that the host delegate
    /// turns back into it (see <see cref="Unwrap"/>).</summary>
    internal bool OwnType;
    /// <summary>The host delegate made over this forwarder when it is of the interpreted delegate's own type:
    /// the one that turns back into it, told by one compare (each forwarder makes one host delegate).</summary>
    internal Delegate? Host;

    internal abstract DelegateForwarder Fresh();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected ExecStack Enter(int n, out Value[] s, out int bp)
    {
        var st = ExecStack.Current;
        s = st.Slots;
        bp = st.Top;
        if (bp + n + 1 >= ExecStack.Capacity) throw new CallDepthExceededException("interpreter stack exhausted");
        st.Top = bp + n + 1;
        // slot bp is not the delegate's: the run puts its target there or runs above it
        return st;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected Value Run(ExecStack st, Value[] s, int bp, int n)
    {
        DelegateCalls.InvokeHot(Delegate, s, bp, n + 1, st);
        return s[bp];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static void Leave(ExecStack st, Value[] s, int bp, int n)
    {
        // nothing the call held stays reachable from the stack (host code may drop the delegate)
        for (int i = 0; i <= n; i++) s[bp + i] = default;
        st.Top = bp;
    }

    /// <summary>The interpreted delegate behind a host delegate made here or by a registered shape, when that
    /// host delegate is single and of the interpreted delegate's own type (so it can go back into hot-fix
    /// code as itself, and hot-fix code calling it calls the interpreted method directly).</summary>
    internal static HotDelegate? Unwrap(Delegate d)
    {
        // the registered shapes first: a sealed class, told by one compare, and the type the shape was made as
        var target = d.Target;
        if (target is ShapeTarget t) return d.HasSingleTarget && (t.MadeTable != 0 ? StructBoxes.FirstWord(d) == t.MadeTable : d.GetType() == t.Made) ? t.Delegate : null;
        // a forwarder's own host delegate is single and of the type the forwarder was made for; a multicast
        // delegate whose last target is the forwarder is another object
        if (target is DelegateForwarder f && ReferenceEquals(f.Host, d)) return f.Delegate;
        return null;
    }
}

/// <summary>Makes host delegates of any type whose signature a forwarder class can take, without
/// registration; used where the runtime can instantiate generic types at run time.</summary>
internal static class ForwarderRoutes
{
    public const int MaxParameters = 8;

    static readonly Type[] actions =
    [
        typeof(ActionForwarder), typeof(ActionForwarder<>), typeof(ActionForwarder<,>), typeof(ActionForwarder<,,>), typeof(ActionForwarder<,,,>),
        typeof(ActionForwarder<,,,,>), typeof(ActionForwarder<,,,,,>), typeof(ActionForwarder<,,,,,,>), typeof(ActionForwarder<,,,,,,,>),
    ];
    static readonly Type[] funcs =
    [
        typeof(FuncForwarder<>), typeof(FuncForwarder<,>), typeof(FuncForwarder<,,>), typeof(FuncForwarder<,,,>), typeof(FuncForwarder<,,,,>),
        typeof(FuncForwarder<,,,,,>), typeof(FuncForwarder<,,,,,,>), typeof(FuncForwarder<,,,,,,,>), typeof(FuncForwarder<,,,,,,,,>),
    ];

    sealed record Route(DelegateForwarder Prototype, MethodInfo Invoke);

    static readonly ConcurrentDictionary<Type, Route> routes = new();

    const string Forwarded = "The forwarder classes' type parameters carry no annotations or constraints, and each class has its public parameterless constructor and Invoke method (the interpreter's assembly is kept whole); the closing happens only where code can be generated.";

    /// <summary>Why no forwarder can stand for the host delegate type with this Invoke method; null when one can.</summary>
    public static string? Obstacle(MethodInfo invoke)
    {
        var ps = invoke.GetParameters();
        if (ps.Length > MaxParameters) return $"it has {ps.Length} parameters (at most {MaxParameters} are supported)";
        foreach (var p in ps)
        {
            var t = p.ParameterType;
            if (t.IsByRef) return $"its parameter {p.Name} is passed by reference";
            if (t.IsPointer || t.IsFunctionPointer) return $"its parameter {p.Name} is a pointer";
            if (t.IsByRefLike) return $"its parameter {p.Name} is a by-ref-like type ({t.Name})";
        }
        var r = invoke.ReturnType;
        if (r.IsByRef) return "it returns a reference";
        if (r.IsPointer || r.IsFunctionPointer) return "it returns a pointer";
        if (r.IsByRefLike) return $"it returns a by-ref-like type ({r.Name})";
        if (invoke.ContainsGenericParameters) return "it is an open generic type";
        return null;
    }

    /// <summary>A host delegate of type <paramref name="target"/> that runs <paramref name="d"/>.</summary>
    /// <exception cref="NotSupportedByInterpreterException">No forwarder can take the signature.</exception>
    public static Delegate Make(HotDelegate d, Type target, MethodInfo invoke)
    {
        var route = routes.GetOrAdd(target, static (t, inv) => Build(t, inv), invoke);
        var f = route.Prototype.Fresh();
        var ps = invoke.GetParameters();
        var m = d.Method ?? d.List?[0].Method;
        var last = d.Method ?? d.List?[^1].Method;
        if (m != null && m.ParamCount != ps.Length)
            throw new InvalidCastException($"the interpreted method {m} takes {m.ParamCount} parameters; {DelegateRegistry.Nice(target)} passes {ps.Length}");
        f.Delegate = d;
        f.Made = target;
        f.OwnType = d.Type.Erased == target;
        f.P = m?.ParamTypes ?? ps.Select(p => (TypeHandle)d.Domain.GetHostType(p.ParameterType)).ToArray();
        f.R = last?.ReturnType ?? d.Domain.GetHostType(invoke.ReturnType);
        var host = System.Delegate.CreateDelegate(target, f, route.Invoke);
        if (f.OwnType) f.Host = host;
        return host;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Forwarded)]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = Forwarded)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Forwarded)]
    static Route Build(Type target, MethodInfo invoke)
    {
        var why = Obstacle(invoke);
        if (why != null)
            throw new NotSupportedByInterpreterException($"an interpreted method cannot be passed to host code as {DelegateRegistry.Nice(target)}: {why}");
        // a forwarder is a generic class closed over the delegate's types at run time: where no code can be
        // generated (an ahead-of-time build) a registered shape serves instead
        if (!RuntimeFeature.IsDynamicCodeSupported)
            throw new NotSupportedByInterpreterException(
                $"an interpreted method cannot be passed to host code as {DelegateRegistry.Nice(target)} in a build that cannot generate code: "
                + $"register the Action/Func delegate shape of its signature (RegisterShape/RegisterFuncShape) and, for another delegate type, a converter (RegisterConverter<{DelegateRegistry.Nice(target)}>)");
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        Type closed;
        try
        {
            closed = invoke.ReturnType == typeof(void)
                ? (ps.Length == 0 ? actions[0] : actions[ps.Length].MakeGenericType(ps))
                : funcs[ps.Length].MakeGenericType([.. ps, invoke.ReturnType]);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
        {
            throw new NotSupportedByInterpreterException(
                $"an interpreted method cannot be passed to host code as {DelegateRegistry.Nice(target)}: {e.Message}");
        }
        var proto = (DelegateForwarder)Activator.CreateInstance(closed)!;
        return new Route(proto, closed.GetMethod("Invoke")!);
    }
}

internal sealed class ActionForwarder : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder();
    public void Invoke()
    {
        var st = Enter(0, out var s, out int bp);
        try
        {
            Run(st, s, bp, 0);
        }
        finally { Leave(st, s, bp, 0); }
    }
}

internal sealed class ActionForwarder<T1> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1>();
    public void Invoke(T1 a1)
    {
        var st = Enter(1, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            Run(st, s, bp, 1);
        }
        finally { Leave(st, s, bp, 1); }
    }
}

internal sealed class ActionForwarder<T1, T2> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1, T2>();
    public void Invoke(T1 a1, T2 a2)
    {
        var st = Enter(2, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            Run(st, s, bp, 2);
        }
        finally { Leave(st, s, bp, 2); }
    }
}

internal sealed class ActionForwarder<T1, T2, T3> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1, T2, T3>();
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        var st = Enter(3, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            Run(st, s, bp, 3);
        }
        finally { Leave(st, s, bp, 3); }
    }
}

internal sealed class ActionForwarder<T1, T2, T3, T4> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1, T2, T3, T4>();
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var st = Enter(4, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            Run(st, s, bp, 4);
        }
        finally { Leave(st, s, bp, 4); }
    }
}

internal sealed class ActionForwarder<T1, T2, T3, T4, T5> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1, T2, T3, T4, T5>();
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var st = Enter(5, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            Run(st, s, bp, 5);
        }
        finally { Leave(st, s, bp, 5); }
    }
}

internal sealed class ActionForwarder<T1, T2, T3, T4, T5, T6> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1, T2, T3, T4, T5, T6>();
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var st = Enter(6, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            s[bp + 6] = HotArgs.In(a6, P[5]);
            Run(st, s, bp, 6);
        }
        finally { Leave(st, s, bp, 6); }
    }
}

internal sealed class ActionForwarder<T1, T2, T3, T4, T5, T6, T7> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1, T2, T3, T4, T5, T6, T7>();
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var st = Enter(7, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            s[bp + 6] = HotArgs.In(a6, P[5]);
            s[bp + 7] = HotArgs.In(a7, P[6]);
            Run(st, s, bp, 7);
        }
        finally { Leave(st, s, bp, 7); }
    }
}

internal sealed class ActionForwarder<T1, T2, T3, T4, T5, T6, T7, T8> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new ActionForwarder<T1, T2, T3, T4, T5, T6, T7, T8>();
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var st = Enter(8, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            s[bp + 6] = HotArgs.In(a6, P[5]);
            s[bp + 7] = HotArgs.In(a7, P[6]);
            s[bp + 8] = HotArgs.In(a8, P[7]);
            Run(st, s, bp, 8);
        }
        finally { Leave(st, s, bp, 8); }
    }
}

internal sealed class FuncForwarder<TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<TR>();
    public TR Invoke()
    {
        var st = Enter(0, out var s, out int bp);
        try
        {
            return HotArgs.Out<TR>(Run(st, s, bp, 0), R);
        }
        finally { Leave(st, s, bp, 0); }
    }
}

internal sealed class FuncForwarder<T1, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, TR>();
    public TR Invoke(T1 a1)
    {
        var st = Enter(1, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            return HotArgs.Out<TR>(Run(st, s, bp, 1), R);
        }
        finally { Leave(st, s, bp, 1); }
    }
}

internal sealed class FuncForwarder<T1, T2, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, T2, TR>();
    public TR Invoke(T1 a1, T2 a2)
    {
        var st = Enter(2, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            return HotArgs.Out<TR>(Run(st, s, bp, 2), R);
        }
        finally { Leave(st, s, bp, 2); }
    }
}

internal sealed class FuncForwarder<T1, T2, T3, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, T2, T3, TR>();
    public TR Invoke(T1 a1, T2 a2, T3 a3)
    {
        var st = Enter(3, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            return HotArgs.Out<TR>(Run(st, s, bp, 3), R);
        }
        finally { Leave(st, s, bp, 3); }
    }
}

internal sealed class FuncForwarder<T1, T2, T3, T4, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, T2, T3, T4, TR>();
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var st = Enter(4, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            return HotArgs.Out<TR>(Run(st, s, bp, 4), R);
        }
        finally { Leave(st, s, bp, 4); }
    }
}

internal sealed class FuncForwarder<T1, T2, T3, T4, T5, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, T2, T3, T4, T5, TR>();
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var st = Enter(5, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            return HotArgs.Out<TR>(Run(st, s, bp, 5), R);
        }
        finally { Leave(st, s, bp, 5); }
    }
}

internal sealed class FuncForwarder<T1, T2, T3, T4, T5, T6, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, T2, T3, T4, T5, T6, TR>();
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var st = Enter(6, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            s[bp + 6] = HotArgs.In(a6, P[5]);
            return HotArgs.Out<TR>(Run(st, s, bp, 6), R);
        }
        finally { Leave(st, s, bp, 6); }
    }
}

internal sealed class FuncForwarder<T1, T2, T3, T4, T5, T6, T7, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, T2, T3, T4, T5, T6, T7, TR>();
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var st = Enter(7, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            s[bp + 6] = HotArgs.In(a6, P[5]);
            s[bp + 7] = HotArgs.In(a7, P[6]);
            return HotArgs.Out<TR>(Run(st, s, bp, 7), R);
        }
        finally { Leave(st, s, bp, 7); }
    }
}

internal sealed class FuncForwarder<T1, T2, T3, T4, T5, T6, T7, T8, TR> : DelegateForwarder
{
    internal override DelegateForwarder Fresh() => new FuncForwarder<T1, T2, T3, T4, T5, T6, T7, T8, TR>();
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var st = Enter(8, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a1, P[0]);
            s[bp + 2] = HotArgs.In(a2, P[1]);
            s[bp + 3] = HotArgs.In(a3, P[2]);
            s[bp + 4] = HotArgs.In(a4, P[3]);
            s[bp + 5] = HotArgs.In(a5, P[4]);
            s[bp + 6] = HotArgs.In(a6, P[5]);
            s[bp + 7] = HotArgs.In(a7, P[6]);
            s[bp + 8] = HotArgs.In(a8, P[7]);
            return HotArgs.Out<TR>(Run(st, s, bp, 8), R);
        }
        finally { Leave(st, s, bp, 8); }
    }
}

