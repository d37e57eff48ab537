/*
 * Compares closures running natively with the same closures running in the interpreter, first by
 * result and then by allocation. Each factory in the source returns a `Func<int, int>` whose
 * argument is the number of rounds. The test compiles the source once, takes one delegate from the
 * natively loaded assembly and one from a domain, calls both in step, and then measures the
 * interpreted one alone. The closures keep their arrays and collections between calls, so both
 * sides need the same sequence of calls for their results to match.
 */
using Interpreter;

namespace InterpreterTests;

/// <summary>Members of host structs called through an address and members of host collections, in loops:
/// what the differential corpus cannot see, that they allocate nothing per call (no address object of a
/// field, no boxed value, no argument array), whichever location holds the struct. The boxes a frame's
/// host struct locals get once are not per call: the loops run n rounds, and n must not change what a
/// call allocates.</summary>
public class HostMemberCallTests
{
    /// <summary>
    /// Setup stays in the factories and only the returned lambda is measured, so building the
    /// collections never counts. `Collections` raises each list element by one per round, and pairs
    /// each `Add` with a `RemoveAt` so that the count is back at 16 after every round and the list
    /// need not grow again.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections.Generic;
        public sealed class Holder { public (int, float) T = (4, 0.5f); public KeyValuePair<int, int> P = new(3, -3); }
        public static class Program
        {
            static int ByRef(ref (int, float) r, in (int, float) q) => r.Item1.CompareTo(q.Item1) + q.Item2.CompareTo(r.Item2);
            public static Func<int, int> Fields()
            {
                var a = new (int, float)[4];
                var h = new Holder();
                return n =>
                {
                    int s = 0;
                    for (int round = 0; round < n; round++)
                    for (int i = 1; i < a.Length; i++)
                    {
                        a[i].Item1 = n + i; a[i].Item2 = i * 0.25f;
                        s += a[i].Item1.CompareTo(a[i - 1].Item1) + a[i].Item2.GetHashCode() % 5 + h.T.Item1.CompareTo(a[i].Item1);
                        var t = a[i]; var u = a[i - 1];
                        s += t.Item1.CompareTo(u.Item1) + t.Item2.Equals(u.Item2).GetHashCode() + ByRef(ref a[i], in a[i - 1]) + h.T.Item2.GetHashCode() % 3;
                    }
                    return s;
                };
            }
            public static Func<int, int> Pairs()
            {
                var pairs = new List<KeyValuePair<int, int>>();
                for (int i = 0; i < 8; i++) pairs.Add(new KeyValuePair<int, int>((i * 5) % 7, i));
                var h = new Holder();
                return n =>
                {
                    int s = n;
                    for (int round = 0; round < n; round++)
                    for (int i = 1; i < pairs.Count; i++)
                    {
                        var x = pairs[i - 1]; var y = pairs[i];
                        s += x.Key.CompareTo(y.Key) + x.Value.GetHashCode() + (x.Key.Equals(y.Value) ? 1 : 0) + h.P.Key.CompareTo(y.Key);
                    }
                    return s;
                };
            }
            public static Func<int, int> Collections()
            {
                var list = new List<int>();
                var map = new Dictionary<int, int>();
                for (int i = 0; i < 16; i++) { list.Add(i); map[i] = i * 2; }
                return n =>
                {
                    int s = 0;
                    for (int round = 0; round < n; round++)
                    {
                        for (int i = 0; i < list.Count; i++) { list[i] = list[i] + 1; s += map[i & 15]; }
                        if (map.ContainsKey(round & 31)) s++;
                        if (map.TryGetValue(round & 31, out int v)) s += v;
                        list.Add(round); list.RemoveAt(list.Count - 1);
                        s += list.IndexOf(round);
                    }
                    return s;
                };
            }
        }
        """;

    [Theory]
    [InlineData("Fields")]
    [InlineData("Pairs")]
    [InlineData("Collections")]
    public void Host_members_in_a_loop_allocate_nothing(string method)
    {
        var c = HotCompiler.Compile(Source, true);
        // Invoking the factory by reflection yields a real delegate over compiled code, which
        // serves as the reference result.
        var native = (Func<int, int>)HotCompiler.LoadNative(c).GetType("Program")!.GetMethod(method)!.Invoke(null, null)!;
        var hot = (Func<int, int>)Differential.NewDomain(c).Invoke("Program", method, null)!;
        // Starting at 0 covers a call whose loops do not run at all. These calls also warm up the
        // interpreted code before anything is measured.
        for (int n = 0; n < 4; n++) Assert.Equal(native(n), hot(n));
        // The two totals are compared with each other, not with zero, because a frame may make its
        // boxes once per call. An allocation inside the loop would show up nine times on one side
        // and once on the other.
        Assert.Equal(ElementAccessTests.AllocatedBy(() => hot(1)), ElementAccessTests.AllocatedBy(() => hot(9)));
    }
}
