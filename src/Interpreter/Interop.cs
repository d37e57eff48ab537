using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Crossing between interpreter values and host objects: boxing, adapters for interpreted
/// instances, delegates, structs.</summary>
internal static class Interop
{
    public static readonly MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;
    public static readonly MethodInfo ObjectEquals = typeof(object).GetMethod(nameof(Equals), new[] { typeof(object) })!;
    public static readonly MethodInfo ObjectGetHashCode = typeof(object).GetMethod(nameof(GetHashCode), Type.EmptyTypes)!;

    public static object? ToHost(in Value v, TypeHandle t) => ToHost(v, t, t.Erased);

    /// <summary>The host form of a value whose interpreted type is <paramref name="t"/>, for a host
    /// location of type <paramref name="hostType"/>.</summary>
    public static object? ToHost(in Value v, TypeHandle t, Type hostType)
    {
        switch (t.Kind)
        {
            // a nullable number held unboxed (see Nullables) reaches host code boxed, whatever the location's type
            case VK.Obj or VK.Nullable when v.O is NullableTag nt: return nt.Box(v);
            case VK.Obj: case VK.Nullable: case VK.ByRef: case VK.HotStruct:
                return HotObject.As(v.O) != null || v.O is HotDelegate ? ToHostObject(v.O, hostType) : v.O;
            case VK.HostStruct: return v.O;
            case VK.Void: return null;
        }
        if (t is HotType { IsEnum: true } he)
        {
            if (hostType.IsPrimitive) return Kinds.Box(v, Kinds.OfPrimitive(hostType), hostType);
            return HotObject.BoxEnum(he, v.I);
        }
        return Kinds.Box(v, t.Kind, t.Erased);
    }

    public static object? ToHostObject(object? o, Type target)
    {
        if (HotObject.As(o) is { } h) return AdaptForHost(h, target);
        if (o is HotDelegate d)
        {
            // a delegate of an interpreted delegate type has no host form; where host code only holds an
            // object (reflection's arguments, object collections) it stays the interpreter's delegate
            if (target == typeof(object) && d.Type is HotType) return d;
            return d.Domain.Delegates.ToHost(d, target);
        }
        return o;
    }

    /// <summary>The object host code receives for an interpreted instance: the instance itself where host
    /// code only needs an object, else the registered adapter's object, created once and cached.</summary>
    public static object AdaptForHost(HotObject h, Type target)
    {
        var host = h.Host;
        if (host != null && target != typeof(object) && target.IsInstanceOfType(host)) return host;
        if (target == typeof(object) || target == typeof(ValueType) || target == typeof(HotObject))
        {
            if (host != null) return host;
            if (h.type.IsStruct || h.type.IsDelegate) return h;
            var ad = h.type.Domain.Adapters.ForType(h.type);
            if (ad == null) return h;
            return h.type.Domain.Adapters.CreateHost(h, ad);
        }
        if (target.IsInstanceOfType(h)) return h;
        return h.type.Domain.Adapters.HostFor(h, target);
    }

    public static Value FromHost(object? o, TypeHandle t)
    {
        switch (t.Kind)
        {
            case VK.Obj: case VK.Nullable: case VK.ByRef: return Value.Ref(FromHostObject(o, t));
            case VK.HotStruct:
                {
                    var r = FromHostObject(o, t);
                    return Value.Ref(r is HotObject h ? h.Clone() : r);
                }
            case VK.HostStruct: return Value.Ref(o);
            case VK.Void: return default;
        }
        if (o is HotObject ho && ho.type.IsEnum) return Value.Int(ho.EnumBits);
        if (o == null) throw new NullReferenceException($"null where a value of {t.FullName} is expected");
        return Kinds.Unbox(o, t.Kind);
    }

