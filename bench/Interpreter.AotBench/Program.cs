/*
 * Compares interpreted speed under the JIT with interpreted speed ahead of time, by letting one
 * program play two roles. As a worker, started with --interpret, it runs all cases and prints
 * their times. As the driver it prepares the compiled cases and the native executable, then in
 * each round times the cases natively, interprets them in its own process and starts the native
 * executable as a worker. The three sets of times are joined by case name, reduced to medians and
 * written as a table with ratios to native time. Every step that cannot continue ends the driver
 * with a non-zero exit code and no report.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Interpreter;
using InterpreterBench;

// The interpreter benchmark's cases (bench/Interpreter.Bench), interpreted by the JIT build of this
// program and by its ahead-of-time build, side by side in one run, with the native times of the same
// compiled bytes (the JIT build loads them into the runtime) as the common measure.
//   JIT:           dotnet run -c Release --project bench/Interpreter.AotBench [-- <compiled cases> <native build>]   (BENCH_ROUNDS=3)
//   native build:  <native build> --interpret <compiled cases>   (prints one "case<TAB>ns" line per case)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Handled before anything else, because the ahead-of-time build must not reach the driver code,
// which loads an assembly into the runtime. The JIT build accepts this mode too.
if (args.Length == 2 && args[0] == "--interpret")
{
    // The driver splits these lines at the tab, so a case name must not contain one. The "R"
    // format and the invariant culture let the driver read back exactly the same number.
    foreach (var (name, ns) in Interpret(File.ReadAllBytes(args[1]))) Console.WriteLine($"{name}\t{ns.ToString("R", CultureInfo.InvariantCulture)}");
    return 0;
}
// False in the ahead-of-time build, which therefore stops here with exit code 2 unless it was
// started as a worker.
if (!RuntimeFeature.IsDynamicCodeSupported) { Console.Error.WriteLine("usage: --interpret <compiled cases>"); return 2; }

var root = FindRoot();
// The process id in the name keeps two drivers running at once from overwriting each other's
// compiled cases.
var hot = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "BenchHot-" + Environment.ProcessId + ".dll");
var aot = args.Length > 1 ? args[1] : Path.Combine(root, "artifacts", "interpreter-aotbench", "Interpreter.Bench");
// Compiles the cases only when no argument was given; otherwise the first argument names a file
// that must already exist. Run has printed the reason by the time it returns false.
if (args.Length == 0 && !Run("dotnet", ["run", "-c", "Release", "--project", Path.Combine(root, "bench", "Interpreter.Bench"), "--", "--emit", hot], out _))
    return 1;
// Publishes only when the executable is missing. An existing one is run as it is, so after a
// change to the interpreter or the cases it has to be deleted, or the two builds would no longer
// match.
if (!File.Exists(aot) && !Run("dotnet", ["publish", Path.Combine(root, "bench", "Interpreter.AotBench"), "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", Path.GetDirectoryName(aot)!], out _))
    return 1;

// Read once and used for both the native and the interpreted runs in this process. The worker
// reads the same file, so all three execute identical bytes.
var dll = File.ReadAllBytes(hot);
// Rounds alternate the native, JIT-build and ahead-of-time runs, so that load on the shared machine
// falls on all alike; each time is the median over the rounds.
int rounds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out var br) && br > 0 ? br : 3;
// One dictionary per round, from case name to nanoseconds.
var nativeRuns = new List<Dictionary<string, double>>();
var jitRuns = new List<Dictionary<string, double>>();
var aheadRuns = new List<Dictionary<string, double>>();
for (int round = 0; round < rounds; round++)
{
    // Each call loads the bytes as a new assembly, so every round compiles the methods afresh and
    // starts with fresh static fields.
    nativeRuns.Add(NativeTimes(dll));
    jitRuns.Add(Interpret(dll).ToDictionary(r => r.Name, r => r.Ns));
    // A failed worker ends the whole comparison, since the medians need a value from every round.
    if (!Run(aot, ["--interpret", hot], out var output)) return 1;
    // Turns each output line into an entry: "int loop", a tab and 1234.5 becomes the key "int
    // loop" with the value 1234.5. Any other text on the worker's standard output would break this
    // parsing, and a repeated name would make ToDictionary throw.
    aheadRuns.Add(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture)));
}
// Takes the median per case over the rounds. Three rounds give the middle value, two give their
// mean. A case missing from a round throws, which shows when the worker was built with a different
// list of cases.
Dictionary<string, double> Medians(List<Dictionary<string, double>> runs) =>
    Cases.All.ToDictionary(c => c.Name, c => { var xs = runs.Select(r => r[c.Name]).Order().ToArray(); return xs.Length % 2 == 1 ? xs[xs.Length / 2] : (xs[xs.Length / 2 - 1] + xs[xs.Length / 2]) / 2; });
var nativeNs = Medians(nativeRuns);
var jit = Medians(jitRuns);
var ahead = Medians(aheadRuns);

// The geometric mean of the ratios to native time, computed as the exponential of the average
// logarithm. Ratios of 2 and 8 give 4, where the plain mean would give 5. Each case weighs the
// same however long it runs, and all times must be above zero.
double Geo(Dictionary<string, double> hotNs) => Math.Exp(Cases.All.Average(c => Math.Log(hotNs[c.Name] / nativeNs[c.Name])));
var md = new StringBuilder();
md.AppendLine("# Interpreter benchmark: JIT build and ahead-of-time build");
md.AppendLine();
// The load average is read while this line is built, after the last round, so it reflects the load
// during the measurement and not before it.
md.AppendLine($"`bench/Interpreter.AotBench` ({RuntimeInformation()}; medians of {rounds} alternating rounds, load average {LoadAverage()} at the end): the cases of `bench/Interpreter.Bench`, interpreted by the JIT build and by the ahead-of-time build of the same program; ratios are to the native time of the same compiled method on the JIT runtime.");
md.AppendLine();
md.AppendLine("| Case | Native (us) | JIT build, interpreted (us) | ratio | ahead-of-time build, interpreted (us) | ratio |");
md.AppendLine("|---|---:|---:|---:|---:|---:|");
// The times are in nanoseconds, and dividing by 1000 gives the microseconds in the heading. Both
// ratios use the same native time.
foreach (var c in Cases.All)
    md.AppendLine($"| {c.Name} | {nativeNs[c.Name] / 1000:F1} | {jit[c.Name] / 1000:F1} | {jit[c.Name] / nativeNs[c.Name]:F1}x | {ahead[c.Name] / 1000:F1} | {ahead[c.Name] / nativeNs[c.Name]:F1}x |");
md.AppendLine($"| **geometric mean** | | | **{Geo(jit):F1}x** | | **{Geo(ahead):F1}x** |");
md.AppendLine();
// The native times cancel out in this quotient, so it compares the two interpreted runs directly:
// means of 30 and 20 give 1.50.
md.AppendLine($"The ahead-of-time build's geometric mean is {Geo(ahead) / Geo(jit):F2} times the JIT build's.");
Console.Write(md);
File.WriteAllText(Path.Combine(root, "bench", "Interpreter.AotBench", "RESULTS.md"), md.ToString());
return 0;

// Only the JIT build gets here (it loads the compiled cases into the runtime to run them natively).
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs on the JIT build only, which is not trimmed.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Runs on the JIT build only, which is not trimmed.")]
static Dictionary<string, double> NativeTimes(byte[] dll)
{
    // The type is found by its plain name, because the cases' source declares Bench outside any
    // namespace.
    var native = Assembly.Load(dll).GetType("Bench")!;
    return Cases.All.ToDictionary(c => c.Name, c =>
    {
        // Creates the delegate once, outside the timed action, so reflection is not measured. It
        // throws for a method that does not take one int and return an int.
        var fn = native.GetMethod(c.Method)!.CreateDelegate<Func<int, int>>();
        return Measure(() => fn(c.Size));
    });
}

// The cases' own binding table: the host types they call, which is also what keeps those types (with
// the closed instantiations) in the ahead-of-time build.
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Keeping the delegate type's whole public surface, its reflection-based members included, is what binding it is for.")]
[UnconditionalSuppressMessage("Trimming", "IL2111", Justification = "Keeping the delegate type's whole public surface, its reflection-based members included, is what binding it is for.")]
static void Bind(Domain domain)
{
    // Members are given by their metadata names: ".ctor" for constructors, "op_Addition" for an
    // operator, "Item" for an indexer and "Chars" for that of string. A misspelled name is not
    // caught by the compiler.
    HostBindings.Register(domain, typeof(Math), "Sqrt");
    HostBindings.Register(domain, typeof(StringBuilder), ".ctor", "Append", "Length", "Clear");
    // The sorting case calls Sort on a list of its own Unit objects. The comparison it passes is
    // covered by the Comparison<object> entry below and by the converter that Interpret registers.
    HostBindings.Register(domain, typeof(List<object>), ".ctor", "Add", "Item", "Count", "RemoveAt", "Sort");
    HostBindings.Register(domain, typeof(Comparison<object>), ".ctor", "Invoke");
    HostBindings.Register(domain, typeof(Dictionary<int, object>), ".ctor", "Item");
    HostBindings.Register(domain, typeof(Func<int, int>), ".ctor", "Invoke");
    // The members that the vector case uses: it constructs vectors, scales and adds them in the
    // loop, and reduces the result with Dot.
    HostBindings.Register(domain, typeof(BVec), ".ctor", "op_Addition", "op_Multiply", "Dot");
    HostBindings.Register(domain, typeof(List<int>), ".ctor", "Add", "Item", "Count", "RemoveAt");
    HostBindings.Register(domain, typeof(Dictionary<int, int>), ".ctor", "Item", "ContainsKey", "TryGetValue");
    HostBindings.Register(domain, typeof(Dictionary<string, int>), ".ctor", "Item", "Count", "TryGetValue");
    HostBindings.Register(domain, typeof(List<KeyValuePair<int, int>>), ".ctor", "Add", "Item", "Count");
    HostBindings.Register(domain, typeof(KeyValuePair<int, int>), ".ctor", "Key", "Value");
    HostBindings.Register(domain, typeof(string), "IndexOf", "Substring", "Chars", "Length", "Concat", "CompareOrdinal");
    // For the event dispatch case, which keeps its handlers in a list and calls them by index.
    // Action<int> below supplies the call itself.
    HostBindings.Register(domain, typeof(List<Action<int>>), ".ctor", "Add", "Item", "Count");
    HostBindings.Register(domain, typeof(Action<int>), ".ctor", "Invoke");
    HostBindings.Register(domain, typeof(Math), "Abs");
    HostBindings.RootTypedCalls<BVec>();
    HostBindings.RootTypedCalls<KeyValuePair<int, int>>();
}

// Runs all cases in one domain and returns a complete list in the order of Cases.All. Nothing is
// deferred, so the timing is over before the caller sees the first entry. Static fields of the
// cases keep their values from one call to the next within this domain.
static IEnumerable<(string Name, double Ns)> Interpret(byte[] dll)
{
    var domain = new Domain();
    // The delegate shapes cover the lambdas in the cases: int to int for the delegate case, one
    // int for the event handlers, and two objects to int for the sorting comparison. They are
    // registered before any case runs.
    domain.Delegates.RegisterFuncShape<int, int>();
    domain.Delegates.RegisterShape<int>();
    domain.Delegates.RegisterFuncShape<object, object, int>();
    // List.Sort expects a Comparison<object>, while the shape registered for such a lambda is
    // Func<object, object, int>. The converter wraps one in the other, and its cast fails for a
    // delegate of another type.
    domain.Delegates.RegisterConverter<Comparison<object>>(d => new Comparison<object>((Func<object, object, int>)d));
    Bind(domain);
    // Follows the delegate registrations and Bind, so the host side is fully set up before the
    // assembly comes in.
    domain.LoadAssembly(new MemoryStream(dll));
    var type = domain.GetType("Bench")!;
    var results = new List<(string, double)>();
    foreach (var (name, method, size) in Cases.All)
    {
        // Looked up outside the timed action, as the native side does with its delegate.
        var hm = type.GetMethod(method, 1)!;
        // One complete call: begin, push the argument, invoke, read the result, dispose. The
        // argument has to be pushed before Invoke, and the result read before c is disposed at the
        // end of the method. This entry cost is part of each interpreted time, but is small when
        // the case loops many times.
        int Hot(int n) { using var c = domain.BeginInvoke(hm); c.PushInt(n); c.Invoke(); return c.ReadInt(); }
        results.Add((name, Measure(() => Hot(size))));
    }
    return results;
}

// Takes the first field of the file, the one-minute average. Where the file is missing or
// unreadable the report shows "?", so a machine without it can still finish the benchmark.
static string LoadAverage()
{
    try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
    catch (IOException) { return "?"; }
    catch (UnauthorizedAccessException) { return "?"; }
}

// The type has to be written with its full namespace, because this function has the same name.
static string RuntimeInformation() => $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} cores";

// Native and interpreted runs share this one timer, so their times come from the same procedure
// and can be divided by each other.
static double Measure(Action a) => InterpreterBench.Timing.Measure(a);

// Starts a program, waits for it and returns whether it exited with 0. The output is set in either
// case; on failure it is also printed together with the error text, so callers only need to stop.
static bool Run(string file, string[] args, out string output)
{
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    // Passing the arguments as a list leaves the quoting to the runtime, so paths with blanks
    // arrive whole.
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Both streams are redirected and have to be drained at the same time. If standard output were
    // read to its end first, a child that filled the error pipe would block and never close its
    // output.
    var err = p.StandardError.ReadToEndAsync();
    output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    // The process has ended by now, so waiting for the error text does not hold things up for
    // long.
    if (p.ExitCode != 0) Console.Error.WriteLine($"{file} {string.Join(' ', args)} failed:\n{output}{err.Result}");
    return p.ExitCode == 0;
}

// Walks up from the output folder to the folder with the solution file. It throws instead of
// falling back, because the build commands, the native executable's default place and the results
// path all start from this root.
static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "GameHost.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("GameHost.sln not found");
}
