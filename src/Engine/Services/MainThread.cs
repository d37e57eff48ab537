using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work finished elsewhere (web requests, native-side answers, async continuations) is queued here and
/// run on the main thread at a fixed point of the frame.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    static int mainThreadId = -1;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => queue.Enqueue((static s => ((Action)s!)(), action));

    internal static void Post(SendOrPostCallback cb, object? state) => queue.Enqueue((cb, state));

    internal static void Bind()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(new MainThreadContext());
    }

    internal static void Clear() { while (queue.TryDequeue(out _)) { } }

    /// <summary>Runs what is queued now; work queued while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static int Pending => queue.Count;
}

/// <summary>Makes <c>await</c> in host code resume on the main thread, at the frame's fixed point.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
            done.Wait();
            if (error is not null) throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
