using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Writing host struct values into the boxes their locations own, so that a store replaces the
/// value, not the box: no new box per result. A location owns its box alone (copies are made when a value
/// is loaded for a new owner), so writing into it is what a store to the location does natively; an
/// address of the location sees the new value, as it would.</summary>
internal static class StructBoxes
{
    sealed class RawData { public byte Data; }

    /// <summary>The value inside <paramref name="box"/>, which the caller has checked to be a box of exactly
    /// <typeparamref name="T"/>, a struct (a box's value starts where a class's first field does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T Inside<T>(object box) => ref Unsafe.As<byte, T>(ref Unsafe.As<RawData>(box).Data);

    /// <summary>Whether <typeparamref name="T"/> is held boxed in a slot (a host struct), not in its
    /// number fields (the primitives a typed call passes unboxed).</summary>
    public static bool Boxed<T>() =>
        typeof(T).IsValueType && typeof(T) != typeof(int) && typeof(T) != typeof(long) && typeof(T) != typeof(float)
        && typeof(T) != typeof(double) && typeof(T) != typeof(bool) && typeof(T) != typeof(char);

    /// <summary>Stores <paramref name="v"/> into the location <paramref name="slot"/>: into the box it
    /// holds when that is a box of exactly <typeparamref name="T"/>, else into a new box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object Store<T>(ref Value slot, T v)
    {
        var box = slot.O;
        if (box is T) Inside<T>(box) = v;
        else slot.O = box = v!;
        return box;
    }

    /// <summary>Stores the host struct in <paramref name="src"/>, a box that stays with its producer, into
    /// the location <paramref name="slot"/>: into the box the location holds when both are of the copier's
    /// type, else into a copy of its own.</summary>
    public static void CopyInto(ref Value slot, object? src, BoxCopier copier)
    {
        if (!copier.Copy(slot.O, src)) slot.O = Kinds.CloneStruct(src);
    }
}

/// <summary>Copies a host struct value from one box into another of the same exact type, for stores of a
/// value that stays with its producer (a call's result box, reused by the next call). Made per struct type
/// from a closed generic class, so only where the runtime can instantiate generics at run time.</summary>
internal abstract class BoxCopier
{
    /// <summary>Copies <paramref name="src"/>'s value into <paramref name="dst"/>; false (nothing done)
    /// when either is not a box of the copier's type.</summary>
    public abstract bool Copy(object? dst, object? src);

    /// <summary>The copier of <paramref name="t"/>, or null where no code can be generated.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The copier class has its parameterless constructor; it is made only where code can be generated.")]
    public static BoxCopier? For(Type t)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || !t.IsValueType || t.IsByRefLike || t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) != null) return null;
        try { return (BoxCopier)Activator.CreateInstance(AotSupport.MakeGenericType(typeof(BoxCopier<>), [t]))!; }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or TypeLoadException) { return null; }
    }
}

internal sealed class BoxCopier<T> : BoxCopier where T : struct
{
    public override bool Copy(object? dst, object? src)
    {
        if (dst is not T || src is not T v) return false;
        Unsafe.Unbox<T>(dst) = v;
        return true;
    }
}
