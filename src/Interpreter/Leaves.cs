using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>Leaf bodies: code over a method's arguments, locals (and fields of objects) that runs forward
/// only, to a return, with at most one store outside the frame: a field store, just before a return. A
/// call of one is run in place, on the caller's stack, without a frame of its own
/// (<see cref="Executor.RunLeaf"/>). Nothing in a leaf can fault: where a field would be read from something
/// that is not an object with that field, the leaf gives up before it has changed anything outside the
/// callee's own slots and the call is made for real, so the fault shows in the callee's frame as it would
/// have.</summary>
internal static class Leaves
{
    /// <summary>Most instructions a leaf program may hold (fused ones counting once).</summary>
    const int MaxLength = 32;

    /// <summary>The instructions a call of <paramref name="b"/> may run, in code order, when its body is a
    /// leaf; null otherwise. Control falls through to the next one or branches forward to the one a branch's
    /// operand A names (an index into the program); a return ends it. <paramref name="code"/>: the body's
    /// instructions to take them from, when not its fused code (the decoder offers the code fused without
    /// the numeric operand forms, and before fusion, when the fused code holds instructions a leaf does not run).</summary>
    public static Instr[]? Program(MethodBodyCode b, Instr[]? code = null)
    {
        code ??= b.Code;
        if (b.Clauses.Length != 0 || b.StructLocals.Length != 0 || code.Length == 0) return null;
        // the instructions reachable from the start: every branch goes forward, so in code order each one is
        // reached only from instructions before it
        var reached = new bool[code.Length];
        reached[0] = true;
        var starts = new List<int>();
        for (int pc = 0; pc < code.Length; pc++)
        {
            if (!reached[pc]) continue;
            if (starts.Count == MaxLength) return null;
            // an instruction covered by a fused one that is also reached on its own (a branch into the middle
            // of a sequence) would need a jump the program does not hold
            if (starts.Count > 0 && starts[^1] + Covers(code[starts[^1]].Op) > pc && FallsThrough(code[starts[^1]].Op)) return null;
            starts.Add(pc);
            var ins = code[pc];
            if (Returns(ins.Op)) continue;
            int width = Width(ins.Op, b, ins);
            if (width == 0) return null;
            // a field store is the leaf's only effect: nothing may run after it but a return
            if (ins.Op is Op.StFld or Op.StFldI or Op.StFldIVV or Op.StFldVV or Op.StFldIC or Op.StFldVarAddIC
                && (pc + width >= code.Length || code[pc + width].Op != Op.RetVoid)) return null;
            if (IsBranch(ins.Op))
            {
                if (ins.A <= pc || ins.A >= code.Length) return null;
                reached[ins.A] = true;
            }
            if (ins.Op == Op.Br) continue;
            if (pc + width >= code.Length) return null;
            reached[pc + width] = true;
        }
        var prog = new Instr[starts.Count];
        for (int i = 0; i < prog.Length; i++)
        {
            prog[i] = code[starts[i]];
            if (IsBranch(prog[i].Op)) prog[i].A = starts.IndexOf(prog[i].A);
        }
        // what RunLeaf relies on to step without bounds checks: each instruction returns, falls through to
        // the next or branches forward within the program, and the last one returns
        if (!Returns(prog[^1].Op)) return null;
        for (int i = 0; i < prog.Length; i++)
            if (IsBranch(prog[i].Op) && (prog[i].A <= i || prog[i].A >= prog.Length)) return null;
        return prog;
    }

    static bool FallsThrough(Op op) => op != Op.Br && !Returns(op);

    static int Covers(Op op) => Returns(op) ? 1 : Math.Max(1, Width(op, null, default));

    static bool IsBranch(Op op) => op is Op.Br or Op.BrTrueI or Op.BrFalseI or Op.BrTrueO or Op.BrFalseO or Op.BrTrueIV or Op.BrFalseIV
        or Op.BeqI or Op.BneI or Op.BltI or Op.BleI or Op.BgtI or Op.BgeI or Op.BeqO or Op.BneO
        or Op.BltUnI4 or Op.BleUnI4 or Op.BgtUnI4 or Op.BgeUnI4 or Op.BltUnI8 or Op.BleUnI8 or Op.BgtUnI8 or Op.BgeUnI8
        or Op.BeqR or Op.BneUnR or Op.BltR or Op.BleR or Op.BgtR or Op.BgeR or Op.BltUnR or Op.BleUnR or Op.BgtUnR or Op.BgeUnR
        or Op.BltIVV or Op.BleIVV or Op.BgtIVV or Op.BgeIVV or Op.BeqIVV or Op.BneIVV
        or Op.BltIVC or Op.BleIVC or Op.BgtIVC or Op.BgeIVC or Op.BeqIVC or Op.BneIVC
        or Op.BltIC or Op.BleIC or Op.BgtIC or Op.BgeIC or Op.BeqIC or Op.BneIC
        or (>= Op.BeqRC and <= Op.BneUnRVV);

    static bool Returns(Op op) => op is Op.Ret or Op.RetI or Op.RetVoid or Op.RetVarI or Op.RetVarAddI4C or Op.RetVarMulI4C
        or Op.RetVarFldI or Op.RetFldAddFldI or Op.RetFldMulFldI or Op.RetAddI4C or Op.AddRetI4 or Op.MulRetI4 or Op.RetIC;

