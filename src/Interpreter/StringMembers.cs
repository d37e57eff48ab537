using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Members of <c>string</c> and <c>char</c> that loops over text call on every character and the
/// dispatch loop runs itself instead of calling the host method through a delegate: <c>string.Length</c>,
/// the indexer <c>string[int]</c> and the static classifiers and case mappings of one <c>char</c>
/// (<c>char.IsLetter(c)</c>, <c>char.ToUpper(c)</c>...). Each calls the same host member, so results,
/// culture included, are the runtime's.</summary>
internal static class StringMembers
{
    /// <summary><c>string.Length</c>.</summary>
    public const int Length = 0;
    /// <summary><c>string.this[int]</c>.</summary>
    public const int Char = 1;

    static readonly string[] charFns =
    [
        nameof(char.IsLetter), nameof(char.IsDigit), nameof(char.IsLetterOrDigit), nameof(char.IsWhiteSpace),
        nameof(char.IsUpper), nameof(char.IsLower), nameof(char.IsPunctuation), nameof(char.IsSeparator),
        nameof(char.IsSymbol), nameof(char.IsControl), nameof(char.IsNumber), nameof(char.IsSurrogate),
        nameof(char.IsHighSurrogate), nameof(char.IsLowSurrogate), nameof(char.IsAscii), nameof(char.IsAsciiDigit),
        nameof(char.IsAsciiLetter), nameof(char.IsAsciiLetterOrDigit), nameof(char.IsAsciiLetterLower),
        nameof(char.IsAsciiLetterUpper), nameof(char.IsAsciiHexDigit),
        nameof(char.ToUpper), nameof(char.ToLower), nameof(char.ToUpperInvariant), nameof(char.ToLowerInvariant),
    ];

    /// <summary>The member's number: <see cref="Length"/>, <see cref="Char"/>, or 2 + the index of a
    /// static char function of one char returning bool or char; -1 for any other member.</summary>
    public static int Find(MethodBase? m)
    {
        if (m is not MethodInfo mi) return -1;
        var ps = mi.GetParameters();
        if (mi.DeclaringType == typeof(string) && !mi.IsStatic)
        {
            if (mi.Name == "get_Length" && ps.Length == 0) return Length;
            if (mi.Name == "get_Chars" && ps.Length == 1 && ps[0].ParameterType == typeof(int)) return Char;
            return -1;
        }
        if (mi.DeclaringType != typeof(char) || !mi.IsStatic || ps.Length != 1 || ps[0].ParameterType != typeof(char)) return -1;
        int i = Array.IndexOf(charFns, mi.Name);
        if (i < 0) return -1;
        bool toCase = mi.Name.StartsWith("To", StringComparison.Ordinal);
        return mi.ReturnType == (toCase ? typeof(char) : typeof(bool)) ? 2 + i : -1;
    }

    /// <summary>The char function <paramref name="fn"/> (a number from <see cref="Find"/>) of <paramref name="c"/>,
    /// as a stack value (a bool as 0 or 1).</summary>
    public static long CharFn(int fn, long c)
    {
        char x = (char)c;
        switch (fn - 2)
        {
            case 0: return char.IsLetter(x) ? 1 : 0;
            case 1: return char.IsDigit(x) ? 1 : 0;
            case 2: return char.IsLetterOrDigit(x) ? 1 : 0;
            case 3: return char.IsWhiteSpace(x) ? 1 : 0;
            case 4: return char.IsUpper(x) ? 1 : 0;
            case 5: return char.IsLower(x) ? 1 : 0;
            case 6: return char.IsPunctuation(x) ? 1 : 0;
            case 7: return char.IsSeparator(x) ? 1 : 0;
            case 8: return char.IsSymbol(x) ? 1 : 0;
            case 9: return char.IsControl(x) ? 1 : 0;
            case 10: return char.IsNumber(x) ? 1 : 0;
            case 11: return char.IsSurrogate(x) ? 1 : 0;
            case 12: return char.IsHighSurrogate(x) ? 1 : 0;
            case 13: return char.IsLowSurrogate(x) ? 1 : 0;
            case 14: return char.IsAscii(x) ? 1 : 0;
            case 15: return char.IsAsciiDigit(x) ? 1 : 0;
            case 16: return char.IsAsciiLetter(x) ? 1 : 0;
            case 17: return char.IsAsciiLetterOrDigit(x) ? 1 : 0;
            case 18: return char.IsAsciiLetterLower(x) ? 1 : 0;
            case 19: return char.IsAsciiLetterUpper(x) ? 1 : 0;
            case 20: return char.IsAsciiHexDigit(x) ? 1 : 0;
            case 21: return char.ToUpper(x);
            case 22: return char.ToLower(x);
            case 23: return char.ToUpperInvariant(x);
            default: return char.ToLowerInvariant(x);
        }
    }

    /// <summary>string.Length of a receiver from the stack (called from the loop, not inlined in it).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int LengthOf(object? s) => Of(s).Length;

    /// <summary>s[i] of a receiver from the stack.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static char CharAt(object? s, long i) => Of(s)[(int)i];

    /// <summary>The receiver of a string member: the string, a null reference error for null, an invalid
    /// cast for anything else (as the host call would raise).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string Of(object? o) => o is string s ? s : throw NotString(o);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception NotString(object? o) =>
        o == null ? new NullReferenceException() : new InvalidCastException($"{o.GetType()} is not a string");
}
