using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
        int n = d.type.NumberSlots;
        if (n >= 0)
        {
            // every slot a number (a point, a colour): the number halves alone, no test per slot
            if (n != df.Length || sf.Length != n) throw Relaid(d.type);
            for (int i = 0; i < df.Length; i++) df[i].I = sf[i].I;
            return;
        }
        var kinds = d.type.SlotKinds;
        if (kinds.Length != df.Length || sf.Length != df.Length) throw Relaid(d.type);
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

    static InvalidOperationException Relaid(HotType t) => new($"{t.FullName} has changed its layout");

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

    // The element type (a HotType, the instruction's operand) is cast only where a new value is made.

    /// <summary>The element <paramref name="i"/> of an array of interpreted structs itself, not a copy: for
    /// a use that only reads it or copies it into a location. An element never written reads as a new
    /// default value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static object Element(object? arr, long i, object? elem)
    {
        ref object? e = ref ExactSlot(arr, i);
        var o = Unsafe.IsNullRef(ref e) ? ((object?[])arr!)[(int)i] : e;
        return HotObject.As(o) ?? ((HotType)elem!).NewObject();
    }

    /// <summary>The place of element <paramref name="i"/> when <paramref name="arr"/> is exactly <c>object[]</c>
    /// (as arrays of interpreted structs are) and <paramref name="i"/> is in range: reached without a cast and,
    /// for a store, without the covariance check. Otherwise a null reference, and the caller takes the
    /// checked path, which raises what it always raised.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref object? ExactSlot(object? arr, long i)
    {
        if (arr != null && arr.GetType() == typeof(object[]))
        {
            var a = Unsafe.As<object?[]>(arr);
            int k = (int)i;
            if ((uint)k < (uint)a.Length) return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(a), k);
        }
        return ref Unsafe.NullRef<object?>();
    }

    /// <summary>Element <paramref name="i"/> stored into <paramref name="slot"/> (<c>var q = a[i]</c>): what
    /// <see cref="Element"/> and <see cref="Store"/> do, in one call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LoadElementInto(ref Value slot, object? arr, long i, object? elem)
    {
        ref object? e = ref ExactSlot(arr, i);
        var o = HotObject.As(Unsafe.IsNullRef(ref e) ? ((object?[])arr!)[(int)i] : e);
        if (o != null && HotObject.As(slot.O) is { } d && ReferenceEquals(d.type, o.type))
        {
            if (!ReferenceEquals(d, o)) CopyValue(d, o);
            return;
        }
        Store(ref slot, o ?? ((HotType)elem!).NewObject());
    }

    /// <summary>The address of element <paramref name="i"/> of an array of interpreted structs: the object
    /// the element owns (made on first use).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static object ElementAddress(object? arr, long i, object? elem)
    {
        ref object? e = ref ExactSlot(arr, i);
        if (Unsafe.IsNullRef(ref e)) return ((object?[])arr!)[(int)i] ??= ((HotType)elem!).NewObject();
        return e ??= ((HotType)elem!).NewObject();
    }

    /// <summary>Stores the struct value <paramref name="v"/> into element <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void StoreElement(object? arr, long i, object? v)
    {
        ref object? e = ref ExactSlot(arr, i);
        if (Unsafe.IsNullRef(ref e))
        {
            var a = (object?[])arr!;
            int k = (int)i;
            if (HotObject.As(a[k]) is { } d && HotObject.As(v) is { } s && ReferenceEquals(d.type, s.type))
            {
                if (!ReferenceEquals(d, s)) CopyValue(d, s);
                return;
            }
            a[k] = Kinds.CloneStruct(v);
            return;
        }
        if (HotObject.As(e) is { } de && HotObject.As(v) is { } se && ReferenceEquals(de.type, se.type))
        {
            if (!ReferenceEquals(de, se)) CopyValue(de, se);
            return;
        }
        e = Kinds.CloneStruct(v);
    }
}
