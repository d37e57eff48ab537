using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>A delegate made by hot-fix code: a target and an interpreted (or host) method, or an invocation
/// list. It stays an interpreter object while hot-fix code uses it and becomes a host delegate only
/// when handed to host code (see <see cref="DelegateRegistry"/>).</summary>
internal sealed class HotDelegate
{
    public readonly Domain Domain;
    public readonly TypeHandle Type;
    public readonly object? Target;
    public readonly HotMethod? Method;
    public readonly Delegate? HostDelegate;
    public readonly HotDelegate[]? List;

    public HotDelegate(Domain d, TypeHandle type, object? target, HotMethod? m, Delegate? host = null, HotDelegate[]? list = null)
    { Domain = d; Type = type; Target = target; Method = m; HostDelegate = host; List = list; }

    public IEnumerable<HotDelegate> Entries => List ?? new[] { this };

    public bool SameTarget(HotDelegate o) =>
        List == null && o.List == null && ReferenceEquals(Target, o.Target) && ReferenceEquals(Method, o.Method) && Equals(HostDelegate, o.HostDelegate);

    public override bool Equals(object? obj)
    {
        if (obj is not HotDelegate o) return false;
        if (List == null || o.List == null) return SameTarget(o);
        return List.Length == o.List.Length && List.Zip(o.List).All(p => p.First.SameTarget(p.Second));
    }

    public override int GetHashCode() => List != null ? List.Length : HashCode.Combine(RuntimeHelpers.GetHashCode(Target), Method);
    public override string ToString() => Type.FullName;
}

internal static class DelegateCalls
{
    public static object Create(DelegateCtorSite site, object? target, object? ftn)
    {
        var d = site.DelegateType.Domain;
        switch (ftn)
        {
            case HotMethod hm:
                return new HotDelegate(d, site.DelegateType, target, hm);
            case HostCallTarget hc when hc.Method is MethodInfo mi:
                {
                    var t = site.DelegateType.Erased;
                    var hostTarget = Interop.ToHostObject(target, mi.DeclaringType!);
                    if (site.DelegateType is HostType)
                        return mi.IsStatic ? Delegate.CreateDelegate(t, mi) : Delegate.CreateDelegate(t, hostTarget, mi);
                    throw new NotSupportedByInterpreterException($"an interpreted delegate type {site.DelegateType} over the host method {hc}");
                }
        }
        throw new InvalidProgramException("delegate constructed without a method pointer");
    }

    public static object VirtualTarget(object token, object? self)
    {
        if (self == null) throw new NullReferenceException();
        if (self is HotObject h)
        {
            if (token is HotMethod hm) return hm.IsVirtual ? h.type.ResolveVirtual(hm) : hm;
            if (token is HostCallTarget { Method: MethodInfo mi } && h.type.ResolveHostVirtual(mi) is { } ov) return ov;
        }
        return token;
    }

    public static void Invoke(DelegateInvokeSite site, Value[] s, int bp, int argc)
    {
        var d = s[bp].O;
        if (d is HotDelegate hd)
        {
            if (hd.List == null) { InvokeOne(hd, s, bp, argc); return; }
            int tmp = bp + argc;
            for (int i = 0; i < hd.List.Length; i++)
            {
                for (int k = 1; k < argc; k++) s[tmp + k] = s[bp + k];
                InvokeOne(hd.List[i], s, tmp, argc);
                if (i == hd.List.Length - 1) s[bp] = s[tmp];
            }
            return;
        }
        if (d == null) throw new NullReferenceException("calling a null delegate");
        if (site.Host == null) throw new InvalidCastException($"{d.GetType()} is not an interpreted delegate");
        site.Host.Invoke(s, bp);
    }

