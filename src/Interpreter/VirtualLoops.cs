using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>The two sites of a foreach test over an enumerator reached through host interfaces
/// (<see cref="Op.VirtNextCurrentBr"/>): MoveNext, and the Current whose result is stored when it is true.</summary>
internal sealed class VirtualLoop(HostCallSite next, HostCallSite current, bool number)
{
    public readonly HostCallSite Next = next, Current = current;
    /// <summary>The loop variable is a number local (stloc of an integer kind: the reference half is left).</summary>
    public readonly bool Number = number;
}

internal static partial class Executor
{
    // The fused forms of `ldloc e; callvirt M` (M taking e alone): the call is made as the unfused one makes
    // it, on a copy of e laid at the top of the evaluation stack where the load would have pushed it, so
    // that the receiver's implementation (interpreted or host) runs exactly as from CallHostVirt.

    /// <summary>The call at the top of the stack <paramref name="sp"/>: its result is left there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Value VirtCall(ref Frame f, HostCallSite site, int e, int sp)
    {
        var s = f.S;
        int at = f.Bp + sp;
        Put(ref s[at], ref s[f.Bp + e]);
        CallHostVirtual(site, s, at, f.St, 1);
        return ref s[at];
    }

    /// <summary><c>ldloc e; callvirt M; brtrue</c>: whether to branch.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool VirtNextAt(ref Frame f, in Instr ins, int sp) => VirtCall(ref f, (HostCallSite)ins.O!, ins.B, sp).I != 0;

    /// <summary><c>ldloc e; callvirt M; stloc v</c> (a number local takes only the number half, as stloc does).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void VirtCurrentAt(ref Frame f, in Instr ins, int sp)
    {
        ref Value r = ref VirtCall(ref f, (HostCallSite)ins.O!, ins.B, sp);
        if (ins.Op == Op.VirtCurrentStI) f.S[f.Bp + ins.A].I = r.I;
        else Put(ref f.S[f.Bp + ins.A], ref r);
    }

    /// <summary>MoveNext, and when it is true the store of Current it branches to: whether to branch (past that store).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool VirtNextCurrentAt(ref Frame f, in Instr ins, int sp)
    {
        var loop = (VirtualLoop)ins.O!;
        if (VirtCall(ref f, loop.Next, ins.B, sp).I == 0) return false;
        ref Value r = ref VirtCall(ref f, loop.Current, ins.B, sp);
        if (loop.Number) f.S[f.Bp + ins.C].I = r.I;
        else Put(ref f.S[f.Bp + ins.C], ref r);
        return true;
    }
}
