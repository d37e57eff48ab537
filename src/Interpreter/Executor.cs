using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>Runs decoded method bodies over the thread's value stack.</summary>
internal static partial class Executor
{
    /// <summary>Runs <paramref name="m"/> whose arguments are at <paramref name="bp"/>; a result is left at
    /// <paramref name="bp"/>.</summary>
    internal static void Run(HotMethod m, Value[] s, int bp)
    {
        var body = m.Body ?? m.GetBody();
        var st = ExecStack.Current;
        int limit = m.Declaring.Domain.MaxCallDepth;
        if (++st.Depth > limit || ((st.Depth & 15) == 0 && !RuntimeHelpers.TryEnsureSufficientExecutionStack()))
        {
            st.Depth--;
            throw new CallDepthExceededException(
                $"interpreted call depth exceeded {limit} frames (runaway recursion?) when calling {m}");
        }
        int saved = st.Top;
        int end = bp + body.FrameSize;
        if (end > s.Length)
        {
            st.Depth--;
            throw new CallDepthExceededException($"interpreter stack exhausted when calling {m}");
        }
        st.Top = end;
        try
        {
            int vars = bp + body.ArgCount;
            int lc = body.LocalCount;
            for (int i = 0; i < lc; i++) s[vars + i] = default;
            var sl = body.StructLocals;
            for (int i = 0; i < sl.Length; i++) s[bp + sl[i].Var].O = m.Domain.DefaultStruct(sl[i].Type);
            Loop(body, s, bp);
        }
        finally
        {
            st.Top = saved;
            st.Depth--;
        }
    }

    /// <summary>Calls an interpreted method with interpreter values, from outside any frame.</summary>
    internal static Value InvokeDirect(HotMethod m, ReadOnlySpan<Value> args)
    {
        var st = ExecStack.Current;
        var s = st.Slots;
        int bp = st.Top;
        if (bp + args.Length + 1 >= s.Length) throw new CallDepthExceededException("interpreter stack exhausted");
        args.CopyTo(s.AsSpan(bp));
        Run(m, s, bp);
        var r = s[bp];
        s[bp] = default;
        return r;
    }