    /// <summary>Runs one delegate whose invocation frame (delegate slot, then arguments) is at bp; the
    /// result is left at bp.</summary>
    static void InvokeOne(HotDelegate d, Value[] s, int bp, int argc)
    {
        if (d.Method is HotMethod m)
        {
            if (!m.IsStatic)
            {
                s[bp].O = d.Target;
                Executor.Run(m, s, bp);
            }
            else
            {
                if (m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
                Executor.Run(m, s, bp + 1);
                if (m.ReturnsValue) s[bp] = s[bp + 1];
            }
            return;
        }
        var hdel = d.HostDelegate!;
        var inv = hdel.GetType().GetMethod("Invoke")!;
        var ps = inv.GetParameters();
        var args = new object?[argc - 1];
        for (int i = 0; i < args.Length; i++) args[i] = Kinds.Box(s[bp + 1 + i], Kinds.OfHost(ps[i].ParameterType), ps[i].ParameterType);
        var r = hdel.DynamicInvoke(args);
        if (inv.ReturnType != typeof(void)) s[bp] = Interop.FromHost(r, d.Domain.GetHostType(inv.ReturnType));
    }

    const int MaxInvocationList = 1 << 16;

    public static object? Combine(object? a, object? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        if (a is Delegate da && b is Delegate db) return Delegate.Combine(da, db);
        var ha = AsHot(a, b); var hb = AsHot(b, a);
        // a list doubled in a loop would otherwise take all memory before any step limit is reached
        if ((ha.List?.Length ?? 1) + (hb.List?.Length ?? 1) > MaxInvocationList)
            throw new InvalidOperationException($"a delegate may combine at most {MaxInvocationList} methods");
        ExecStack.Current.Charge(((ha.List?.Length ?? 1) + (hb.List?.Length ?? 1)) / 16);
        var list = ha.Entries.Concat(hb.Entries).ToArray();
        return new HotDelegate(ha.Domain, ha.Type, null, null, null, list);
    }

    public static object? Remove(object? source, object? value)
    {
        if (source == null || value == null) return source;
        if (source is Delegate ds && value is Delegate dv) return Delegate.Remove(ds, dv);
        var hs = AsHot(source, value); var hv = AsHot(value, source);
        var src = hs.Entries.ToList(); var rem = hv.Entries.ToList();
        for (int i = src.Count - rem.Count; i >= 0; i--)
        {
            bool match = true;
            for (int k = 0; k < rem.Count && match; k++) match = src[i + k].SameTarget(rem[k]);
            if (!match) continue;
            src.RemoveRange(i, rem.Count);
            if (src.Count == 0) return null;
            if (src.Count == 1) return src[0];
            return new HotDelegate(hs.Domain, hs.Type, null, null, null, src.ToArray());
        }
        return source;
    }

    static HotDelegate AsHot(object o, object other)
    {
        if (o is HotDelegate h) return h;
        var hd = (HotDelegate)other;
        return new HotDelegate(hd.Domain, hd.Type, null, null, (Delegate)o);
    }
}

/// <summary>How hot-fix methods become host delegates. A hot-fix method handed to host code that expects
/// delegate type D becomes D directly when D is a registered shape (Action&lt;...&gt; or Func&lt;...&gt;);
/// otherwise the shape with D's parameter types is made (it must be registered) and passed through the
/// converter registered for D.</summary>
public sealed class DelegateRegistry
{
    readonly Domain domain;
    readonly Dictionary<Type, Func<object, Delegate>> shapes = new();
    readonly Dictionary<Type, Func<Delegate, Delegate>> converters = new();
    readonly Dictionary<(HotMethod, object?, Type), Delegate> made = new(new MadeKeyComparer());

    internal DelegateRegistry(Domain d)
    {
        domain = d;
        shapes[typeof(Action)] = o => new Action(() => Thunks.Run((HotDelegate)o));
    }

    /// <summary>Hot-fix methods may become host <see cref="Action{T1}"/>.</summary>
    public void RegisterShape<T1>() => shapes[typeof(Action<T1>)] = o => new Action<T1>(a => Thunks.Run((HotDelegate)o, a));
    public void RegisterShape<T1, T2>() => shapes[typeof(Action<T1, T2>)] = o => new Action<T1, T2>((a, b) => Thunks.Run((HotDelegate)o, a, b));
    public void RegisterShape<T1, T2, T3>() => shapes[typeof(Action<T1, T2, T3>)] = o => new Action<T1, T2, T3>((a, b, c) => Thunks.Run((HotDelegate)o, a, b, c));
    /// <summary>Hot-fix methods may become host <see cref="Func{TResult}"/>.</summary>
    public void RegisterFuncShape<TResult>() => shapes[typeof(Func<TResult>)] = o => new Func<TResult>(() => Thunks.Call<TResult>((HotDelegate)o));
    public void RegisterFuncShape<T1, TResult>() => shapes[typeof(Func<T1, TResult>)] = o => new Func<T1, TResult>(a => Thunks.Call<T1, TResult>((HotDelegate)o, a));
    public void RegisterFuncShape<T1, T2, TResult>() => shapes[typeof(Func<T1, T2, TResult>)] = o => new Func<T1, T2, TResult>((a, b) => Thunks.Call<T1, T2, TResult>((HotDelegate)o, a, b));
    public void RegisterFuncShape<T1, T2, T3, TResult>() => shapes[typeof(Func<T1, T2, T3, TResult>)] = o => new Func<T1, T2, T3, TResult>((a, b, c) => Thunks.Call<T1, T2, T3, TResult>((HotDelegate)o, a, b, c));

