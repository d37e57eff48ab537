using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    /// <summary>The method when this is one interpreted instance method over <see cref="Target"/> (a closure,
    /// a bound method), the common call, which callers then tell by one field; null otherwise.</summary>
    internal readonly HotMethod? Instance;

    public HotDelegate(Domain d, TypeHandle type, object? target, HotMethod? m, Delegate? host = null, HotDelegate[]? list = null)
    {
        Domain = d; Type = type; Target = target; Method = m; HostDelegate = host; List = list;
        if (list == null && m != null && !m.IsStatic) Instance = m;
    }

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
        if (d is HotDelegate hd) { InvokeHot(hd, s, bp, argc); return; }
        if (d == null) throw new NullReferenceException("calling a null delegate");
        if (site.Host == null) throw new InvalidCastException($"{d.GetType()} is not an interpreted delegate");
        site.Host.Invoke(s, bp);
    }

    /// <summary>Runs an interpreted delegate (single or multicast) whose invocation frame (delegate slot,
    /// then arguments; <paramref name="argc"/> counts both) is at bp; the result is left at bp.</summary>
    internal static void InvokeHot(HotDelegate hd, Value[] s, int bp, int argc, ExecStack? st = null)
    {
        if (hd.List == null) InvokeOne(hd, s, bp, argc, st);
        else InvokeList(hd, s, bp, argc, st);
    }

    /// <summary>Runs each delegate of an invocation list on a copy of the arguments (out of line: the host
    /// calls of a delegate, into which <see cref="InvokeHot"/> is inlined, keep only the single call).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void InvokeList(HotDelegate hd, Value[] s, int bp, int argc, ExecStack? st)
    {
        var list = hd.List!;
        int tmp = bp + argc;
        for (int i = 0; i < list.Length; i++)
        {
            for (int k = 1; k < argc; k++) s[tmp + k] = s[bp + k];
            InvokeOne(list[i], s, tmp, argc, st);
            if (i == list.Length - 1) s[bp] = s[tmp];
        }
    }

    /// <summary>Runs one delegate whose invocation frame (delegate slot, then arguments) is at bp; the
    /// result is left at bp.</summary>
    static void InvokeOne(HotDelegate d, Value[] s, int bp, int argc, ExecStack? st)
    {
        if (d.Instance is { } im)
        {
            // the target may be there from the call before (host code calling one handler in a loop)
            var target = d.Target;
            if (!ReferenceEquals(s[bp].O, target)) s[bp].O = target;
            Executor.RunCall(im, s, bp, argc, st);
            return;
        }
        if (d.Method is HotMethod m)
        {
            if (m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
            Executor.RunCall(m, s, bp + 1, argc - 1, st);
            if (m.ReturnsValue) s[bp] = s[bp + 1];
            return;
        }
        InvokeHost(d, s, bp, argc);
    }

    /// <summary>Runs a host delegate held as an interpreted one (combined with interpreted delegates) through reflection.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void InvokeHost(HotDelegate d, Value[] s, int bp, int argc)
    {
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
/// delegate type D becomes D directly when D is a registered shape (Action&lt;...&gt; or Func&lt;...&gt;).
/// When a converter is registered for D, the shape with D's parameter types (the registered one, else one
/// made by the interpreter) is passed through that converter. Any other D is made by the interpreter itself
/// (a forwarder object whose Invoke runs the interpreted method), where the runtime can instantiate generic
/// types at run time; where it cannot, the shape and the converter must be registered.</summary>
public sealed class DelegateRegistry
{
    readonly Domain domain;
    readonly Dictionary<Type, Func<object, Delegate>> shapes = new();
    readonly Dictionary<Type, Func<Delegate, Delegate>> converters = new();
    // made host delegates by target (weakly, so closures passed to host code once do not pile up) and method
    readonly ConditionalWeakTable<object, Dictionary<(HotMethod, Type), Delegate>> madeFor = new();
    readonly Dictionary<(HotMethod, Type), Delegate> madeStatic = new();

    internal DelegateRegistry(Domain d)
    {
        domain = d;
        shapes[typeof(Action)] = o => new Action(new ShapeTarget((HotDelegate)o).Run);
    }

    /// <summary>Whether host delegate types without a registered shape are made by the interpreter: true
    /// where the runtime can instantiate generic types at run time (not in ahead-of-time builds).</summary>
    public bool MakesAnyDelegateType { get; internal set; } = RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>Hot-fix methods may become host <see cref="Action{T1}"/>.</summary>
    public void RegisterShape<T1>() => shapes[typeof(Action<T1>)] = o => new Action<T1>(new ShapeTarget((HotDelegate)o).Run);
    public void RegisterShape<T1, T2>() => shapes[typeof(Action<T1, T2>)] = o => new Action<T1, T2>(new ShapeTarget((HotDelegate)o).Run);
    public void RegisterShape<T1, T2, T3>() => shapes[typeof(Action<T1, T2, T3>)] = o => new Action<T1, T2, T3>(new ShapeTarget((HotDelegate)o).Run);
    /// <summary>Hot-fix methods may become host <see cref="Func{TResult}"/>.</summary>
    public void RegisterFuncShape<TResult>() => shapes[typeof(Func<TResult>)] = o => new Func<TResult>(new ShapeTarget((HotDelegate)o).Call<TResult>);
    public void RegisterFuncShape<T1, TResult>() => shapes[typeof(Func<T1, TResult>)] = o => new Func<T1, TResult>(new ShapeTarget((HotDelegate)o).Call<T1, TResult>);
    public void RegisterFuncShape<T1, T2, TResult>() => shapes[typeof(Func<T1, T2, TResult>)] = o => new Func<T1, T2, TResult>(new ShapeTarget((HotDelegate)o).Call<T1, T2, TResult>);
    public void RegisterFuncShape<T1, T2, T3, TResult>() => shapes[typeof(Func<T1, T2, T3, TResult>)] = o => new Func<T1, T2, T3, TResult>(new ShapeTarget((HotDelegate)o).Call<T1, T2, T3, TResult>);

    /// <summary>Registers how a delegate of a registered shape becomes <typeparamref name="TDelegate"/>.</summary>
    public void RegisterConverter<TDelegate>(Func<Delegate, Delegate> convert) where TDelegate : Delegate
        => converters[typeof(TDelegate)] = convert;

    public bool IsShapeRegistered(Type shape) => shapes.ContainsKey(shape);
    public bool IsConverterRegistered(Type target) => converters.ContainsKey(target);

    /// <summary>Why an interpreted method cannot become a host delegate of type <paramref name="target"/> in
    /// this domain; null when it can (a registered shape or converter, or a type the interpreter makes).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = AotSupport.DelegateInvokeKept)]
    public string? WhyNot(Type target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!typeof(Delegate).IsAssignableFrom(target) || target == typeof(Delegate) || target == typeof(MulticastDelegate))
            return $"{target.FullName} is not a delegate type";
        if (shapes.ContainsKey(target)) return null;
        var invoke = target.GetMethod("Invoke");
        if (invoke == null) return $"{target.FullName} is not a delegate type";
        if (converters.ContainsKey(target))
            return ShapeOf(invoke, out var shape, out var shapeName) && (shapes.ContainsKey(shape) || MakesAnyDelegateType)
                ? null : $"register a delegate shape {shapeName} (RegisterShape/RegisterFuncShape) to pass an interpreted method as {Nice(target)}";
        var why = ForwarderRoutes.Obstacle(invoke);
        if (why != null) return $"an interpreted method cannot be passed to host code as {Nice(target)}: {why}";
        return MakesAnyDelegateType ? null : MissingRegistration(target, invoke);
    }

    internal Delegate ToHost(HotDelegate d, Type target)
    {
        if (d.HostDelegate != null && d.List == null && target.IsInstanceOfType(d.HostDelegate)) return d.HostDelegate;
        if (target == typeof(object) || target == typeof(Delegate) || target == typeof(MulticastDelegate))
        {
            if (d.Type is HostType ht && typeof(Delegate).IsAssignableFrom(ht.Type)) target = ht.Type;
            else throw new NotSupportedByInterpreterException($"the interpreted delegate type {d.Type.FullName} cannot be handed to host code as {target.Name}");
        }
        // a variant use (a Func<string> passed as Func<object>) hands over the delegate's own type, as natively
        else if (d.Type is HostType own && own.Type != target && typeof(Delegate).IsAssignableFrom(own.Type) && target.IsAssignableFrom(own.Type))
            target = own.Type;
        if (d.List != null)
        {
            // one host delegate per entry, combined: host code removing the same combination removes them all
            var parts = new Delegate[d.List.Length];
            for (int i = 0; i < parts.Length; i++) parts[i] = ToHost(d.List[i], target);
            return Delegate.Combine(parts)!;
        }
        if (d.Method == null) return Make(d, target);
        var key = (d.Method, target);
        var table = d.Target == null ? madeStatic : madeFor.GetValue(d.Target, _ => new());
        lock (table)
            if (table.TryGetValue(key, out var cached)) return cached;
        var r = Make(d, target);
        lock (table)
        {
            if (table.TryGetValue(key, out var raced)) return raced;
            table[key] = r;
        }
        return r;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The Invoke method of a delegate type is kept with the type.")]
    Delegate Make(HotDelegate d, Type target)
    {
        if (shapes.TryGetValue(target, out var direct)) return direct(d);
        var invoke = target.GetMethod("Invoke") ?? throw new NotSupportedByInterpreterException($"{target} is not a delegate type");
        if (converters.TryGetValue(target, out var conv))
        {
            if (!ShapeOf(invoke, out var shape, out var shapeName) || !(shapes.ContainsKey(shape) || MakesAnyDelegateType))
                throw new NotSupportedByInterpreterException(
                    $"register a delegate shape {shapeName} (RegisterShape/RegisterFuncShape) to pass an interpreted method as {Nice(target)}");
            var shaped = shapes.TryGetValue(shape, out var make) ? make(d) : ForwarderRoutes.Make(d, shape, shape.GetMethod("Invoke")!);
            if (shape == target) return shaped;
            var r = conv(shaped);
            if (!target.IsInstanceOfType(r))
                throw new InvalidCastException($"the delegate converter for {Nice(target)} returned {r?.GetType().FullName ?? "null"}");
            return r;
        }
        if (MakesAnyDelegateType) return ForwarderRoutes.Make(d, target, invoke);
        throw new NotSupportedByInterpreterException(ForwarderRoutes.Obstacle(invoke) is { } why
            ? $"an interpreted method cannot be passed to host code as {Nice(target)}: {why}"
            : MissingRegistration(target, invoke));
    }

    string MissingRegistration(Type target, MethodInfo invoke)
    {
        if (!ShapeOf(invoke, out var shape, out var shapeName) || !shapes.ContainsKey(shape))
            return $"register a delegate shape {shapeName} (RegisterShape/RegisterFuncShape) to pass an interpreted method as {Nice(target)}"
                + (shape == target ? "" : $", and a delegate converter for {Nice(target)} (RegisterConverter<{Nice(target)}>)");
        return $"register a delegate converter for {Nice(target)} (RegisterConverter<{Nice(target)}>)";
    }

    static readonly Type[] actionShapes =
    [
        typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>),
        typeof(Action<,,,,>), typeof(Action<,,,,,>), typeof(Action<,,,,,,>), typeof(Action<,,,,,,,>),
    ];
    static readonly Type[] funcShapes =
    [
        typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>),
        typeof(Func<,,,,,>), typeof(Func<,,,,,,>), typeof(Func<,,,,,,,>), typeof(Func<,,,,,,,,>),
    ];

    /// <summary>The Action/Func shape with the delegate's parameter and result types; false when there is none
    /// (by-ref or pointer parameters, or too many of them).</summary>
    static bool ShapeOf(MethodInfo invoke, out Type shape, out string shapeName)
    {
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        bool isVoid = invoke.ReturnType == typeof(void);
        var all = isVoid ? ps : ps.Append(invoke.ReturnType).ToArray();
        shapeName = isVoid && ps.Length == 0 ? "Action" : $"{(isVoid ? "Action" : "Func")}<{string.Join(", ", all.Select(Nice))}>";
        shape = typeof(void);
        if (ps.Length > ForwarderRoutes.MaxParameters || ForwarderRoutes.Obstacle(invoke) != null) return false;
        try { shape = isVoid ? (ps.Length == 0 ? typeof(Action) : AotSupport.MakeGenericType(actionShapes[ps.Length], all)) : AotSupport.MakeGenericType(funcShapes[ps.Length], all); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return false; }
        return true;
    }

    internal static string Nice(Type t)
    {
        if (!t.IsGenericType) return t.FullName ?? t.Name;
        var n = t.GetGenericTypeDefinition().FullName!;
        n = n[..n.IndexOf('`')];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(Nice)) + ">";
    }
}

