using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Interpreter;
using InterpreterBench;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

// Side-by-side runner: each case runs natively (the same compiled bytes loaded into the runtime) and
// interpreted; the table gives interpreted/native time per call and the geometric mean.
// BENCH_INLINING=1: report what the JIT did not inline into the dispatch loop (see Inlining)
var inlining = Environment.GetEnvironmentVariable("BENCH_INLINING") is "1" or "all" ? new Inlining() : null;
if (inlining != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => inlining.Report();
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var dll = Compile(Cases.Source, "BenchHot");
// --emit <file>: only write the compiled cases, for the run in the ahead-of-time build (bench/Interpreter.AotBench)
if (args.Length == 2 && args[0] == "--emit") { File.WriteAllBytes(args[1], dll); return; }
var native = Assembly.Load(dll).GetType("Bench")!;
var domain = new Domain();
domain.Delegates.RegisterFuncShape<int, int>();
domain.Delegates.RegisterShape<int>();
domain.Delegates.RegisterFuncShape<object, object, int>();
domain.Delegates.RegisterConverter<Comparison<object>>(d => new Comparison<object>((Func<object, object, int>)d));
domain.LoadAssembly(new MemoryStream(dll));
var hotType = domain.GetType("Bench")!;

// BENCH_DUMP=Method:arity (or Type::Method:arity, a nested type as Outer+Inner): print the decoded
// instructions of one method of the cases, nothing else
if (Environment.GetEnvironmentVariable("BENCH_DUMP") is { } dump && dump.LastIndexOf(':') is > 0 and var colon)
{
    var (dumpType, dumpName) = dump.IndexOf("::", StringComparison.Ordinal) is >= 0 and var sep
        ? (domain.GetType(dump[..sep]) ?? throw new ArgumentException($"no type {dump[..sep]}"), dump[(sep + 2)..colon])
        : (hotType, dump[..colon]);
    var dm = (HotMethod)(dumpType.GetMethod(dumpName, int.Parse(dump[(colon + 1)..])) ?? throw new ArgumentException($"no method {dump}"));
    domain.BeginInvoke(dm).Dispose();
    // a case (one int) is run once, so that its callees are decoded as they run and dumped with it
    if (dm.ParamCount == 1 && Cases.All.Any(c => c.Method == dumpName)) { using var c = domain.BeginInvoke(dm); c.PushInt(100); c.Invoke(); }
    Console.WriteLine(Interpreter.Decoder.DumpWithCallees(dm));
    return;
}
var rows = new List<(string Name, double NativeNs, double HotNs)>();
// BENCH_CASES=Method,Method...: only those cases, nothing else measured and no results file written
var only = Environment.GetEnvironmentVariable("BENCH_CASES")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
foreach (var (name, method, size) in Cases.All)
{
    if (only != null && !only.Contains(method)) continue;
    var mi = native.GetMethod(method)!;
    var fn = mi.CreateDelegate<Func<int, int>>();
    var hm = hotType.GetMethod(method, 1)!;
    int Hot(int n) { using var c = domain.BeginInvoke(hm); c.PushInt(n); c.Invoke(); return c.ReadInt(); }
    if (fn(size) != Hot(size)) throw new InvalidOperationException($"{name}: results differ");
    // BENCH_PROFILE=seconds: only the interpreted run, repeated that long (for a profiler), nothing else measured
    if (Environment.GetEnvironmentVariable("BENCH_PROFILE") is { } profile)
    {
        var until = Stopwatch.GetTimestamp() + (long)(double.Parse(profile, CultureInfo.InvariantCulture) * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) Hot(size);
        continue;
    }
    double hotNs = Measure(() => Hot(size));
    double natNs = Measure(() => fn(size));
    rows.Add((name, natNs, hotNs));
    Console.WriteLine($"{name,-40} native {natNs / 1000,10:F1} us  interpreted {hotNs / 1000,10:F1} us  x{hotNs / natNs,6:F1}");
}
double geo = rows.Count == 0 ? 0 : Math.Exp(rows.Average(r => Math.Log(r.HotNs / r.NativeNs)));
Console.WriteLine($"geometric mean x{geo:F1}");

// per-feature costs: an interpreted call (the loop with the call minus the loop without it), and bytes
// allocated per host struct operation and per hot-fix object
int HotRun(string method, int n) { using var c = domain.BeginInvoke(hotType.GetMethod(method, 1)!); c.PushInt(n); c.Invoke(); return c.ReadInt(); }
const int loopN = 200_000;
double CallCost(string withCall)
{
    double ns = (Measure(() => HotRun(withCall, loopN)) - Measure(() => HotRun("PlainLoop", loopN))) / loopN;
    Console.WriteLine($"interpreted call ({withCall}) {ns:F1} ns above the loop without it");
    return ns;
}
// a hot-fix lambda called from a local, from a host List<Action<int>>, and by host code raising an event
// (three handlers per round)
(double Local, double List, double Raised) HandlerCosts()
{
    const int n = 20_000;
    double Per(string method) => Measure(() => HotRun(method, n)) / (3.0 * n);
    var r = (Per("LocalHandlers"), Per("EventDispatch"), Per("HostRaised"));
    Console.WriteLine($"hot-fix lambda called from a local {r.Item1:F1} ns, through a host delegate list {r.Item2:F1} ns, raised by a host event {r.Item3:F1} ns");
    return r;
}
// BENCH_CASES=call: the call costs only (a static leaf, a static call with a frame); handlers: the handler costs only
if (only != null)
{
    if (only.Contains("call")) { CallCost("CallLoop"); CallCost("FrameCallLoop"); }
    if (only.Contains("handlers")) HandlerCosts();
    if (only.Contains("empty"))
    {
        var e = hotType.GetMethod("Empty", 0)!;
        Console.WriteLine($"interpreted call (Empty) {Measure(() => { using var c = domain.BeginInvoke(e); c.Invoke(); }):F1} ns for a one-call invocation");
    }
    return;
}
double callNs = CallCost("CallLoop");
var nativeCall = native.GetMethod("CallLoop")!.CreateDelegate<Func<int, int>>();
var nativePlain = native.GetMethod("PlainLoop")!.CreateDelegate<Func<int, int>>();
double nativeCallNs = (Measure(() => nativeCall(loopN)) - Measure(() => nativePlain(loopN))) / loopN;
Console.WriteLine($"interpreted call {callNs:F1} ns above the loop without it (native {nativeCallNs:F2} ns)");
double AllocatedPer(string method, int n, int perCall)
{
    HotRun(method, n);
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    HotRun(method, n);
    return (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)(n * perCall);
}
double structBytes = AllocatedPer("Vectors", 20_000, 2); // two operators per round
double objectBytes = AllocatedPer("Allocation", 100_000, 1);
double handlerBytes = AllocatedPer("EventDispatch", 20_000, 3); // three hot-fix lambdas in a host List<Action<int>> per round
double raisedBytes = AllocatedPer("HostRaised", 20_000, 3);
Console.WriteLine($"host struct operation: {structBytes:F1} B; hot-fix object: {objectBytes:F1} B; hot-fix lambda called through a host delegate: {handlerBytes:F1} B, raised by a host event: {raisedBytes:F1} B");
var handlers = HandlerCosts();

// one-call invocation of an empty static method
var empty = hotType.GetMethod("Empty", 0)!;
void CallEmpty() { using var c = domain.BeginInvoke(empty); c.Invoke(); }
for (int i = 0; i < 100_000; i++) CallEmpty();
const int calls = 2_000_000;
// timestamps rather than a Stopwatch object, so that only the calls are counted as allocation
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
long t0 = Stopwatch.GetTimestamp();
for (int i = 0; i < calls; i++) CallEmpty();
var elapsed = Stopwatch.GetElapsedTime(t0);
long allocBytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
double emptyNs = elapsed.TotalNanoseconds / calls;
Console.WriteLine($"empty static call {emptyNs:F1} ns, {allocBytes} bytes allocated over {calls} calls");

// loading and preparing a large hot-fix assembly
var big = Compile(BigSource(), "BigHot");
var loadTimes = new List<double>();
for (int i = 0; i < 5; i++)
{
    var t = Stopwatch.StartNew();
    var d = new Domain();
    d.LoadAssembly(new MemoryStream(big));
    var r = d.Invoke("Big.Entry", "Start", null);
    t.Stop();
    loadTimes.Add(t.Elapsed.TotalMilliseconds);
}
double loadMs = loadTimes.Min();
Console.WriteLine($"load+prepare {big.Length / 1024} KB assembly: {loadMs:F1} ms");

var md = new StringBuilder();
md.AppendLine("# Interpreter benchmark results");
md.AppendLine();
md.AppendLine($"Side-by-side run of `bench/Interpreter.Bench` ({RuntimeInformationText()}). Each case is the same compiled method run natively and interpreted; time per call.");
md.AppendLine();
md.AppendLine("| Case | Native (us) | Interpreted (us) | Ratio |");
md.AppendLine("|---|---:|---:|---:|");
foreach (var r in rows) md.AppendLine($"| {r.Name} | {r.NativeNs / 1000:F1} | {r.HotNs / 1000:F1} | {r.HotNs / r.NativeNs:F1}x |");
md.AppendLine($"| **geometric mean** | | | **{geo:F1}x** |");
md.AppendLine();
md.AppendLine($"- An interpreted call (a loop calling `static int Id(int x) => x`, minus the same loop without the call): {callNs:F1} ns per call (native: {nativeCallNs:F2} ns).");
md.AppendLine($"- Bytes allocated per host struct vector operation: {structBytes:F1} B; per hot-fix object allocation (`new Item(i)`, two int fields; native 24 B): {objectBytes:F1} B; per call of a hot-fix lambda kept in a host `List<Action<int>>` (event dispatch): {handlerBytes:F1} B; raised by a host event: {raisedBytes:F1} B.");
md.AppendLine($"- A hot-fix lambda called from a local: {handlers.Local:F1} ns per call; kept in a host `List<Action<int>>` and called from there: {handlers.List:F1} ns; added to a host event and raised by host code: {handlers.Raised:F1} ns.");
md.AppendLine($"- One-call invocation of an empty static method through an invocation context: {emptyNs:F1} ns per call, {allocBytes} bytes allocated over {calls:N0} calls.");
md.AppendLine($"- Loading a {big.Length / 1024} KB hot-fix assembly and running one method of it: {loadMs:F1} ms (best of 5; method bodies are decoded lazily).");
// Beside the project (not the build output), where the README points; a path given as the first argument goes first.
var outPath = ResultsFile.Write(args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(ResultsFile.ProjectFolder(), "RESULTS.md"), md.ToString());
Console.WriteLine("written " + outPath);

static string RuntimeInformationText() => $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} cores";

