using Interpreter;
using Xunit.Abstractions;

namespace InterpreterTests;

/// <summary>Damaged hot-fix assemblies end in a clean error or a normal run, never in a process fault or
/// a hang. <c>HOTFIX_FUZZ_CASES</c> and <c>HOTFIX_FUZZ_SEED</c> make a longer run of the same harness
/// (the README has the command); <c>HOTFIX_FUZZ_LOG</c> names a file that gets each case before it runs,
/// so a case that kills the process can be found.</summary>
public class FuzzTests(ITestOutputHelper output)
{
    // programs with no threads of their own: an exception on a pool thread would end any process
    static readonly string[] programs = ["Arithmetic", "Arrays", "Classes", "Delegates", "Exceptions", "Fused", "Generics", "HostCalls", "Structs", "Strings"];

    static readonly Lazy<List<AssemblyFuzz.Target>> targets = new(() =>
        programs.Select(p => AssemblyFuzz.Target.Of(p, HotCompiler.Compile(Corpus.Source(p), release: true).Dll)).ToList());

    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    [Fact]
    public void Damaged_assemblies_end_in_a_clean_error_or_a_normal_run()
    {
        int cases = Env("HOTFIX_FUZZ_CASES", 600), seed = Env("HOTFIX_FUZZ_SEED", 12);
        var report = AssemblyFuzz.RunBatch(targets.Value, seed, cases, TestHost.Setup, TimeSpan.FromSeconds(20),
            Environment.GetEnvironmentVariable("HOTFIX_FUZZ_LOG"));
        output.WriteLine(report.ToString());
        Assert.True(report.Unclean.Count == 0, string.Join("\n", report.Unclean.Take(20)));
        Assert.Equal(cases, report.Cases);
        // the damage reached every stage: some copies were refused at load, some ran
        Assert.Contains(report.Endings.Keys, k => k.StartsWith("load refused", StringComparison.Ordinal));
        Assert.Contains(report.Endings.Keys, k => k.StartsWith("run", StringComparison.Ordinal));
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
