using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Interpreter;

/// <summary>
/// Host members that make or find objects of a type given to them, called with an interpreted type
/// that derives from a host class: the engine's <c>AddComponent(Type)</c>, <c>GetComponent(Type)</c>,
/// their generic forms, <c>Activator.CreateInstance(Type)</c>.
/// <list type="bullet">
/// <item>A <c>System.Type</c> argument naming an interpreted type whose host base has an adapter is
/// passed as an <see cref="AdaptedTypeObject"/>: the adapter's instance class to whoever creates an
/// object of it, a test that admits only instance-class objects paired with that interpreted type (or a
/// type derived from it) to whoever looks for one. An unpaired instance-class object the call returns
/// (one the host just created) is paired with a new interpreted instance of that type.</item>
/// <item>A host generic method over such a type whose declaring type also has the same method with a
/// leading <c>Type</c> parameter in place of the type argument (<c>GetComponent&lt;T&gt;()</c> and
/// <c>GetComponent(Type)</c>) is called through that one, so it finds the instance of that interpreted
/// type and not any object of the shared instance class. A generic method resolves its type arguments on
/// its first call, not when the calling method is prepared: an adapter that hot-fix code registers
/// itself serves every call made after the registration.</item>
/// </list>
/// </summary>
internal static class AdaptedTypes
{
    /// <summary>Whether a host generic method that cannot take these type arguments now may take them
    /// once an adapter is registered (an interpreted type argument derives from a host class).</summary>
    public static bool MayWaitForAdapter(TypeHandle[] methodArgs) => methodArgs.Any(a => a is HotType { HostBaseClass: not null });

    public static IntrinsicSite? Find(HostCallTarget hc, bool newobj)
    {
        if (newobj) return null;
        if (hc.Method == null && hc.GenericDefinition != null || hc.Method is MethodInfo { IsGenericMethod: true } && !IsOverridable(hc.Method) && MayWaitForAdapter(hc.MethodArgs))
            return new IntrinsicSite { Fn = CallGeneric, ReturnsValue = hc.ReturnType.Kind != VK.Void, Target = hc, Data = new GenericCall() };
        if (hc.Method is MethodInfo m && !m.IsGenericMethod && !IsOverridable(m) && m.DeclaringType is { IsGenericType: false } dt
            && dt != typeof(Type) && !typeof(MemberInfo).IsAssignableFrom(dt) && dt.Namespace != "System.Reflection"
            && m.GetParameters().Any(p => p.ParameterType == typeof(Type)))
            return new IntrinsicSite { Fn = CallWithTypes, ReturnsValue = hc.ReturnType.Kind != VK.Void, Target = hc, Data = new HostCallSite(hc, false, false) };
        return null;
    }

    static bool IsOverridable(MethodBase m) => m.IsVirtual && !m.IsFinal;

    /// <summary>The interpreted type a type object stands for, and its adapter; null when it has none.</summary>
    static (HotType Type, HostAdapter Adapter)? Adapted(Domain domain, object? typeObject)
    {
        if (typeObject is AdaptedTypeObject already) return (already.Hot, already.Adapter);
        if (typeObject is not Type t || domain.InterpretedTypeOf(t) is not { } ht) return null;
        return domain.Adapters.ForType(ht) is { } a ? (ht, a) : null;
    }

    // ---- host methods taking a System.Type ---------------------------------------------------------------

    static void CallWithTypes(Value[] s, int bp, IntrinsicSite site)
    {
        var hc = site.Target;
        var domain = hc.Declaring.Domain;
        int first = bp + (hc.HasThis ? 1 : 0);
        (HotType Type, HostAdapter Adapter)? made = null;
        for (int i = 0; i < hc.ParamTypes.Length; i++)
        {
            if (hc.ParamTypes[i].Erased != typeof(Type) || Adapted(domain, s[first + i].O) is not { } at) continue;
            s[first + i].O = AdaptedTypeObject.For(at.Type, at.Adapter);
            made ??= at;
        }
        ((HostCallSite)site.Data!).Invoke(s, bp);
        if (site.ReturnsValue && made is { } m) s[bp].O = PairIfNew(s[bp].O, m.Type, m.Adapter);
    }

    static object? PairIfNew(object? result, HotType type, HostAdapter adapter) =>
        result is IAdaptedObject { Instance: null } && result.GetType() == adapter.InstanceType ? type.Domain.Adapters.PairNew(result, type) : result;

    // ---- host generic methods over interpreted types --------------------------------------------------------

    /// <summary>How a generic call was resolved on its first call.</summary>
    sealed class GenericCall
    {
        public HostCallSite? Direct;
        /// <summary>The form with a leading Type parameter, and the interpreted type and adapter it is called for.</summary>
        public MethodInfo? ByType;
        public HotType? Hot;
        public HostAdapter? Adapter;
        /// <summary>Element type of a T[] result whose elements are to be those of the interpreted T.</summary>
        public HotType? ArrayOf;
    }

