using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Interpreter;

/// <summary>Receiver types a call site has seen and their targets (a polymorphic inline cache of up to
/// four types; beyond that the site resolves each call). Entries are published as a new array, so a
/// reader on another thread never sees a type without its target.</summary>
internal sealed class SiteCache
{
    const int Max = 4;
    (HotType Type, HotMethod? Target)[] entries = Array.Empty<(HotType, HotMethod?)>();

    public bool TryGet(HotType t, out HotMethod? target)
    {
        var e = entries;
        for (int i = 0; i < e.Length; i++)
            if (ReferenceEquals(e[i].Type, t)) { target = e[i].Target; return true; }
        target = null;
        return false;
    }

    public void Add(HotType t, HotMethod? target)
    {
        var e = entries;
        if (e.Length >= Max) return;
        var n = new (HotType, HotMethod?)[e.Length + 1];
        e.CopyTo(n, 0);
        n[e.Length] = (t, target);
        entries = n;
    }
}

/// <summary>A virtual or interface call of an interpreted method.</summary>
internal sealed class VirtualSite
{
    readonly HotMethod decl;
    readonly SiteCache cache = new();
    public readonly bool ReturnsValue;
    public VirtualSite(HotMethod decl) { this.decl = decl; ReturnsValue = decl.ReturnsValue; }

    /// <summary>The method a call on <paramref name="self"/> runs: a receiver type the site has seen on the
    /// inline path; a new one, a null or a host object out of line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HotMethod Resolve(object? self)
    {
        if (HotObject.As(self) is { } h && cache.TryGet(h.type, out var m)) return m!;
        return ResolveNew(self);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    HotMethod ResolveNew(object? self)
    {
        if (HotObject.As(self) is not { } h)
        {
            if (self == null) throw new NullReferenceException($"calling {decl} on null");
            throw new InvalidCastException($"{self.GetType().FullName} is not an interpreted object; cannot call {decl}");
        }
        if (cache.TryGet(h.type, out var m)) return m!;
        m = h.type.ResolveVirtual(decl);
        cache.Add(h.type, m);
        return m;
    }
}

[InlineArray(8)]
internal struct ArgBuffer { object? first; }

/// <summary>A call of a host method or constructor, with its argument conversions prepared.</summary>
internal sealed class HostCallSite
{
    readonly HostCallTarget target;
    readonly MethodBase method;
    readonly MethodInvoker? invoker;
    readonly ConstructorInvoker? ctorInvoker;
    readonly TypeHandle[] paramTypes;
    readonly Type[] hostParamTypes;
    readonly bool[] isByRef;
    readonly bool anyByRef;
    readonly bool hasThis, thisIsValueType, isCtor;
    readonly Type declaring;
    readonly TypeHandle declaringHandle;
    readonly TypeHandle returnType;
    public readonly bool ReturnsValue;
    readonly SiteCache cache = new();
    // Set for a non-virtual call of an overridable host method, which is how a "base." call from an
    // interpreted override reaches the host base: the declaring type's own body must run, not the
    // receiver's override (an adapter's, which would forward back into the hot-fix method).
    readonly Type? baseCallDelegate;
    readonly MethodInfo? baseCallNeedsCode;