    /// <summary>The interpreted form of a host object: adapter objects turn back into their interpreted
    /// instance (a host-created adapter object is paired with a new instance of <paramref name="t"/>).</summary>
    public static object? FromHostObject(object? o, TypeHandle? t)
    {
        // the common case first: an interpreted object (a sort's comparison arguments, a list's items)
        if (o != null && ObjectClasses.Contains(o)) return o;
        // then delegates (handlers taken from host lists and events)
        if (o is Delegate del) return DelegateForwarder.Unwrap(del) ?? o;
        switch (o)
        {
            case null: return null;
            case string: return o;
            case InterpretedException ie: return ie.Instance;
            case IAdaptedObject a:
                {
                    var inst = a.Instance;
                    if (inst != null) return inst;
                    if (t is HotType ht && !ht.IsInterface) return ht.Domain.Adapters.PairNew(o, ht);
                    return o;
                }
        }
        return o;
    }

    /// <summary>Whether <see cref="FromHostObject"/> gives back every value of the host type
    /// <paramref name="t"/> as it is (a string, an array): a sealed type that is no delegate, adapter or
    /// exception, so no instance of it is one either.</summary>
    public static bool KeptAsIs(Type t) =>
        !t.IsValueType && t.IsSealed && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IAdaptedObject).IsAssignableFrom(t) && !typeof(Exception).IsAssignableFrom(t);

    // ---- boxing and struct access ------------------------------------------------------------------

    public static object? Box(in Value v, TypeHandle t)
    {
        switch (t.Kind)
        {
            case VK.Nullable when v.O is NullableTag nt: return nt.Box(v);
            case VK.Obj: case VK.HotStruct: case VK.HostStruct: case VK.Nullable: case VK.ByRef: return v.O;
        }
        if (t is HotType { IsEnum: true } he) return HotObject.BoxEnum(he, v.I);
        return Kinds.Box(v, t.Kind, t.Erased);
    }

    public static Value UnboxAny(object? o, TypeHandle t)
    {
        switch (t.Kind)
        {
            case VK.Obj:
                if (o != null && !Casts.IsInstance(o, t)) throw Casts.CastError(o, t);
                return Value.Ref(o);
            case VK.Nullable:
                // null, or a boxed value of the underlying type (an enum of it for a number)
                if (o != null && t is HostType { Type: var nt } && Nullable.GetUnderlyingType(nt) is { } under && o.GetType() != under
                    && !(o.GetType().IsEnum && under.IsPrimitive && Enum.GetUnderlyingType(o.GetType()) == under)
                    && !(under.IsEnum && o.GetType() == Enum.GetUnderlyingType(under)))
                    throw Casts.CastError(o, t);
                return Value.Ref(o);
            case VK.HotStruct:
                if (o is not HotObject h || !ReferenceEquals(h.type, t)) throw o == null ? new NullReferenceException() : Casts.CastError(o, t);
                return Value.Ref(h.Clone());
            case VK.HostStruct:
                if (o == null) throw new NullReferenceException();
                if (!((HostType)t).Type.IsInstanceOfType(o)) throw Casts.CastError(o, t);
                return Value.Ref(RuntimeHelpers.GetObjectValue(o));
        }
        if (o == null) throw new NullReferenceException();
        if (o is HotObject ho)
        {
            if (!ho.type.IsEnum) throw Casts.CastError(o, t);
            return Value.Int(ho.EnumBits);
        }
        if (t.Kind == VK.HostEnum) return Value.Int(Kinds.EnumBits(o));
        var expected = t is HotType hte ? hte.EnumUnderlying : t.Erased;
        if (o.GetType() != expected && !(o.GetType().IsEnum && Enum.GetUnderlyingType(o.GetType()) == expected))
            throw Casts.CastError(o, t);
        return o.GetType().IsEnum ? Value.Int(Kinds.EnumBits(o)) : Kinds.Unbox(o, t.Kind);
    }

    public static object? UnboxAddress(object? o, TypeHandle t)
    {
        if (o == null) throw new NullReferenceException();
        if (o is HotObject h) return h.type.IsEnum ? new FieldRef(h, 0) : h;
        return new BoxRef(o, t);
    }

    /// <summary>Boxes the value at an address for a call through a constrained prefix.</summary>
    public static object? BoxFromAddress(object? addr, TypeHandle t)
    {
        Value v = addr is ByRef r ? r.Load() : Value.Ref(addr);
        if (t.Kind == VK.HotStruct) return ((HotObject)v.O!).Clone();
        if (t.Kind == VK.HostStruct) return RuntimeHelpers.GetObjectValue(v.O);
        return Box(v, t);
    }

    public static Value LoadObject(object? addr, TypeHandle t)
    {
        if (HotObject.As(addr) is { } h) return t.Kind == VK.HotStruct ? Value.Ref(h.Clone()) : Value.Ref(h);
        if (addr is not ByRef r) throw new NullReferenceException();
        var v = r.Load();
        if (t.Kind is VK.HotStruct or VK.HostStruct) v.O = Kinds.CloneStruct(v.O);
        return v;
    }

    public static void StoreObject(object? addr, in Value v, TypeHandle t)
    {
        if (HotObject.As(addr) is { } h && t.Kind == VK.HotStruct) { h.CopyFrom(HotObject.Of(v.O)); return; }
        if (addr is not ByRef r) throw new NullReferenceException();
        r.Store(v);
    }

    public static void InitObject(object? addr, TypeHandle t)
    {
        if (addr is HotObject h) { StructValues.Reset(h); return; }
        if (addr is not ByRef r) throw new NullReferenceException();
        r.Store(t.Kind is VK.HotStruct or VK.HostStruct ? Value.Ref(t.Domain.DefaultStruct(t)) : default);
    }

    public static object Token(object tok) => tok switch
    {
        TypeHandle t => t.Domain.TypeObject(t),
        HostFieldTarget hf => hf.Field.FieldHandle,
        _ => tok,
    };

    public static object CaughtValue(Exception ex) => ex is InterpretedException ie ? ie.Instance : ex;

    // ---- host fields ---------------------------------------------------------------------------

    static object? FieldOwner(HostFieldSite site, object? o)
    {
        switch (o)
        {
            case ByRef r: return r.Load().O ?? (site.Field.DeclaringType!.IsValueType ? null : throw new NullReferenceException());
            case HotObject h: return AdaptForHost(h, site.Field.DeclaringType!);
            case null: throw new NullReferenceException();
        }
        return o;
    }

    public static Value LoadHostField(HostFieldSite site, object? o)
    {
        var owner = site.Field.IsStatic ? null : FieldOwner(site, o);
        return FromHost(site.Field.GetValue(owner), site.FieldType);
    }

    public static void StoreHostField(HostFieldSite site, object? o, in Value v)
    {
        var val = ToHost(v, site.FieldType, site.Field.FieldType);
        if (site.Field.IsStatic) { site.Field.SetValue(null, val); return; }
        if (o is ByRef r && !r.Aliases)
        {
            var box = r.Load().O;
            site.Field.SetValue(box, val);
            r.Store(Value.Ref(box));
            return;
        }
        site.Field.SetValue(FieldOwner(site, o), val);
    }

    public static object HostFieldAddress(HostFieldSite site, object? o)
    {
        if (o is ByRef r && !r.Aliases) return new NestedFieldRef(r, site);
        return new HostFieldRef(FieldOwner(site, o), site);
    }
}

/// <summary>A host field inside a struct reached through a reference that holds a copy.</summary>
internal sealed class NestedFieldRef : ByRef
{
    readonly ByRef outer;
    readonly HostFieldSite site;
    public NestedFieldRef(ByRef outer, HostFieldSite site) { this.outer = outer; this.site = site; }
    public override bool Aliases => false;
    public override Value Load() => Interop.FromHost(site.Field.GetValue(outer.Load().O), site.FieldType);
    public override void Store(in Value v)
    {
        var box = outer.Load().O;
        site.Field.SetValue(box, Interop.ToHost(v, site.FieldType, site.Field.FieldType));
        outer.Store(Value.Ref(box));
    }
}

internal sealed class HostFieldSite
{
    public readonly FieldInfo Field;
    public readonly TypeHandle FieldType;
    public HostFieldSite(HostFieldTarget t) { Field = t.Field; FieldType = t.FieldType; }
}
