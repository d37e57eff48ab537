using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Stores and element reads of interpreted struct values. A location of an interpreted struct
/// type (local, argument, array element, field, static field) owns its <see cref="HotObject"/>, and the
/// address of the location is that object. A store therefore copies the value into the object the
/// location owns: an address taken before sees the new value, as it would natively, and the value stored
/// needs no copy of its own (so `var q = ps[i]` or `a = b` allocate nothing). Where the location holds
/// no object of the value's type yet (an element never written, damaged code) it gets a copy instead.</summary>
internal static class StructValues
{
    /// <summary>Stores the struct value <paramref name="v"/> (which the caller may go on holding) into
    /// <paramref name="slot"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Store(ref Value slot, object? v)
    {
        if (HotObject.As(slot.O) is { } d && HotObject.As(v) is { } s && ReferenceEquals(d.type, s.type))
        {
            if (!ReferenceEquals(d, s)) CopyValue(d, s);
            return;
        }
        slot.O = Kinds.CloneStruct(v);
    }

    /// <summary>Overwrites <paramref name="d"/>'s fields with <paramref name="s"/>'s (both of one type),
    /// nested interpreted structs in place.</summary>
    internal static void CopyValue(HotObject d, HotObject s)
    {
        // inline slots (both of one type, so of one count) without a bounds check per slot
        Span<Value> df = d.InlineSlots(0), sf = s.InlineSlots(0);
        if (df.IsEmpty || sf.Length != df.Length) { df = d.Slots; sf = s.Slots; }
        var kinds = d.type.SlotKinds;
        if (kinds.Length != df.Length || sf.Length != df.Length) throw new InvalidOperationException($"{d.type.FullName} has changed its layout");
        for (int i = 0; i < df.Length; i++)
        {
            switch (kinds[i])
            {
                // a number slot's reference half means nothing: copying the number alone spares a write barrier
                case SK.I4: case SK.I8: case SK.R4: case SK.R8: df[i].I = sf[i].I; break;
                case SK.Struct:
                    // the nested struct's object stays d's (addresses of it may be held)
                    if (HotObject.As(df[i].O) is { } dn && HotObject.As(sf[i].O) is { } sn && ReferenceEquals(dn.type, sn.type))
                    {
                        if (!ReferenceEquals(dn, sn)) CopyValue(dn, sn);
                    }
                    else if (!(HostCopier(d.type, i) is { } c && c.Copy(df[i].O, sf[i].O))) df[i].O = Kinds.CloneStruct(sf[i].O);
                    break;
                default: df[i] = sf[i]; break;
            }
        }
    }

    /// <summary>The copier of the host struct in slot <paramref name="slot"/> of <paramref name="t"/>'s
    /// instances (its box is overwritten in place, as for a host struct field store), or null.</summary>
    static BoxCopier? HostCopier(HotType t, int slot)
    {
        var cs = t.SlotCopiers;
        if (cs == null)
        {
            cs = new BoxCopier?[t.InstanceFieldCount];
            foreach (var (k, type) in t.StructSlots)
                if ((uint)k < (uint)cs.Length && type is HostType { Kind: VK.HostStruct } h) cs[k] = BoxCopier.For(h.Type);
            t.SlotCopiers = cs;
        }
        return (uint)slot < (uint)cs.Length ? cs[slot] : null;
    }

    /// <summary>A new default value for a location that holds none yet (a struct local before its first use).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static object NewIn(ref Value slot, HotType t) => slot.O = t.NewObject();

    /// <summary>Sets <paramref name="h"/> to its type's default value in place (initobj through its
    /// address), nested interpreted structs in place too.</summary>
    internal static void Reset(HotObject h)
    {
        var f = h.Slots;
        var kinds = h.type.SlotKinds;
        for (int i = 0; i < f.Length; i++) if (kinds[i] != SK.Struct) f[i] = default;
        foreach (var (slot, type) in h.type.StructSlots)
        {
            if (HotObject.As(f[slot].O) is { } n && ReferenceEquals(n.type, type)) Reset(n);
            else f[slot] = Value.Ref(type.Domain.DefaultStruct(type));
        }
    }

    /// <summary>The element <paramref name="i"/> of an array of interpreted structs itself, not a copy: for
    /// a use that only reads it or copies it into a location. An element never written reads as a new
    /// default value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static object Element(object? arr, long i, HotType elem)
    {
        var a = (object?[])arr!;
        var o = a[(int)i];
        return HotObject.As(o) ?? elem.NewObject();
    }

    /// <summary>Element <paramref name="i"/> stored into <paramref name="slot"/> (<c>var q = a[i]</c>): what
    /// <see cref="Element"/> and <see cref="Store"/> do, in one call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LoadElementInto(ref Value slot, object? arr, long i, HotType elem)
    {
        var a = (object?[])arr!;
        var o = HotObject.As(a[(int)i]);
        if (o != null && HotObject.As(slot.O) is { } d && ReferenceEquals(d.type, o.type))
        {
            if (!ReferenceEquals(d, o)) CopyValue(d, o);
            return;
        }
        Store(ref slot, o ?? elem.NewObject());
    }

    /// <summary>The address of element <paramref name="i"/> of an array of interpreted structs: the object
    /// the element owns (made on first use).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static object ElementAddress(object? arr, long i, HotType elem)
    {
        var a = (object?[])arr!;
        return a[(int)i] ??= elem.NewObject();
    }

    /// <summary>Stores the struct value <paramref name="v"/> into element <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void StoreElement(object? arr, long i, object? v)
    {
        var a = (object?[])arr!;
        int k = (int)i;
        if (HotObject.As(a[k]) is { } d && HotObject.As(v) is { } s && ReferenceEquals(d.type, s.type))
        {
            if (!ReferenceEquals(d, s)) CopyValue(d, s);
            return;
        }
        a[k] = Kinds.CloneStruct(v);
    }
}