    public HostCallSite(HostCallTarget t, bool isVirtual, bool newobj, SK[]? stackKinds = null)
    {
        target = t;
        method = t.Method!;
        declaring = method.DeclaringType!;
        declaringHandle = t.Declaring;
        isCtor = method is ConstructorInfo;
        hasThis = !method.IsStatic && !(isCtor && newobj);
        // the receiver is a value when the call names a value type, even where the member found is one it
        // inherits (a build that keeps no metadata of the value type's own override finds the base method)
        thisIsValueType = declaring.IsValueType || (t.Declaring is HostType { Type.IsValueType: true });
        paramTypes = t.ParamTypes;
        var ps = method.GetParameters();
        hostParamTypes = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        isByRef = ps.Select(p => p.ParameterType.IsByRef).ToArray();
        anyByRef = isByRef.Any(b => b);
        if (ps.Length > 8) throw new NotSupportedByInterpreterException($"host method {t} has more than 8 parameters");
        foreach (var p in ps)
            if (p.ParameterType.IsByRefLike || (p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike))
                throw new NotSupportedByInterpreterException($"host member {t} takes a by-ref-like (span) parameter");
        if (method is MethodInfo mi && mi.ReturnType.IsByRefLike)
            throw new NotSupportedByInterpreterException($"host member {t} returns a by-ref-like (span) value");
        if (method is MethodInfo mi2 && mi2.ReturnType.IsByRef)
            throw new NotSupportedByInterpreterException($"host member {t} returns a reference");
        HostSafety.CheckCallable(method, t);
        returnType = isCtor && newobj ? t.Declaring : t.ReturnType;
        ReturnsValue = isCtor ? newobj : returnType.Kind != VK.Void;
        try
        {
            if (isCtor && newobj) ctorInvoker = ConstructorInvoker.Create((ConstructorInfo)method);
            // a constructor called on an instance (a base or struct constructor) runs through the adapter
            // or a constructor invoker; the runtime refuses a method invoker over an abstract class's one
            else if (!isCtor) invoker = MethodInvoker.Create(method);
        }
        catch (NotSupportedException e) when (AotSupport.IsMissingCode(e)) { throw AotSupport.Missing($"the host member {t}", e); }
        if (!isCtor) typed = TypedCall.TryCreate(this, method, paramTypes, returnType, isVirtual, declaringHandle, stackKinds);
        if (hasThis && !isCtor && !isVirtual && !thisIsValueType && !anyByRef && method is MethodInfo bm && bm.IsVirtual && !bm.IsFinal)
        {
            if (RuntimeFeature.IsDynamicCodeSupported)
                baseCallDelegate = System.Linq.Expressions.Expression.GetDelegateType([.. hostParamTypes, bm.ReturnType]);
            else baseCallNeedsCode = bm; // no delegate over an entry point without code generation
        }
    }

