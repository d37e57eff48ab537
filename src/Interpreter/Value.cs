using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>One slot of the interpreter's value stack, of a local, an argument or a field.
/// Integers of every width live sign-extended in <see cref="I"/>, floating values in <see cref="D"/>,
/// references, boxed host structs and interpreted structs in <see cref="O"/>.</summary>
[StructLayout(LayoutKind.Explicit)]
internal struct Value
{
    [FieldOffset(0)] public long I;
    [FieldOffset(0)] public double D;
    [FieldOffset(8)] public object? O;

    public static Value Int(long v) => new() { I = v };
    public static Value Real(double v) => new() { D = v };
    public static Value Ref(object? o) => new() { O = o };
}

/// <summary>Storage kind of a typed location: decides boxing, unboxing and copying when a value crosses
/// between the interpreter and host code.</summary>
internal enum VK : byte
{
    Void, Bool, Char, I1, U1, I2, U2, I4, U4, I8, U8, I, U, R4, R8,
    /// <summary>Reference (class, interface, array, delegate, string, byref target object).</summary>
    Obj,
    /// <summary>Interpreted struct: a <see cref="HotObject"/> owned by its location.</summary>
    HotStruct,
    /// <summary>Host struct: a boxed value owned by its location.</summary>
    HostStruct,
    /// <summary>Host enum: held as its underlying integer.</summary>
    HostEnum,
    /// <summary>Interpreted enum in a position that host code sees as object: crosses as a boxed enum.</summary>
    HotEnumBoxed,
    /// <summary>Nullable value: held in its boxed form (null or the boxed value).</summary>
    Nullable,
    ByRef,
}

/// <summary>Evaluation stack kinds the decoder tracks to pick specialised instructions.</summary>
internal enum SK : byte { I4, I8, R4, R8, Obj, Struct }

internal static class Kinds
{
    public static SK Stack(VK k) => k switch
    {
        VK.Bool or VK.Char or VK.I1 or VK.U1 or VK.I2 or VK.U2 or VK.I4 or VK.U4 => SK.I4,
        VK.I8 or VK.U8 or VK.I or VK.U => SK.I8,
        VK.R4 => SK.R4,
        VK.R8 => SK.R8,
        VK.HotStruct or VK.HostStruct => SK.Struct,
        _ => SK.Obj,
    };

    public static VK OfPrimitive(Type t)
    {
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return VK.Bool;
            case TypeCode.Char: return VK.Char;
            case TypeCode.SByte: return VK.I1;
            case TypeCode.Byte: return VK.U1;
            case TypeCode.Int16: return VK.I2;
            case TypeCode.UInt16: return VK.U2;
            case TypeCode.Int32: return VK.I4;
            case TypeCode.UInt32: return VK.U4;
            case TypeCode.Int64: return VK.I8;
            case TypeCode.UInt64: return VK.U8;
            case TypeCode.Single: return VK.R4;
            case TypeCode.Double: return VK.R8;
        }
        if (t == typeof(IntPtr)) return VK.I;
        if (t == typeof(UIntPtr)) return VK.U;
        return VK.Obj;
    }

    /// <summary>Storage kind of a host type.</summary>
    public static VK OfHost(Type t)
    {
        if (t == typeof(void)) return VK.Void;
        if (t.IsByRef) return VK.ByRef;
        if (t.IsPointer || t.IsFunctionPointer) return VK.I;
        if (t.IsEnum) return VK.HostEnum;
        if (t.IsPrimitive) return OfPrimitive(t);
        if (t.IsValueType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return VK.Nullable;
            return VK.HostStruct;
        }
        return VK.Obj;
    }

    static readonly object[] SmallInts = CreateSmallInts();
    static readonly object True = true, False = false;

    static object[] CreateSmallInts()
    {
        var a = new object[1280];
        for (int i = 0; i < a.Length; i++) a[i] = i - 256;
        return a;
    }

    /// <summary>Boxes an interpreter value as the host type <paramref name="t"/> of kind <paramref name="k"/>.</summary>
    public static object? Box(in Value v, VK k, Type t)
    {
        switch (k)
        {
            case VK.Bool: return v.I != 0 ? True : False;
            case VK.Char: return (char)v.I;
            case VK.I1: return (sbyte)v.I;
            case VK.U1: return (byte)v.I;
            case VK.I2: return (short)v.I;
            case VK.U2: return (ushort)v.I;
            case VK.I4:
                {
                    long x = v.I;
                    if ((ulong)(x + 256) < 1280UL) return SmallInts[x + 256];
                    return (int)x;
                }
            case VK.U4: return (uint)v.I;
            case VK.I8: return v.I;
            case VK.U8: return (ulong)v.I;
            case VK.I: return (IntPtr)v.I;
            case VK.U: return (UIntPtr)(ulong)v.I;
            case VK.R4: return (float)v.D;
            case VK.R8: return v.D;
            case VK.HostEnum: return Enum.ToObject(t, v.I);
            case VK.Void: return null;
            default: return v.O is NullableTag nt ? nt.Box(v) : v.O; // a nullable number held unboxed
        }
    }

    /// <summary>Unboxes a host value into an interpreter value of kind <paramref name="k"/>.</summary>
    public static Value Unbox(object? o, VK k)
    {
        Value v = default;
        switch (k)
        {
            case VK.Bool: v.I = (bool)o! ? 1 : 0; break;
            case VK.Char: v.I = (char)o!; break;
            case VK.I1: v.I = (sbyte)o!; break;
            case VK.U1: v.I = (byte)o!; break;
            case VK.I2: v.I = (short)o!; break;
            case VK.U2: v.I = (ushort)o!; break;
            case VK.I4: v.I = o is int i ? i : Convert.ToInt32(o); break;
            case VK.U4: v.I = (int)(uint)o!; break;
            case VK.I8: v.I = (long)o!; break;
            case VK.U8: v.I = (long)(ulong)o!; break;
            case VK.I: v.I = (long)(IntPtr)o!; break;
            case VK.U: v.I = (long)(ulong)(UIntPtr)o!; break;
            case VK.R4: v.D = (float)o!; break;
            case VK.R8: v.D = o is double d ? d : Convert.ToDouble(o); break;
            case VK.HostEnum: v.I = EnumBits(o!); break;
            default: v.O = o; break;
        }
        return v;
    }

    public static long EnumBits(object o)
    {
        return Type.GetTypeCode(o.GetType()) switch
        {
            TypeCode.SByte => (sbyte)o, TypeCode.Byte => (byte)o, TypeCode.Int16 => (short)o,
            TypeCode.UInt16 => (ushort)o, TypeCode.Int32 => Unsafe.Unbox<int>(o) , TypeCode.UInt32 => (int)Unsafe.Unbox<uint>(o),
            TypeCode.Int64 => Unsafe.Unbox<long>(o), TypeCode.UInt64 => (long)Unsafe.Unbox<ulong>(o),
            TypeCode.Boolean => (bool)o ? 1 : 0, TypeCode.Char => (char)o,
            _ => Convert.ToInt64(o),
        };
    }

    /// <summary>Copy of a struct value for a new owner (interpreted struct or boxed host struct).</summary>
    public static object? CloneStruct(object? o) => o switch
    {
        HotObject h => h.Clone(),
        null => null,
        _ => RuntimeHelpers.GetObjectValue(o),
    };
}