    /// <summary>The dispatch loop. It has no exception handling of its own (so its locals stay in
    /// registers); <paramref name="pcOut"/> tells the caller where an exception came from.</summary>
    static void Inner(MethodBodyCode body, Value[] s, int bp, int evalBase, ref int pcOut, int spIn, ref FrameEH? eh)
    {
        var code = body.Code;
        ref Instr c0 = ref MemoryMarshal.GetArrayDataReference(code);
        ref Value s0 = ref MemoryMarshal.GetArrayDataReference(s);
        int pc = pcOut;
        int sp = spIn;
        while (true)
        {
            pcOut = pc;
                ref Instr ins = ref Unsafe.Add(ref c0, pc);
            switch (ins.Op)
            {
                case Op.Nop: pc++; break;
                case Op.LdVar: Unsafe.Add(ref s0, sp++) = Unsafe.Add(ref s0, bp + ins.A); pc++; break;
                case Op.LdVarI: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, bp + ins.A).I; pc++; break;
                case Op.StVarI: Unsafe.Add(ref s0, bp + ins.A).I = Unsafe.Add(ref s0, --sp).I; pc++; break;
                case Op.DupI: Unsafe.Add(ref s0, sp).I = Unsafe.Add(ref s0, sp - 1).I; sp++; pc++; break;
                case Op.LdFldI: Unsafe.Add(ref s0, sp - 1).I = ((HotObject)Unsafe.Add(ref s0, sp - 1).O!).Fields[ins.A].I; pc++; break;
                case Op.StFldI: sp -= 2; ((HotObject)Unsafe.Add(ref s0, sp).O!).Fields[ins.A].I = Unsafe.Add(ref s0, sp + 1).I; pc++; break;
                case Op.RetI: Unsafe.Add(ref s0, bp).I = Unsafe.Add(ref s0, sp - 1).I; Unsafe.Add(ref s0, bp).O = null; return;
                case Op.LdVarClone: Unsafe.Add(ref s0, sp++) = Value.Ref(Kinds.CloneStruct(Unsafe.Add(ref s0, bp + ins.A).O)); pc++; break;
                case Op.StVar: Unsafe.Add(ref s0, bp + ins.A) = Unsafe.Add(ref s0, --sp); pc++; break;
                case Op.LdVarAddr: Unsafe.Add(ref s0, sp++).O = new SlotRef(s, bp + ins.A); pc++; break;
                case Op.LdVarHotAddr:
                    {
                        ref var slot = ref Unsafe.Add(ref s0, bp + ins.A);
                        slot.O ??= ((HotType)ins.O!).NewObject();
                        Unsafe.Add(ref s0, sp++).O = slot.O; pc++; break;
                    }
                case Op.LdNull: Unsafe.Add(ref s0, sp++) = default; pc++; break;
                case Op.LdcI: Unsafe.Add(ref s0, sp++).I = ins.L; pc++; break;
                case Op.LdcR: Unsafe.Add(ref s0, sp++).I = ins.L; pc++; break;
                case Op.LdStr: Unsafe.Add(ref s0, sp++).O = ins.O; pc++; break;
                case Op.Dup: Unsafe.Add(ref s0, sp) = Unsafe.Add(ref s0, sp - 1); sp++; pc++; break;
                case Op.DupClone: Unsafe.Add(ref s0, sp) = Value.Ref(Kinds.CloneStruct(Unsafe.Add(ref s0, sp - 1).O)); sp++; pc++; break;
                case Op.Pop: sp--; pc++; break;

                case Op.AddI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)(Unsafe.Add(ref s0, sp - 1).I + Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.SubI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)(Unsafe.Add(ref s0, sp - 1).I - Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.MulI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I * (int)Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.DivI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I / (int)Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.DivUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)((uint)Unsafe.Add(ref s0, sp - 1).I / (uint)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.RemI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I % (int)Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.RemUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)((uint)Unsafe.Add(ref s0, sp - 1).I % (uint)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.ShlI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I << (int)Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.ShrI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I >> (int)Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.ShrUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)((uint)Unsafe.Add(ref s0, sp - 1).I >> (int)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.NegI4: Unsafe.Add(ref s0, sp - 1).I = -(int)Unsafe.Add(ref s0, sp - 1).I; pc++; break;
                case Op.AddI8: sp--; Unsafe.Add(ref s0, sp - 1).I += Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.SubI8: sp--; Unsafe.Add(ref s0, sp - 1).I -= Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.MulI8: sp--; Unsafe.Add(ref s0, sp - 1).I *= Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.DivI8: sp--; Unsafe.Add(ref s0, sp - 1).I /= Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.DivUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)((ulong)Unsafe.Add(ref s0, sp - 1).I / (ulong)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.RemI8: sp--; Unsafe.Add(ref s0, sp - 1).I %= Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.RemUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)((ulong)Unsafe.Add(ref s0, sp - 1).I % (ulong)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.ShlI8: sp--; Unsafe.Add(ref s0, sp - 1).I <<= (int)Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.ShrI8: sp--; Unsafe.Add(ref s0, sp - 1).I >>= (int)Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.ShrUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)((ulong)Unsafe.Add(ref s0, sp - 1).I >> (int)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.NegI8: Unsafe.Add(ref s0, sp - 1).I = -Unsafe.Add(ref s0, sp - 1).I; pc++; break;
                case Op.AndI: sp--; Unsafe.Add(ref s0, sp - 1).I &= Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.OrI: sp--; Unsafe.Add(ref s0, sp - 1).I |= Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.XorI: sp--; Unsafe.Add(ref s0, sp - 1).I ^= Unsafe.Add(ref s0, sp).I; pc++; break;
                case Op.NotI: Unsafe.Add(ref s0, sp - 1).I = ~Unsafe.Add(ref s0, sp - 1).I; pc++; break;
                case Op.AddR8: sp--; Unsafe.Add(ref s0, sp - 1).D += Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.SubR8: sp--; Unsafe.Add(ref s0, sp - 1).D -= Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.MulR8: sp--; Unsafe.Add(ref s0, sp - 1).D *= Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.DivR8: sp--; Unsafe.Add(ref s0, sp - 1).D /= Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.RemR8: sp--; Unsafe.Add(ref s0, sp - 1).D %= Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.NegR: Unsafe.Add(ref s0, sp - 1).D = -Unsafe.Add(ref s0, sp - 1).D; pc++; break;
                case Op.AddR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D + (float)Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.SubR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D - (float)Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.MulR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D * (float)Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.DivR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D / (float)Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.RemR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D % (float)Unsafe.Add(ref s0, sp).D; pc++; break;
                case Op.AddOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).I = checked((int)Unsafe.Add(ref s0, sp - 1).I + (int)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.AddOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)checked((uint)Unsafe.Add(ref s0, sp - 1).I + (uint)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.SubOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).I = checked((int)Unsafe.Add(ref s0, sp - 1).I - (int)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.SubOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)checked((uint)Unsafe.Add(ref s0, sp - 1).I - (uint)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.MulOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).I = checked((int)Unsafe.Add(ref s0, sp - 1).I * (int)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.MulOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)checked((uint)Unsafe.Add(ref s0, sp - 1).I * (uint)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.AddOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(Unsafe.Add(ref s0, sp - 1).I + Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.AddOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)checked((ulong)Unsafe.Add(ref s0, sp - 1).I + (ulong)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.SubOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(Unsafe.Add(ref s0, sp - 1).I - Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.SubOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)checked((ulong)Unsafe.Add(ref s0, sp - 1).I - (ulong)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.MulOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(Unsafe.Add(ref s0, sp - 1).I * Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.MulOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)checked((ulong)Unsafe.Add(ref s0, sp - 1).I * (ulong)Unsafe.Add(ref s0, sp).I); pc++; break;

                case Op.CeqI: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.Add(ref s0, sp - 1).I == Unsafe.Add(ref s0, sp).I ? 1 : 0; pc++; break;
                case Op.CeqR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.Add(ref s0, sp - 1).D == Unsafe.Add(ref s0, sp).D ? 1 : 0; pc++; break;
                case Op.CeqO: sp--; Unsafe.Add(ref s0, sp - 1).I = ReferenceEquals(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O) ? 1 : 0; Unsafe.Add(ref s0, sp - 1).O = null; pc++; break;
                case Op.CgtI: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.Add(ref s0, sp - 1).I > Unsafe.Add(ref s0, sp).I ? 1 : 0; pc++; break;
                case Op.CgtUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (uint)Unsafe.Add(ref s0, sp - 1).I > (uint)Unsafe.Add(ref s0, sp).I ? 1 : 0; pc++; break;
                case Op.CgtUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (ulong)Unsafe.Add(ref s0, sp - 1).I > (ulong)Unsafe.Add(ref s0, sp).I ? 1 : 0; pc++; break;
                case Op.CgtR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.Add(ref s0, sp - 1).D > Unsafe.Add(ref s0, sp).D ? 1 : 0; pc++; break;
                case Op.CgtUnR: sp--; Unsafe.Add(ref s0, sp - 1).I = !(Unsafe.Add(ref s0, sp - 1).D <= Unsafe.Add(ref s0, sp).D) ? 1 : 0; pc++; break;
                case Op.CgtUnO: sp--; Unsafe.Add(ref s0, sp - 1).I = !ReferenceEquals(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O) ? 1 : 0; Unsafe.Add(ref s0, sp - 1).O = null; pc++; break;
                case Op.CltI: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.Add(ref s0, sp - 1).I < Unsafe.Add(ref s0, sp).I ? 1 : 0; pc++; break;
                case Op.CltUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (uint)Unsafe.Add(ref s0, sp - 1).I < (uint)Unsafe.Add(ref s0, sp).I ? 1 : 0; pc++; break;
                case Op.CltUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (ulong)Unsafe.Add(ref s0, sp - 1).I < (ulong)Unsafe.Add(ref s0, sp).I ? 1 : 0; pc++; break;
                case Op.CltR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.Add(ref s0, sp - 1).D < Unsafe.Add(ref s0, sp).D ? 1 : 0; pc++; break;
                case Op.CltUnR: sp--; Unsafe.Add(ref s0, sp - 1).I = !(Unsafe.Add(ref s0, sp - 1).D >= Unsafe.Add(ref s0, sp).D) ? 1 : 0; pc++; break;

                case Op.Br: pc = ins.A; break;
                case Op.BrTrueI: pc = Unsafe.Add(ref s0, --sp).I != 0 ? ins.A : pc + 1; break;
                case Op.BrFalseI: pc = Unsafe.Add(ref s0, --sp).I == 0 ? ins.A : pc + 1; break;
                case Op.BrTrueO: pc = Unsafe.Add(ref s0, --sp).O != null ? ins.A : pc + 1; break;
                case Op.BrFalseO: pc = Unsafe.Add(ref s0, --sp).O == null ? ins.A : pc + 1; break;
                case Op.BeqI: sp -= 2; pc = Unsafe.Add(ref s0, sp).I == Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BneI: sp -= 2; pc = Unsafe.Add(ref s0, sp).I != Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BltI: sp -= 2; pc = Unsafe.Add(ref s0, sp).I < Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BleI: sp -= 2; pc = Unsafe.Add(ref s0, sp).I <= Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BgtI: sp -= 2; pc = Unsafe.Add(ref s0, sp).I > Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BgeI: sp -= 2; pc = Unsafe.Add(ref s0, sp).I >= Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BltUnI4: sp -= 2; pc = (uint)Unsafe.Add(ref s0, sp).I < (uint)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BleUnI4: sp -= 2; pc = (uint)Unsafe.Add(ref s0, sp).I <= (uint)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BgtUnI4: sp -= 2; pc = (uint)Unsafe.Add(ref s0, sp).I > (uint)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BgeUnI4: sp -= 2; pc = (uint)Unsafe.Add(ref s0, sp).I >= (uint)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BltUnI8: sp -= 2; pc = (ulong)Unsafe.Add(ref s0, sp).I < (ulong)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BleUnI8: sp -= 2; pc = (ulong)Unsafe.Add(ref s0, sp).I <= (ulong)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BgtUnI8: sp -= 2; pc = (ulong)Unsafe.Add(ref s0, sp).I > (ulong)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BgeUnI8: sp -= 2; pc = (ulong)Unsafe.Add(ref s0, sp).I >= (ulong)Unsafe.Add(ref s0, sp + 1).I ? ins.A : pc + 1; break;
                case Op.BeqR: sp -= 2; pc = Unsafe.Add(ref s0, sp).D == Unsafe.Add(ref s0, sp + 1).D ? ins.A : pc + 1; break;
                case Op.BneUnR: sp -= 2; pc = Unsafe.Add(ref s0, sp).D != Unsafe.Add(ref s0, sp + 1).D ? ins.A : pc + 1; break;
                case Op.BltR: sp -= 2; pc = Unsafe.Add(ref s0, sp).D < Unsafe.Add(ref s0, sp + 1).D ? ins.A : pc + 1; break;
                case Op.BleR: sp -= 2; pc = Unsafe.Add(ref s0, sp).D <= Unsafe.Add(ref s0, sp + 1).D ? ins.A : pc + 1; break;
                case Op.BgtR: sp -= 2; pc = Unsafe.Add(ref s0, sp).D > Unsafe.Add(ref s0, sp + 1).D ? ins.A : pc + 1; break;
                case Op.BgeR: sp -= 2; pc = Unsafe.Add(ref s0, sp).D >= Unsafe.Add(ref s0, sp + 1).D ? ins.A : pc + 1; break;
                case Op.BltUnR: sp -= 2; pc = !(Unsafe.Add(ref s0, sp).D >= Unsafe.Add(ref s0, sp + 1).D) ? ins.A : pc + 1; break;
                case Op.BleUnR: sp -= 2; pc = !(Unsafe.Add(ref s0, sp).D > Unsafe.Add(ref s0, sp + 1).D) ? ins.A : pc + 1; break;
                case Op.BgtUnR: sp -= 2; pc = !(Unsafe.Add(ref s0, sp).D <= Unsafe.Add(ref s0, sp + 1).D) ? ins.A : pc + 1; break;
                case Op.BgeUnR: sp -= 2; pc = !(Unsafe.Add(ref s0, sp).D < Unsafe.Add(ref s0, sp + 1).D) ? ins.A : pc + 1; break;
                case Op.BeqO: sp -= 2; pc = ReferenceEquals(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).O) ? ins.A : pc + 1; break;
                case Op.BneO: sp -= 2; pc = !ReferenceEquals(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).O) ? ins.A : pc + 1; break;
                case Op.Switch:
                    {
                        uint v = (uint)Unsafe.Add(ref s0, --sp).I;
                        var t = (int[])ins.O!;
                        pc = v < (uint)t.Length ? t[v] : pc + 1;
                        break;
                    }

                case Op.ConvI4: Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I; pc++; break;
                case Op.ConvU8FromI4: Unsafe.Add(ref s0, sp - 1).I = (uint)Unsafe.Add(ref s0, sp - 1).I; pc++; break;
                case Op.ConvR8FromI: Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).I; pc++; break;
                case Op.ConvR4FromI: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).I; pc++; break;
                case Op.ConvR4FromR: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D; pc++; break;
                case Op.ConvI4FromR: Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).D; pc++; break;
                case Op.Conv: Unsafe.Add(ref s0, sp - 1) = Conversions.Convert(Unsafe.Add(ref s0, sp - 1), (VK)ins.A, (int)ins.L); pc++; break;
                case Op.ConvOvf: Unsafe.Add(ref s0, sp - 1) = Conversions.ConvertChecked(Unsafe.Add(ref s0, sp - 1), (VK)ins.A, (int)ins.L); pc++; break;
                case Op.Ckfinite:
                    if (!double.IsFinite(Unsafe.Add(ref s0, sp - 1).D)) throw new ArithmeticException("Number is not a finite value.");
                    pc++; break;

                case Op.LdFld: Unsafe.Add(ref s0, sp - 1) = ((HotObject)Unsafe.Add(ref s0, sp - 1).O!).Fields[ins.A]; pc++; break;
                case Op.LdFldClone: Unsafe.Add(ref s0, sp - 1) = Value.Ref(Kinds.CloneStruct(((HotObject)Unsafe.Add(ref s0, sp - 1).O!).Fields[ins.A].O)); pc++; break;
                case Op.StFld: sp -= 2; ((HotObject)Unsafe.Add(ref s0, sp).O!).Fields[ins.A] = Unsafe.Add(ref s0, sp + 1); pc++; break;
                case Op.LdFldA: Unsafe.Add(ref s0, sp - 1).O = new SlotRef(((HotObject)Unsafe.Add(ref s0, sp - 1).O!).Fields, ins.A); pc++; break;
                case Op.LdFldHotAddr: Unsafe.Add(ref s0, sp - 1).O = ((HotObject)Unsafe.Add(ref s0, sp - 1).O!).Fields[ins.A].O; pc++; break;
                case Op.LdSFld:
                    {
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) t.EnsureInitialized();
                        Unsafe.Add(ref s0, sp++) = t.Statics[ins.A]; pc++; break;
                    }
                case Op.LdSFldClone:
                    {
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) t.EnsureInitialized();
                        Unsafe.Add(ref s0, sp++) = Value.Ref(Kinds.CloneStruct(t.Statics[ins.A].O)); pc++; break;
                    }
                case Op.StSFld:
                    {
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) t.EnsureInitialized();
                        t.Statics[ins.A] = Unsafe.Add(ref s0, --sp); pc++; break;
                    }
                case Op.LdSFldA:
                    {
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) t.EnsureInitialized();
                        Unsafe.Add(ref s0, sp++).O = new SlotRef(t.Statics, ins.A); pc++; break;
                    }
                case Op.LdSFldHotAddr:
                    {
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) t.EnsureInitialized();
                        Unsafe.Add(ref s0, sp++).O = t.Statics[ins.A].O; pc++; break;
                    }
                case Op.LdFldHost: Unsafe.Add(ref s0, sp - 1) = Interop.LoadHostField((HostFieldSite)ins.O!, Unsafe.Add(ref s0, sp - 1).O); pc++; break;
                case Op.StFldHost: sp -= 2; Interop.StoreHostField((HostFieldSite)ins.O!, Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1)); pc++; break;
                case Op.LdFldAHost: Unsafe.Add(ref s0, sp - 1).O = Interop.HostFieldAddress((HostFieldSite)ins.O!, Unsafe.Add(ref s0, sp - 1).O); pc++; break;
                case Op.LdSFldHost: Unsafe.Add(ref s0, sp++) = Interop.LoadHostField((HostFieldSite)ins.O!, null); pc++; break;
                case Op.StSFldHost: Interop.StoreHostField((HostFieldSite)ins.O!, null, Unsafe.Add(ref s0, --sp)); pc++; break;
                case Op.LdSFldAHost: Unsafe.Add(ref s0, sp++).O = new HostFieldRef(null, (HostFieldSite)ins.O!); pc++; break;

                case Op.CallHot:
                    {
                        var m = (HotMethod)ins.O!;
                        int nbp = sp - ins.A;
                        if (ins.L != 0 && Unsafe.Add(ref s0, nbp).O == null) throw new NullReferenceException();
                        if (m.IsStatic && m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
                        Run(m, s, nbp);
                        sp = nbp + (m.ReturnsValue ? 1 : 0);
                        pc++; break;
                    }
                case Op.CallVirtHot:
                    {
                        var site = (VirtualSite)ins.O!;
                        int nbp = sp - ins.A;
                        var m = site.Resolve(Unsafe.Add(ref s0, nbp).O);
                        Run(m, s, nbp);
                        sp = nbp + (site.ReturnsValue ? 1 : 0);
                        pc++; break;
                    }
                case Op.CallHost:
                    {
                        var site = (HostCallSite)ins.O!;
                        int nbp = sp - ins.A;
                        site.Invoke(s, nbp);
                        sp = nbp + (site.ReturnsValue ? 1 : 0);
                        pc++; break;
                    }
                case Op.CallHostVirt:
                    {
                        var site = (HostCallSite)ins.O!;
                        int nbp = sp - ins.A;
                        if (Unsafe.Add(ref s0, nbp).O is HotObject h && site.HotOverride(h.type) is { } ov)
                        {
                            Run(ov, s, nbp);
                            sp = nbp + (ov.ReturnsValue ? 1 : 0);
                        }
                        else
                        {
                            site.Invoke(s, nbp);
                            sp = nbp + (site.ReturnsValue ? 1 : 0);
                        }
                        pc++; break;
                    }
                case Op.CallIntrinsic:
                    {
                        var site = (IntrinsicSite)ins.O!;
                        int nbp = sp - ins.A;
                        site.Fn(s, nbp, site);
                        sp = nbp + (site.ReturnsValue ? 1 : 0);
                        pc++; break;
                    }
                case Op.CallDelegate:
                    {
                        var site = (DelegateInvokeSite)ins.O!;
                        int nbp = sp - ins.A;
                        DelegateCalls.Invoke(site, s, nbp, ins.A);
                        sp = nbp + (site.ReturnsValue ? 1 : 0);
                        pc++; break;
                    }
                case Op.DerefThis:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - ins.A);
                        if (v.O is ByRef r) v.O = r.Load().O;
                        pc++; break;
                    }
                case Op.BoxThis:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - ins.A);
                        v.O = Interop.BoxFromAddress(v.O, (TypeHandle)ins.O!);
                        pc++; break;
                    }
                case Op.Ret: Unsafe.Add(ref s0, bp) = Unsafe.Add(ref s0, sp - 1); return;
                case Op.RetVoid: return;

                case Op.NewObjHot: case Op.NewObjHotStruct:
                    {
                        var ctor = (HotMethod)ins.O!;
                        var t = ctor.Declaring;
                        if (t.InitState != 2) t.EnsureInitialized();
                        var obj = t.NewObject();
                        int first = sp - ins.A;
                        for (int i = sp; i > first; i--) Unsafe.Add(ref s0, i) = Unsafe.Add(ref s0, i - 1);
                        Unsafe.Add(ref s0, first) = Value.Ref(obj);
                        Run(ctor, s, first);
                        Unsafe.Add(ref s0, first) = Value.Ref(obj);
                        sp = first + 1;
                        pc++; break;
                    }
                case Op.NewObjHost:
                    {
                        var site = (HostCallSite)ins.O!;
                        int first = sp - ins.A;
                        site.Construct(s, first);
                        sp = first + 1;
                        pc++; break;
                    }
                case Op.NewObjDelegate:
                    {
                        sp--;
                        Unsafe.Add(ref s0, sp - 1).O = DelegateCalls.Create((DelegateCtorSite)ins.O!, Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O);
                        pc++; break;
                    }
                case Op.LdFtn: Unsafe.Add(ref s0, sp++).O = ins.O; pc++; break;
                case Op.LdVirtFtn: Unsafe.Add(ref s0, sp - 1).O = DelegateCalls.VirtualTarget(ins.O!, Unsafe.Add(ref s0, sp - 1).O); pc++; break;

                case Op.NewArr:
                    Unsafe.Add(ref s0, sp - 1).O = Arrays.New((TypeHandle)ins.O!, checked((int)Unsafe.Add(ref s0, sp - 1).I)); pc++; break;
                case Op.LdLen: Unsafe.Add(ref s0, sp - 1).I = ((Array)Unsafe.Add(ref s0, sp - 1).O!).Length; Unsafe.Add(ref s0, sp - 1).O = null; pc++; break;
                case Op.LdElemI1: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.As<sbyte[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemU1: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.As<byte[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemI2: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.As<short[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemU2: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.As<ushort[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemI4: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.As<int[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemU4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.As<uint[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemI8: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.As<long[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemR4: sp--; Unsafe.Add(ref s0, sp - 1).D = Unsafe.As<float[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemR8: sp--; Unsafe.Add(ref s0, sp - 1).D = Unsafe.As<double[]>(Unsafe.Add(ref s0, sp - 1).O)![(int)Unsafe.Add(ref s0, sp).I]; pc++; break;
                case Op.LdElemRef: sp--; Unsafe.Add(ref s0, sp - 1).O = Arrays.LoadRef(Unsafe.Add(ref s0, sp - 1).O!, (int)Unsafe.Add(ref s0, sp).I); pc++; break;
                case Op.LdElemAny: sp--; Unsafe.Add(ref s0, sp - 1) = Arrays.Load(Unsafe.Add(ref s0, sp - 1).O!, (int)Unsafe.Add(ref s0, sp).I, (TypeHandle)ins.O!); pc++; break;
                case Op.LdElemA: sp--; Unsafe.Add(ref s0, sp - 1).O = Arrays.Address(Unsafe.Add(ref s0, sp - 1).O!, (int)Unsafe.Add(ref s0, sp).I, (TypeHandle)ins.O!); pc++; break;
                case Op.StElemI1: sp -= 3; Unsafe.As<byte[]>(Unsafe.Add(ref s0, sp).O)![(int)Unsafe.Add(ref s0, sp + 1).I] = (byte)Unsafe.Add(ref s0, sp + 2).I; pc++; break;
                case Op.StElemI2: sp -= 3; Unsafe.As<short[]>(Unsafe.Add(ref s0, sp).O)![(int)Unsafe.Add(ref s0, sp + 1).I] = (short)Unsafe.Add(ref s0, sp + 2).I; pc++; break;
                case Op.StElemI4: sp -= 3; Unsafe.As<int[]>(Unsafe.Add(ref s0, sp).O)![(int)Unsafe.Add(ref s0, sp + 1).I] = (int)Unsafe.Add(ref s0, sp + 2).I; pc++; break;
                case Op.StElemI8: sp -= 3; Unsafe.As<long[]>(Unsafe.Add(ref s0, sp).O)![(int)Unsafe.Add(ref s0, sp + 1).I] = Unsafe.Add(ref s0, sp + 2).I; pc++; break;
                case Op.StElemR4: sp -= 3; Unsafe.As<float[]>(Unsafe.Add(ref s0, sp).O)![(int)Unsafe.Add(ref s0, sp + 1).I] = (float)Unsafe.Add(ref s0, sp + 2).D; pc++; break;
                case Op.StElemR8: sp -= 3; Unsafe.As<double[]>(Unsafe.Add(ref s0, sp).O)![(int)Unsafe.Add(ref s0, sp + 1).I] = Unsafe.Add(ref s0, sp + 2).D; pc++; break;
                case Op.StElemRef: sp -= 3; Arrays.StoreRef(Unsafe.Add(ref s0, sp).O!, (int)Unsafe.Add(ref s0, sp + 1).I, Unsafe.Add(ref s0, sp + 2).O); pc++; break;
                case Op.StElemAny: sp -= 3; Arrays.Store(Unsafe.Add(ref s0, sp).O!, (int)Unsafe.Add(ref s0, sp + 1).I, Unsafe.Add(ref s0, sp + 2), (TypeHandle)ins.O!); pc++; break;

                case Op.Box: Unsafe.Add(ref s0, sp - 1) = Value.Ref(Interop.Box(Unsafe.Add(ref s0, sp - 1), (TypeHandle)ins.O!)); pc++; break;
                case Op.UnboxAny: Unsafe.Add(ref s0, sp - 1) = Interop.UnboxAny(Unsafe.Add(ref s0, sp - 1).O, (TypeHandle)ins.O!); pc++; break;
                case Op.Unbox: Unsafe.Add(ref s0, sp - 1).O = Interop.UnboxAddress(Unsafe.Add(ref s0, sp - 1).O, (TypeHandle)ins.O!); pc++; break;
                case Op.IsInst:
                    if (Unsafe.Add(ref s0, sp - 1).O is { } io && !Casts.IsInstance(io, (TypeHandle)ins.O!)) Unsafe.Add(ref s0, sp - 1).O = null;
                    pc++; break;
                case Op.CastClass:
                    if (Unsafe.Add(ref s0, sp - 1).O is { } co && !Casts.IsInstance(co, (TypeHandle)ins.O!))
                        throw Casts.CastError(co, (TypeHandle)ins.O!);
                    pc++; break;

                case Op.LdInd:
                    {
                        var a = Unsafe.Add(ref s0, sp - 1).O;
                        Unsafe.Add(ref s0, sp - 1) = a is ByRef r ? r.Load() : throw new NullReferenceException();
                        pc++; break;
                    }
                case Op.StInd:
                    {
                        sp -= 2;
                        if (Unsafe.Add(ref s0, sp).O is not ByRef r) throw new NullReferenceException();
                        r.Store(Unsafe.Add(ref s0, sp + 1));
                        pc++; break;
                    }
                case Op.LdObj: Unsafe.Add(ref s0, sp - 1) = Interop.LoadObject(Unsafe.Add(ref s0, sp - 1).O, (TypeHandle)ins.O!); pc++; break;
                case Op.StObj: sp -= 2; Interop.StoreObject(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1), (TypeHandle)ins.O!); pc++; break;
                case Op.InitObj: Interop.InitObject(Unsafe.Add(ref s0, --sp).O, (TypeHandle)ins.O!); pc++; break;
                case Op.CpObj:
                    {
                        sp -= 2;
                        var t = (TypeHandle)ins.O!;
                        Interop.StoreObject(Unsafe.Add(ref s0, sp).O, Interop.LoadObject(Unsafe.Add(ref s0, sp + 1).O, t), t);
                        pc++; break;
                    }
                case Op.LdToken: Unsafe.Add(ref s0, sp++).O = Interop.Token(ins.O!); pc++; break;

                case Op.Throw:
                    {
                        var o = Unsafe.Add(ref s0, --sp).O;
                        var ex = o switch
                        {
                            Exception e => e,
                            HotObject { Host: Exception he } => he,
                            null => new NullReferenceException(),
                            _ => new InvalidCastException($"{o} is not an exception"),
                        };
                        HotStackTrace.Reset(ex);
                        throw ex;
                    }
                case Op.Rethrow:
                    {
                        var ex = FindCaught(body, eh, pc) ?? throw new InvalidProgramException("rethrow outside a catch handler");
                        ExceptionDispatchInfo.Throw(ex);
                        break;
                    }
                case Op.Leave:
                    {
                        sp = evalBase;
                        if (ins.O is int[] fin)
                        {
                            eh ??= new FrameEH(body.Clauses.Length);
                            eh.Pending.Push(new Pending { Kind = PendingKind.Leave, Clause = fin[0], Target = ins.A, Finallies = fin, Next = 0 });
                            pc = body.Clauses[fin[0]].HandlerStart;
                        }
                        else pc = ins.A;
                        break;
                    }
                case Op.EndFinally:
                    {
                        sp = evalBase;
                        var p = eh!.Pending.Pop();
                        if (p.Kind == PendingKind.Leave)
                        {
                            int next = p.Next + 1;
                            if (next < p.Finallies!.Length)
                            {
                                p.Next = next; p.Clause = p.Finallies[next];
                                eh.Pending.Push(p);
                                pc = body.Clauses[p.Clause].HandlerStart;
                            }
                            else pc = p.Target;
                        }
                        else ExceptionDispatchInfo.Throw(p.Ex!); // continue unwinding past this handler
                        break;
                    }
                case Op.EndFilter:
                    {
                        bool take = Unsafe.Add(ref s0, --sp).I != 0;
                        var p = eh!.Pending.Pop();
                        sp = evalBase;
                        if (take)
                        {
                            var c = body.Clauses[p.Clause];
                            eh.Caught[p.Clause] = p.Ex;
                            Unsafe.Add(ref s0, sp++).O = Interop.CaughtValue(p.Ex!);
                            pc = c.HandlerStart;
                        }
                        else if (!Dispatch(body, ref eh, p.Ex!, p.Next, p.Clause + 1, s, evalBase, ref pc, ref sp))
                            ExceptionDispatchInfo.Throw(p.Ex!);
                        break;
                    }
                case Op.InitVar: Unsafe.Add(ref s0, bp + ins.A) = default; pc++; break;
                default:
                    throw new NotSupportedByInterpreterException($"{body.Method} uses an unsupported operation {ins.Op}");
            }
        }
    }

    static void Loop(MethodBodyCode body, Value[] s, int bp)
    {
        int pc = 0;
        int evalBase = bp + body.VarCount;
        int sp = evalBase;
        FrameEH? eh = null;
        while (true)
        {
            try
            {
                Inner(body, s, bp, evalBase, ref pc, sp, ref eh);
                return;
            }
            catch (Exception ex) when (MayHandle(body, eh, pc, ex))
            {
                eh ??= new FrameEH(body.Clauses.Length);
                // an exception raised inside a running finally or filter abandons it
                while (eh.Pending.Count > 0)
                {
                    var top = eh.Pending.Peek();
                    var c = body.Clauses[top.Clause];
                    if (top.Kind == PendingKind.Filter && pc >= c.FilterStart && pc < c.HandlerStart)
                    {
                        // a filter that throws counts as not matching
                        eh.Pending.Pop();
                        if (Dispatch(body, ref eh, top.Ex!, top.Next, top.Clause + 1, s, evalBase, ref pc, ref sp)) goto handled;
                        Leaving(body, top.Ex!, top.Next);
                        ExceptionDispatchInfo.Throw(top.Ex!);
                    }
                    if (pc >= c.HandlerStart && pc < c.HandlerEnd) eh.Pending.Pop();
                    else break;
                }
                if (!ReferenceEquals(eh.LastEx, ex)) { eh.LastEx = ex; eh.LastExPc = pc; }
                if (!Dispatch(body, ref eh, ex, pc, 0, s, evalBase, ref pc, ref sp))
                {
                    Leaving(body, ex, eh!.LastExPc);
                    throw;
                }
            handled:;
            }
        }
    }

    /// <summary>Exception filter of the dispatch loop: true when this frame may handle the exception (a
    /// clause covers the faulting instruction, or a finally or filter is running). Otherwise the exception
    /// leaves the frame without being caught and rethrown (which would grow the native stack at each
    /// interpreted frame), and the frame is added to its hot-fix stack trace here.</summary>
    static bool MayHandle(MethodBodyCode body, FrameEH? eh, int pc, Exception ex)
    {
        if (eh != null && eh.Pending.Count > 0) return true;
        foreach (var c in body.Clauses)
        {
            if (pc < c.TryStart || pc >= c.TryEnd) continue;
            if (c.Kind != EHKind.Catch || Casts.CatchMatches(ex, c.CatchType!)) return true;
        }
        Leaving(body, ex, eh != null && ReferenceEquals(eh.LastEx, ex) ? eh.LastExPc : pc);
        return false;
    }

    static void Leaving(MethodBodyCode body, Exception ex, int pc)
    {
        var m = body.Method;
        int il = pc >= 0 && pc < body.ILOffsets.Length ? body.ILOffsets[pc] : 0;
        var (file, line) = m.Declaring.Module.SourceLine(m, il);
        HotStackTrace.Append(ex, new HotStackFrame(m.Declaring.FullName, m.Name, il, file, line));
    }

    static Exception? FindCaught(MethodBodyCode body, FrameEH? eh, int pc)
    {
        if (eh == null) return null;
        for (int i = 0; i < body.Clauses.Length; i++)
        {
            var c = body.Clauses[i];
            if (c.Kind is EHKind.Catch or EHKind.Filter && pc >= c.HandlerStart && pc < c.HandlerEnd && eh.Caught[i] != null)
                return eh.Caught[i];
        }
        return null;
    }

    /// <summary>Looks for a handler of <paramref name="ex"/> raised at <paramref name="throwPc"/>, from clause
    /// <paramref name="from"/> on. Sets pc to the handler (or filter, or finally to run first) and returns
    /// true, or returns false when the exception leaves this frame.</summary>
    static bool Dispatch(MethodBodyCode body, ref FrameEH? eh, Exception ex, int throwPc, int from, Value[] s, int evalBase, ref int pc, ref int sp)
    {
        var cl = body.Clauses;
        for (int i = from; i < cl.Length; i++)
        {
            var c = cl[i];
            if (throwPc < c.TryStart || throwPc >= c.TryEnd) continue;
            eh ??= new FrameEH(cl.Length);
            switch (c.Kind)
            {
                case EHKind.Catch:
                    if (!Casts.CatchMatches(ex, c.CatchType!)) continue;
                    eh.Caught[i] = ex;
                    sp = evalBase;
                    s[sp++].O = Interop.CaughtValue(ex);
                    pc = c.HandlerStart;
                    return true;
                case EHKind.Filter:
                    eh.Pending.Push(new Pending { Kind = PendingKind.Filter, Clause = i, Ex = ex, Next = throwPc });
                    sp = evalBase;
                    s[sp++].O = Interop.CaughtValue(ex);
                    pc = c.FilterStart;
                    return true;
                case EHKind.Finally: case EHKind.Fault:
                    eh.Pending.Push(new Pending { Kind = PendingKind.Unwind, Clause = i, Ex = ex });
                    sp = evalBase;
                    pc = c.HandlerStart;
                    return true;
            }
        }
        return false;
    }
}
