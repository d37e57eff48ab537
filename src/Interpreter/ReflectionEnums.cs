/*
 * Answers Enum-style questions about interpreted enums from the members of a HotType, carrying a
 * value as raw bits in a long. InfoOf builds a sorted and masked member list per enum and caches
 * it; listing, lookup by value and formatting read that list, while parsing and definition checks
 * by name scan EnumMembers directly. Incoming values become bits in BitsOf and are masked before
 * they are compared; outgoing bits pass through Widen to regain their sign before they are boxed
 * or stored. Callers need no set-up call, because the cache fills itself on first use.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Interpreter;

/// <summary>The Enum operations over hot-fix enums (names, values, parsing, formatting), which the host's
/// Enum cannot do on a type it does not know. Values are an enum's bits held as a long; arrays of values
/// are arrays of the enum's array form (its underlying integers, as every hot-fix enum array).</summary>
internal static class HotEnums
{
    /// <summary>
    /// A null or host type fails the pattern as well, so it gets the same ArgumentException as an
    /// interpreted type that is not an enum.
    /// </summary>
    public static HotType Check(Type t) =>
        t is HotRuntimeType { Handle.IsEnum: true } h ? h.Handle : throw new ArgumentException("Type provided must be an Enum.", "enumType");

    static long Mask(HotType t)
    {
        int size = Type.GetTypeCode(t.EnumUnderlying) switch
        {
            TypeCode.Boolean or TypeCode.SByte or TypeCode.Byte => 1,
            TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
            TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
            TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Double => 8,
            _ => IntPtr.Size, // native integers
        };
        // One byte gives 0xFF and four bytes 0xFFFFFFFF. Eight bytes need their own case: C# takes
        // a long's shift count modulo 64, so 1L << 64 is 1 and the subtraction would leave an
        // empty mask.
        return size >= 8 ? -1L : (1L << (size * 8)) - 1;
    }

    static bool IsUnsigned(HotType t) => t.EnumUnderlying == typeof(byte) || t.EnumUnderlying == typeof(ushort) || t.EnumUnderlying == typeof(uint) || t.EnumUnderlying == typeof(ulong) || t.EnumUnderlying == typeof(char);

    /// <summary>What formatting needs of an enum, read once: its members in the order Enum lists them
    /// (by value, as unsigned magnitudes, values masked to the underlying size) and whether it is [Flags].</summary>
    sealed record Info((string Name, long Value)[] Sorted, bool Flags, long Mask);

    /// <summary>
    /// Keyed weakly, so a cached entry does not keep its HotType alive; Info holds only names,
    /// numbers and a flag and must not refer back to the type.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotType, Info> infos = new();

    static Info InfoOf(HotType t) => infos.GetValue(t, static x =>
    {
        long mask = Mask(x);
        // Sorting as ulong after masking puts negative members last: in an sbyte enum, -1 becomes
        // 0xFF (255) and follows 1. The sort is stable, so members sharing a value keep their
        // EnumMembers order, and lookups by value return the first of them.
        var sorted = x.EnumMembers.Select(m => (m.Name, Value: m.Value & mask)).OrderBy(m => (ulong)m.Value).ToArray();
        return new Info(sorted, HotAttributes.HasNamed(x.Module, x.Def, typeof(FlagsAttribute)), mask);
    });

    static (string Name, long Value)[] Sorted(HotType t) => InfoOf(t).Sorted;

    public static string[] Names(HotType t) => Sorted(t).Select(m => m.Name).ToArray();

    public static Array Values(HotType t)
    {
        var ms = Sorted(t);
        var arr = Arrays.New(t, ms.Length);
        // The sorted values are masked, so they are widened before storing; otherwise -1 in an int
        // enum would go in as 4294967295.
        for (int i = 0; i < ms.Length; i++) Arrays.Store(arr, i, Value.Int(Widen(t, ms[i].Value)), t);
        return arr;
    }

    /// <summary>The bits of an enum value as its underlying type reads them (sign-extended when signed).</summary>
    static long Widen(HotType t, long bits) => Kinds.EnumBits(Interop.ToHost(Value.Int(bits), t, t.EnumUnderlying)!);

    /// <summary>The bits of a value given as a boxed enum of this type or an integer.</summary>
    static long BitsOf(HotType t, object value, bool integersOfAnyType)
    {
        switch (value)
        {
            // Enum identity is by reference to the HotType; a box of another interpreted enum, or
            // another interpreted object, falls to the next case and is refused.
            case HotObject { Type.IsEnum: true } h when ReferenceEquals(h.type, t): return h.EnumBits;
            case HotObject h: throw new ArgumentException($"Object must be the same type as the enum. The type passed in was '{h.type.FullName}'; the enum type was '{t.FullName}'.");
        }
        var vt = value.GetType();
        // In strict mode the value must have exactly the underlying type, so a boxed long is
        // refused for an int enum, and so is a boxed host enum.
        if (!integersOfAnyType && vt != t.EnumUnderlying)
            throw new ArgumentException($"Enum underlying type and the object must be same type or object must be a String. Type passed in was '{vt.FullName}'; the enum underlying type was '{t.EnumUnderlying.FullName}'.");
        if (vt.IsEnum) return Kinds.EnumBits(value);
        return Type.GetTypeCode(vt) switch
        {
            TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.Char or TypeCode.Boolean
                => Convert.ToInt64(value, CultureInfo.InvariantCulture),
            TypeCode.UInt64 => unchecked((long)(ulong)value),
            _ => throw new ArgumentException("The value passed in must be an enum base or an underlying type for an enum, such as an Int32.", nameof(value)),
        };
    }

    public static string? Name(HotType t, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Both sides are masked, so -1 in an int enum compares as 0xFFFFFFFF against the sorted
        // list.
        long bits = BitsOf(t, value, true) & Mask(t);
        foreach (var m in Sorted(t)) if (m.Value == bits) return m.Name;
        return null;
    }

    public static bool IsDefined(HotType t, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // A string is compared whole and case-sensitively with the member names, with no trimming,
        // no splitting at commas and no reading as a number.
        if (value is string s) return t.EnumMembers.Any(m => m.Name == s);
        long bits = BitsOf(t, value, false) & Mask(t);
        return Sorted(t).Any(m => m.Value == bits);
    }

    public static object Box(HotType t, long bits) => Interop.Box(Value.Int(Widen(t, bits)), t)!;

    public static object ToObject(HotType t, object value) => Box(t, BitsOf(t, value, true));

    /// <summary>
    /// Reports bad text through error instead of throwing, so Parse can throw it while the TryParse
    /// intrinsics drop it. The bits are 0 whenever the result is false.
    /// </summary>
    public static bool TryParse(HotType t, string? value, bool ignoreCase, out long bits, out Exception? error)
    {
        bits = 0; error = null;
        if (value == null) { error = new ArgumentNullException(nameof(value)); return false; }
        var text = value.Trim();
        if (text.Length == 0) { error = new ArgumentException("Must specify valid information for parsing in the string.", nameof(value)); return false; }
        if (char.IsAsciiDigit(text[0]) || text[0] is '-' or '+')
        {
            // An unsigned enum parses as ulong so that values above long.MaxValue fit:
            // 18446744073709551615 is kept as -1. The comparison after the assignment is true by
            // construction and only lets the assignment sit inside the condition.
            if (IsUnsigned(t) ? ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) && (bits = (long)u) == bits
                : long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out bits))
            {
                bits = Widen(t, bits);
                return true;
            }
            error = new OverflowException("Value was either too large or too small for an enum.");
            return false;
        }
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // Names joined by commas are combined with OR, whether or not the enum is [Flags]: with
        // Read = 1 and Write = 2, "Read, Write" gives 3. One unknown or empty part fails the whole
        // text.
        foreach (var part in text.Split(','))
        {
            var p = part.Trim();
            // The cast to long? tells a missing name (null) from a member whose value is 0.
            var found = t.EnumMembers.Where(m => string.Equals(m.Name, p, cmp)).Select(m => (long?)m.Value).FirstOrDefault();
            if (found == null) { bits = 0; error = new ArgumentException($"Requested value '{value}' was not found."); return false; }
            bits |= found.Value;
        }
        return true;
    }

    public static object Parse(HotType t, string? value, bool ignoreCase)
    {
        if (!TryParse(t, value, ignoreCase, out var bits, out var error)) throw error!;
        return Box(t, bits);
    }

    static bool IsFlags(HotType t) => InfoOf(t).Flags;

    /// <summary>An enum value as Enum.ToString(format) writes it: "G" (names, combined for flags), "F"
    /// (combined names), "D" (the number) or "X" (hexadecimal digits of the underlying size).</summary>
    public static string Format(HotType t, long bits, string? format)
    {
        long mask = InfoOf(t).Mask;
        switch (string.IsNullOrEmpty(format) ? "G" : format)
        {
            // "G" combines names only for [Flags] enums, "F" for others too. With A = 1, B = 2 and
            // no [Flags], 3 is written "3" by "G" and "A, B" by "F".
            case "G" or "g": return Named(t, bits & mask, IsFlags(t)) ?? Number(t, bits);
            case "F" or "f": return Named(t, bits & mask, true) ?? Number(t, bits);
            case "D" or "d": return Number(t, bits);
            case "X" or "x":
                {
                    // Four bits make one digit, so a byte enum (mask 0xFF, 8 bits) pads to 2
                    // digits and an int enum to 8.
                    int digits = mask == -1 ? 16 : BitLength(mask) / 4;
                    var hex = ((ulong)(bits & mask)).ToString("X" + digits, CultureInfo.InvariantCulture);
                    return format == "x" ? hex.ToLowerInvariant() : hex;
                }
            default: throw new FormatException("Format string can be only \"G\", \"g\", \"X\", \"x\", \"F\", \"f\", \"D\" or \"d\".");
        }
    }

    /// <summary>
    /// The shift goes through ulong to bring in zeros; an arithmetic shift of a negative mask such
    /// as -1 would never reach 0.
    /// </summary>
    static int BitLength(long mask) { int n = 0; while (mask != 0) { n++; mask = (long)((ulong)mask >> 1); } return n; }

    static string Number(HotType t, long bits) => Convert.ToString(Interop.ToHost(Value.Int(bits), t, t.EnumUnderlying), CultureInfo.InvariantCulture)!;

    static string? Named(HotType t, long bits, bool flags)
    {
        var ms = Sorted(t);
        // An exact match comes first, so a member naming a combination wins over its parts.
        foreach (var m in ms) if (m.Value == bits) return m.Name;
        if (!flags) return null;
        if (bits == 0) return null;
        var parts = new List<string>();
        long rest = bits;
        // Goes from the largest value down so that combined members absorb their bits first. With
        // A = 1, B = 2, AB = 3 and C = 4, the value 7 takes C, then AB, and is written "AB, C"
        // after the reversal.
        for (int i = ms.Length - 1; i >= 0; i--)
        {
            var v = ms[i].Value;
            // A zero member would match whatever bits remain, so it is passed over.
            if (v == 0 || (rest & v) != v) continue;
            rest &= ~v;
            parts.Add(ms[i].Name);
        }
        // Bits that no member covers make the whole result null, and Format then writes the number
        // instead of a partial list.
        if (rest != 0) return null;
        parts.Reverse();
        var sb = new StringBuilder();
        foreach (var p in parts) { if (sb.Length > 0) sb.Append(", "); sb.Append(p); }
        return sb.ToString();
    }
}
