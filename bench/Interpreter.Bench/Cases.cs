/*
 * Provides the program text that the benchmarks compile as hot-fix code, and the table of the
 * methods to time. A runner walks All, finds Method in the class Bench, calls it with Size and
 * files the time under Name. So each Method must match a public static method that takes and
 * returns an int, and each Name must be unique, as results are kept in dictionaries. The text is
 * only a string here, so a mistake in it shows up when it is compiled, not when this project is
 * built. Source also has methods that All does not list, such as CallLoop and HostRaised.
 */
namespace InterpreterBench;

/// <summary>The benchmark programs, as hot-fix source. Each case is a static method taking a size and
/// returning a checksum, run natively and interpreted from the same compiled bytes.</summary>
public static class Cases
{
    /// <summary>
    /// Each method returns a value built from its loop, so the work has a visible result. Parsing,
    /// for example, reads 200 pairs over 50 keys; "key7" sums 49 + 399 + 749 + 1099 = 2296, so a
    /// round adds 50 + 2296 = 2346. Arrays rounds down to whole passes: 200,000 / 1024 gives 195.
    /// Statics keeps its counter and table between calls, so its result depends on how often it has
    /// run, and Parsing builds its text only on the first call. Host types used here should be kept
    /// in step with the bindings of the ahead-of-time benchmark.
    /// </summary>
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
        public sealed class Node { public int X, Y, Cost, Est; public Node? From; public Node(int x, int y, int cost, int est, Node? from) { X = x; Y = y; Cost = cost; Est = est; From = from; } public int Total => Cost + Est; }
        /// <summary>Binary min-heap of nodes by total cost.</summary>
        public sealed class NodeQueue
        {
            readonly List<Node> items = new();
            public int Count => items.Count;
            public void Push(Node n)
            {
                items.Add(n);
                int i = items.Count - 1;
                while (i > 0) { int p = (i - 1) / 2; if (items[p].Total <= items[i].Total) break; var t = items[p]; items[p] = items[i]; items[i] = t; i = p; }
            }
            public Node Pop()
            {
                var top = items[0];
                int last = items.Count - 1;
                items[0] = items[last]; items.RemoveAt(last);
                int i = 0;
                while (true)
                {
                    int l = 2 * i + 1, r = l + 1, m = i;
                    if (l < items.Count && items[l].Total < items[m].Total) m = l;
                    if (r < items.Count && items[r].Total < items[m].Total) m = r;
                    if (m == i) break;
                    var t = items[m]; items[m] = items[i]; items[i] = t; i = m;
                }
                return top;
            }
        }
        /// <summary>A container of the game's own, iterated with foreach.</summary>
        public sealed class Bag<T> : IEnumerable<T>
        {
            T[] items = new T[8];
            int count;
            public void Add(T x) { if (count == items.Length) Array.Resize(ref items, count * 2); items[count++] = x; }
            public IEnumerator<T> GetEnumerator() { for (int i = 0; i < count; i++) yield return items[i]; }
            System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
        }
        public sealed class Unit { public string Name; public int Hp; public Unit(string name, int hp) { Name = name; Hp = hp; } }
        public sealed class Body { public double X, Y, Z, Vx, Vy, Vz, Mass; }
        public sealed class TreeNode { public TreeNode? L, R; public TreeNode(TreeNode? l, TreeNode? r) { L = l; R = r; } public int Check() => L == null ? 1 : 1 + L.Check() + R!.Check(); }
        public struct Pt { public int X, Y; public Pt(int x, int y) { X = x; Y = y; } public int Len() => X + Y; }
        /// <summary>A generic stack of the game's own.</summary>
        public sealed class Pile<T> { T[] a = new T[16]; int n; public void Push(T x) { if (n == a.Length) Array.Resize(ref a, n * 2); a[n++] = x; } public T Pop() => a[--n]; public int Count => n; }
        public sealed class Fighter { public int Hp { get; set; } public int Atk { get; private set; } public Fighter(int hp, int atk) { Hp = hp; Atk = atk; } }
        public static class Bench
        {
            static int counter;
            static readonly int[] table = new int[256];
            static readonly string words = "the quick brown fox jumps over the lazy dog and keeps running far away";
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
            static int Id(int x) => x;
            public static int CallLoop(int n) { int s = 0; for (int i = 0; i < n; i++) s += Id(i); return s; }
            public static int PlainLoop(int n) { int s = 0; for (int i = 0; i < n; i++) s += i; return s; }
            // a callee with a loop, which no call runs in place: the call pushes a frame
            static int Same(int x) { int y = 0; for (int k = 0; k < 1; k++) y += x; return y; }
            public static int FrameCallLoop(int n) { int s = 0; for (int i = 0; i < n; i++) s += Same(i); return s; }
            /// <summary>A* over a grid with walls: a heap of nodes, best costs in a dictionary.</summary>
            public static int PathFinding(int n)
            {
                int size = 24, total = 0;
                for (int round = 0; round < n; round++)
                {
                    var best = new Dictionary<int, int>();
                    var open = new NodeQueue();
                    open.Push(new Node(0, 0, 0, 2 * (size - 1), null));
                    best[0] = 0;
                    Node? found = null;
                    while (open.Count > 0)
                    {
                        var cur = open.Pop();
                        if (cur.X == size - 1 && cur.Y == size - 1) { found = cur; break; }
                        if (best.TryGetValue(cur.Y * size + cur.X, out int known) && known < cur.Cost) continue;
                        for (int d = 0; d < 4; d++)
                        {
                            int nx = cur.X + (d == 0 ? 1 : d == 1 ? -1 : 0), ny = cur.Y + (d == 2 ? 1 : d == 3 ? -1 : 0);
                            if (nx < 0 || ny < 0 || nx >= size || ny >= size) continue;
                            if ((nx * 7 + ny * 13 + round) % 5 == 0 && nx != size - 1) continue; // walls
                            int cost = cur.Cost + 1 + ((nx ^ ny) & 1);
                            int key = ny * size + nx;
                            if (best.TryGetValue(key, out int old) && old <= cost) continue;
                            best[key] = cost;
                            open.Push(new Node(nx, ny, cost, (size - 1 - nx) + (size - 1 - ny), cur));
                        }
                    }
                    int len = 0; for (var p = found; p != null; p = p.From) len++;
                    total += len + (found?.Cost ?? -1);
                }
                return total;
            }
            static string? text;
            static string Text()
            {
                if (text != null) return text;
                var sb = new StringBuilder();
                for (int i = 0; i < 200; i++) sb.Append("key").Append(i % 50).Append('=').Append(i * 7).Append(';');
                return text = sb.ToString();
            }
            /// <summary>Reads "key=value;" pairs into a dictionary, summing repeated keys.</summary>
            public static int Parsing(int n)
            {
                var src = Text();
                int s = 0;
                for (int round = 0; round < n; round++)
                {
                    var map = new Dictionary<string, int>();
                    int pos = 0;
                    while (pos < src.Length)
                    {
                        int eq = src.IndexOf('=', pos), end = src.IndexOf(';', eq);
                        var key = src.Substring(pos, eq - pos);
                        int v = 0;
                        for (int i = eq + 1; i < end; i++) v = v * 10 + (src[i] - '0');
                        map.TryGetValue(key, out int old);
                        map[key] = old + v;
                        pos = end + 1;
                    }
                    s += map.Count + map["key7"];
                }
                return s;
            }
            /// <summary>Sorts hot-fix objects with a comparison lambda.</summary>
            public static int Sorting(int n)
            {
                int s = 0;
                for (int round = 0; round < n; round++)
                {
                    var list = new List<Unit>();
                    for (int i = 0; i < 200; i++) list.Add(new Unit("u" + i, (i * 7919 + round) % 1000));
                    list.Sort((a, b) => a.Hp != b.Hp ? a.Hp.CompareTo(b.Hp) : string.CompareOrdinal(a.Name, b.Name));
                    s += list[0].Hp + list[199].Hp + list[100].Name.Length;
                }
                return s;
            }
            /// <summary>A generic container of the game's own, iterated with foreach.</summary>
            public static int OwnContainer(int n)
            {
                var bag = new Bag<int>();
                for (int i = 0; i < 100; i++) bag.Add(i);
                int s = 0;
                for (int round = 0; round < n; round++) foreach (var x in bag) s += x ^ round;
                return s;
            }
            /// <summary>Events dispatched through lambdas kept in a host list of host delegates.</summary>
            public static int EventDispatch(int n)
            {
                int sum = 0, count = 0;
                var handlers = new List<Action<int>>();
                handlers.Add(x => sum += x);
                handlers.Add(x => count++);
                handlers.Add(x => { if ((x & 15) == 0) sum ^= x; });
                for (int i = 0; i < n; i++) for (int h = 0; h < handlers.Count; h++) handlers[h](i);
                return sum + count;
            }
            /// <summary>The handlers of the event dispatch called from locals.</summary>
            public static int LocalHandlers(int n)
            {
                int sum = 0, count = 0;
                Action<int> a = x => sum += x, b = x => count++, c = x => { if ((x & 15) == 0) sum ^= x; };
                for (int i = 0; i < n; i++) { a(i); b(i); c(i); }
                return sum + count;
            }
            /// <summary>The same handlers added to a host event and raised by host code.</summary>
            public static int HostRaised(int n)
            {
                int sum = 0, count = 0;
                var ev = new HostEvents();
                ev.Tick += x => sum += x;
                ev.Tick += x => count++;
                ev.Tick += x => { if ((x & 15) == 0) sum ^= x; };
                ev.Raise(n);
                return sum + count;
            }
            /// <summary>Host collection members on int lists and dictionaries: Count, indexer get and set, Add, ContainsKey, TryGetValue.</summary>
            public static int HostMembers(int n)
            {
                var list = new List<int>();
                var map = new Dictionary<int, int>();
                for (int i = 0; i < 64; i++) { list.Add(i); map[i] = i * 2; }
                int s = 0;
                for (int round = 0; round < n; round++)
                {
                    for (int i = 0; i < list.Count; i++) { list[i] = list[i] + 1; s += map[i & 63]; }
                    if (map.ContainsKey(round & 127)) s++;
                    if (map.TryGetValue(round & 127, out int v)) s += v;
                    list.Add(round); list.RemoveAt(list.Count - 1);
                }
                return s;
            }
            /// <summary>Instance members of host structs called through an address: key/value pairs of a dictionary compared and printed.</summary>
            public static int StructMembers(int n)
            {
                var pairs = new List<KeyValuePair<int, int>>();
                for (int i = 0; i < 32; i++) pairs.Add(new KeyValuePair<int, int>((i * 7919) % 101, i));
                int s = 0;
                for (int round = 0; round < n; round++)
                    for (int i = 1; i < pairs.Count; i++)
                    {
                        var x = pairs[i - 1]; var y = pairs[i];
                        s += x.Key.CompareTo(y.Key) + x.Value.GetHashCode();
                        if (x.Key.Equals(y.Value)) s++;
                    }
                return s + pairs[3].Key.ToString().Length;
            }
            static double A(int i, int j) => 1.0 / ((i + j) * (i + j + 1) / 2 + i + 1);
            static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;
            /// <summary>Floating-point loops over small static calls (a matrix-vector product and a smoothing pass).</summary>
            public static int FloatCalls(int n)
            {
                int len = 64;
                var v = new double[len]; var u = new double[len];
                for (int i = 0; i < len; i++) v[i] = 1;
                double acc = 0;
                for (int round = 0; round < n; round++)
                {
                    for (int i = 0; i < len; i++) { double sum = 0; for (int j = 0; j < len; j++) sum += A(i, j) * v[j]; u[i] = sum; }
                    for (int i = 0; i < len; i++) v[i] = Clamp01(u[i] * 0.5 + Math.Sqrt(u[i]) * 0.25);
                    acc += v[round % len];
                }
                return (int)(acc * 1000);
            }
            /// <summary>Five bodies attracting each other: double fields of objects and a square root.</summary>
            public static int NBody(int n)
            {
                var bs = new Body[5];
                for (int i = 0; i < 5; i++) bs[i] = new Body { X = i, Y = i * 0.5, Z = -i, Vx = 0.01 * i, Vy = 0, Vz = 0.02, Mass = 1 + i };
                for (int s = 0; s < n; s++)
                {
                    for (int i = 0; i < 5; i++)
                    {
                        var a = bs[i];
                        for (int j = i + 1; j < 5; j++)
                        {
                            var b = bs[j];
                            double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                            double d2 = dx * dx + dy * dy + dz * dz + 0.01;
                            double mag = 0.001 / (d2 * Math.Sqrt(d2));
                            a.Vx -= dx * b.Mass * mag; a.Vy -= dy * b.Mass * mag; a.Vz -= dz * b.Mass * mag;
                            b.Vx += dx * a.Mass * mag; b.Vy += dy * a.Mass * mag; b.Vz += dz * a.Mass * mag;
                        }
                    }
                    for (int i = 0; i < 5; i++) { var a = bs[i]; a.X += 0.001 * a.Vx; a.Y += 0.001 * a.Vy; a.Z += 0.001 * a.Vz; }
                }
                return (int)(bs[0].X * 1000);
            }
            static TreeNode Make(int d) => d == 0 ? new TreeNode(null, null) : new TreeNode(Make(d - 1), Make(d - 1));
            /// <summary>Builds and walks binary trees: allocation and recursion.</summary>
            public static int BinaryTrees(int n) { int s = 0; for (int i = 0; i < n; i++) s += Make(10).Check(); return s; }
            /// <summary>Pancake flips over permutations in int arrays.</summary>
            public static int Fannkuch(int n)
            {
                int len = 7; var perm = new int[len]; var p = new int[len]; var cnt = new int[len];
                int max = 0, sum = 0;
                for (int round = 0; round < n; round++)
                {
                    for (int i = 0; i < len; i++) p[i] = (i + round) % len;
                    for (int k = 0; k < 50; k++)
                    {
                        for (int i = 0; i < len; i++) perm[i] = p[i];
                        int flips = 0, first;
                        while ((first = perm[0]) != 0)
                        {
                            for (int lo = 0, hi = first; lo < hi; lo++, hi--) { int t = perm[lo]; perm[lo] = perm[hi]; perm[hi] = t; }
                            flips++;
                        }
                        if (flips > max) max = flips;
                        sum += flips;
                        int t0 = p[0]; for (int i = 0; i < len - 1; i++) p[i] = p[i + 1]; p[len - 1] = t0;
                        cnt[k % len]++;
                    }
                }
                return max + sum;
            }
            /// <summary>Escape times of a Mandelbrot grid: a double loop with a compound condition.</summary>
            public static int Mandelbrot(int n)
            {
                int s = 0;
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < 32; x++)
                    {
                        double cr = x / 16.0 - 1.5, ci = y / (double)n * 2 - 1, zr = 0, zi = 0; int k = 0;
                        while (k < 50 && zr * zr + zi * zi < 4) { double t = zr * zr - zi * zi + cr; zi = 2 * zr * zi + ci; zr = t; k++; }
                        s += k;
                    }
                return s;
            }
            /// <summary>Structs of the game's own in an array: fields changed in place, copies read, a method called.</summary>
            public static int OwnStructs(int n)
            {
                var ps = new Pt[64];
                for (int i = 0; i < 64; i++) ps[i] = new Pt(i, -i);
                int s = 0;
                for (int r = 0; r < n; r++) for (int i = 0; i < 64; i++) { ps[i].X += 1; var q = ps[i]; s += q.Len() + q.Y; }
                return s;
            }
            /// <summary>A two-dimensional array filled from its neighbours.</summary>
            public static int Grid2D(int n)
            {
                var g = new int[16, 16];
                int s = 0;
                for (int r = 0; r < n; r++) for (int y = 1; y < 15; y++) for (int x = 1; x < 15; x++) { g[y, x] = g[y - 1, x] + g[y, x - 1] + r & 1023; s += g[y, x]; }
                return s;
            }
            /// <summary>The same over an array of arrays.</summary>
            public static int Jagged(int n)
            {
                var g = new int[16][]; for (int i = 0; i < 16; i++) g[i] = new int[16];
                int s = 0;
                for (int r = 0; r < n; r++) for (int y = 1; y < 15; y++) for (int x = 1; x < 15; x++) { g[y][x] = g[y - 1][x] + g[y][x - 1] + r & 1023; s += g[y][x]; }
                return s;
            }
            /// <summary>Characters of a string: words counted, letters switched on.</summary>
            public static int Chars(int n)
            {
                int s = 0;
                for (int r = 0; r < n; r++)
                {
                    int w = 0; bool inWord = false;
                    for (int i = 0; i < words.Length; i++)
                    {
                        char c = words[i];
                        if (char.IsLetter(c)) { if (!inWord) w++; inWord = true; } else inWord = false;
                        switch (c) { case 'a': s += 1; break; case 'e': s += 2; break; case 'o': s += 3; break; default: break; }
                    }
                    s += w;
                }
                return s;
            }
            /// <summary>A static counter and a static table.</summary>
            public static int Statics(int n) { for (int i = 0; i < n; i++) { counter += i & 3; table[i & 255] += counter; } return counter + table[7]; }
            /// <summary>A generic stack of the game's own over ints.</summary>
            public static int OwnGeneric(int n) { var st = new Pile<int>(); int s = 0; for (int i = 0; i < n; i++) { st.Push(i); st.Push(i * 2); s += st.Pop() - st.Pop(); } return s + st.Count; }
            /// <summary>A switch over opcodes in a loop, as a small virtual machine runs.</summary>
            public static int SwitchLoop(int n)
            {
                var code = new int[] { 0, 1, 2, 3, 1, 0, 2, 4 };
                int acc = 0, x = 1;
                for (int i = 0; i < n; i++)
                    switch (code[i & 7]) { case 0: acc += x; break; case 1: x = x * 3 & 1023; break; case 2: acc ^= x; break; case 3: x++; break; default: acc -= 1; break; }
                return acc;
            }
            /// <summary>A 64-bit xorshift generator.</summary>
            public static int LongMath(int n) { ulong s = 88172645463325252UL; long acc = 0; for (int i = 0; i < n; i++) { s ^= s << 13; s ^= s >> 7; s ^= s << 17; acc += (long)(s % 1000); } return (int)(acc & 0x7fffffff); }
            /// <summary>Auto-properties read and written.</summary>
            public static int Properties(int n) { var u = new Fighter(100, 3); int s = 0; for (int i = 0; i < n; i++) { u.Hp = u.Hp - u.Atk + 3; s += u.Hp & 7; } return s; }
            /// <summary>foreach over a host List of hot-fix objects.</summary>
            public static int ListForeach(int n)
            {
                var list = new List<Fighter>(); for (int i = 0; i < 50; i++) list.Add(new Fighter(i, 1));
                int s = 0; for (int r = 0; r < n; r++) foreach (var u in list) s += u.Hp;
                return s;
            }
            /// <summary>foreach over a host Dictionary's pairs.</summary>
            public static int DictionaryForeach(int n)
            {
                var map = new Dictionary<string, int>(); for (int i = 0; i < 20; i++) map["k" + i] = i;
                int s = 0; for (int r = 0; r < n; r++) foreach (var kv in map) s += kv.Value + kv.Key.Length;
                return s;
            }
            /// <summary>String interpolation.</summary>
            public static int Interpolation(int n) { int s = 0; for (int i = 0; i < n; i++) s += $"{i}:{i * 2}".Length; return s; }
            /// <summary>Nullable ints: made, lifted addition, coalescing.</summary>
            public static int Nullables(int n) { int? acc = 0; for (int i = 0; i < n; i++) { int? v = (i & 1) == 0 ? i : null; acc += v ?? 1; } return acc ?? -1; }
            /// <summary>try/catch/finally in a loop, throwing now and then.</summary>
            public static int TryCatch(int n) { int s = 0; for (int i = 0; i < n; i++) { try { s += i; if ((i & 1023) == 0) throw new InvalidOperationException(); } catch (InvalidOperationException) { s--; } finally { s++; } } return s; }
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
        ("game mix: grid pathfinding", "PathFinding", 20),
        ("parsing text into a dictionary", "Parsing", 50),
        ("sorting hot objects with a lambda", "Sorting", 20),
        ("own generic container with foreach", "OwnContainer", 200),
        ("event dispatch via a host delegate list", "EventDispatch", 20_000),
        ("float loops with small static calls", "FloatCalls", 20),
        ("host collection members (List, Dictionary)", "HostMembers", 200),
        ("host struct members through an address", "StructMembers", 200),
        ("n-body: double fields", "NBody", 2000),
        ("binary trees", "BinaryTrees", 10),
        ("fannkuch: int arrays", "Fannkuch", 100),
        ("mandelbrot", "Mandelbrot", 64),
        ("own structs in an array", "OwnStructs", 200),
        ("two-dimensional array", "Grid2D", 100),
        ("array of arrays", "Jagged", 100),
        ("string characters and a switch", "Chars", 500),
        ("static fields", "Statics", 100_000),
        ("own generic stack", "OwnGeneric", 50_000),
        ("switch loop", "SwitchLoop", 100_000),
        ("64-bit integer math", "LongMath", 100_000),
        ("auto-properties", "Properties", 100_000),
        ("foreach over a host List", "ListForeach", 1000),
        ("foreach over a host Dictionary", "DictionaryForeach", 1000),
        ("string interpolation", "Interpolation", 10_000),
        ("nullable ints", "Nullables", 100_000),
        ("try/catch/finally in a loop", "TryCatch", 100_000),
    };
}
