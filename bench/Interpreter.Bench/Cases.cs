namespace InterpreterBench;

/// <summary>The benchmark programs, as hot-fix source. Each case is a static method taking a size and
/// returning a checksum, run natively and interpreted from the same compiled bytes.</summary>
public static class Cases
{
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Text;
        using InterpreterBench;
        public abstract class Shape { public abstract int Area(); }
        public sealed class Sq : Shape { public int S; public Sq(int s) { S = s; } public override int Area() => S * S; }
        public sealed class Rc : Shape { public int W, H; public Rc(int w, int h) { W = w; H = h; } public override int Area() => W * H; }
        public interface IScore { int Score(int x); }
        public sealed class A : IScore { public int Score(int x) => x + 1; }
        public sealed class B : IScore { public int Score(int x) => x * 2; }
        public sealed class Particle { public int X, Y, Vx, Vy; }
        public sealed class Item { public int Id; public int Value; public Item(int id) { Id = id; Value = id * 3; } }
        public static class Bench
        {
            public static void Empty() { }
            static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
            public static int Recursion(int n) => Fib(n);
            public static int IntLoop(int n) { int s = 0; for (int i = 0; i < n; i++) s += (i * i) % 7 ^ i; return s; }
            public static int FloatLoop(int n) { double x = 0; float f = 1; for (int i = 0; i < n; i++) { x += Math.Sqrt(i) * 0.5; f = f * 1.0001f + 0.5f; } return (int)x + (int)f; }
            public static int Fields(int n)
            {
                var p = new Particle { Vx = 1, Vy = 2 };
                for (int i = 0; i < n; i++) { p.X += p.Vx; p.Y += p.Vy; if (p.X > 1000) p.X = 0; if (p.Y > 1000) p.Y = 0; }
                return p.X + p.Y;
            }
            public static int Virtual(int n)
            {
                var shapes = new Shape[] { new Sq(3), new Rc(2, 5), new Sq(4), new Rc(1, 7) };
                int s = 0; for (int i = 0; i < n; i++) s += shapes[i & 3].Area(); return s;
            }
            public static int Interface(int n)
            {
                var xs = new IScore[] { new A(), new B() };
                int s = 0; for (int i = 0; i < n; i++) s += xs[i & 1].Score(i) & 0xFF; return s;
            }
            public static int Arrays(int n)
            {
                var a = new int[1024];
                int s = 0;
                for (int r = 0; r < n / 1024; r++) { for (int i = 0; i < a.Length; i++) a[i] = i + r; for (int i = 0; i < a.Length; i++) s += a[i]; }
                return s;
            }
            public static int Strings(int n)
            {
                var sb = new StringBuilder();
                for (int i = 0; i < n; i++) { sb.Append(i % 10); if (sb.Length > 1000) sb.Clear(); }
                return sb.Length;
            }
            public static int Collections(int n)
            {
                var list = new List<Item>();
                var map = new Dictionary<int, Item>();
                for (int i = 0; i < n; i++) { var it = new Item(i & 1023); list.Add(it); map[it.Id] = it; }
                int s = 0; for (int i = 0; i < n; i++) s += map[i & 1023].Value + list[i].Id;
                return s;
            }
            public static int Delegates(int n)
            {
                int k = 3; Func<int, int> f = x => x * k + 1;
                int s = 0; for (int i = 0; i < n; i++) s += f(i) & 0xFF; return s;
            }
            public static int Vectors(int n)
            {
                var p = new BVec(0, 0, 0); var v = new BVec(1, 0.5f, 0.25f);
                for (int i = 0; i < n; i++) { p = p + v * 0.01f; }
                return (int)p.Dot(new BVec(1, 1, 1));
            }
            public static int Allocation(int n)
            {
                int s = 0; for (int i = 0; i < n; i++) { var it = new Item(i); s += it.Value & 7; } return s;
            }
        }
        """;

    /// <summary>Name, method, size for the interpreter (native runs scale it up to a similar duration).</summary>
    public static readonly (string Name, string Method, int Size)[] All =
    {
        ("recursive calls (fib)", "Recursion", 20),
        ("int loop", "IntLoop", 200_000),
        ("float loop", "FloatLoop", 100_000),
        ("field access", "Fields", 100_000),
        ("virtual calls", "Virtual", 100_000),
        ("interface calls", "Interface", 100_000),
        ("array loop", "Arrays", 200_000),
        ("string building", "Strings", 50_000),
        ("List/Dictionary with hot elements", "Collections", 20_000),
        ("delegate calls", "Delegates", 100_000),
        ("host struct vector math", "Vectors", 20_000),
        ("object allocation", "Allocation", 100_000),
    };
}
