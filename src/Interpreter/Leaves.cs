using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>Leaf bodies: short code over a method's arguments and locals (and fields of objects) without
/// loops or calls, that ends in a return, with at most one store outside its locals, a field store just
/// before a return. Branches go forward only, so a run takes at most as many steps as the body has
/// instructions. A call of one is run in place, on the caller's stack, without a frame of its own
/// (<see cref="Executor.RunLeaf"/>). Nothing in a leaf can fault: where a field would be read from
/// something that is not an object with that field, the leaf gives up before it has changed anything but
/// its own locals (which a frame clears again) and the call is made for real, so the fault shows in the
/// callee's frame as it would have.</summary>
internal static class Leaves
{
    /// <summary>Longest leaf program taken (instructions, fused ones counting once).</summary>
    const int MaxLength = 32;

    /// <summary>The instructions of <paramref name="b"/> a call runs, in the body's order from its start and
    /// without the ones fused instructions cover, with branch targets as indices into them, when the body
    /// is a leaf; null otherwise.</summary>
    public static Instr[]? Program(MethodBodyCode b)
    {
        if (b.Clauses.Length != 0 || b.StructLocals.Length != 0 || b.Code.Length == 0) return null;
        var code = b.Code;
        var prog = new List<Instr>();
        var starts = new Dictionary<int, int>();
        // the furthest branch target seen: the code up to it can still be reached
        int pc = 0, furthest = 0;
        while (true)
        {
            if (pc >= code.Length || prog.Count >= MaxLength) return null;
            var ins = code[pc];
            int width = Width(ins.Op);
            if (width == 0 && !Returns(ins.Op) && !Branches(ins.Op) && !StoresLocal(ins.Op)) return null;
            // a store to an argument would be seen by the frame the call falls back to
            if (StoresLocal(ins.Op) && ins.A < b.ArgCount) return null;
            // a store outside the locals is the leaf's only effect: it must be the last thing before a return
            if (ins.Op is Op.StFld or Op.StFldI or Op.StFldIVV or Op.StFldVV
                && (pc + width >= code.Length || code[pc + width].Op != Op.RetVoid)) return null;
            if (Branches(ins.Op))
            {
                if (ins.A <= pc) return null;
                furthest = Math.Max(furthest, ins.A);
            }
            starts[pc] = prog.Count;
            prog.Add(ins);
            pc += Instructions.Of(ins.Op).Covers;
            if ((Returns(ins.Op) || ins.Op == Op.Br) && pc > furthest) break;
        }
        var leaf = prog.ToArray();
        for (int i = 0; i < leaf.Length; i++)
        {
            if (!Branches(leaf[i].Op)) continue;
            // a target inside a fused sequence runs the covered instructions one by one: not a leaf
            if (!starts.TryGetValue(leaf[i].A, out int t) || t <= i) return null;
            leaf[i].A = t;
        }
        return leaf;
    }

    /// <summary>Branches a leaf may take (forward ones): on a compare of numbers, references or locals.</summary>
    static bool Branches(Op op) => op is Op.Br or Op.BrTrueI or Op.BrFalseI or Op.BrTrueO or Op.BrFalseO
        or Op.BeqI or Op.BneI or Op.BltI or Op.BleI or Op.BgtI or Op.BgeI
        or Op.BltUnI4 or Op.BleUnI4 or Op.BgtUnI4 or Op.BgeUnI4 or Op.BltUnI8 or Op.BleUnI8 or Op.BgtUnI8 or Op.BgeUnI8
        or Op.BeqR or Op.BneUnR or Op.BltR or Op.BleR or Op.BgtR or Op.BgeR or Op.BltUnR or Op.BleUnR or Op.BgtUnR or Op.BgeUnR
        or Op.BeqO or Op.BneO
        or Op.BltIVV or Op.BleIVV or Op.BgtIVV or Op.BgeIVV or Op.BeqIVV or Op.BneIVV
        or Op.BltIVC or Op.BleIVC or Op.BgtIVC or Op.BgeIVC or Op.BeqIVC or Op.BneIVC
        or Op.BltIC or Op.BleIC or Op.BgtIC or Op.BgeIC or Op.BeqIC or Op.BneIC;

    /// <summary>Stores into the frame slot A, which a leaf may make to its locals.</summary>
    static bool StoresLocal(Op op) => op is Op.StVar or Op.StVarI or Op.IncVarI4 or Op.AddStVarI4 or Op.AddStVarR8 or Op.AddStVarR4;

