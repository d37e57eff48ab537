using Interpreter;

namespace InterpreterTests;

/// <summary>Element access that the loop runs itself: grids of numbers in two and three dimensions, rows of
/// arrays of arrays, characters of strings. What the differential corpus cannot see: that it allocates
/// nothing (no index arrays, boxes or element references made per access).</summary>
public class ElementAccessTests
{
    const string Source = """
        using System;
        public static class Program
        {
            public static Func<int, int> Grids()
            {
                var g = new int[6, 7]; var f = new float[3, 3]; var c = new double[2, 3, 4]; var b = new byte[2, 2];
                return n =>
                {
                    int s = 0;
                    for (int y = 1; y < 6; y++) for (int x = 1; x < 7; x++) { g[y, x] = g[y - 1, x] + g[y, x - 1] + n & 1023; s += g[y, x]; }
                    f[1, 2] = f[2, 1] + 0.5f; c[1, 2, 3] = c[0, 1, 2] + f[1, 2]; b[1, 1] = (byte)(b[0, 0] + n);
                    return s + (int)c[1, 2, 3] + b[1, 1];
                };
            }
            public static Func<int, int> Rows()
            {
                var g = new int[5][]; for (int i = 0; i < 5; i++) g[i] = new int[5];
                var names = new[] { "ab", "cd" };
                return n =>
                {
                    int s = 0;
                    for (int y = 1; y < 5; y++) for (int x = 1; x < 5; x++) { g[y][x] = g[y - 1][x] + g[y][x - 1] + n & 1023; s += g[y][x]; }
                    return s + names[n & 1].Length;
                };
            }
            public static Func<int, int> Text()
            {
                string words = "the quick brown fox";
                return n =>
                {
                    int s = 0;
                    for (int i = 0; i < words.Length; i++)
                    {
                        char ch = words[i];
                        if (char.IsLetter(ch)) s++;
                        switch (ch) { case 'o': s += 2; break; case 'q': s += n; break; }
                        s += char.ToUpperInvariant(ch);
                    }
                    return s;
                };
            }
        }
        """;

    // the least of a few rounds: a call that allocates does so in every round, the runtime's one-off work
    // on this thread (a method promoted to optimised code) in one round at most
    static long AllocatedBy(Action call)
    {
        for (int i = 0; i < 10; i++) call();
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) call();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Theory]
    [InlineData("Grids")]
    [InlineData("Rows")]
    [InlineData("Text")]
    public void Element_access_in_a_loop_allocates_nothing(string method)
    {
        var c = HotCompiler.Compile(Source, true);
        var native = (Func<int, int>)HotCompiler.LoadNative(c).GetType("Program")!.GetMethod(method)!.Invoke(null, null)!;
        var hot = (Func<int, int>)Differential.NewDomain(c).Invoke("Program", method, null)!;
        for (int n = 0; n < 3; n++) Assert.Equal(native(n), hot(n));
        int sum = 0;
        Assert.Equal(0, AllocatedBy(() => sum += hot(sum & 3)));
    }
}
