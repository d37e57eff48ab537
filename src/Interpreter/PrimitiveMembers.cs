using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Instance members of the number primitives that the dispatch loop runs itself instead of calling
/// the host method through a delegate: <c>CompareTo</c>, <c>Equals</c> of the same type and
/// <c>GetHashCode</c> of <c>int</c>, <c>long</c>, <c>float</c>, <c>double</c>, <c>bool</c> and
/// <c>char</c>, called through an address. Each computes with the same host method, so results are
/// those of the runtime.</summary>
internal static class PrimitiveMembers
{
    static readonly Type[] types = [typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(char)];

    /// <summary>The member's number (type * 3 + member), or -1: the declaring type is one of the six and the
    /// member is CompareTo(T), Equals(T) or GetHashCode().</summary>
    public static int Find(MethodBase? m)
    {
        if (m is not MethodInfo { IsStatic: false } mi) return -1;
        int t = Array.IndexOf(types, mi.DeclaringType);
        if (t < 0) return -1;
        var ps = mi.GetParameters();
        return (mi.Name, ps.Length) switch
        {
            ("CompareTo", 1) when ps[0].ParameterType == types[t] && mi.ReturnType == typeof(int) => t * 3,
            ("Equals", 1) when ps[0].ParameterType == types[t] && mi.ReturnType == typeof(bool) => t * 3 + 1,
            ("GetHashCode", 0) when mi.ReturnType == typeof(int) => t * 3 + 2,
            _ => -1,
        };
    }

    /// <summary>Stack kind of the argument of the member <paramref name="fn"/> (the value compared).</summary>
    public static SK ArgKind(int fn) => (fn / 3) switch { 1 => SK.I8, 2 => SK.R4, 3 => SK.R8, _ => SK.I4 };

    /// <summary>How many values the member takes, its receiver included.</summary>
    public static int ValueCount(int fn) => fn % 3 == 2 ? 1 : 2;

    /// <summary>The receiver's number bits: a copy of the number (an argument or local read directly) or
    /// an address. Only the number is read (not the whole slot: the loop has just written its two halves).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Receiver(ref Value v) => v.O is not null && v.O is ByRef r ? NumberAt(r) : v.I;

    // out of line: the value it loads is a struct holding a reference, which its callers would clear
    [MethodImpl(MethodImplOptions.NoInlining)]
    static long NumberAt(ByRef r) => r.Load().I;

    /// <summary>Runs the member <paramref name="fn"/> on the values at the top of the stack; returns the new
    /// stack pointer (the values taken, the result left in their place).</summary>
    // out of line for the dispatch loop, whose own inlining it would use up
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(ref Value s0, int sp, int fn) => RunInline(ref s0, sp, fn);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int RunInt(ref Value s0, int sp, int fn)
    {
        if (fn == 2)
        {
            ref Value v = ref Unsafe.Add(ref s0, sp - 1);
            v.I = ((int)Receiver(ref v)).GetHashCode();
            v.O = null;
            return sp;
        }
        ref Value self = ref Unsafe.Add(ref s0, sp - 2);
        int x = (int)Receiver(ref self), y = (int)Unsafe.Add(ref s0, sp - 1).I;
        self.I = fn == 0 ? x.CompareTo(y) : x.Equals(y) ? 1 : 0;
        self.O = null;
        return sp - 1;
    }

    /// <summary><see cref="Run"/>, for the loop's out-of-line helpers to inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RunInline(ref Value s0, int sp, int fn)
    {
        // the members of int, the most common, by tests the branch predictor learns per call site
        if ((uint)fn <= 2) return RunInt(ref s0, sp, fn);
        int n = ValueCount(fn);
        ref Value self = ref Unsafe.Add(ref s0, sp - n);
        // the receiver's bits as a number, not a slot (a struct holding a reference would be cleared and copied)
        long xi = Receiver(ref self);
        double xd = BitConverter.Int64BitsToDouble(xi);
        ref Value arg = ref Unsafe.Add(ref s0, sp - 1);
        long r;
        switch (fn)
        {
            case 0: r = ((int)xi).CompareTo((int)arg.I); break;
            case 1: r = ((int)xi).Equals((int)arg.I) ? 1 : 0; break;
            case 2: r = ((int)xi).GetHashCode(); break;
            case 3: r = xi.CompareTo(arg.I); break;
            case 4: r = xi.Equals(arg.I) ? 1 : 0; break;
            case 5: r = xi.GetHashCode(); break;
            case 6: r = ((float)xd).CompareTo((float)arg.D); break;
            case 7: r = ((float)xd).Equals((float)arg.D) ? 1 : 0; break;
            case 8: r = ((float)xd).GetHashCode(); break;
            case 9: r = xd.CompareTo(arg.D); break;
            case 10: r = xd.Equals(arg.D) ? 1 : 0; break;
            case 11: r = xd.GetHashCode(); break;
            case 12: r = (xi != 0).CompareTo(arg.I != 0); break;
            case 13: r = (xi != 0).Equals(arg.I != 0) ? 1 : 0; break;
            case 14: r = (xi != 0).GetHashCode(); break;
            case 15: r = ((char)xi).CompareTo((char)arg.I); break;
            case 16: r = ((char)xi).Equals((char)arg.I) ? 1 : 0; break;
            default: r = ((char)xi).GetHashCode(); break;
        }
        self.I = r;
        self.O = null;
        return sp - n + 1;
    }
}
