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

    public static ExecStack Current => current ??= new ExecStack();
}

/// <summary>Exception-handling state of one frame, created on first use.</summary>
internal sealed class FrameEH
{
    public readonly Stack<Pending> Pending = new();
    public Exception?[] Caught;
    public Exception? LastEx;
    public int LastExPc;
    public FrameEH(int clauses) { Caught = new Exception?[clauses]; }
}

internal enum PendingKind : byte { Leave, Unwind, Filter }

/// <summary>What to do when the finally handler or filter being run ends.</summary>
internal struct Pending
{
    public PendingKind Kind;
    public int Clause;        // the clause whose handler (or filter) runs
    public int Target;        // Leave: where to go at the end
    public int[]? Finallies;  // Leave: finally clauses still to run
    public int Next;          // Leave: index into Finallies; Filter: pc of the throw
    public Exception? Ex;
}
