using Interpreter;

namespace InterpreterTests;

/// <summary>Element access that the loop runs itself: grids of numbers in two and three dimensions, rows of
/// arrays of arrays, characters of strings. What the differential corpus cannot see: that it allocates
/// nothing (no index arrays, boxes or element references made per access).</summary>
public class ElementAccessTests
{
    const string Source = """
        using System;
        public class Cell { public int V; }
        public static class Program
        {
            public static Func<int, int> Grids()
            {
                var g = new int[6, 7]; var f = new float[3, 3]; var c = new double[2, 3, 4]; var b = new byte[2, 2];
                var cells = new Cell[2, 3]; for (int i = 0; i < 2; i++) for (int j = 0; j < 3; j++) cells[i, j] = new Cell { V = i + j };
                return n =>
                {
                    int s = 0;
                    for (int y = 1; y < 6; y++) for (int x = 1; x < 7; x++) { g[y, x] = g[y - 1, x] + g[y, x - 1] + n & 1023; s += g[y, x]; }
                    g[n & 3, 2] += n; g[1, 1]++;
                    f[1, 2] = f[2, 1] + 0.5f; c[1, 2, 3] = c[0, 1, 2] + f[1, 2]; b[1, 1] = (byte)(b[0, 0] + n);
                    var t = cells[0, 1]; cells[0, 1] = cells[1, 2]; cells[1, 2] = t; t.V += n;
                    return s + (int)c[1, 2, 3] + b[1, 1] + cells[1, 2].V;
                };
            }
            public static Func<int, int> Rows()
            {
                var g = new int[5][]; for (int i = 0; i < 5; i++) g[i] = new int[5];
                var names = new[] { "ab", "cd" }; var counts = new int[4];
                return n =>
                {
                    int s = 0;
                    counts[n & 3]++; counts[1] += n; g[n & 3][1]--;
                    for (int y = 1; y < 5; y++) for (int x = 1; x < 5; x++) { g[y][x] = g[y - 1][x] + g[y][x - 1] + n & 1023; s += g[y][x]; }
                    return s + names[n & 1].Length + counts[1];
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

    /// <summary>Arrays whose dimensions start elsewhere than 0, as host code can make them (a runtime that
    /// compiles ahead of time cannot, which is why the corpus has none).</summary>
    const string Bounds = """
        using System;
        public static class Program
        {
            static string Try(Func<object> f) { try { return f().ToString(); } catch (Exception e) { return e.GetType().Name; } }
            static int[,] Grid() => (int[,])Array.CreateInstance(typeof(int), new[] { 3, 4 }, new[] { 1, -2 });
            public static string Values()
            {
                var g = Grid();
                for (int y = 1; y <= 3; y++) for (int x = -2; x <= 1; x++) g[y, x] = y * 10 + x;
                g[3, 1] += 5; g[1, -2]++;
                var d = (double[,,])Array.CreateInstance(typeof(double), new[] { 2, 2, 2 }, new[] { 5, 0, -1 });
                d[6, 1, 0] = 1.5; d[5, 0, -1] = d[6, 1, 0] * 2;
                return $"{g[3, 1]} {g[1, -2]} {g[2, 0]} {d[5, 0, -1]}";
            }
            public static string Outside(int i, int j)
            {
                var g = Grid();
                return Try(() => g[i, j]) + Try(() => g[i, j] = 1) + Try(() => g[i, j]++) + Try(() => { ref int r = ref g[i, j]; return 0; });
            }
            public static string Cube(int i, int j, int k)
            {
                var d = (long[,,])Array.CreateInstance(typeof(long), new[] { 2, 1, 3 }, new[] { -1, 7, 0 });
                return Try(() => d[i, j, k]) + Try(() => d[i, j, k] = 4) + Try(() => d[i, j, k] += 2);
            }
        }
        """;

    public static IEnumerable<object[]> BoundsCases() => new[]
    {
        new object[] { "Values", Array.Empty<object>() },
        new object[] { "Outside", new object[] { 0, 0 } },
        new object[] { "Outside", new object[] { 4, 0 } },
        new object[] { "Outside", new object[] { 1, -3 } },
        new object[] { "Outside", new object[] { 1, 2 } },
        new object[] { "Outside", new object[] { 3, 1 } },
        new object[] { "Cube", new object[] { -1, 7, 2 } },
        new object[] { "Cube", new object[] { -2, 7, 0 } },
        new object[] { "Cube", new object[] { 0, 8, 0 } },
        new object[] { "Cube", new object[] { 0, 7, 3 } },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Dimensions_with_lower_bounds_are_indexed_and_checked_as_natively(string method, object[] args)
    {
        foreach (var release in new[] { false, true })
        {
            var c = HotCompiler.Compile(Bounds, release);
            var native = HotCompiler.LoadNative(c).GetType("Program")!.GetMethod(method)!.Invoke(null, args);
            Assert.Equal(native, Differential.NewDomain(c).Invoke("Program", method, null, args));
        }
    }

    // the least of a few rounds: a call that allocates does so in every round, the runtime's one-off work
    // on this thread (a method promoted to optimised code) in one round at most
    internal static long AllocatedBy(Action call)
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

    /// <summary>The corpus program of element loads at computed indices reads every kind of array from its
    /// local after the index (ints, doubles, references): what its native comparison checks is that path.</summary>
    [Fact]
    public void An_array_in_a_local_is_read_after_a_computed_index()
    {
        var d = Differential.NewDomain(HotCompiler.Compile(Corpus.Source("ElementLoads"), release: true));
        var used = ((HotType)d.GetType("Program")!).Methods.SelectMany(m => m.GetBody().Code).Select(i => i.Op).ToHashSet();
        Assert.Superset(new HashSet<Op> { Op.LdElemI4V, Op.LdElemR8V, Op.LdElemRefV }, used);
    }

    /// <summary>The corpus program of stepped fields takes the one-step forms of <c>a[--n]</c> and
    /// <c>a[n++] = x</c>: what its native comparison checks is that path.</summary>
    [Fact]
    public void A_field_stepped_for_its_value_is_one_step()
    {
        var d = Differential.NewDomain(HotCompiler.Compile(Corpus.Source("FieldSteps"), release: true));
        var used = ((HotType)d.GetType("Ring")!).Methods.SelectMany(m => m.GetBody().Code).Select(i => i.Op).ToHashSet();
        Assert.Superset(new HashSet<Op> { Op.PreAddFldIVar, Op.PostAddFldIVar }, used);
    }
}