/// <summary>The target of a host delegate of a registered shape: the interpreted delegate it runs, which
/// the host delegate turns back into when it comes back to hot-fix code (see <see cref="DelegateForwarder.Unwrap"/>).</summary>
internal sealed class ShapeTarget
{
    internal readonly HotDelegate Delegate;
    /// <summary>The host type of the interpreted delegate's own type: a host delegate of it over this target
    /// is that delegate's host form.</summary>
    internal readonly Type Made;
    /// <summary>The method table of <see cref="Made"/>, which a host delegate object of it starts with (0: unknown).</summary>
    internal readonly nint MadeTable;
    public ShapeTarget(HotDelegate d)
    {
        Delegate = d; Made = d.Type.Erased;
        MadeTable = StructBoxes.ObjectLayoutKnown && !Made.ContainsGenericParameters ? Made.TypeHandle.Value : 0;
    }
    public void Run() => Thunks.Run(Delegate);
    public void Run<T1>(T1 a) => Thunks.Run(Delegate, a);
    public void Run<T1, T2>(T1 a, T2 b) => Thunks.Run(Delegate, a, b);
    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c) => Thunks.Run(Delegate, a, b, c);
    public TR Call<TR>() => Thunks.Call<TR>(Delegate);
    public TR Call<T1, TR>(T1 a) => Thunks.Call<T1, TR>(Delegate, a);
    public TR Call<T1, T2, TR>(T1 a, T2 b) => Thunks.Call<T1, T2, TR>(Delegate, a, b);
    public TR Call<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => Thunks.Call<T1, T2, T3, TR>(Delegate, a, b, c);
}

