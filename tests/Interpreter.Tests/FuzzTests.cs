using Interpreter;
using Xunit.Abstractions;

namespace InterpreterTests;

/// <summary>Damaged hot-fix assemblies end in a clean error or a normal run, never in a process fault or
/// a hang. <c>HOTFIX_FUZZ_CASES</c> and <c>HOTFIX_FUZZ_SEED</c> make a longer run of the same harness
/// (the README has the command); <c>HOTFIX_FUZZ_LOG</c> names a file that gets each case before it runs,
/// so a case that kills the process can be found, and <c>HOTFIX_FUZZ_FIRST</c> starts at that case. The damaged programs call the test host's shared
/// state (its static events, counter, kept object), so these tests run alone, never next to other tests
/// that run programs using it.</summary>
[Collection(nameof(FuzzTests))]
public class FuzzTests(ITestOutputHelper output)
{
    // programs with no threads of their own: an exception on a pool thread would end any process
    static readonly string[] programs = ["Arithmetic", "Arrays", "Classes", "Delegates", "Exceptions", "Fused", "Generics", "HostCalls", "Structs", "Strings", "Numeric"];

    static readonly Lazy<List<AssemblyFuzz.Target>> targets = new(() =>
        programs.Select(p => AssemblyFuzz.Target.Of(p, HotCompiler.Compile(Corpus.Source(p), release: true).Dll)).ToList());

    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    [Fact]
    public void Damaged_assemblies_end_in_a_clean_error_or_a_normal_run()
    {
        int cases = Env("HOTFIX_FUZZ_CASES", 600), seed = Env("HOTFIX_FUZZ_SEED", 12);
        var report = AssemblyFuzz.RunBatch(targets.Value, seed, cases, TestHost.Setup, TimeSpan.FromSeconds(20),
            Environment.GetEnvironmentVariable("HOTFIX_FUZZ_LOG"), Env("HOTFIX_FUZZ_FIRST", 0));
        output.WriteLine(report.ToString());
        Assert.True(report.Unclean.Count == 0, string.Join("\n", report.Unclean.Take(20)));
        Assert.Equal(cases, report.Cases);
        if (cases < 100) return; // replaying a few cases
        // the damage reached every stage: some copies were refused at load, some ran
        Assert.Contains(report.Endings.Keys, k => k.StartsWith("load refused", StringComparison.Ordinal));
        Assert.Contains(report.Endings.Keys, k => k.StartsWith("run", StringComparison.Ordinal));
    }

    // loops over host calls whose results feed array stores and the next call: a call that names another
    // member leaves a different stack, round after round
    const string HostCallLoops = """
        using System.Collections.Generic;
        using System.Text;
        public static class Program
        {
            public static string Run()
            {
                var list = new List<int>();
                var sb = new StringBuilder();
                for (int i = 0; i < 300000; i++) list.Add(i);
                int[] a = list.ToArray();
                for (int i = 0; i < a.Length; i += 1000) a[i] = a[i] * 2;
                sb.Append(a.Length).Append(',').Append(a[2000]);
                string t = sb.ToString();
                return t.Substring(0, 3) + t.Length;
            }
        }
        """;

    [Fact]
    public void A_call_changed_to_name_a_host_member_of_another_signature_fails_cleanly()
    {
        var c = HotCompiler.Compile(HostCallLoops, release: true);
        Assert.Equal("30011", Differential.RunInterpreted(c).Result);
        var t = AssemblyFuzz.Target.Of("host call loops", c.Dll);
        var calls = t.Tokens.Where(x => x.IsCall).Select(x => x.Offset).ToList();
        var endings = new Dictionary<string, int>();
        foreach (var at in calls)
            foreach (var member in t.HostMethods)
            {
                var b = (byte[])t.Dll.Clone();
                BitConverter.GetBytes(member).CopyTo(b, at);
                var o = AssemblyFuzz.Run(b, d => d.StepLimit = 2_000_000);
                Assert.True(o.Unclean == null, $"call at 0x{at:X} changed to 0x{member:X8}: {o.Unclean}");
                endings[o.Result] = endings.GetValueOrDefault(o.Result) + 1;
                GC.Collect(); // a store through a mistyped array or past the frame would break the heap
            }
        output.WriteLine(string.Join(", ", endings.Select(e => $"{e.Key}: {e.Value}")));
        Assert.True(calls.Count * t.HostMethods.Count > 50);
    }

    // Each program calls `From` somewhere; the damaged copy calls `To` there instead, which takes other
    // values and leaves another result: the stack grows by one each round of a loop, or an object of
    // another type reaches array stores.
    public static TheoryData<string, string, string, string> RenamedCalls() => new()
    {
        {
            "a loop whose call now leaves a value each round",
            """
            public static class Program
            {
                public static string Run()
                {
                    object o = "x";
                    for (int i = 0; i < 400000; i++) System.GC.KeepAlive(o);
                    return System.Math.Abs(-3).ToString();
                }
            }
            """,
            "KeepAlive", "Abs"
        },
        {
            "array stores into a string",
            """
            public static class Program
            {
                static int[] Numbers() => new int[64];
                static string Text() => new string('a', 64);
                public static string Run()
                {
                    int[] a = Numbers();
                    for (int i = 0; i < 1000; i++) a[i & 63] = -1;
                    return Text() + a.Length;
                }
            }
            """,
            "Numbers", "Text"
        },
        {
            // the loop's head is first reached by falling into it, then by the branch back
            "a do-while loop whose call now leaves a value each round",
            """
            public static class Program
            {
                static object Pick(object a, object b) => b;
                static object One(object a) => a;
                public static string Run()
                {
                    object o = "x";
                    int i = 0;
                    do { o = Pick(o, o); i++; } while (i < 100000);
                    return o + One(o).ToString();
                }
            }
            """,
            "Pick", "One"
        },
    };

