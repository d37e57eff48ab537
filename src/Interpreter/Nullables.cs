using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>The form of a nullable number held without a box: a slot holds the value in its number half
/// (as a slot of the number type would) and the tag of the number type in its reference half. One tag per
/// host primitive type (the integers, bool, char, float, double); a nullable of any other type, and any
/// nullable coming from host code, is held in its boxed form (null or the boxed value). Readers take both
/// forms; host code and `box` get the boxed form (<see cref="Nullables.Boxed"/>).</summary>
internal sealed class NullableTag
{
    public readonly VK Kind;
    public readonly Type Type;
    NullableTag(Type t) { Type = t; Kind = Kinds.OfPrimitive(t); }

    static readonly NullableTag[] all =
    {
        new(typeof(bool)), new(typeof(char)), new(typeof(sbyte)), new(typeof(byte)), new(typeof(short)), new(typeof(ushort)),
        new(typeof(int)), new(typeof(uint)), new(typeof(long)), new(typeof(ulong)), new(typeof(float)), new(typeof(double)),
        new(typeof(IntPtr)), new(typeof(UIntPtr)),
    };

    /// <summary>The tag of a nullable of <paramref name="elem"/>, or null when that nullable is held boxed.</summary>
    public static NullableTag? For(TypeHandle elem)
    {
        if (elem is not HostType h) return null;
        foreach (var t in all) if (t.Type == h.Type) return t;
        return null;
    }

    /// <summary>The boxed value of a slot holding this tag.</summary>
    public object Box(in Value v) => Kinds.Box(v, Kind, Type)!;
}

/// <summary>What a nullable operation needs to know of the nullable's type.</summary>
internal sealed class NullableOf
{
    public readonly TypeHandle Element;
    /// <summary>Set when the nullable is held unboxed.</summary>
    public readonly NullableTag? Tag;
    public NullableOf(TypeHandle elem) { Element = elem; Tag = NullableTag.For(elem); }
}

internal static class Nullables
{
    /// <summary>The boxed form of a nullable held either way (null: no value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Boxed(in Value v) => v.O is NullableTag t ? t.Box(v) : v.O;

    /// <summary>The nullable a receiver stands for: the value at an address, or the value itself.</summary>
    public static Value At(in Value receiver) => receiver.O is ByRef r ? r.Load() : receiver;

    /// <summary><paramref name="v"/> made a nullable with a value: tagged when the type is held unboxed.</summary>
    public static Value Wrap(in Value v, NullableOf n)
    {
        if (n.Tag != null) return new Value { I = v.I, O = n.Tag };
        return Value.Ref(Interop.Box(v, n.Element));
    }

    /// <summary>The value of <paramref name="v"/>; an <see cref="InvalidOperationException"/> when it has none.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Value ValueOf(in Value v, NullableOf n)
    {
        if (v.O == null) throw new InvalidOperationException("Nullable object must have a value.");
        return Unwrap(v, n);
    }

    /// <summary>The value of a nullable that has one: the number of this type's tag, else the boxed form
    /// unboxed as the type (a tag of another type is boxed first, so a mismatch is a cast error).</summary>
    static Value Unwrap(in Value v, NullableOf n)
    {
        if (v.O is NullableTag t)
        {
            if (ReferenceEquals(t, n.Tag)) return Value.Int(v.I);
            return Interop.UnboxAny(t.Box(v), n.Element);
        }
        return Interop.UnboxAny(v.O, n.Element);
    }

    /// <summary>The value of <paramref name="v"/>, or the type's default when it has none.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Value ValueOrDefault(in Value v, NullableOf n)
    {
        if (v.O != null) return Unwrap(v, n);
        var t = n.Element;
        return t.Kind is VK.HotStruct or VK.HostStruct ? Value.Ref(t.Domain.DefaultStruct(t)) : default;
    }

    /// <summary>Value, GetValueOrDefault() or GetValueOrDefault(<paramref name="k"/>) (by the fused
    /// instruction <paramref name="op"/>) of a nullable that is not this type's tagged form.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Value Member(Op op, in Value v, long k, NullableOf n) => op switch
    {
        Op.LdVarNullableGet => ValueOf(v, n),
        Op.LdVarNullableOr => ValueOrDefault(v, n),
        _ => ValueOr(v, Value.Int(k), n),
    };

    /// <summary>The value of <paramref name="v"/>, or <paramref name="otherwise"/> when it has none.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Value ValueOr(in Value v, in Value otherwise, NullableOf n)
    {
        return v.O != null ? Unwrap(v, n) : otherwise;
    }
}