/// <summary>Host-callable bodies of the registered delegate shapes: run an interpreted delegate with host
/// arguments laid straight onto the interpreter's stack.</summary>
internal static class Thunks
{
    // the interpreted types of a shape's parameters and result, which In and Out read for the types they box
    static TypeHandle ParamOf<T>(HotDelegate d, int i)
    {
        if (HotArgs.Unboxed<T>()) return null!;
        var m = d.Method ?? d.List![0].Method;
        return m != null && i < m.ParamTypes.Length ? m.ParamTypes[i] : d.Domain.GetHostType(typeof(T));
    }

    static TypeHandle ReturnOf<TR>(HotDelegate d) =>
        HotArgs.Unboxed<TR>() ? null! : (d.Method ?? d.List?[^1].Method)?.ReturnType ?? d.Domain.GetHostType(typeof(TR));

    static ExecStack Enter(HotDelegate d, int n, out Value[] s, out int bp)
    {
        var st = ExecStack.Current;
        s = st.Slots;
        bp = st.Top;
        if (bp + n + 1 >= ExecStack.Capacity) throw new CallDepthExceededException("interpreter stack exhausted");
        st.Top = bp + n + 1;
        // slot bp is not the delegate's: the run puts its target there or runs above it
        return st;
    }

    static Value Go(ExecStack st, HotDelegate d, Value[] s, int bp, int n)
    {
        DelegateCalls.InvokeHot(d, s, bp, n + 1, st);
        return s[bp];
    }

