using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Typed views of arrays for the element instructions. The instruction says what it expects
/// (ldelem.i4: 32-bit elements) but the array comes from the evaluation stack, so its type is checked
/// before any element is touched: the exact array type is one compare; other arrays are accepted only
/// when their elements are plain numbers of the same size (uint[] for int, bool[] for byte, char[] for
/// ushort, enums for their underlying type), which share the layout. Anything else is an
/// <see cref="ArrayTypeMismatchException"/>, never a reinterpretation.</summary>
internal static class Elements
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T[] Of<T>(object? o) where T : unmanaged
    {
        // one return: the dispatch loop inlines this at many places, and each return point of an inlined
        // method costs the loop a temporary
        if (o!.GetType() != typeof(T[])) o = Other<T>(o);
        return Unsafe.As<T[]>(o);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static T[] Other<T>(object o) where T : unmanaged
    {
        var t = o.GetType();
        if (t.IsSZArray)
        {
            var e = t.GetElementType()!;
            if (e.IsEnum) e = Enum.GetUnderlyingType(e);
            if (e.IsPrimitive && SizeOf(e) == Unsafe.SizeOf<T>()) return Unsafe.As<T[]>(o);
        }
        throw new ArrayTypeMismatchException($"{t} is not an array of {Unsafe.SizeOf<T>()}-byte numbers");
    }

    // int elements for the fused instructions of the loop, called from it (not inlined, so that the
    // loop's code stays as small as it was for the register allocator)

    /// <summary>Element <paramref name="i"/> of an int array.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int GetI4(object? a, long i) => Of<int>(a)[(int)i];

    /// <summary><paramref name="dst"/>[<paramref name="i"/>] = <paramref name="src"/>[<paramref name="j"/>]: the
    /// element is read before the store checks its array, as the instructions do.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MoveI4(object? dst, long i, object? src, long j)
    {
        int v = Of<int>(src)[(int)j];
        Of<int>(dst)[(int)i] = v;
    }

    /// <summary>The length of an array from the stack (anything else is an invalid cast); int[], the
    /// common case of loops, with one type compare.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Length(object? o) => o!.GetType() == typeof(int[]) ? Unsafe.As<int[]>(o).Length : LengthOf(o);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int LengthOf(object o) => ((Array)o).Length;

    /// <summary>The element of kind <paramref name="k"/> (I8, R4 or R8) at a place made by
    /// <see cref="Op.LdElemSlot"/> (the array and the index), read as an address of it reads it.</summary>
    public static Value LoadAt(in Value at, VK k) => k switch
    {
        VK.I8 => Value.Int(Of<long>(at.O)[(int)at.I]),
        VK.R4 => Value.Real(Of<float>(at.O)[(int)at.I]),
        _ => Value.Real(Of<double>(at.O)[(int)at.I]),
    };

    /// <summary>Stores <paramref name="v"/> into the element at a place made by <see cref="Op.LdElemSlot"/>.</summary>
    public static void StoreAt(in Value at, in Value v, VK k)
    {
        switch (k)
        {
            case VK.I8: Of<long>(at.O)[(int)at.I] = v.I; break;
            case VK.R4: Of<float>(at.O)[(int)at.I] = (float)v.D; break;
            default: Of<double>(at.O)[(int)at.I] = v.D; break;
        }
    }

    static int SizeOf(Type e) => Type.GetTypeCode(e) switch
    {
        TypeCode.Boolean or TypeCode.SByte or TypeCode.Byte => 1,
        TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
        TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
        TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Double => 8,
        _ => e == typeof(IntPtr) || e == typeof(UIntPtr) ? IntPtr.Size : -1,
    };
}
