namespace Interpreter;

/// <summary>Numeric conversions of the conv and conv.ovf instructions.
/// Source mode: 0 signed integer, 1 unsigned 32-bit, 2 unsigned 64-bit, 3 floating, 4 signed 64-bit.</summary>
internal static class Conversions
{
    public static Value Convert(Value v, VK to, int src)
    {
        if (src == 3)
        {
            double d = v.D;
            // Small targets go through int and keep its low bits, so 300.0 to U1 gives 44.
            return to switch
            {
                VK.I1 => Value.Int((sbyte)(int)d), VK.U1 => Value.Int((byte)(int)d),
                VK.I2 => Value.Int((short)(int)d), VK.U2 => Value.Int((ushort)(int)d),
                VK.I4 => Value.Int((int)d), VK.U4 => Value.Int((int)(uint)d),
                VK.I8 or VK.I => Value.Int((long)d), VK.U8 or VK.U => Value.Int((long)(ulong)d),
                VK.R4 => Value.Real((float)d), _ => Value.Real(d),
            };
        }
        long x = v.I;
        // The cast to uint drops the sign extension of a stored 32-bit value: -1 becomes
        // 4294967295.0.
        if (to == VK.R8 && src == 1) return Value.Real((uint)x);
        if (to == VK.R8 && src == 2) return Value.Real((ulong)x);
        // U4 shares I4's form: a 32-bit result is stored sign-extended, so 0xFFFFFFFF is held as
        // -1.
        return to switch
        {
            VK.I1 => Value.Int((sbyte)x), VK.U1 => Value.Int((byte)x),
            VK.I2 => Value.Int((short)x), VK.U2 => Value.Int((ushort)x),
            VK.I4 or VK.U4 => Value.Int((int)x),
            VK.R4 => Value.Real((float)x), VK.R8 => Value.Real(x),
            _ => Value.Int(x),
        };
    }

    /// <summary>
    /// Reinterprets the bits after the range check has passed; a plain cast inside the checked
    /// block would throw for 3000000000.
    /// </summary>
    static int AsInt(uint u) => unchecked((int)u);
    static long AsLong(ulong u) => unchecked((long)u);

    public static Value ConvertChecked(Value v, VK to, int src)
    {
        checked
        {
            if (src == 3)
            {
                double d = v.D;
                // The fraction is cut before the range test: 255.9 to U1 gives 255, while 256.0
                // and NaN throw.
                return to switch
                {
                    VK.I1 => Value.Int((sbyte)d), VK.U1 => Value.Int((byte)d), VK.I2 => Value.Int((short)d), VK.U2 => Value.Int((ushort)d),
                    VK.I4 => Value.Int((int)d), VK.U4 => Value.Int(AsInt((uint)d)),
                    VK.I8 => Value.Int((long)d), _ => Value.Int(AsLong((ulong)d)),
                };
            }
            if (src is 1 or 2)
            {
                // Must be unchecked, or a stored -1 would throw here instead of being read as
                // 4294967295, which fits U4 but not I4.
                ulong u = src == 1 ? unchecked((uint)v.I) : unchecked((ulong)v.I);
                return to switch
                {
                    VK.I1 => Value.Int((sbyte)u), VK.U1 => Value.Int((byte)u), VK.I2 => Value.Int((short)u), VK.U2 => Value.Int((ushort)u),
                    VK.I4 => Value.Int((int)u), VK.U4 => Value.Int(AsInt((uint)u)),
                    VK.I8 => Value.Int((long)u), _ => Value.Int(AsLong(u)),
                };
            }
            long x = v.I;
            // A negative source throws for the unsigned targets.
            return to switch
            {
                VK.I1 => Value.Int((sbyte)x), VK.U1 => Value.Int((byte)x), VK.I2 => Value.Int((short)x), VK.U2 => Value.Int((ushort)x),
                VK.I4 => Value.Int((int)x), VK.U4 => Value.Int(AsInt((uint)x)),
                VK.I8 => Value.Int(x), _ => Value.Int(AsLong((ulong)x)),
            };
        }
    }
}