    static void Leave(ExecStack st, Value[] s, int bp, int n)
    {
        for (int i = 0; i <= n; i++) s[bp + i] = default;
        st.Top = bp;
    }

    public static void Run(HotDelegate d)
    {
        var st = Enter(d, 0, out var s, out int bp);
        try { Go(st, d, s, bp, 0); } finally { Leave(st, s, bp, 0); }
    }

    public static void Run<T1>(HotDelegate d, T1 a)
    {
        var st = Enter(d, 1, out var s, out int bp);
        try { s[bp + 1] = HotArgs.In(a, ParamOf<T1>(d, 0)); Go(st, d, s, bp, 1); } finally { Leave(st, s, bp, 1); }
    }

    public static void Run<T1, T2>(HotDelegate d, T1 a, T2 b)
    {
        var st = Enter(d, 2, out var s, out int bp);
        try { s[bp + 1] = HotArgs.In(a, ParamOf<T1>(d, 0)); s[bp + 2] = HotArgs.In(b, ParamOf<T2>(d, 1)); Go(st, d, s, bp, 2); }
        finally { Leave(st, s, bp, 2); }
    }

    public static void Run<T1, T2, T3>(HotDelegate d, T1 a, T2 b, T3 c)
    {
        var st = Enter(d, 3, out var s, out int bp);
        try { s[bp + 1] = HotArgs.In(a, ParamOf<T1>(d, 0)); s[bp + 2] = HotArgs.In(b, ParamOf<T2>(d, 1)); s[bp + 3] = HotArgs.In(c, ParamOf<T3>(d, 2)); Go(st, d, s, bp, 3); }
        finally { Leave(st, s, bp, 3); }
    }

    public static TR Call<TR>(HotDelegate d)
    {
        var st = Enter(d, 0, out var s, out int bp);
        try { return HotArgs.Out<TR>(Go(st, d, s, bp, 0), ReturnOf<TR>(d)); } finally { Leave(st, s, bp, 0); }
    }

