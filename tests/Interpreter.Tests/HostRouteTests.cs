/*
 * Checks what happens when interpreted delegates and objects cross into host code and come back. A
 * test loads `Source` into a fresh domain, invokes a factory of `Program` by name, and uses the
 * result as an ordinary host delegate or interface, measuring it with `AllocatedBy` or comparing
 * references. The later tests give `CheckSource` to the assembly check and also run it, so that
 * the check's verdict and the run-time behaviour are held together. Registrations and the
 * `MakesAnyDelegateType` switch decide which delegate types have a route, so they are set before
 * the method that needs the route is invoked.
 */
using System.Collections;
using Interpreter;

namespace InterpreterTests;

/// <summary>The routes the interpreter supplies between hot-fix code and host code: host delegates of any type
/// and the common interfaces, with no registration. What the differential corpus cannot see: allocation per
/// call, identity of what host code is given, and the errors where no route exists.</summary>
public class HostRouteTests
{
    /// <summary>
    /// The static fields `seven` and `kept` exist for the identity tests: hot code can compare what
    /// it is handed with the very object it gave out earlier. Factories returning `object` let a
    /// test ask for a delegate type without the method's signature naming it.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using InterpreterTests;
        public class ByLength : IComparer<string> { public int Compare(string a, string b) => a.Length - b.Length; }
        public class Span : IEnumerable<int>
        {
            public int N;
            public IEnumerator<int> GetEnumerator() { for (int i = 0; i < N; i++) yield return i; }
            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        }
        public class Holder { public int Seen; public void Add(int v) => Seen += v; }
        public static class Program
        {
            public static Func<int, int, int> Adder() => (a, b) => a + b;
            public static Func<double, HostVec, float> Mixed() => (k, v) => (float)(k * v.Y);
            public static Func<DayOfWeek, ConsoleKey, DayOfWeek> Days() => (d, k) => k == ConsoleKey.A ? d + 1 : d;
            public static IComparer<string> Comparer() => new ByLength();
            public static object Sequence(int n) => new Span { N = n };
            public static Action<int> Method(Holder h) => h.Add;
            public static Holder NewHolder() => new Holder();
            public static Action Closure(int k) => () => System.Math.Abs(k);
            public static object ByRef() => (HostRefCallback)((ref int v) => v *= 2);
            public static object Nine() => (HostWideCallback)((a, b, c, d, e, f, g, h, i) => { });
            public static Func<int> Same(Func<int> f) => f;
            static readonly Func<int> seven = () => 7;
            public static Func<int> Seven() => seven;
            public static bool IsSeven(object f) => ReferenceEquals(f, seven);
            static readonly Span kept = new Span { N = 4 };
            public static IEnumerable<int> Kept() => kept;
            public static bool IsKept(object o) => ReferenceEquals(o, kept);
            public static Func<int, int> Members()
            {
                var l = new List<int> { 1, 2, 3 }; var m = new Dictionary<int, int> { [0] = 5, [1] = 6 };
                return i => { int s = l.Count + l[i % 3]; l[i % 3] = s & 7; return s + m[i & 1] + (m.ContainsKey(i) ? 1 : 0) + "abc".Length; };
            }
            public static Func<int, int> Enumerations()
            {
                var l = new List<int> { 1, 2, 3 }; var m = new Dictionary<string, int> { ["a"] = 1, ["bb"] = 2 }; var h = new HashSet<int> { 4, 5 };
                return n =>
                {
                    int t = 0;
                    for (int r = 0; r < n; r++)
                    {
                        foreach (var x in l) t += x;
                        foreach (var kv in m) t += kv.Key.Length + kv.Value;
                        foreach (var k in m.Keys) t += k.Length;
                        foreach (var x in h) t += x;
                        // a loop variable never read, and pairs taken apart
                        foreach (var _ in m) t++;
                        foreach (var (k, v) in m) t += k.Length + v;
                    }
                    return t;
                };
            }
            public static Func<int, int> ByRefs()
            {
                var m = new Dictionary<int, int> { [0] = 5 };
                return i => (m.TryGetValue(i & 1, out int x) ? x : -1) + i.CompareTo(3);
            }
            public static Action<int> Dispatch(List<Action<int>> list, Holder h)
            {
                list.Add(x => h.Seen += x); list.Add(x => h.Seen ^= x);
                return x => { for (int k = 0; k < list.Count; k++) list[k](x); };
            }
        }
        """;

    /// <summary>
    /// The flag is applied in the domain's setup; passing false stands for a runtime where delegate
    /// types need a registered shape.
    /// </summary>
    static Domain Load(bool anyDelegateType = true) => Differential.NewDomain(HotCompiler.Compile(Source, true),
        setup: d => d.Delegates.MakesAnyDelegateType = anyDelegateType, hostSetup: TestHost.SetupAdapters);

    // the least of a few rounds of calls: a call that allocates does so in every round, while the
    // runtime's own one-off work on this thread (a method promoted to optimised code once the runtime's
    // tiering delay ends, which a busy machine stretches into any round) shows in one round at most
    static long AllocatedBy(Action call)
    {
        // Ten unmeasured calls let first-call work, such as decoding and caching, happen before
        // the counter is read.
        for (int i = 0; i < 10; i++) call();
        // The loop ends at the first round that allocates nothing. Rounds costing 4000 and then 0
        // bytes give 0, while a call that takes 32 bytes each time gives 32000 however many rounds
        // run.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            // The counter covers the current thread only, so tests running in parallel on other
            // threads do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) call();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The result is the bytes for 1000 calls, not for one; callers that compare with a limit
        // must scale it.
        return least;
    }

    [Fact]
    public void Calling_a_made_delegate_or_supplied_comparer_allocates_nothing()
    {
        var d = Load();
        var add = (Func<int, int, int>)d.Invoke("Program", "Adder", null)!;
        var mixed = (Func<double, HostVec, float>)d.Invoke("Program", "Mixed", null)!;
        var cmp = (IComparer<string>)d.Invoke("Program", "Comparer", null)!;
        // Every measured lambda adds its result to `sum`, and `sum & 7` keeps the arguments small
        // while still varying them.
        int sum = 0;
        Assert.Equal(0, AllocatedBy(() => sum += add(sum & 7, 1)));
        Assert.Equal(6f, mixed(2, new HostVec(0, 3, 0)));
        var days = (Func<DayOfWeek, ConsoleKey, DayOfWeek>)d.Invoke("Program", "Days", null)!;
        // Friday plus one is Saturday, which shows that both enum arguments arrive in their own
        // places: the day is moved only when the second one is `ConsoleKey.A`.
        Assert.Equal(DayOfWeek.Saturday, days(DayOfWeek.Friday, ConsoleKey.A));
        Assert.Equal(0, AllocatedBy(() => sum += (int)days(DayOfWeek.Monday, ConsoleKey.B)));
        Assert.Equal(0, AllocatedBy(() => sum += cmp.Compare("abc", "a")));
        Assert.True(sum > 0);
    }

    /// <summary>
    /// With false the shape registration is what makes the delegate possible; with true it must not
    /// make calls any dearer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Calling_through_a_registered_shape_allocates_nothing(bool anyDelegateType)
    {
        var d = Load(anyDelegateType);
        // This has to come before `Adder` is invoked, since the host delegate is made when the
        // lambda is returned to the host.
        d.Delegates.RegisterFuncShape<int, int, int>();
        var add = (Func<int, int, int>)d.Invoke("Program", "Adder", null)!;
        Assert.Equal(5, add(2, 3));
        int sum = 0;
        Assert.Equal(0, AllocatedBy(() => sum += add(sum & 7, 1)));
    }

    [Fact]
    public void Typed_host_calls_allocate_nothing_beyond_the_addresses_they_are_given()
    {
        var d = Load();
        var members = (Func<int, int>)d.Invoke("Program", "Members", null)!;
        var byRefs = (Func<int, int>)d.Invoke("Program", "ByRefs", null)!;
        int sum = 0;
        Assert.Equal(0, AllocatedBy(() => sum += members(sum & 7)));
        // Key 0 is found, so 5 plus the -1 of `0.CompareTo(3)` gives 4. Key 1 is missing, so -1
        // plus -1 gives -2 below.
        Assert.Equal(4, byRefs(0));
        Assert.Equal(-2, byRefs(1));
        // the two addresses (of x and of i) are objects of their own; the calls add no boxes or argument arrays
        Assert.InRange(AllocatedBy(() => sum += byRefs(sum & 7)), 0, 1000 * 2 * 32);
    }

    [Fact]
    public void Foreach_over_host_collections_allocates_nothing_per_loop()
    {
        var d = Load();
        var loops = (Func<int, int>)d.Invoke("Program", "Enumerations", null)!;
        // One round adds 6 for the list, 6 for the pairs, 3 for the keys, 9 for the set, 2 for the
        // unread variable and 6 for the pairs taken apart, 32 in all.
        Assert.Equal(2 * 32, loops(2));
        // the enumerators' boxes are the frame's own: made once, whatever the number of loops
        Assert.Equal(AllocatedBy(() => loops(1)), AllocatedBy(() => loops(20)));
    }

    /// <summary>
    /// Covers a host `List` of interpreted lambdas called from both sides: by an interpreted loop
    /// through `dispatch`, and directly by host code.
    /// </summary>
    [Fact]
    public void Hot_lambdas_in_a_host_delegate_list_are_called_without_allocating()
    {
        var d = Load();
        var h = d.Invoke("Program", "NewHolder", null);
        var list = new List<Action<int>>();
        var dispatch = (Action<int>)d.Invoke("Program", "Dispatch", null, list, h)!;
        // The first lambda makes `Seen` 3 and the second XORs it with 3, giving 0. Every later
        // `dispatch` from 0 ends at 0 again in the same way.
        dispatch(3);
        Assert.Equal(0, ((HotObject)h!).GetField("Seen"));
        Assert.Equal(0, AllocatedBy(() => dispatch(5)));
        Assert.Equal(0, AllocatedBy(() => list[0](1)));
    }

    /// <summary>
    /// Host code that subscribes with `h.Add` and later unsubscribes with a newly obtained `h.Add`
    /// depends on the two being equal.
    /// </summary>
    [Fact]
    public void The_same_target_and_method_give_the_same_host_delegate()
    {
        var d = Load();
        var h = d.Invoke("Program", "NewHolder", null);
        var a = (Action<int>)d.Invoke("Program", "Method", null, h)!;
        var b = (Action<int>)d.Invoke("Program", "Method", null, h)!;
        Assert.Same(a, b);
        // A second holder has the same method but another target, so the delegate must be a
        // different one.
        var other = (Action<int>)d.Invoke("Program", "Method", null, d.Invoke("Program", "NewHolder", null))!;
        Assert.NotSame(a, other);
        // Combining lists the delegate twice; removing `b` leaves one entry, and removing `a` then
        // leaves null.
        Assert.Null(Delegate.Remove(Delegate.Combine(a, b), b) is Action<int> rest ? Delegate.Remove(rest, a) : null);
        a(5);
        Assert.Equal(5, ((HotObject)h!).GetField("Seen"));
    }

    [Fact]
    public void A_made_delegate_coming_back_is_the_interpreted_delegate_again()
    {
        var d = Load();
        var seven = (Func<int>)d.Invoke("Program", "Seven", null)!;
        Assert.Equal(7, seven());
        // The comparison runs inside hot code, so it holds only if the host delegate is turned
        // back into the one stored in `seven` on its way in.
        Assert.Equal(true, d.Invoke("Program", "IsSeven", null, seven));
        Func<int> host = () => 1;
        // A delegate that began in host code must pass through hot code unwrapped, without a new
        // delegate around it.
        Assert.Same(host, d.Invoke("Program", "Same", null, host));
    }

    /// <summary>
    /// Whatever keeps delegates identical for one target must not keep them alive, or every closure
    /// given to the host would leak for as long as the cache lives.
    /// </summary>
    [Fact]
    public void Closures_handed_to_host_code_once_do_not_stay_reachable()
    {
        var d = Load();
        var weak = MakeAndDrop(d);
        // The second collection picks up objects that were only released once the finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Without inlining, the strong reference lives only in this method's frame, which is gone
    /// before the caller collects. Inlined, a leftover local could keep the delegate alive and fail
    /// the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference MakeAndDrop(Domain d)
    {
        var a = (Action)d.Invoke("Program", "Closure", null, 1)!;
        // Calling it once makes sure that anything the call path stores is covered by the
        // reachability test too.
        a();
        return new WeakReference(a);
    }

    [Fact]
    public void A_supplied_sequence_is_made_once_per_instance_and_goes_back_as_the_instance()
    {
        var d = Load();
        var seq = (IEnumerable<int>)d.Invoke("Program", "Kept", null)!;
        // Enumerating goes through the interpreted iterator, whose `N` is 4; the next line takes
        // the non-generic interface of the same object.
        Assert.Equal(new[] { 0, 1, 2, 3 }, seq);
        Assert.Equal("0,1,2,3", string.Join(",", (IEnumerable)seq is var e ? e.Cast<object>() : null!));
        // `Kept` returns one static instance, so asking again must give the wrapper already made
        // for it.
        Assert.Same(seq, d.Invoke("Program", "Kept", null));
        Assert.Equal(true, d.Invoke("Program", "IsKept", null, seq));
        Assert.Equal(d.Invoke("Program", "Kept", null)!.ToString(), ((IAdaptedObject)seq).Instance!.ToString());
    }

    /// <summary>
    /// Each row holds the factory, the `MakesAnyDelegateType` setting and a part of the expected
    /// message. The by-reference case appears under both settings because the switch makes no
    /// difference to it.
    /// </summary>
    public static IEnumerable<object[]> NoRoute() => new[]
    {
        new object[] { "ByRef", true, "InterpreterTests.HostRefCallback: its parameter value is passed by reference" },
        new object[] { "ByRef", false, "InterpreterTests.HostRefCallback: its parameter value is passed by reference" },
        new object[] { "Nine", true, "9 parameters" },
    };

    [Theory]
    [MemberData(nameof(NoRoute))]
    public void Where_no_route_exists_the_error_names_the_delegate_type_and_why(string method, bool anyDelegateType, string expected)
    {
        var d = Load(anyDelegateType);
        // The error has to come out of `Invoke` itself, before host code holds a delegate it could
        // not call.
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", method, null));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Without_run_time_generic_types_the_error_says_which_shape_to_register()
    {
        var d = Load(anyDelegateType: false);
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", "Adder", null));
        Assert.Contains("register a delegate shape Func<System.Int32, System.Int32, System.Int32>", e.Message);
        // `WhyNot` returns null when a route exists. `Action` has one even with the switch off and
        // nothing registered, while `Func<int, int, int>` needs its shape.
        Assert.Null(d.Delegates.WhyNot(typeof(Action)));
        Assert.Equal("register a delegate shape Func<System.Int32, System.Int32, System.Int32> (RegisterShape/RegisterFuncShape) to pass an interpreted method as System.Func<System.Int32, System.Int32, System.Int32>",
            d.Delegates.WhyNot(typeof(Func<int, int, int>)));
        Assert.Null(Load().Delegates.WhyNot(typeof(Func<int, int, int>)));
    }

    /// <summary>
    /// Three methods hand host code something without a route: a by-reference parameter, nine
    /// parameters, and an interface with no adapter. `Fine` uses a comparer and a predicate that
    /// are served by default, as the control.
    /// </summary>
    const string CheckSource = """
        using System;
        using System.Collections.Generic;
        using System.Linq;
        using InterpreterTests;
        public class Friendly : IHostGreeter { public string Greet(string who) => "hi " + who; }
        public class Desc : IComparer<int> { public int Compare(int a, int b) => b - a; }
        public static class Program
        {
            public static int ByRef() => HostApi.Twice((ref int v) => v *= 3);
            public static void Nine() => HostApi.Nine((a, b, c, d, e, f, g, h, i) => { });
            public static string Greeter() => HostApi.Greet(new Friendly());
            public static int Fine(List<int> l) { l.Sort(new Desc()); return l.Where(v => v > 2).Sum(); }
        }
        """;

    /// <summary>
    /// The check reads the compiled bytes, and `setup` gives it the registrations to assume; null
    /// means none beyond the defaults.
    /// </summary>
    static IReadOnlyList<string> CheckOf(Action<Domain>? setup = null) =>
        AssemblyCheck.Check(new MemoryStream(HotCompiler.Compile(CheckSource, true).Dll), setup);

    [Fact]
    public void The_assembly_check_names_each_method_handing_host_code_what_no_route_serves()
    {
        var problems = CheckOf();
        var expected = new[]
        {
            "Program::ByRef passes an interpreted method as InterpreterTests.HostRefCallback to InterpreterTests.HostApi::Twice, which is not supported: its parameter value is passed by reference",
            "Program::Nine passes an interpreted method as InterpreterTests.HostWideCallback to InterpreterTests.HostApi::Nine, which is not supported: it has 9 parameters (at most 8 are supported)",
            "Program::Greeter passes the interpreted type Friendly as InterpreterTests.IHostGreeter to InterpreterTests.HostApi::Greet, which is not supported: no adapter serves it: register an adapter for the host type InterpreterTests.IHostGreeter",
        };
        // Both sides are sorted, so the order of reports is free, but a missing or an additional
        // report fails.
        Assert.Equal(expected.Order(), problems.Order());
        Assert.DoesNotContain(problems, p => p.Contains("Fine"));
    }

    [Fact]
    public void The_assembly_check_accepts_what_registrations_serve_and_asks_for_shapes_without_run_time_generics()
    {
        // Registering the adapter must silence the report for `Greeter`, as the message itself
        // advises.
        Assert.DoesNotContain(CheckOf(d => d.RegisterAdapter(new GreeterAdapter())), p => p.Contains("Greeter"));
        var aot = CheckOf(d => d.Delegates.MakesAnyDelegateType = false);
        Assert.Contains("Program::Fine passes an interpreted method as System.Func<System.Int32, System.Boolean> to System.Linq.Enumerable::Where, which is not supported: "
            + "register a delegate shape Func<System.Int32, System.Boolean> (RegisterShape/RegisterFuncShape) to pass an interpreted method as System.Func<System.Int32, System.Boolean>", aot);
        // The shape registered here is the one the message above asks for, so following the advice
        // must clear the report.
        Assert.DoesNotContain(CheckOf(d => { d.Delegates.MakesAnyDelegateType = false; d.Delegates.RegisterFuncShape<int, bool>(); }), p => p.Contains("Fine"));
    }

    /// <summary>
    /// Keeps the check honest in both directions, by running the same methods that it reports or
    /// passes.
    /// </summary>
    [Fact]
    public void What_the_check_refuses_fails_at_run_time_and_what_it_accepts_runs()
    {
        var d = Differential.NewDomain(HotCompiler.Compile(CheckSource, true), hostSetup: TestHost.SetupAdapters);
        foreach (var m in new[] { "ByRef", "Nine", "Greeter" })
            Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", m, null));
        // Sorted downwards the list is 4, 3, 1; the values above 2 add up to 7.
        Assert.Equal(7, d.Invoke("Program", "Fine", null, new List<int> { 1, 3, 4 }));
    }

    /// <summary>
    /// A minimal hand-written adapter: `HostBaseType` says which host type it serves, and
    /// `CreateInstance` wraps an interpreted object in a host class that implements that type.
    /// </summary>
    sealed class GreeterAdapter : HostAdapter
    {
        public override Type? HostBaseType => typeof(IHostGreeter);
        public override Type InstanceType => typeof(Adapted);
        public override object CreateInstance(Domain domain, HotObject instance) => new Adapted(domain, instance);
        /// <summary>
        /// The primary constructor's parameters are captured, so each wrapper stays tied to one
        /// domain and one interpreted object.
        /// </summary>
        sealed class Adapted(Domain d, HotObject i) : IHostGreeter, IAdaptedObject
        {
            public HotObject? Instance => i;
            /// <summary>
            /// Host calls are forwarded to the method found on the interpreted object's own type,
            /// and the result is cast back to the host's return type.
            /// </summary>
            public string Greet(string who) => (string)d.Invoke(i.Type.GetMethod("Greet", 1)!, i, who)!;
        }
    }
}
