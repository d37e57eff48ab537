using System.Runtime.CompilerServices;
using Engine;

namespace Pravek.Json.HostILFun;

/// <summary>Lets asynchronous code await an engine operation (a web request in flight) directly.</summary>
public static class ILAsyncExtensionTask
{
    public static TaskAwaiter GetAwaiter(this EngineOperation asyncOp)
    {
        ArgumentNullException.ThrowIfNull(asyncOp);
        var done = new TaskCompletionSource<object?>();
        // Runs at once when the operation has already completed.
        asyncOp.Completed += _ => done.TrySetResult(null);
        return ((Task)done.Task).GetAwaiter();
    }
}