    // Calls the declaring type's body on a receiver whose class overrides it: a delegate made from the
    // method's own entry point does not dispatch virtually.
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "Only made where code can be generated, so the delegate type is created at run time with its constructor.")]
    object? InvokeBase(object self, Span<object?> args)
    {
        // the entry point is called with self as its instance: it must be one
        if (!declaring.IsInstanceOfType(self)) throw new InvalidCastException($"{self.GetType().FullName} is not a {declaring.FullName}; cannot call {target}");
        var call = (Delegate)Activator.CreateInstance(baseCallDelegate!, self, method.MethodHandle.GetFunctionPointer())!;
        try { return call.DynamicInvoke(args.ToArray()); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); throw; }
    }

    readonly TypedCall? typed;
    /// <summary>The typed call, when this site has one (the dispatch loop calls it directly).</summary>
    internal TypedCall? Typed => typed;

    /// <summary>The receiver of a typed call (the declaring type is a class).</summary>
    internal object? TypedThis(Value[] s, int bp) => This(s, bp, out _);

    public override string ToString() => target.ToString();

    /// <summary>Interpreted override of this (virtual host) method in <paramref name="t"/>, if any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HotMethod? HotOverride(HotType t) => cache.TryGet(t, out var r) ? r : NewOverride(t);

    [MethodImpl(MethodImplOptions.NoInlining)]
    HotMethod? NewOverride(HotType t)
    {
        if (cache.TryGet(t, out var r)) return r;
        r = method is MethodInfo mi ? t.ResolveHostVirtual(mi) : null;
        cache.Add(t, r);
        return r;
    }

    object? This(Value[] s, int bp, out ByRef? writeBack)
    {
        writeBack = null;
        var o = s[bp].O;
        if (thisIsValueType)
        {
            if (o is ByRef r)
            {
                var v = r.Load();
                if (declaringHandle.Kind == VK.HostStruct)
                {
                    if (!r.Aliases && !(r is HostFieldRef hf && hf.ReadOnly)) writeBack = r;
                    return v.O;
                }
                return Interop.ToHost(v, declaringHandle);
            }
            return o;
        }
        switch (o)
        {
            case null: throw new NullReferenceException($"calling {target} on null");
            case HotObject h: return declaring == typeof(object) ? h : Interop.AdaptForHost(h, declaring);
            case ByRef br: return Interop.ToHostObject(br.Load().O, declaring);
            case HotDelegate d: return d.Domain.Delegates.ToHost(d, declaring);
        }
        return o;
    }

    void Args(Value[] s, int first, Span<object?> args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var pt = paramTypes[i];
            if (isByRef[i])
            {
                var a = s[first + i].O;
                var elem = ((ByRefHandle)pt).Element;
                args[i] = a switch
                {
                    ByRef r => Interop.ToHost(r.Load(), elem, hostParamTypes[i]),
                    HotObject h => Interop.ToHost(Value.Ref(h), elem, hostParamTypes[i]),
                    _ => a,
                };
            }
            else args[i] = Interop.ToHost(s[first + i], pt, hostParamTypes[i]);
        }
    }

    void WriteBack(Value[] s, int first, Span<object?> args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (!isByRef[i]) continue;
            var elem = ((ByRefHandle)paramTypes[i]).Element;
            switch (s[first + i].O)
            {
                case ByRef r: r.Store(Interop.FromHost(args[i], elem)); break;
                case HotObject h when Interop.FromHostObject(args[i], elem) is HotObject nh && !ReferenceEquals(nh, h): h.CopyFrom(nh); break;
            }
        }
    }

    public void Invoke(Value[] s, int bp)
    {
        if (typed != null) { typed.Invoke(s, bp); return; }
        InvokeGeneral(s, bp);
    }

    /// <summary>The fused <c>ldloc o; call</c> of a site taking one value: o is pushed and the call made.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int LdVarCall(Value[] s, int bp, int sp, in Instr ins)
    {
        int at = bp + sp;
        var site = (HostCallSite)ins.O!;
        if (site.typed != null) site.typed.InvokeFrom(s, bp + ins.B, at);
        else
        {
            s[at] = s[bp + ins.B];
            site.InvokeGeneral(s, at);
        }
        return sp + ins.C;
    }

    /// <summary>The fused <c>ldloc o; ldloc a; call</c> of a site taking two values: a typed call reads them
    /// in their slots (the stack slot of o takes the result); any other gets them pushed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int LdVar2Call(Value[] s, int bp, int sp, in Instr ins)
    {
        int at = bp + sp;
        var site = (HostCallSite)ins.O!;
        if (site.typed != null) site.typed.InvokeFrom(s, bp + ins.B, bp + ins.D, at);
        else
        {
            s[at] = s[bp + ins.B];
            s[at + 1] = s[bp + ins.D];
            site.InvokeGeneral(s, at);
        }
        return sp + ins.C;
    }

    /// <summary>The result of a call of the values in the slots <paramref name="first"/> and
    /// <paramref name="second"/>, as <see cref="LdVar2Call"/> makes it; a typed call returning a delegate hands
    /// it back without storing it at <paramref name="at"/> (see <see cref="TypedCall.ResultFrom"/>).</summary>
    internal object? ResultFrom(Value[] s, int first, int second, int at)
    {
        if (typed != null) return typed.ResultFrom(s, first, second, at);
        s[at] = s[first];
        s[at + 1] = s[second];
        InvokeGeneral(s, at);
        return s[at].O;
    }

    /// <summary>The fused <c>ldloc o; ldloc a; call; stloc v</c> of a typed site taking two values and
    /// returning a host struct: the values are read in their slots, the result goes into the box v owns.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void LdVar2CallIntoSt(Value[] s, int bp, int sp, in Instr ins) =>
        ((HostCallSite)ins.O!).typed!.InvokeStoring(s, bp + ins.B, bp + ins.D, bp + sp, bp + ins.A);

    /// <summary>The call through the method invoker, for a typed call that does not serve the receiver.</summary>
    internal void InvokeGeneral(Value[] s, int bp)
    {
        ByRef? wb = null;
        object? self = null;
        int first = bp;
        if (hasThis)
        {
            if (isCtor) { ConstructOnThis(s, bp); return; }
            self = This(s, bp, out wb);
            first++;
        }
        var buf = new ArgBuffer();
        Span<object?> args = buf;
        args = args[..paramTypes.Length];
        Args(s, first, args);
        object? r;
        if (baseCallDelegate != null && self != null && self.GetType() != declaring) r = InvokeBase(self, args);
        else if (baseCallNeedsCode != null && self != null && self.GetType() != declaring && AotSupport.Overrides(self.GetType(), baseCallNeedsCode))
            throw new NotSupportedByInterpreterException(
                $"the base call to the host method {target} on a {self.GetType().FullName}, which overrides it, needs code generation at run time, which this ahead-of-time build lacks: call the base method from a host helper instead");
        else
        {
            try { r = invoker!.Invoke(self, args); }
            // a struct receiver the host method changed before it threw keeps the change, as a direct call
            // on its location does (the filter stores it before any handler of the hot-fix code looks)
            catch (Exception) when (wb != null && StoreReceiver(wb, self)) { throw; }
            catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); throw; }
            catch (NotSupportedException e) when (AotSupport.IsMissingCode(e)) { throw AotSupport.Missing($"the host member {target}", e); }
        }
        if (anyByRef) WriteBack(s, first, args);
        if (wb != null) wb.Store(Value.Ref(self));
        if (ReturnsValue) s[bp] = Interop.FromHost(r, returnType);
    }

    static bool StoreReceiver(ByRef wb, object? self)
    {
        wb.Store(Value.Ref(self));
        return false;
    }

    public void Construct(Value[] s, int first)
    {
        var buf = new ArgBuffer();
        Span<object?> args = buf;
        args = args[..paramTypes.Length];
        Args(s, first, args);
        object? r;
        try { r = ctorInvoker!.Invoke(args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); throw; }
        if (anyByRef) WriteBack(s, first, args);
        s[first] = Interop.FromHost(r, returnType);
    }

    ConstructorInvoker? ctorOnThis;

    /// <summary>A constructor called on an existing location: a struct constructor through its address,
    /// or the host base constructor of an interpreted instance.</summary>
    void ConstructOnThis(Value[] s, int bp)
    {
        var self = s[bp].O;
        var buf = new ArgBuffer();
        Span<object?> args = buf;
        args = args[..paramTypes.Length];
        Args(s, bp + 1, args);
        if (self is HotObject h)
        {
            h.type.Domain.Adapters.BaseConstruct(h, declaring, args);
            return;
        }
        var ci = ctorOnThis ??= ConstructorInvoker.Create((ConstructorInfo)method);
        object? r;
        try { r = ci.Invoke(args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); throw; }
        if (anyByRef) WriteBack(s, bp + 1, args);
        if (self is ByRef br) br.Store(Interop.FromHost(r, declaringHandle));
        else throw new NullReferenceException();
    }
}

internal delegate void IntrinsicFn(Value[] s, int bp, IntrinsicSite site);

/// <summary>A host member the interpreter implements itself.</summary>
internal sealed class IntrinsicSite
{
    public IntrinsicFn Fn = null!;
    public bool ReturnsValue;
    public HostCallTarget Target = null!;
    public object? Data;
}

internal sealed class DelegateCtorSite
{
    public readonly TypeHandle DelegateType;
    public DelegateCtorSite(TypeHandle t) { DelegateType = t; }
}

internal sealed class DelegateInvokeSite
{
    public readonly TypeHandle[] ParamTypes;
    public readonly TypeHandle ReturnType;
    public readonly bool ReturnsValue;
    public HostCallSite? Host;
    public DelegateInvokeSite(TypeHandle[] ps, TypeHandle ret) { ParamTypes = ps; ReturnType = ret; ReturnsValue = ret.Kind != VK.Void; }
}