    [Theory, MemberData(nameof(RenamedCalls))]
    public void A_call_changed_to_a_member_of_another_signature_is_refused_or_fails_at_the_call(string _, string source, string from, string to)
    {
        var c = HotCompiler.Compile(source, release: true);
        var damaged = RenameCall(c.Dll, from, to);
        var o = AssemblyFuzz.Run(damaged);
        GC.Collect();
        Assert.Null(o.Unclean);
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(damaged));
        var e = Assert.ThrowsAny<Exception>(() => d.Invoke("Program", "Run", null));
        Assert.True(e is InvalidProgramException or ArrayTypeMismatchException or InvalidCastException, e.ToString());
        if (e is InvalidProgramException) Assert.Contains("Program::Run", e.Message);
    }

    /// <summary>The assembly with the first call to a member named <paramref name="from"/> calling the member named <paramref name="to"/>.</summary>
    static byte[] RenameCall(byte[] dll, string from, string to)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(dll));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        // "Name", or "Type::Name" for a member of a referenced type
        int Token(string name)
        {
            var (type, member) = name.Split("::") is [var t, var m] ? (t, m) : (null, name);
            foreach (var h in md.MemberReferences)
            {
                var mr = md.GetMemberReference(h);
                if (md.GetString(mr.Name) != member) continue;
                if (type != null && (mr.Parent.Kind != System.Reflection.Metadata.HandleKind.TypeReference
                    || md.GetString(md.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)mr.Parent).Name) != type)) continue;
                return System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(h);
            }
            foreach (var h in md.MethodDefinitions)
                if (md.GetString(md.GetMethodDefinition(h).Name) == name) return System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(h);
            throw new InvalidOperationException(name + " not found");
        }
        var t = AssemblyFuzz.Target.Of("renamed", dll);
        int fromToken = Token(from), toToken = Token(to);
        var at = t.Tokens.First(x => x.IsCall && BitConverter.ToInt32(dll, x.Offset) == fromToken).Offset;
        var b = (byte[])dll.Clone();
        BitConverter.GetBytes(toToken).CopyTo(b, at);
        return b;
    }

    // the damaged copy calls the constructor of Action on an integer as the code address: the runtime
    // would read whatever that integer points at
    const string PassesAnAddress = """
        public static class Program
        {
            static void Pass(object a, object b, System.IntPtr p) { }
            public static string Run()
            {
                System.Action f = () => { };
                Pass(null, null, (System.IntPtr)0x1234);
                f();
                return "ran";
            }
        }
        """;

    [Fact]
    public void A_call_changed_to_a_host_delegate_constructor_is_refused()
    {
        var c = HotCompiler.Compile(PassesAnAddress, release: true);
        Assert.Equal("ran", Differential.RunInterpreted(c).Result);
        var damaged = RenameCall(c.Dll, "Pass", "Action::.ctor");
        Assert.Null(AssemblyFuzz.Run(damaged).Unclean);
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(damaged));
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", "Run", null));
        Assert.Contains("System.Action::.ctor(System.Object, System.IntPtr) makes a delegate of a code address", e.Message);
    }

    // the damaged copy subscribes its handler twice and removes it never: the host's event keeps both
    const string SubscribesAndRemoves = """
        using InterpreterTests;
        public static class Program
        {
            static int heard;
            static void Listener(string s) => heard += s.Length;
            public static string Run()
            {
                HostApi.Said += Listener;
                HostApi.Say("abc");
                HostApi.Said -= Listener;
                return heard.ToString();
            }
        }
        """;

    [Fact]
    public void A_damaged_case_leaves_no_handler_on_a_host_event_for_later_cases_and_tests()
    {
        var c = HotCompiler.Compile(SubscribesAndRemoves, release: true);
        var damaged = RenameCall(c.Dll, "remove_Said", "add_Said");
        var o = AssemblyFuzz.Run(damaged, TestHost.Setup);
        Assert.True(o is { Stage: "run", Unclean: null, LeftHostState: true }, o.ToString());
        Assert.Equal(0, HostApi.SaidHandlers);
        Assert.Equal("3", Differential.RunInterpreted(c).Result);
    }

    [Fact]
    public void Undamaged_programs_run_to_their_result_under_the_harness_limits()
    {
        foreach (var t in targets.Value)
        {
            var o = AssemblyFuzz.Run(t.Dll, TestHost.Setup);
            Assert.True(o is { Stage: "run", Unclean: null }, $"{t.Name}: {o}");
        }
    }
}

/// <summary>The fuzz tests run with no other test next to them.</summary>
[CollectionDefinition(nameof(FuzzTests), DisableParallelization = true)]
public sealed class FuzzTestsCollection;