    static bool Returns(Op op) => op is Op.Ret or Op.RetI or Op.RetVoid or Op.RetVarI or Op.RetVarAddI4C or Op.RetVarMulI4C
        or Op.RetVarFldI or Op.RetFldAddFldI or Op.RetFldMulFldI or Op.RetAddI4C or Op.AddRetI4 or Op.MulRetI4;

    /// <summary>How many instructions of the body an instruction a leaf may hold covers; 0 for returns,
    /// branches and stores to locals (see above) and for what a leaf may not hold (loops, calls, anything
    /// that can fault or reaches outside the frame and objects).</summary>
    static int Width(Op op) => op switch
    {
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
            or Op.LdVarDupFldI or Op.StFldIVV or Op.StFldVV => 3,
        Op.FldAddFldI or Op.FldMulFldI => 5,
        _ => 0,
    };
}

internal static partial class Executor
{
    /// <summary>The field slot <paramref name="index"/> of <paramref name="o"/> when it is an interpreted
    /// object that has it; a null reference otherwise (the loop would fault there).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Value FieldOrNull(object? o, int index)
    {
        if (o != null && ObjectClasses.HasSlot(o, index)) return ref HotObject.Slot(o, index);
        return ref FieldOrNullOther(o, index);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ref Value FieldOrNullOther(object? o, int index)
    {
        if (HotObject.As(o) is { } h && (uint)index < (uint)h.Type.InstanceFieldCount) return ref h.Field(index);
        return ref Unsafe.NullRef<Value>();
    }

    /// <summary>Runs a call of a leaf body in place: its <paramref name="argc"/> arguments are at
    /// <paramref name="bp"/>, where the result is left. False, with the arguments as they were, when the
    /// call must be made for real (the caller pushed another number of values, the stack has no room for
    /// the body's evaluation stack, or a field read or store would fault).</summary>
    internal static bool RunLeaf(MethodBodyCode b, Instr[] prog, Value[] s, int bp, int argc)
    {
        if (b.ArgCount != argc || (uint)(bp + b.FrameSize) > (uint)s.Length) return false;
        ref Value a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s), bp);
        // the locals follow the arguments and start cleared, the evaluation stack follows them, as in a frame
        // of its own; the verifier's proofs for the body hold: slot indices exist, the depth stays within
        // MaxStack, and is the same on every path into an instruction
        int sp = b.VarCount;
        for (int i = argc; i < sp; i++) Unsafe.Add(ref a, i) = default;
        // branches go forward (see Leaves.Program), so pc only grows
        // the loop's own bound keeps pc within the program (a branch target is an index into it)
        ref Instr p0 = ref MemoryMarshal.GetArrayDataReference(prog);
        for (int pc = 0; (uint)pc < (uint)prog.Length; pc++)
        {
            ref Instr ins = ref Unsafe.Add(ref p0, pc);
#if CHECKED_DISPATCH
            // what the verifier proves for the body, checked at every step of a leaf run in place
            if (sp < b.VarCount || sp > b.VarCount + b.MaxStack)
                Environment.FailFast($"leaf out of bounds in {b.Method}: step {pc} of {prog.Length}, sp {sp} (evaluation stack {b.VarCount} .. {b.VarCount + b.MaxStack})\n{Decoder.Dump(b.Method)}");
#endif
            switch (ins.Op)
            {
                case Op.Nop: break;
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

                // stores to locals (never to an argument, see Leaves.Program)
                case Op.StVar: Put(ref Unsafe.Add(ref a, ins.A), ref Unsafe.Add(ref a, --sp)); break;
                case Op.StVarI: Unsafe.Add(ref a, ins.A).I = Unsafe.Add(ref a, --sp).I; break;
                case Op.IncVarI4: { ref Value v = ref Unsafe.Add(ref a, ins.A); v.I = (int)(v.I + ins.L); break; }
                case Op.AddStVarI4: sp -= 2; Unsafe.Add(ref a, ins.A).I = (int)(Unsafe.Add(ref a, sp).I + Unsafe.Add(ref a, sp + 1).I); break;
                case Op.AddStVarR8: sp -= 2; Unsafe.Add(ref a, ins.A).D = Unsafe.Add(ref a, sp).D + Unsafe.Add(ref a, sp + 1).D; break;
                case Op.AddStVarR4: sp -= 2; Unsafe.Add(ref a, ins.A).D = (float)Unsafe.Add(ref a, sp).D + (float)Unsafe.Add(ref a, sp + 1).D; break;

                // forward branches: A is the index of the target in the program; the loop's increment is undone
                case Op.Br: pc = ins.A - 1; break;
                case Op.BrTrueI: if (Unsafe.Add(ref a, --sp).I != 0) pc = ins.A - 1; break;
                case Op.BrFalseI: if (Unsafe.Add(ref a, --sp).I == 0) pc = ins.A - 1; break;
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

                case Op.LdSFld:
                    {
                        // a type not yet initialised runs its initialiser in a call made for real
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) return false;
                        Put(ref Unsafe.Add(ref a, sp++), ref t.Statics[ins.A]); break;
                    }
                case Op.LdFld:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, sp - 1).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Put(ref Unsafe.Add(ref a, sp - 1), ref fv); break;
                    }
                case Op.LdFldI:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, sp - 1).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp - 1).I = fv.I; break;
                    }
                case Op.LdVarFld:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Put(ref Unsafe.Add(ref a, sp++), ref fv); break;
                    }
                case Op.LdVarFldI:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp++).I = fv.I; break;
                    }
                case Op.DupLdFldI:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, sp - 1).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp).I = fv.I; sp++; break;
                    }
                case Op.LdVarDupFldI:
                    {
                        var o = Unsafe.Add(ref a, ins.B).O;
                        ref Value fv = ref FieldOrNull(o, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        Unsafe.Add(ref a, sp).O = o;
                        Unsafe.Add(ref a, sp + 1).I = fv.I;
                        sp += 2; break;
                    }
                case Op.FldAddFldI: case Op.FldMulFldI:
                    {
                        ref Value x = ref FieldOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        ref Value y = ref FieldOrNull(Unsafe.Add(ref a, ins.C).O, ins.D);
                        if (Unsafe.IsNullRef(ref x) || Unsafe.IsNullRef(ref y)) return false;
                        Unsafe.Add(ref a, sp++).I = ins.Op == Op.FldAddFldI ? (int)(x.I + y.I) : (int)x.I * (int)y.I;
                        break;
                    }

                // stores: the last instruction before the return (see Leaves.Program)
                case Op.StFld:
                    {
                        sp -= 2;
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, sp).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv = Unsafe.Add(ref a, sp + 1); break;
                    }
                case Op.StFldI:
                    {
                        sp -= 2;
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, sp).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv.I = Unsafe.Add(ref a, sp + 1).I; break;
                    }
                case Op.StFldVV:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv = Unsafe.Add(ref a, ins.C); break;
                    }
                case Op.StFldIVV:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        fv.I = Unsafe.Add(ref a, ins.C).I; break;
                    }

                case Op.Ret: Put(ref a, ref Unsafe.Add(ref a, sp - 1)); return true;
                case Op.RetI: a.I = Unsafe.Add(ref a, sp - 1).I; a.O = null; return true;
                case Op.RetVoid: return true;
                case Op.RetVarI: a.I = Unsafe.Add(ref a, ins.A).I; a.O = null; return true;
                case Op.RetVarAddI4C: a.I = (int)(Unsafe.Add(ref a, ins.A).I + ins.L); a.O = null; return true;
                case Op.RetVarMulI4C: a.I = (int)Unsafe.Add(ref a, ins.A).I * (int)ins.L; a.O = null; return true;
                case Op.RetAddI4C: a.I = (int)(Unsafe.Add(ref a, sp - 1).I + ins.L); a.O = null; return true;
                case Op.AddRetI4: a.I = (int)(Unsafe.Add(ref a, sp - 2).I + Unsafe.Add(ref a, sp - 1).I); a.O = null; return true;
                case Op.MulRetI4: a.I = (int)Unsafe.Add(ref a, sp - 2).I * (int)Unsafe.Add(ref a, sp - 1).I; a.O = null; return true;
                case Op.RetVarFldI:
                    {
                        ref Value fv = ref FieldOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        if (Unsafe.IsNullRef(ref fv)) return false;
                        a.I = fv.I; a.O = null; return true;
                    }
                case Op.RetFldAddFldI: case Op.RetFldMulFldI:
                    {
                        ref Value x = ref FieldOrNull(Unsafe.Add(ref a, ins.B).O, ins.A);
                        ref Value y = ref FieldOrNull(Unsafe.Add(ref a, ins.C).O, ins.D);
                        if (Unsafe.IsNullRef(ref x) || Unsafe.IsNullRef(ref y)) return false;
                        long r = ins.Op == Op.RetFldAddFldI ? (int)(x.I + y.I) : (int)x.I * (int)y.I;
                        a.I = r; a.O = null; return true;
                    }
                default: return false;
            }
        }
        return false;
    }
}