    /// <summary>How many instructions of the body an instruction a leaf may hold covers; 0 for the others
    /// (backward branches, calls, anything that can fault or reaches outside the frame and objects, a store
    /// into an argument, which a call made for real after the leaf gave up would see changed).</summary>
    static int Width(Op op, MethodBodyCode? b, in Instr ins) => op switch
    {
        Op.StVar or Op.StVarI or Op.AddStVarI4 or Op.AddStVarR8 or Op.AddStVarR4 when b != null && ins.A < b.ArgCount => 0,
        Op.IncVarI4 when b != null && ins.A < b.ArgCount => 0,
        Op.StVarFldI or Op.StVarFld when b != null && ins.C < b.ArgCount => 0,
        Op.StVar or Op.StVarI
            or Op.Br or Op.BrTrueI or Op.BrFalseI or Op.BrTrueO or Op.BrFalseO
            or Op.BeqI or Op.BneI or Op.BltI or Op.BleI or Op.BgtI or Op.BgeI or Op.BeqO or Op.BneO
            or Op.BltUnI4 or Op.BleUnI4 or Op.BgtUnI4 or Op.BgeUnI4 or Op.BltUnI8 or Op.BleUnI8 or Op.BgtUnI8 or Op.BgeUnI8
            or Op.BeqR or Op.BneUnR or Op.BltR or Op.BleR or Op.BgtR or Op.BgeR or Op.BltUnR or Op.BleUnR or Op.BgtUnR or Op.BgeUnR => 1,
        Op.AddStVarI4 or Op.AddStVarR8 or Op.AddStVarR4 or Op.BrTrueIV or Op.BrFalseIV or Op.BltIC or Op.BleIC or Op.BgtIC or Op.BgeIC or Op.BeqIC or Op.BneIC => 2,
        Op.BltIVV or Op.BleIVV or Op.BgtIVV or Op.BgeIVV or Op.BeqIVV or Op.BneIVV
            or Op.BltIVC or Op.BleIVC or Op.BgtIVC or Op.BgeIVC or Op.BeqIVC or Op.BneIVC => 3,
        Op.IncVarI4 => 4,
        Op.Nop or Op.LdVar or Op.LdVarI or Op.LdNull or Op.LdcI or Op.LdcR or Op.LdStr or Op.Dup or Op.DupI or Op.Pop
            or Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4 or Op.NegI4
            or Op.AddI8 or Op.SubI8 or Op.MulI8 or Op.ShlI8 or Op.ShrI8 or Op.ShrUnI8 or Op.NegI8
            or Op.AndI or Op.OrI or Op.XorI or Op.NotI
            or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8 or Op.NegR or Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4
            or Op.CeqI or Op.CeqR or Op.CeqO or Op.CgtI or Op.CgtUnI4 or Op.CgtUnI8 or Op.CgtR or Op.CgtUnR or Op.CgtUnO
            or Op.CltI or Op.CltUnI4 or Op.CltUnI8 or Op.CltR or Op.CltUnR
            or Op.ConvI4 or Op.ConvU8FromI4 or Op.ConvR8FromI or Op.ConvR4FromI or Op.ConvR4FromR or Op.ConvI4FromR or Op.SqrtR8
            or Op.LdFld or Op.LdFldI or Op.StFld or Op.StFldI or Op.LdSFld => 1,
        Op.LdVarIx2 or Op.LdVarx2 or Op.LdVarFldI or Op.LdVarFld or Op.DupLdFldI or Op.LdVarPop
            or Op.AddI4C or Op.MulI4C or Op.AndIC or Op.OrIC or Op.XorIC or Op.ShlI4C or Op.ShrI4C or Op.RemI4C or Op.DivI4C
            or Op.AddI4V or Op.SubI4V or Op.MulI4V or Op.AndIV or Op.XorIV
            or Op.AddR8C or Op.SubR8C or Op.MulR8C or Op.DivR8C or Op.AddR4C or Op.SubR4C or Op.MulR4C or Op.DivR4C
            or Op.AddR8V or Op.SubR8V or Op.MulR8V or Op.DivR8V or Op.LdVarConvR8 => 2,
        Op.LdVarAddI4C or Op.AddI4VV or Op.SubI4VV or Op.MulI4VV or Op.LdVarAndIC or Op.LdVarMulI4C or Op.LdVarRemI4C
            or Op.AddR8VV or Op.SubR8VV or Op.MulR8VV
            or Op.LdVarDupFldI or Op.StFldIVV or Op.StFldVV or Op.StFldIC or Op.StVarFldI or Op.StVarFld => 3,
        Op.FldAddFldI or Op.FldMulFldI or Op.StFldVarAddIC => 5,
        // double operand forms over slots and constants, and the floating compares that branch
        Op.DivR8VV or Op.AddR8VC or Op.SubR8VC or Op.MulR8VC or Op.DivR8VC or Op.AddR8CV or Op.SubR8CV or Op.MulR8CV or Op.DivR8CV
            or (>= Op.BeqRC and <= Op.BneUnRVV) => Instructions.Of(op).Covers,
        _ => 0,
    };
}

