using System.Diagnostics.Tracing;

namespace InterpreterBench;

/// <summary>BENCH_INLINING=1: the calls the JIT refused to inline into the interpreter's dispatch loop,
/// with its reason, printed at exit. The loop's speed rests on its helpers being inlined; the runtime's
/// JIT events are the one place that says which were not.</summary>
sealed class Inlining : EventListener
{
    readonly System.Collections.Concurrent.ConcurrentBag<string> failed = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the runtime's provider, with its JIT tracing keyword (inlining decisions)
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1000);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJitInliningFailed" || e.PayloadNames is not { } names || e.Payload is not { } values) return;
        string? Get(string key) => names.IndexOf(key) is >= 0 and var i ? values[i]?.ToString() : null;
        if (Get("MethodBeingCompiledName") == "Inner" && Get("MethodBeingCompiledNamespace")?.StartsWith("Interpreter.Executor") == true)
            failed.Add($"{Get("InlineeNamespace")}.{Get("InlineeName")}: {Get("FailReason")}");
    }

    public void Report()
    {
        Console.WriteLine("not inlined into the dispatch loop (count, callee, reason):");
        foreach (var g in failed.GroupBy(x => x).OrderBy(g => g.Key)) Console.WriteLine($"{g.Count(),4} {g.Key}");
    }
}