    /// <summary>Registers how a delegate of a registered shape becomes <typeparamref name="TDelegate"/>.</summary>
    public void RegisterConverter<TDelegate>(Func<Delegate, Delegate> convert) where TDelegate : Delegate
        => converters[typeof(TDelegate)] = convert;

    public bool IsShapeRegistered(Type shape) => shapes.ContainsKey(shape);
    public bool IsConverterRegistered(Type target) => converters.ContainsKey(target);

    internal Delegate ToHost(HotDelegate d, Type target)
    {
        if (d.HostDelegate != null && d.List == null && target.IsInstanceOfType(d.HostDelegate)) return d.HostDelegate;
        if (target == typeof(object) || target == typeof(Delegate) || target == typeof(MulticastDelegate))
        {
            if (d.Type is HostType ht && typeof(Delegate).IsAssignableFrom(ht.Type)) target = ht.Type;
            else throw new NotSupportedByInterpreterException($"the interpreted delegate type {d.Type.FullName} cannot be handed to host code as {target.Name}");
        }
        if (d.List == null && d.Method != null)
        {
            lock (made)
                if (made.TryGetValue((d.Method, d.Target, target), out var cached)) return cached;
        }
        var r = Make(d, target);
        if (d.List == null && d.Method != null) lock (made) made[(d.Method, d.Target, target)] = r;
        return r;
    }

    Delegate Make(HotDelegate d, Type target)
    {
        if (shapes.TryGetValue(target, out var direct)) return direct(d);
        var invoke = target.GetMethod("Invoke") ?? throw new NotSupportedByInterpreterException($"{target} is not a delegate type");
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        Type shape;
        string shapeName;
        if (invoke.ReturnType == typeof(void))
        {
            shape = ps.Length switch
            {
                0 => typeof(Action), 1 => typeof(Action<>).MakeGenericType(ps), 2 => typeof(Action<,>).MakeGenericType(ps),
                3 => typeof(Action<,,>).MakeGenericType(ps),
                _ => throw new NotSupportedByInterpreterException($"delegate {target} has more than 3 parameters"),
            };
            shapeName = ps.Length == 0 ? "Action" : $"Action<{string.Join(", ", ps.Select(Nice))}>";
        }
        else
        {
            var all = ps.Append(invoke.ReturnType).ToArray();
            shape = all.Length switch
            {
                1 => typeof(Func<>).MakeGenericType(all), 2 => typeof(Func<,>).MakeGenericType(all),
                3 => typeof(Func<,,>).MakeGenericType(all), 4 => typeof(Func<,,,>).MakeGenericType(all),
                _ => throw new NotSupportedByInterpreterException($"delegate {target} has more than 3 parameters"),
            };
            shapeName = $"Func<{string.Join(", ", all.Select(Nice))}>";
        }
        if (!shapes.TryGetValue(shape, out var make))
            throw new NotSupportedByInterpreterException(
                $"register a delegate shape {shapeName} (RegisterShape/RegisterFuncShape) to pass an interpreted method as {Nice(target)}");
        var shaped = make(d);
        if (shape == target) return shaped;
        if (!converters.TryGetValue(target, out var conv))
            throw new NotSupportedByInterpreterException($"register a delegate converter for {Nice(target)} (RegisterConverter<{Nice(target)}>)");
        var r = conv(shaped);
        if (!target.IsInstanceOfType(r))
            throw new InvalidCastException($"the delegate converter for {Nice(target)} returned {r?.GetType().FullName ?? "null"}");
        return r;
    }

    static string Nice(Type t)
    {
        if (!t.IsGenericType) return t.FullName ?? t.Name;
        var n = t.GetGenericTypeDefinition().FullName!;
        n = n[..n.IndexOf('`')];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(Nice)) + ">";
    }

    sealed class MadeKeyComparer : IEqualityComparer<(HotMethod, object?, Type)>
    {
        public bool Equals((HotMethod, object?, Type) a, (HotMethod, object?, Type) b) =>
            ReferenceEquals(a.Item1, b.Item1) && ReferenceEquals(a.Item2, b.Item2) && a.Item3 == b.Item3;
        public int GetHashCode((HotMethod, object?, Type) k) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(k.Item1), RuntimeHelpers.GetHashCode(k.Item2), k.Item3);
    }
}