static double Measure(Action a) => InterpreterBench.Timing.Measure(a);

static byte[] Compile(string source, string name)
{
    var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
    var refs = tpa.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    refs.Add(MetadataReference.CreateFromFile(typeof(BVec).Assembly.Location));
    var comp = CSharpCompilation.Create(name, new[] { CSharpSyntaxTree.ParseText(source) }, refs,
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
    using var ms = new MemoryStream();
    var r = comp.Emit(ms);
    if (!r.Success) throw new InvalidOperationException(string.Join("\n", r.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
    return ms.ToArray();
}

// about 1 MB of hot-fix code: many classes with fields, properties and methods of some body size
static string BigSource()
{
    var sb = new StringBuilder("using System; using System.Collections.Generic;\nnamespace Big {\n");
    sb.Append("public static class Entry { public static int Start() => new C0().M0(3); }\n");
    for (int c = 0; c < 1500; c++)
    {
        sb.Append($"public class C{c} {{ public int F0, F1; public string Name {{ get; set; }} = \"c{c}\"; List<int> items = new();\n");
        for (int m = 0; m < 8; m++)
            sb.Append($"  public int M{m}(int x) {{ int s = F0; for (int i = 0; i < x; i++) {{ s += i * {m + 1} + F1; if (s > 1000) s -= 999; items.Add(s); }} switch (x % 4) {{ case 0: s++; break; case 1: s--; break; case 2: s *= 2; break; }} return s + Name.Length; }}\n");
        sb.Append("}\n");
    }
    sb.Append("}\n");
    return sb.ToString();
}
