using System.Diagnostics;
using System.Text;

namespace InterpreterTests;

/// <summary>
/// The interpreter where no code can be generated: every program of the corpus, compiled in Debug and in
/// Release, run by the ahead-of-time corpus runner (tests/Interpreter.NativeRunner, which .ci/run
/// publishes to artifacts/interpreter-runner; GAMEHOST_AOT_INTERPRETER_RUNNER names another), must give
/// what it gives natively, with the test host's registrations and the runner's binding table. (The corpus
/// test's second set-up, only the adapters of host classes, needs delegate types made at run time, which
/// such a build cannot make: there every host delegate type takes a registered shape.) The few programs
/// that cannot run without code generation must stop with the interpreter's error that names what to
/// register.
/// </summary>
[Collection(HostStatics.Name)]
public class NativeCorpusTests
{
    /// <summary>Programs that need code the build cannot have, with what the interpreter's error names.</summary>
    static readonly Dictionary<string, string> needsCodeGeneration = new()
    {
        // A hot-fix lambda handed to host code as a delegate of eight parameters: the shapes a host can
        // register have up to three, and a forwarder for any other is a generic class closed at run time.
        ["HostDelegates"] = "register a delegate shape Func<System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32>",
    };

    /// <summary>Where the host's own code answers differently when compiled ahead of time, not the
    /// interpreter: the native text, and what the same host code gives ahead of time.</summary>
    static readonly Dictionary<string, (string Native, string AheadOfTime, string Why)> hostDiffers = new()
    {
        // HostApi.Variant(Func<object> f) tests `f is Func<string>`: the native compiler's code gives
        // false for a Func<string> received as Func<object> (the JIT gives true), whoever made the delegate.
        ["HostInterfaces"] = ("True:txt", "False:txt", "a variant delegate type test in host code compiled ahead of time"),
    };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var name in Corpus.Names)
            foreach (var release in new[] { false, true })
                yield return new object[] { name, release };
    }

    [NativeRunnerTheory]
    [MemberData(nameof(Cases))]
    public void Interpreted_without_code_generation_matches_native(string program, bool release)
    {
        var c = HotCompiler.Compile(Corpus.Source(program), release);
        var expected = Differential.RunNative(c).ToString();
        if (hostDiffers.TryGetValue(program, out var differs))
        {
            Assert.Contains(differs.Native, expected);
            expected = expected.Replace(differs.Native, differs.AheadOfTime, StringComparison.Ordinal);
        }
        var runs = NativeRunner.Outcomes.Value;
        Assert.True(runs.Outcomes.TryGetValue(c.Name, out var actual), $"the native runner gave nothing for {program}; it ended with {runs.ExitCode}:\n{runs.Errors}");
        if (needsCodeGeneration.TryGetValue(program, out var why))
            Assert.True(actual.StartsWith("threw Interpreter.NotSupportedByInterpreterException: ", StringComparison.Ordinal) && actual.Contains(why, StringComparison.Ordinal),
                $"{program} needs code generation, so it must stop with the interpreter's error naming {why}; it gave:\n{actual}");
        else
            Assert.True(expected == actual, $"{program}, expected (native):\n{expected}\nactual (interpreted, ahead of time):\n{actual}");
    }
}

/// <summary>Runs the whole corpus through the ahead-of-time runner once, in one process.</summary>
static class NativeRunner
{
    public sealed record Runs(Dictionary<string, string> Outcomes, int ExitCode, string Errors);

    public static string? Path
    {
        get
        {
            var given = Environment.GetEnvironmentVariable("GAMEHOST_AOT_INTERPRETER_RUNNER");
            if (!string.IsNullOrEmpty(given)) return File.Exists(given) ? given : null;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(System.IO.Path.Combine(d.FullName, "GameHost.sln")))
                {
                    var exe = System.IO.Path.Combine(d.FullName, "artifacts", "interpreter-runner", "Interpreter.Tests");
                    return File.Exists(exe) ? exe : null;
                }
            return null;
        }
    }

    public static readonly Lazy<Runs> Outcomes = new(RunAll, LazyThreadSafetyMode.ExecutionAndPublication);

    static Runs RunAll()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "native-corpus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var files = new List<string>();
            foreach (var name in Corpus.Names)
                foreach (var release in new[] { false, true })
                {
                    var c = HotCompiler.Compile(Corpus.Source(name), release);
                    var dll = System.IO.Path.Combine(dir, c.Name + ".dll");
                    File.WriteAllBytes(dll, c.Dll);
                    File.WriteAllBytes(System.IO.Path.ChangeExtension(dll, ".pdb"), c.Pdb);
                    files.Add(dll);
                }
            var psi = new ProcessStartInfo(Path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var f in files) psi.ArgumentList.Add(f);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var outcomes = new Dictionary<string, string>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var parts = line.Split('\t');
                if (parts.Length == 2) outcomes[System.IO.Path.GetFileNameWithoutExtension(parts[0])] = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1]));
            }
            if (!p.WaitForExit(300_000)) { p.Kill(true); return new Runs(outcomes, -1, "the native runner did not finish in 5 minutes"); }
            return new Runs(outcomes, p.ExitCode, stderr.Result);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>A theory that is skipped, with the reason, when no ahead-of-time corpus runner is there.</summary>
public sealed class NativeRunnerTheoryAttribute : TheoryAttribute
{
    public NativeRunnerTheoryAttribute()
    {
        if (NativeRunner.Path is null)
            Skip = "no ahead-of-time corpus runner: publish it with `dotnet publish tests/Interpreter.NativeRunner -c Release -r linux-x64 -p:PublishAot=true -o artifacts/interpreter-runner` (.ci/run does), or name one in GAMEHOST_AOT_INTERPRETER_RUNNER";
    }
}
