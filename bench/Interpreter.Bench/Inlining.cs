using System.Diagnostics.Tracing;

namespace InterpreterBench;

/// <summary>BENCH_INLINING=1 (or all): the calls the JIT refused to inline into the interpreter's dispatch loop,
/// with its reason, printed at exit. The loop's speed rests on its helpers being inlined; the runtime's
/// JIT events are the one place that says which were not.</summary>
sealed class Inlining : EventListener
{
    readonly List<(bool Ok, string Callee, string? Reason)> seen = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the runtime's provider, with its JIT tracing keyword (inlining decisions)
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1000);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not ("MethodJitInliningFailed" or "MethodJitInliningSucceeded") || e.PayloadNames is not { } names || e.Payload is not { } values) return;
        string? Get(string key) => names.IndexOf(key) is >= 0 and var i ? values[i]?.ToString() : null;
        if (Get("MethodBeingCompiledName") != "Inner" || Get("MethodBeingCompiledNamespace")?.StartsWith("Interpreter.Executor") != true) return;
        lock (seen) seen.Add((e.EventName.EndsWith("Succeeded"), $"{Get("InlineeNamespace")}.{Get("InlineeName")}", Get("FailReason")));
    }

    public void Report()
    {
        lock (seen)
        {
            // the JIT inlines in the order of the code; once the method has too many locals, every later
            // candidate fails, which the position of the first such failure shows
            int first = seen.FindIndex(x => x.Reason == "too many locals");
            Console.WriteLine($"inlined into the dispatch loop: {seen.Count(x => x.Ok)}; not: {seen.Count(x => !x.Ok)}" +
                (first >= 0 ? $"; out of locals at candidate {first} of {seen.Count}" : ""));
            // BENCH_INLINING=all: every decision, in the JIT's order
            if (Environment.GetEnvironmentVariable("BENCH_INLINING") == "all")
                for (int k = 0; k < seen.Count; k++) Console.WriteLine($"#{k} {(seen[k].Ok ? "inlined" : "not")} {seen[k].Callee} {seen[k].Reason}");
            Console.WriteLine("not inlined (count, callee, reason):");
            foreach (var g in seen.Where(x => !x.Ok).GroupBy(x => $"{x.Callee}: {x.Reason}").OrderBy(g => g.Key)) Console.WriteLine($"{g.Count(),4} {g.Key}");
        }
    }
}