    public static TR Call<T1, TR>(HotDelegate d, T1 a)
    {
        var st = Enter(d, 1, out var s, out int bp);
        try { s[bp + 1] = HotArgs.In(a, ParamOf<T1>(d, 0)); return HotArgs.Out<TR>(Go(st, d, s, bp, 1), ReturnOf<TR>(d)); }
        finally { Leave(st, s, bp, 1); }
    }

    public static TR Call<T1, T2, TR>(HotDelegate d, T1 a, T2 b)
    {
        var st = Enter(d, 2, out var s, out int bp);
        try { s[bp + 1] = HotArgs.In(a, ParamOf<T1>(d, 0)); s[bp + 2] = HotArgs.In(b, ParamOf<T2>(d, 1)); return HotArgs.Out<TR>(Go(st, d, s, bp, 2), ReturnOf<TR>(d)); }
        finally { Leave(st, s, bp, 2); }
    }

    public static TR Call<T1, T2, T3, TR>(HotDelegate d, T1 a, T2 b, T3 c)
    {
        var st = Enter(d, 3, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a, ParamOf<T1>(d, 0)); s[bp + 2] = HotArgs.In(b, ParamOf<T2>(d, 1)); s[bp + 3] = HotArgs.In(c, ParamOf<T3>(d, 2));
            return HotArgs.Out<TR>(Go(st, d, s, bp, 3), ReturnOf<TR>(d));
        }
        finally { Leave(st, s, bp, 3); }
    }
}

internal static partial class Executor
{
    /// <summary>A delegate held in slot A called with the number in slot B (<c>ldloc d; ldloc x; invoke</c>):
    /// the call's frame is laid at the top of the stack, <paramref name="sp"/>, without the delegate being
    /// pushed first, so a loop calling a closure each round finds its target already there and stores no
    /// reference. An interpreted delegate of one method runs as a direct call (a leaf in place); any other
    /// as the unfused call would.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CallDelegateVar(ref Frame f, ref Instr ins, int sp)
    {
        // slots sp and sp + 1 are the two the unfused loads would push: within the frame's evaluation stack
        var s = f.S;
        ref Value s0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s), f.Bp);
        ref Value at = ref Unsafe.Add(ref s0, sp);
        Unsafe.Add(ref s0, sp + 1).I = Unsafe.Add(ref s0, ins.B).I;
        var d = Unsafe.Add(ref s0, ins.A).O;
        if (d is HotDelegate hd)
        {
            if (hd.Instance is { } im)
            {
                var target = hd.Target;
                if (!ReferenceEquals(at.O, target)) at.O = target;
                Run(im, s, f.Bp + sp, f.St, 2);
                return;
            }
            if (hd is not { List: null, Method: { } m }) goto other;
            if (m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
            Run(m, s, f.Bp + sp + 1, f.St, 1);
            if (m.ReturnsValue) Put(ref at, ref Unsafe.Add(ref s0, sp + 1));
            return;
        }
    other:
        at.O = d;
        DelegateCalls.Invoke((DelegateInvokeSite)ins.O!, s, f.Bp + sp, 2);
    }

    /// <summary>A delegate returned by a host call of the values in slots B and D (a handler taken from a host
    /// list, <c>handlers[h]</c>) called at once with the number in slot A: as <see cref="CallDelegateVar"/>,
    /// the frame is laid at the top of the stack, <paramref name="sp"/>, where the host call's result would
    /// be; the host form of a hot-fix delegate of one instance method is not stored there at all, only its
    /// target, when it is not already there. Any other delegate (null included) is stored and called as the
    /// unfused call would.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CallHostDelegateVar(ref Frame f, ref Instr ins, int sp)
    {
        // slots sp and sp + 1 are the two the unfused loads would push: within the frame's evaluation stack
        var s = f.S;
        ref Value s0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s), f.Bp);
        ref Value at = ref Unsafe.Add(ref s0, sp);
        var d = ((HostCallSite)ins.O!).ResultFrom(s, f.Bp + ins.B, f.Bp + ins.D, f.Bp + sp);
        Unsafe.Add(ref s0, sp + 1).I = Unsafe.Add(ref s0, ins.A).I;
        if (d is HotDelegate { Instance: { } im } hd)
        {
            var target = hd.Target;
            if (!ReferenceEquals(at.O, target)) at.O = target;
            Run(im, s, f.Bp + sp, f.St, 2);
            return;
        }
        at.O = d;
        DelegateCalls.Invoke((DelegateInvokeSite)Unsafe.Add(ref ins, 4).O!, s, f.Bp + sp, 2);
    }
}