    static void CallGeneric(Value[] s, int bp, IntrinsicSite site)
    {
        var call = (GenericCall)site.Data!;
        if (Volatile.Read(ref call.Direct) == null && Volatile.Read(ref call.ByType) == null)
            lock (call) if (call.Direct == null && call.ByType == null) Resolve(site.Target, call);
        if (call.ByType != null) { CallByType(s, bp, site, call); return; }
        call.Direct!.Invoke(s, bp);
        if (call.ArrayOf != null && s[bp].O is Array arr) s[bp].O = OnlyOf(arr, call.ArrayOf);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    static void Resolve(HostCallTarget hc, GenericCall call)
    {
        var domain = hc.Declaring.Domain;
        var def = hc.GenericDefinition ?? ((MethodInfo)hc.Method!).GetGenericMethodDefinition();
        if (hc.MethodArgs.Length == 1 && hc.MethodArgs[0] is HotType ht && domain.Adapters.ForType(ht) is { } a)
        {
            var ps = def.GetParameters().Select(p => p.ParameterType).ToArray();
            if (def.ReturnType == def.GetGenericArguments()[0] && !ps.Any(p => p.ContainsGenericParameters))
            {
                var byType = def.DeclaringType!.GetMethod(def.Name, BindingFlags.Public | BindingFlags.NonPublic | (def.IsStatic ? BindingFlags.Static : BindingFlags.Instance),
                    [typeof(Type), .. ps]);
                if (byType is { IsGenericMethod: false } && !byType.ReturnType.IsValueType && !def.DeclaringType.IsValueType)
                {
                    call.Hot = ht; call.Adapter = a;
                    Volatile.Write(ref call.ByType, byType); // published last: a reader that sees it sees the rest
                    return;
                }
            }
            if (def.ReturnType.IsSZArray && def.ReturnType.GetElementType() == def.GetGenericArguments()[0]) call.ArrayOf = ht;
        }
        MethodInfo made;
        try { made = AotSupport.MakeGenericMethod(def, hc.MethodArgs.Select(domain.EraseForHostGeneric).ToArray()); }
        catch (ArgumentException e)
        {
            var needs = hc.MethodArgs.OfType<HotType>().Select(t => t.HostBaseClass).FirstOrDefault(b => b != null);
            throw new NotSupportedByInterpreterException(
                $"host generic method {def.DeclaringType?.FullName}::{def.Name} cannot take the interpreted type arguments [{string.Join(", ", hc.MethodArgs.Select(x => x.FullName))}]"
                + (needs != null ? $": register an adapter for the host type {needs.FullName}" : ": " + e.Message));
        }
        var target = new HostCallTarget
        {
            Method = made, Declaring = hc.Declaring, Name = hc.Name, HasThis = hc.HasThis,
            ParamTypes = hc.ParamTypes, ReturnType = hc.ReturnType, MethodArgs = hc.MethodArgs,
        };
        Volatile.Write(ref call.Direct, new HostCallSite(target, false, false));
    }

    static void CallByType(Value[] s, int bp, IntrinsicSite site, GenericCall call)
    {
        var hc = site.Target;
        var m = call.ByType!;
        object? self = null;
        int first = bp;
        if (hc.HasThis)
        {
            self = Interop.ToHostObject(s[bp].O ?? throw new NullReferenceException($"calling {hc} on null"), m.DeclaringType!);
            first++;
        }
        var ps = m.GetParameters();
        var args = new object?[ps.Length];
        args[0] = AdaptedTypeObject.For(call.Hot!, call.Adapter!);
        for (int i = 1; i < args.Length; i++) args[i] = Interop.ToHost(s[first + i - 1], hc.ParamTypes[i - 1], ps[i].ParameterType);
        object? r;
        try { r = m.Invoke(self, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); throw; }
        if (site.ReturnsValue) s[bp] = Interop.FromHost(PairIfNew(r, call.Hot!, call.Adapter!), hc.ReturnType);
    }

    /// <summary>The elements of a T[] result that are instance-class objects of the interpreted T.</summary>
    static Array OnlyOf(Array arr, HotType t)
    {
        var keep = new List<object>();
        foreach (var o in arr)
            if (o is IAdaptedObject { Instance: { } i } ? i.type.IsAssignableTo(t) : o != null && Casts.IsInstance(o, t)) keep.Add(o!);
        if (keep.Count == arr.Length) return arr;
        var r = AotSupport.NewArray(arr.GetType().GetElementType()!, keep.Count);
        for (int i = 0; i < keep.Count; i++) r.SetValue(keep[i], i);
        return r;
    }
}

/// <summary>The System.Type host code receives for an interpreted type served by an adapter: creating an
/// object of it creates an object of the adapter's instance class; an object is an instance of it when it
/// is an instance-class object paired with that interpreted type or one derived from it.</summary>
internal sealed class AdaptedTypeObject : TypeDelegator
{
    AdaptedTypeObject(HotType hot, HostAdapter adapter) : base(adapter.InstanceType) { Hot = hot; Adapter = adapter; }

    public HotType Hot { get; }
    public HostAdapter Adapter { get; }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotType, AdaptedTypeObject> made = new();

    public static AdaptedTypeObject For(HotType hot, HostAdapter adapter)
    {
        var t = made.GetValue(hot, h => new AdaptedTypeObject(h, adapter));
        if (!ReferenceEquals(t.Adapter, adapter)) { t = new AdaptedTypeObject(hot, adapter); made.AddOrUpdate(hot, t); }
        return t;
    }

    public override string Name => Hot.Name;
    public override string? FullName => Hot.FullName;
    public override string? Namespace => Hot.Namespace;
    public override string ToString() => Hot.FullName;

    public override bool IsInstanceOfType(object? o) => o switch
    {
        IAdaptedObject { Instance: { } i } => i.type.IsAssignableTo(Hot),
        HotObject h => h.type.IsAssignableTo(Hot),
        _ => false,
    };

    public override bool IsAssignableFrom(Type? c) => c is AdaptedTypeObject a && a.Hot.IsAssignableTo(Hot);

    protected override TypeAttributes GetAttributeFlagsImpl() =>
        Hot.IsAbstract ? base.GetAttributeFlagsImpl() | TypeAttributes.Abstract : base.GetAttributeFlagsImpl();

    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