/// <summary>Host-callable bodies of the delegate shapes: run an interpreted delegate with host arguments.</summary>
internal static class Thunks
{
    static Value Arg<T>(T a, HotDelegate d, int i)
    {
        if (typeof(T) == typeof(int)) return Value.Int(Unsafe.As<T, int>(ref a));
        if (typeof(T) == typeof(bool)) return Value.Int(Unsafe.As<T, bool>(ref a) ? 1 : 0);
        if (typeof(T) == typeof(float)) return Value.Real(Unsafe.As<T, float>(ref a));
        if (typeof(T) == typeof(double)) return Value.Real(Unsafe.As<T, double>(ref a));
        if (typeof(T) == typeof(long)) return Value.Int(Unsafe.As<T, long>(ref a));
        var m = d.Method ?? d.List![0].Method;
        var pt = m != null && i < m.ParamTypes.Length ? m.ParamTypes[i] : d.Domain.GetHostType(typeof(T));
        return Interop.FromHost(a, pt);
    }

    static T Result<T>(in Value v)
    {
        if (typeof(T) == typeof(int)) { int x = (int)v.I; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = v.I != 0; return Unsafe.As<bool, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = (float)v.D; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = v.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = v.I; return Unsafe.As<long, T>(ref x); }
        if (typeof(T).IsPrimitive || typeof(T).IsEnum) return (T)Kinds.Box(v, Kinds.OfHost(typeof(T)) is VK.HostEnum ? VK.HostEnum : Kinds.OfPrimitive(typeof(T)), typeof(T))!;
        var o = Interop.ToHostObject(v.O, typeof(T));
        return (T)o!;
    }

    static Value Go(HotDelegate d, int argc, ReadOnlySpan<Value> args, bool wantResult, TypeHandle? rt)
    {
        var st = ExecStack.Current;
        var s = st.Slots;
        int bp = st.Top;
        s[bp] = Value.Ref(d);
        for (int i = 0; i < args.Length; i++) s[bp + 1 + i] = args[i];
        int saved = st.Top;
        st.Top = bp + argc + 1;
        try
        {
            var site = new DelegateInvokeSite(Array.Empty<TypeHandle>(), d.Domain.GetHostType(typeof(void)));
            DelegateCalls.Invoke(site, s, bp, argc + 1);
        }
        finally { st.Top = saved; }
        var r = s[bp];
        if (wantResult && rt != null && rt.Kind is VK.Obj or VK.HotStruct or VK.Nullable) r.O = Interop.ToHost(r, rt);
        return r;
    }

    static TypeHandle? ReturnOf(HotDelegate d) => (d.Method ?? d.List?[^1].Method)?.ReturnType;

    public static void Run(HotDelegate d) => Go(d, 0, default, false, null);
    public static void Run<T1>(HotDelegate d, T1 a) { var v = new[] { Arg(a, d, 0) }; Go(d, 1, v, false, null); }
    public static void Run<T1, T2>(HotDelegate d, T1 a, T2 b) { var v = new[] { Arg(a, d, 0), Arg(b, d, 1) }; Go(d, 2, v, false, null); }
    public static void Run<T1, T2, T3>(HotDelegate d, T1 a, T2 b, T3 c) { var v = new[] { Arg(a, d, 0), Arg(b, d, 1), Arg(c, d, 2) }; Go(d, 3, v, false, null); }
    public static TR Call<TR>(HotDelegate d) => Result<TR>(Go(d, 0, default, true, ReturnOf(d)));
    public static TR Call<T1, TR>(HotDelegate d, T1 a) { var v = new[] { Arg(a, d, 0) }; return Result<TR>(Go(d, 1, v, true, ReturnOf(d))); }
    public static TR Call<T1, T2, TR>(HotDelegate d, T1 a, T2 b) { var v = new[] { Arg(a, d, 0), Arg(b, d, 1) }; return Result<TR>(Go(d, 2, v, true, ReturnOf(d))); }
    public static TR Call<T1, T2, T3, TR>(HotDelegate d, T1 a, T2 b, T3 c) { var v = new[] { Arg(a, d, 0), Arg(b, d, 1), Arg(c, d, 2) }; return Result<TR>(Go(d, 3, v, true, ReturnOf(d))); }
}
