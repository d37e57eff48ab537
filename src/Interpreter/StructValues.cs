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
        var df = d.Slots;
        var sf = s.Slots;
        if (d.type.StructSlots.Length == 0) { sf.CopyTo(df); return; }
        // the nested structs' objects stay those of d (addresses of them may be held)
        var kinds = d.type.SlotKinds;
        for (int i = 0; i < df.Length; i++)
        {
            if (kinds[i] != SK.Struct) { df[i] = sf[i]; continue; }
            if (HotObject.As(df[i].O) is { } dn && HotObject.As(sf[i].O) is { } sn && ReferenceEquals(dn.type, sn.type))
            {
                if (!ReferenceEquals(dn, sn)) CopyValue(dn, sn);
            }
            else df[i].O = Kinds.CloneStruct(sf[i].O);
        }
    }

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