internal static partial class Executor
{
    /// <summary>Runs a call of a leaf body in place: its <paramref name="argc"/> arguments are at
    /// <paramref name="bp"/>, where the result is left. False, with the arguments as they were, when the
    /// call must be made for real (the caller pushed another number of values, the stack has no room for
    /// the body's evaluation stack, or a field read or store would fault).</summary>
    internal static bool RunLeaf(MethodBodyCode b, Instr[] prog, Value[] s, int bp, int argc)
    {
        if (b.ArgCount != argc || (uint)(bp + b.FrameSize) > (uint)s.Length) return false;
        ref Value a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s), bp);
        // the locals and then the evaluation stack follow the arguments, as in a frame of its own; the
        // verifier's proofs for the body hold: variable indices exist, the depth stays within MaxStack
        int sp = b.VarCount;
        for (int i = argc; i < sp; i++) Unsafe.Add(ref a, i) = default;
        // every branch goes forward within the program and its last instruction returns (see Leaves.Program),
        // so the run ends within the program's length: its steps need no bounds check
        ref Instr ins0 = ref MemoryMarshal.GetArrayDataReference(prog);
        for (int pc = 0; ; pc++)
        {
            ref Instr ins = ref Unsafe.Add(ref ins0, pc);
#if CHECKED_DISPATCH
            // what the verifier proves for the body, checked at every step of a leaf run in place
            if (sp < b.VarCount || sp > b.VarCount + b.MaxStack || (uint)pc >= (uint)prog.Length)
                Environment.FailFast($"leaf out of bounds in {b.Method}: step {pc} of {prog.Length}, sp {sp} (evaluation stack {b.VarCount} .. {b.VarCount + b.MaxStack})\n{Decoder.Dump(b.Method)}");
#endif
            switch (ins.Op)
            {
                case Op.Nop: break;
                case Op.StVar: Put(ref Unsafe.Add(ref a, ins.A), ref Unsafe.Add(ref a, --sp)); break;
                case Op.StVarI: Unsafe.Add(ref a, ins.A).I = Unsafe.Add(ref a, --sp).I; break;
                case Op.IncVarI4: { ref Value v = ref Unsafe.Add(ref a, ins.A); v.I = (int)(v.I + ins.L); break; }
                case Op.AddStVarI4: sp -= 2; Unsafe.Add(ref a, ins.A).I = (int)(Unsafe.Add(ref a, sp).I + Unsafe.Add(ref a, sp + 1).I); break;
                case Op.AddStVarR8: sp -= 2; Unsafe.Add(ref a, ins.A).D = Unsafe.Add(ref a, sp).D + Unsafe.Add(ref a, sp + 1).D; break;
                case Op.AddStVarR4: sp -= 2; Unsafe.Add(ref a, ins.A).D = (float)Unsafe.Add(ref a, sp).D + (float)Unsafe.Add(ref a, sp + 1).D; break;

                // forward branches: the target is an index into the program, after this one (pc++ follows)
                case Op.Br: pc = ins.A - 1; break;
                case Op.BrTrueI: if (Unsafe.Add(ref a, --sp).I != 0) pc = ins.A - 1; break;
                case Op.BrFalseI: if (Unsafe.Add(ref a, --sp).I == 0) pc = ins.A - 1; break;
                case Op.BrTrueIV: if (Unsafe.Add(ref a, ins.B).I != 0) pc = ins.A - 1; break;
                case Op.BrFalseIV: if (Unsafe.Add(ref a, ins.B).I == 0) pc = ins.A - 1; break;
                case Op.BrTrueO: if (Unsafe.Add(ref a, --sp).O != null) pc = ins.A - 1; break;
                case Op.BrFalseO: if (Unsafe.Add(ref a, --sp).O == null) pc = ins.A - 1; break;
                case Op.BeqI: sp -= 2; if (Unsafe.Add(ref a, sp).I == Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BneI: sp -= 2; if (Unsafe.Add(ref a, sp).I != Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BltI: sp -= 2; if (Unsafe.Add(ref a, sp).I < Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BleI: sp -= 2; if (Unsafe.Add(ref a, sp).I <= Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BgtI: sp -= 2; if (Unsafe.Add(ref a, sp).I > Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BgeI: sp -= 2; if (Unsafe.Add(ref a, sp).I >= Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BltUnI4: sp -= 2; if ((uint)Unsafe.Add(ref a, sp).I < (uint)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BleUnI4: sp -= 2; if ((uint)Unsafe.Add(ref a, sp).I <= (uint)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BgtUnI4: sp -= 2; if ((uint)Unsafe.Add(ref a, sp).I > (uint)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BgeUnI4: sp -= 2; if ((uint)Unsafe.Add(ref a, sp).I >= (uint)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BltUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref a, sp).I < (ulong)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BleUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref a, sp).I <= (ulong)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BgtUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref a, sp).I > (ulong)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BgeUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref a, sp).I >= (ulong)Unsafe.Add(ref a, sp + 1).I) pc = ins.A - 1; break;
                case Op.BeqR: sp -= 2; if (Unsafe.Add(ref a, sp).D == Unsafe.Add(ref a, sp + 1).D) pc = ins.A - 1; break;
                case Op.BneUnR: sp -= 2; if (Unsafe.Add(ref a, sp).D != Unsafe.Add(ref a, sp + 1).D) pc = ins.A - 1; break;
                case Op.BltR: sp -= 2; if (Unsafe.Add(ref a, sp).D < Unsafe.Add(ref a, sp + 1).D) pc = ins.A - 1; break;
                case Op.BleR: sp -= 2; if (Unsafe.Add(ref a, sp).D <= Unsafe.Add(ref a, sp + 1).D) pc = ins.A - 1; break;
                case Op.BgtR: sp -= 2; if (Unsafe.Add(ref a, sp).D > Unsafe.Add(ref a, sp + 1).D) pc = ins.A - 1; break;
                case Op.BgeR: sp -= 2; if (Unsafe.Add(ref a, sp).D >= Unsafe.Add(ref a, sp + 1).D) pc = ins.A - 1; break;
                case Op.BltUnR: sp -= 2; if (!(Unsafe.Add(ref a, sp).D >= Unsafe.Add(ref a, sp + 1).D)) pc = ins.A - 1; break;
                case Op.BleUnR: sp -= 2; if (!(Unsafe.Add(ref a, sp).D > Unsafe.Add(ref a, sp + 1).D)) pc = ins.A - 1; break;
                case Op.BgtUnR: sp -= 2; if (!(Unsafe.Add(ref a, sp).D <= Unsafe.Add(ref a, sp + 1).D)) pc = ins.A - 1; break;
                case Op.BgeUnR: sp -= 2; if (!(Unsafe.Add(ref a, sp).D < Unsafe.Add(ref a, sp + 1).D)) pc = ins.A - 1; break;
                case Op.BeqO: sp -= 2; if (ReferenceEquals(Unsafe.Add(ref a, sp).O, Unsafe.Add(ref a, sp + 1).O)) pc = ins.A - 1; break;
                case Op.BneO: sp -= 2; if (!ReferenceEquals(Unsafe.Add(ref a, sp).O, Unsafe.Add(ref a, sp + 1).O)) pc = ins.A - 1; break;
                case Op.BltIVV: if (Unsafe.Add(ref a, ins.B).I < Unsafe.Add(ref a, ins.C).I) pc = ins.A - 1; break;
                case Op.BleIVV: if (Unsafe.Add(ref a, ins.B).I <= Unsafe.Add(ref a, ins.C).I) pc = ins.A - 1; break;
                case Op.BgtIVV: if (Unsafe.Add(ref a, ins.B).I > Unsafe.Add(ref a, ins.C).I) pc = ins.A - 1; break;
                case Op.BgeIVV: if (Unsafe.Add(ref a, ins.B).I >= Unsafe.Add(ref a, ins.C).I) pc = ins.A - 1; break;
                case Op.BeqIVV: if (Unsafe.Add(ref a, ins.B).I == Unsafe.Add(ref a, ins.C).I) pc = ins.A - 1; break;
                case Op.BneIVV: if (Unsafe.Add(ref a, ins.B).I != Unsafe.Add(ref a, ins.C).I) pc = ins.A - 1; break;
                case Op.BltIVC: if (Unsafe.Add(ref a, ins.B).I < ins.C) pc = ins.A - 1; break;
                case Op.BleIVC: if (Unsafe.Add(ref a, ins.B).I <= ins.C) pc = ins.A - 1; break;
                case Op.BgtIVC: if (Unsafe.Add(ref a, ins.B).I > ins.C) pc = ins.A - 1; break;
                case Op.BgeIVC: if (Unsafe.Add(ref a, ins.B).I >= ins.C) pc = ins.A - 1; break;
                case Op.BeqIVC: if (Unsafe.Add(ref a, ins.B).I == ins.C) pc = ins.A - 1; break;
                case Op.BneIVC: if (Unsafe.Add(ref a, ins.B).I != ins.C) pc = ins.A - 1; break;
                case Op.BltIC: if (Unsafe.Add(ref a, --sp).I < ins.L) pc = ins.A - 1; break;
                case Op.BleIC: if (Unsafe.Add(ref a, --sp).I <= ins.L) pc = ins.A - 1; break;
                case Op.BgtIC: if (Unsafe.Add(ref a, --sp).I > ins.L) pc = ins.A - 1; break;
                case Op.BgeIC: if (Unsafe.Add(ref a, --sp).I >= ins.L) pc = ins.A - 1; break;
                case Op.BeqIC: if (Unsafe.Add(ref a, --sp).I == ins.L) pc = ins.A - 1; break;
                case Op.BneIC: if (Unsafe.Add(ref a, --sp).I != ins.L) pc = ins.A - 1; break;
                case Op.LdVar: Put(ref Unsafe.Add(ref a, sp++), ref Unsafe.Add(ref a, ins.A)); break;
                case Op.LdVarI: Unsafe.Add(ref a, sp++).I = Unsafe.Add(ref a, ins.A).I; break;
                case Op.LdNull: Unsafe.Add(ref a, sp++) = default; break;
                case Op.LdcI: case Op.LdcR: Unsafe.Add(ref a, sp++).I = ins.L; break;
                case Op.LdStr: Unsafe.Add(ref a, sp++).O = ins.O; break;
                case Op.Dup: Put(ref Unsafe.Add(ref a, sp), ref Unsafe.Add(ref a, sp - 1)); sp++; break;
                case Op.DupI: Unsafe.Add(ref a, sp).I = Unsafe.Add(ref a, sp - 1).I; sp++; break;
                case Op.Pop: sp--; break;
                case Op.LdVarPop: break;
                case Op.LdVarIx2:
                    Unsafe.Add(ref a, sp).I = Unsafe.Add(ref a, ins.A).I;
                    Unsafe.Add(ref a, sp + 1).I = Unsafe.Add(ref a, ins.B).I;
                    sp += 2; break;
                case Op.LdVarx2:
                    Put(ref Unsafe.Add(ref a, sp), ref Unsafe.Add(ref a, ins.A));
                    Put(ref Unsafe.Add(ref a, sp + 1), ref Unsafe.Add(ref a, ins.B));
                    sp += 2; break;

                case Op.AddI4: sp--; Unsafe.Add(ref a, sp - 1).I = (int)(Unsafe.Add(ref a, sp - 1).I + Unsafe.Add(ref a, sp).I); break;
                case Op.SubI4: sp--; Unsafe.Add(ref a, sp - 1).I = (int)(Unsafe.Add(ref a, sp - 1).I - Unsafe.Add(ref a, sp).I); break;
                case Op.MulI4: sp--; Unsafe.Add(ref a, sp - 1).I = (int)Unsafe.Add(ref a, sp - 1).I * (int)Unsafe.Add(ref a, sp).I; break;
                case Op.ShlI4: sp--; Unsafe.Add(ref a, sp - 1).I = (int)Unsafe.Add(ref a, sp - 1).I << (int)Unsafe.Add(ref a, sp).I; break;
                case Op.ShrI4: sp--; Unsafe.Add(ref a, sp - 1).I = (int)Unsafe.Add(ref a, sp - 1).I >> (int)Unsafe.Add(ref a, sp).I; break;
                case Op.ShrUnI4: sp--; Unsafe.Add(ref a, sp - 1).I = (int)((uint)Unsafe.Add(ref a, sp - 1).I >> (int)Unsafe.Add(ref a, sp).I); break;
                case Op.NegI4: Unsafe.Add(ref a, sp - 1).I = -(int)Unsafe.Add(ref a, sp - 1).I; break;
                case Op.AddI8: sp--; Unsafe.Add(ref a, sp - 1).I += Unsafe.Add(ref a, sp).I; break;
                case Op.SubI8: sp--; Unsafe.Add(ref a, sp - 1).I -= Unsafe.Add(ref a, sp).I; break;
                case Op.MulI8: sp--; Unsafe.Add(ref a, sp - 1).I *= Unsafe.Add(ref a, sp).I; break;
                case Op.ShlI8: sp--; Unsafe.Add(ref a, sp - 1).I <<= (int)Unsafe.Add(ref a, sp).I; break;
                case Op.ShrI8: sp--; Unsafe.Add(ref a, sp - 1).I >>= (int)Unsafe.Add(ref a, sp).I; break;
                case Op.ShrUnI8: sp--; Unsafe.Add(ref a, sp - 1).I = (long)((ulong)Unsafe.Add(ref a, sp - 1).I >> (int)Unsafe.Add(ref a, sp).I); break;
                case Op.NegI8: Unsafe.Add(ref a, sp - 1).I = -Unsafe.Add(ref a, sp - 1).I; break;
                case Op.AndI: sp--; Unsafe.Add(ref a, sp - 1).I &= Unsafe.Add(ref a, sp).I; break;
                case Op.OrI: sp--; Unsafe.Add(ref a, sp - 1).I |= Unsafe.Add(ref a, sp).I; break;
                case Op.XorI: sp--; Unsafe.Add(ref a, sp - 1).I ^= Unsafe.Add(ref a, sp).I; break;
                case Op.NotI: Unsafe.Add(ref a, sp - 1).I = ~Unsafe.Add(ref a, sp - 1).I; break;
                case Op.AddR8: sp--; Unsafe.Add(ref a, sp - 1).D += Unsafe.Add(ref a, sp).D; break;
                case Op.SubR8: sp--; Unsafe.Add(ref a, sp - 1).D -= Unsafe.Add(ref a, sp).D; break;
                case Op.MulR8: sp--; Unsafe.Add(ref a, sp - 1).D *= Unsafe.Add(ref a, sp).D; break;
                case Op.DivR8: sp--; Unsafe.Add(ref a, sp - 1).D /= Unsafe.Add(ref a, sp).D; break;
                case Op.NegR: Unsafe.Add(ref a, sp - 1).D = -Unsafe.Add(ref a, sp - 1).D; break;
                case Op.AddR4: sp--; Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D + (float)Unsafe.Add(ref a, sp).D; break;
                case Op.SubR4: sp--; Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D - (float)Unsafe.Add(ref a, sp).D; break;
                case Op.MulR4: sp--; Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D * (float)Unsafe.Add(ref a, sp).D; break;
                case Op.DivR4: sp--; Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D / (float)Unsafe.Add(ref a, sp).D; break;
                case Op.SqrtR8: Unsafe.Add(ref a, sp - 1).D = Math.Sqrt(Unsafe.Add(ref a, sp - 1).D); break;

                case Op.CeqI: sp--; Unsafe.Add(ref a, sp - 1).I = Unsafe.Add(ref a, sp - 1).I == Unsafe.Add(ref a, sp).I ? 1 : 0; break;
                case Op.CeqR: sp--; Unsafe.Add(ref a, sp - 1).I = Unsafe.Add(ref a, sp - 1).D == Unsafe.Add(ref a, sp).D ? 1 : 0; break;
                case Op.CeqO: sp--; Unsafe.Add(ref a, sp - 1).I = ReferenceEquals(Unsafe.Add(ref a, sp - 1).O, Unsafe.Add(ref a, sp).O) ? 1 : 0; Unsafe.Add(ref a, sp - 1).O = null; break;
                case Op.CgtI: sp--; Unsafe.Add(ref a, sp - 1).I = Unsafe.Add(ref a, sp - 1).I > Unsafe.Add(ref a, sp).I ? 1 : 0; break;
                case Op.CgtUnI4: sp--; Unsafe.Add(ref a, sp - 1).I = (uint)Unsafe.Add(ref a, sp - 1).I > (uint)Unsafe.Add(ref a, sp).I ? 1 : 0; break;
                case Op.CgtUnI8: sp--; Unsafe.Add(ref a, sp - 1).I = (ulong)Unsafe.Add(ref a, sp - 1).I > (ulong)Unsafe.Add(ref a, sp).I ? 1 : 0; break;
                case Op.CgtR: sp--; Unsafe.Add(ref a, sp - 1).I = Unsafe.Add(ref a, sp - 1).D > Unsafe.Add(ref a, sp).D ? 1 : 0; break;
                case Op.CgtUnR: sp--; Unsafe.Add(ref a, sp - 1).I = !(Unsafe.Add(ref a, sp - 1).D <= Unsafe.Add(ref a, sp).D) ? 1 : 0; break;
                case Op.CgtUnO: sp--; Unsafe.Add(ref a, sp - 1).I = !ReferenceEquals(Unsafe.Add(ref a, sp - 1).O, Unsafe.Add(ref a, sp).O) ? 1 : 0; Unsafe.Add(ref a, sp - 1).O = null; break;
                case Op.CltI: sp--; Unsafe.Add(ref a, sp - 1).I = Unsafe.Add(ref a, sp - 1).I < Unsafe.Add(ref a, sp).I ? 1 : 0; break;
                case Op.CltUnI4: sp--; Unsafe.Add(ref a, sp - 1).I = (uint)Unsafe.Add(ref a, sp - 1).I < (uint)Unsafe.Add(ref a, sp).I ? 1 : 0; break;
                case Op.CltUnI8: sp--; Unsafe.Add(ref a, sp - 1).I = (ulong)Unsafe.Add(ref a, sp - 1).I < (ulong)Unsafe.Add(ref a, sp).I ? 1 : 0; break;
                case Op.CltR: sp--; Unsafe.Add(ref a, sp - 1).I = Unsafe.Add(ref a, sp - 1).D < Unsafe.Add(ref a, sp).D ? 1 : 0; break;
                case Op.CltUnR: sp--; Unsafe.Add(ref a, sp - 1).I = !(Unsafe.Add(ref a, sp - 1).D >= Unsafe.Add(ref a, sp).D) ? 1 : 0; break;

                case Op.ConvI4: Unsafe.Add(ref a, sp - 1).I = (int)Unsafe.Add(ref a, sp - 1).I; break;
                case Op.ConvU8FromI4: Unsafe.Add(ref a, sp - 1).I = (uint)Unsafe.Add(ref a, sp - 1).I; break;
                case Op.ConvR8FromI: Unsafe.Add(ref a, sp - 1).D = Unsafe.Add(ref a, sp - 1).I; break;
                case Op.ConvR4FromI: Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).I; break;
                case Op.ConvR4FromR: Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D; break;
                case Op.ConvI4FromR: Unsafe.Add(ref a, sp - 1).I = (int)Unsafe.Add(ref a, sp - 1).D; break;

                case Op.AddI4C: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)(v.I + ins.L); break; }
                case Op.MulI4C: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)v.I * (int)ins.L; break; }
                case Op.AndIC: Unsafe.Add(ref a, sp - 1).I &= ins.L; break;
                case Op.OrIC: Unsafe.Add(ref a, sp - 1).I |= ins.L; break;
                case Op.XorIC: Unsafe.Add(ref a, sp - 1).I ^= ins.L; break;
                case Op.ShlI4C: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)v.I << (int)ins.L; break; }
                case Op.ShrI4C: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)v.I >> (int)ins.L; break; }
                // the divisor is neither 0 nor -1 (see Fusion)
                case Op.RemI4C: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)v.I % (int)ins.L; break; }
                case Op.DivI4C: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)v.I / (int)ins.L; break; }
                case Op.AddI4V: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)(v.I + Unsafe.Add(ref a, ins.A).I); break; }
                case Op.SubI4V: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)(v.I - Unsafe.Add(ref a, ins.A).I); break; }
                case Op.MulI4V: { ref Value v = ref Unsafe.Add(ref a, sp - 1); v.I = (int)v.I * (int)Unsafe.Add(ref a, ins.A).I; break; }
                case Op.AndIV: Unsafe.Add(ref a, sp - 1).I &= Unsafe.Add(ref a, ins.A).I; break;
                case Op.XorIV: Unsafe.Add(ref a, sp - 1).I ^= Unsafe.Add(ref a, ins.A).I; break;
                case Op.LdVarAddI4C: Unsafe.Add(ref a, sp++).I = (int)(Unsafe.Add(ref a, ins.A).I + ins.L); break;
                case Op.LdVarAndIC: Unsafe.Add(ref a, sp++).I = Unsafe.Add(ref a, ins.A).I & ins.L; break;
                case Op.LdVarMulI4C: Unsafe.Add(ref a, sp++).I = (int)Unsafe.Add(ref a, ins.A).I * (int)ins.L; break;
                case Op.LdVarRemI4C: Unsafe.Add(ref a, sp++).I = (int)Unsafe.Add(ref a, ins.A).I % (int)ins.L; break;
                case Op.AddI4VV: Unsafe.Add(ref a, sp++).I = (int)(Unsafe.Add(ref a, ins.B).I + Unsafe.Add(ref a, ins.C).I); break;
                case Op.SubI4VV: Unsafe.Add(ref a, sp++).I = (int)(Unsafe.Add(ref a, ins.B).I - Unsafe.Add(ref a, ins.C).I); break;
                case Op.MulI4VV: Unsafe.Add(ref a, sp++).I = (int)Unsafe.Add(ref a, ins.B).I * (int)Unsafe.Add(ref a, ins.C).I; break;
                case Op.AddR8C: Unsafe.Add(ref a, sp - 1).D += BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.SubR8C: Unsafe.Add(ref a, sp - 1).D -= BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.MulR8C: Unsafe.Add(ref a, sp - 1).D *= BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.DivR8C: Unsafe.Add(ref a, sp - 1).D /= BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.AddR4C: Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D + (float)BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.SubR4C: Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D - (float)BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.MulR4C: Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D * (float)BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.DivR4C: Unsafe.Add(ref a, sp - 1).D = (float)Unsafe.Add(ref a, sp - 1).D / (float)BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.AddR8V: Unsafe.Add(ref a, sp - 1).D += Unsafe.Add(ref a, ins.A).D; break;
                case Op.SubR8V: Unsafe.Add(ref a, sp - 1).D -= Unsafe.Add(ref a, ins.A).D; break;
                case Op.MulR8V: Unsafe.Add(ref a, sp - 1).D *= Unsafe.Add(ref a, ins.A).D; break;
                case Op.DivR8V: Unsafe.Add(ref a, sp - 1).D /= Unsafe.Add(ref a, ins.A).D; break;
                case Op.AddR8VV: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.B).D + Unsafe.Add(ref a, ins.C).D; break;
                case Op.SubR8VV: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.B).D - Unsafe.Add(ref a, ins.C).D; break;
                case Op.MulR8VV: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.B).D * Unsafe.Add(ref a, ins.C).D; break;
                case Op.LdVarConvR8: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.A).I; break;

                case Op.LdSFld:
                    {
                        // a type not yet initialised runs its initialiser in a call made for real
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) return false;
                        Unsafe.Add(ref a, sp++) = t.Statics[ins.A]; break;
                    }
                case Op.LdFld:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, sp - 1).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp - 1) = fv; break;
                    }
                case Op.LdFldI:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, sp - 1).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp - 1).I = fv.I; break;
                    }
                case Op.LdVarFld:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp++) = fv; break;
                    }
                case Op.LdVarFldI:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp++).I = fv.I; break;
                    }
                case Op.StVarFldI:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, ins.C).I = fv.I; break;
                    }
                case Op.StVarFld:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Put(ref Unsafe.Add(ref a, ins.C), ref fv); break;
                    }
                case Op.DupLdFldI:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, sp - 1).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp).I = fv.I; sp++; break;
                    }
                case Op.LdVarDupFldI:
                    {
                        var o = Unsafe.Add(ref a, ins.B).O;
                        ref Value fv = ref HotObject.SlotOrNull(o, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp).O = o;
                        Unsafe.Add(ref a, sp + 1).I = fv.I;
                        sp += 2; break;
                    }
                case Op.FldAddFldI: case Op.FldMulFldI:
                    {
                        ref Value x = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        ref Value y = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.C).O, ins.D);
                        if (Unsafe.IsNullRef(ref x) || Unsafe.IsNullRef(ref y)) return false;
                        Unsafe.Add(ref a, sp++).I = ins.Op == Op.FldAddFldI ? (int)(x.I + y.I) : (int)x.I * (int)y.I;
                        break;
                    }

                // stores: the last instruction before the return (see Leaves.Program)
                case Op.StFld:
                    {
                        sp -= 2;
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, sp).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv = Unsafe.Add(ref a, sp + 1); break;
                    }
                case Op.StFldI:
                    {
                        sp -= 2;
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, sp).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv.I = Unsafe.Add(ref a, sp + 1).I; break;
                    }
                case Op.StFldVV:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv = Unsafe.Add(ref a, ins.C); break;
                    }
                case Op.StFldIVV:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv.I = Unsafe.Add(ref a, ins.C).I; break;
                    }
                case Op.StFldIC:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv.I = ins.C; break;
                    }
                case Op.StFldVarAddIC:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.D);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv.I = (int)(Unsafe.Add(ref a, ins.C).I + ins.A); break;
                    }

                // a number result leaves the reference half of its slot as it was, as a number pushed by
                // the loop does: that slot held the receiver, which a delegate called in a loop finds
                // there again at its next call and does not store (through the write barrier) again
                case Op.Ret: Put(ref a, ref Unsafe.Add(ref a, sp - 1)); return true;
                case Op.RetI: a.I = Unsafe.Add(ref a, sp - 1).I; return true;
                case Op.RetVoid: return true;
                case Op.RetVarI: a.I = Unsafe.Add(ref a, ins.A).I; return true;
                case Op.RetVarAddI4C: a.I = (int)(Unsafe.Add(ref a, ins.A).I + ins.L); return true;
                case Op.RetVarMulI4C: a.I = (int)Unsafe.Add(ref a, ins.A).I * (int)ins.L; return true;
                case Op.RetAddI4C: a.I = (int)(Unsafe.Add(ref a, sp - 1).I + ins.L); return true;
                case Op.AddRetI4: a.I = (int)(Unsafe.Add(ref a, sp - 2).I + Unsafe.Add(ref a, sp - 1).I); return true;
                case Op.MulRetI4: a.I = (int)Unsafe.Add(ref a, sp - 2).I * (int)Unsafe.Add(ref a, sp - 1).I; return true;
                case Op.RetIC: a.I = ins.L; return true;
                case Op.RetVarFldI:
                    {
                        ref Value fv = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        a.I = fv.I; return true;
                    }
                case Op.RetFldAddFldI: case Op.RetFldMulFldI:
                    {
                        ref Value x = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        ref Value y = ref HotObject.SlotOrNull(Unsafe.Add(ref a, ins.C).O, ins.D);
                        if (Unsafe.IsNullRef(ref x) || Unsafe.IsNullRef(ref y)) return false;
                        long r = ins.Op == Op.RetFldAddFldI ? (int)(x.I + y.I) : (int)x.I * (int)y.I;
                        a.I = r; return true;
                    }
                // numeric operand forms over slots and constants (see NumericForms)
                case Op.DivR8VV: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.B).D / Unsafe.Add(ref a, ins.C).D; break;
                case Op.AddR8VC: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.A).D + BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.SubR8VC: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.A).D - BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.MulR8VC: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.A).D * BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.DivR8VC: Unsafe.Add(ref a, sp++).D = Unsafe.Add(ref a, ins.A).D / BitConverter.Int64BitsToDouble(ins.L); break;
                case Op.AddR8CV: Unsafe.Add(ref a, sp++).D = BitConverter.Int64BitsToDouble(ins.L) + Unsafe.Add(ref a, ins.A).D; break;
                case Op.SubR8CV: Unsafe.Add(ref a, sp++).D = BitConverter.Int64BitsToDouble(ins.L) - Unsafe.Add(ref a, ins.A).D; break;
                case Op.MulR8CV: Unsafe.Add(ref a, sp++).D = BitConverter.Int64BitsToDouble(ins.L) * Unsafe.Add(ref a, ins.A).D; break;
                case Op.DivR8CV: Unsafe.Add(ref a, sp++).D = BitConverter.Int64BitsToDouble(ins.L) / Unsafe.Add(ref a, ins.A).D; break;
                case Op.BeqRC: if (Unsafe.Add(ref a, --sp).D == BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BneUnRC: if (Unsafe.Add(ref a, --sp).D != BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BltRC: if (Unsafe.Add(ref a, --sp).D < BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BleRC: if (Unsafe.Add(ref a, --sp).D <= BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BgtRC: if (Unsafe.Add(ref a, --sp).D > BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BgeRC: if (Unsafe.Add(ref a, --sp).D >= BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BltUnRC: if (!(Unsafe.Add(ref a, --sp).D >= BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BleUnRC: if (!(Unsafe.Add(ref a, --sp).D > BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BgtUnRC: if (!(Unsafe.Add(ref a, --sp).D <= BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BgeUnRC: if (!(Unsafe.Add(ref a, --sp).D < BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BeqRVC: if (Unsafe.Add(ref a, ins.D).D == BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BneUnRVC: if (Unsafe.Add(ref a, ins.D).D != BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BltRVC: if (Unsafe.Add(ref a, ins.D).D < BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BleRVC: if (Unsafe.Add(ref a, ins.D).D <= BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BgtRVC: if (Unsafe.Add(ref a, ins.D).D > BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BgeRVC: if (Unsafe.Add(ref a, ins.D).D >= BitConverter.Int64BitsToDouble(ins.L)) pc = ins.A - 1; break;
                case Op.BltUnRVC: if (!(Unsafe.Add(ref a, ins.D).D >= BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BleUnRVC: if (!(Unsafe.Add(ref a, ins.D).D > BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BgtUnRVC: if (!(Unsafe.Add(ref a, ins.D).D <= BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BgeUnRVC: if (!(Unsafe.Add(ref a, ins.D).D < BitConverter.Int64BitsToDouble(ins.L))) pc = ins.A - 1; break;
                case Op.BeqRVV: if (Unsafe.Add(ref a, ins.B).D == Unsafe.Add(ref a, ins.C).D) pc = ins.A - 1; break;
                case Op.BneUnRVV: if (Unsafe.Add(ref a, ins.B).D != Unsafe.Add(ref a, ins.C).D) pc = ins.A - 1; break;
                case Op.BltRVV: if (Unsafe.Add(ref a, ins.B).D < Unsafe.Add(ref a, ins.C).D) pc = ins.A - 1; break;
                case Op.BleRVV: if (Unsafe.Add(ref a, ins.B).D <= Unsafe.Add(ref a, ins.C).D) pc = ins.A - 1; break;
                case Op.BgtRVV: if (Unsafe.Add(ref a, ins.B).D > Unsafe.Add(ref a, ins.C).D) pc = ins.A - 1; break;
                case Op.BgeRVV: if (Unsafe.Add(ref a, ins.B).D >= Unsafe.Add(ref a, ins.C).D) pc = ins.A - 1; break;
                case Op.BltUnRVV: if (!(Unsafe.Add(ref a, ins.B).D >= Unsafe.Add(ref a, ins.C).D)) pc = ins.A - 1; break;
                case Op.BleUnRVV: if (!(Unsafe.Add(ref a, ins.B).D > Unsafe.Add(ref a, ins.C).D)) pc = ins.A - 1; break;
                case Op.BgtUnRVV: if (!(Unsafe.Add(ref a, ins.B).D <= Unsafe.Add(ref a, ins.C).D)) pc = ins.A - 1; break;
                case Op.BgeUnRVV: if (!(Unsafe.Add(ref a, ins.B).D < Unsafe.Add(ref a, ins.C).D)) pc = ins.A - 1; break;
                default: return false;
            }
        }
    }
}
