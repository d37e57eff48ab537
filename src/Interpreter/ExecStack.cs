using System.Runtime.CompilerServices;
namespace Interpreter;

/// <summary>Per-thread value stack shared by all interpreted frames of that thread. Frames are laid out
/// one after the other: arguments, locals, evaluation stack. The array never moves, so references to
/// slots stay valid while their frame lives.</summary>
internal sealed class ExecStack
{
    [ThreadStatic] static ExecStack? current;

    public const int Capacity = 1 << 18;
    public readonly Value[] Slots = new Value[Capacity];
    /// <summary>First slot not used by any live frame; host-to-interpreter calls start here.</summary>
    public int Top;
    public int Depth;
    /// <summary>Steps (calls and backward branches) left to the current call from host code.</summary>
    public long Steps = long.MaxValue;

    public static ExecStack Current => current ?? Create();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ExecStack Create() => current = new ExecStack();

    /// <summary>Native stack the thread may grow by before the runtime is asked again whether enough is
    /// left: well below the reserve that <see cref="RuntimeHelpers.TryEnsureSufficientExecutionStack"/>
    /// guarantees, so no run of frames between two questions (interpreted frames, and host frames that
    /// call back into the interpreter: a sort's comparer, a LINQ selector) can reach the end.</summary>
    const int StackBudget = 16 * 1024;

    /// <summary>The lowest stack address known to leave enough room (the stack grows down).</summary>
    nuint roomDownTo = nuint.MaxValue;

    /// <summary>True when the native stack has room for another interpreted frame: one compare while
    /// the stack stays within the budget of the last question to the runtime.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe bool HasStackRoom()
    {
        byte here;
        nuint at = (nuint)(&here);
        return at >= roomDownTo || AskRuntime(at);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool AskRuntime(nuint at)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) return false;
        roomDownTo = at > StackBudget ? at - StackBudget : 0;
        return true;
    }

    /// <summary>Counts work the interpreter does on hot-fix code's behalf in proportion to the data
    /// (copying a long invocation list) against the step limit.</summary>
    public void Charge(long steps)
    {
        if ((Steps -= steps) < 0) throw new StepLimitExceededException("interpreted code did more work than its step limit allows in one call from the host");
    }
}

/// <summary>Exception-handling state of one frame, created on first use.</summary>
internal sealed class FrameEH
{
    public readonly Stack<Pending> Pending = new();
    /// <summary>The exception each catch or filter handler is running for (for rethrow).</summary>
    public Exception?[] Caught;
    /// <summary>Clause found by the first pass, and its exception.</summary>
    public int Handler;
    public Exception? HandlerEx;
    public bool FilterResult;
    /// <summary>Evaluation stack pointer after the end of a finally block.</summary>
    public int ResumeSp;
    public FrameEH(int clauses) { Caught = new Exception?[clauses]; }
}

internal enum PendingKind : byte { Leave, UnwindTo, Escape, Filter }

/// <summary>A finally block or filter being run, and what to do when it ends.</summary>
internal struct Pending
{
    public PendingKind Kind;
    public int Clause;        // the clause whose handler (or filter) runs
    public int Target;        // Leave: where to go at the end; UnwindTo: the handler clause
    public int[]? Finallies;  // Leave: finally clauses still to run
    public int Next;          // Leave: index into Finallies; UnwindTo: pc of the throw
    public Exception? Ex;     // UnwindTo: the exception
}
