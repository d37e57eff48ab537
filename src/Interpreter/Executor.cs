using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>Runs decoded method bodies over the thread's value stack.</summary>
internal static partial class Executor
{
    /// <summary>What ended a run of <see cref="Inner"/>.</summary>
    const int Returned = 0, FinallyDone = 1, FilterDone = 2;

    /// <summary>Runs <paramref name="m"/> whose arguments are at <paramref name="bp"/>; a result is left at
    /// <paramref name="bp"/>.</summary>
    internal static void Run(HotMethod m, Value[] s, int bp) => Run(m, s, bp, ExecStack.Current);

    internal static void Run(HotMethod m, Value[] s, int bp, ExecStack st) => Run(m, s, bp, st, -1);

    /// <summary>Runs <paramref name="m"/> whose caller pushed <paramref name="argc"/> values (-1: a call from
    /// outside any frame): a leaf body runs in place, any other in a frame of its own. The loop's direct
    /// calls take <see cref="RunAt"/>, the same on the loop's own locals; its virtual calls come here
    /// through their helpers, into which this is inlined, so that the call is one native call (of the
    /// leaf or of the frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Run(HotMethod m, Value[] s, int bp, ExecStack st, int argc)
    {
        var body = m.Body ?? m.GetBody();
        if (body.Leaf is { } leaf && argc >= 0 && RunLeaf(body, leaf, s, bp, argc)) return;
        RunFrame(m, body, s, bp, st);
    }

    /// <summary><see cref="Run(HotMethod, Value[], int, ExecStack, int)"/> for a call of the dispatch loop, whose
    /// <paramref name="argc"/> arguments start at <paramref name="nbp"/> of frame <paramref name="f"/>: its
    /// arguments are the loop's own locals, so that each of its inlined copies costs the loop no temporary.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void RunAt(HotMethod m, ref Frame f, int nbp, int argc)
    {
        var body = m.Body;
        if (body == null) body = m.GetBody();
        if (body.Leaf is { } leaf && RunLeaf(body, leaf, f.S, f.Bp + nbp, argc)) return;
        RunFrame(m, body, f.S, f.Bp + nbp, f.St);
    }

    /// <summary>Runs <paramref name="m"/> whose <paramref name="argc"/> arguments are at <paramref name="bp"/>,
    /// for a call made outside the dispatch loop (a delegate run for host code or for a multicast list): a
    /// leaf body runs in place, as from the loop, any other in a frame of its own (on the thread's stack
    /// <paramref name="st"/>, when the caller has it at hand).</summary>
    internal static void RunCall(HotMethod m, Value[] s, int bp, int argc, ExecStack? st)
    {
        var body = m.Body ?? m.GetBody();
        if (body.Leaf is { } leaf && RunLeaf(body, leaf, s, bp, argc)) return;
        RunFrame(m, body, s, bp, st ?? ExecStack.Current);
    }

    // The virtual calls from the dispatch loop: the site picks the receiver's method, which then runs as any
    // call does. Out of the loop, which so holds one call for each and nothing of the resolution: the loop is
    // near the size past which the JIT stops inlining into it (its field accessors, branches and the Run of
    // the other calls would become calls), and the calls made are the same (resolution and body, or body).

    /// <summary>A virtual or interface call among interpreted types.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CallVirtual(VirtualSite site, Value[] s, int bp, ExecStack st, int argc) => Run(site.Resolve(s[bp].O), s, bp, st, argc);

    /// <summary>A call of a host virtual or interface method: an interpreted receiver (told by the class table;
    /// the runtime's test walks the class's bases) runs its type's implementation, any other the host's.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CallHostVirtual(HostCallSite site, Value[] s, int bp, ExecStack st, int argc)
    {
        if (HotObject.As(s[bp].O) is { } h && site.HotOverride(h.type) is { } ov)
        {
            if (argc == 1 && ReadsOwnField(ov, h, ref s[bp])) return;
            Run(ov, s, bp, st, argc);
        }
        else site.Invoke(s, bp);
    }

    /// <summary>Runs an implementation that only returns a field of its instance (a property getter such as
    /// an iterator's <c>Current</c>, called through a host interface) by reading the field into the slot of
    /// the instance <paramref name="self"/>, as its leaf run would; false, with nothing done, for any other
    /// body and where the field is not an inline slot of <paramref name="h"/> (the call is then made).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool ReadsOwnField(HotMethod ov, HotObject h, ref Value self)
    {
        var body = ov.Body;
        if (body == null || body.ArgCount != 1) return false;
        switch (body.Leaf)
        {
            case [{ Op: Op.RetVarFldI, B: 0 } g]:
                {
                    ref Value fv = ref HotObject.SlotOrNull(h, g.A);
                    if (Unsafe.IsNullRef(ref fv)) return false;
                    // a number result leaves the reference half as it was, as the leaf's return does
                    self.I = fv.I;
                    return true;
                }
            case [{ Op: Op.LdVarFld, B: 0 } g, { Op: Op.Ret }]:
                {
                    ref Value fv = ref HotObject.SlotOrNull(h, g.A);
                    if (Unsafe.IsNullRef(ref fv)) return false;
                    Put(ref self, ref fv);
                    return true;
                }
        }
        return false;
    }

    /// <summary>Runs <paramref name="body"/> of <paramref name="m"/> in a frame of its own (out of
    /// <see cref="Run(HotMethod, Value[], int, ExecStack, int)"/>, which a leaf call leaves without setting one up).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RunFrame(HotMethod m, MethodBodyCode body, Value[] s, int bp, ExecStack st)
    {
        int depth = ++st.Depth;
        if (depth == 1) st.Steps = m.Declaring.Domain.StepLimit is > 0 and var steps ? steps : long.MaxValue;
        int top = bp + body.FrameSize;
        if (depth > m.Declaring.Domain.MaxCallDepth || !st.HasStackRoom()
            || --st.Steps < 0 || top > s.Length)
            throw CannotEnter(m, s, bp, st);
        int saved = st.Top;
        st.Top = top;
        // the frame's own loop (Loop, inlined by hand to save a call per interpreted call)
        int evalBase = bp + body.VarCount;
        var f = new Frame { Body = body, S = s, Bp = bp, EvalBase = evalBase, Sp = evalBase, St = st };
        f.Ins = ref MemoryMarshal.GetArrayDataReference(body.Code);
        try
        {
            // the locals, from the last argument's slot up to the evaluation stack
            ref Value vars = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s), evalBase);
            for (int i = -body.LocalCount; i < 0; i++) Unsafe.Add(ref vars, i) = default;
            if (body.Plain)
            {
                // no handlers and no finally blocks: the frame only adds itself to an exception's stack trace
                try { Inner(ref f); }
                catch (Exception ex) when (NoHandlerHere(body, ex, f.Pc)) { }
                return;
            }
            if (body.StructLocals.Length != 0) InitStructLocals(body, s, bp);
            if (body.Clauses.Length == 0)
            {
                // no handlers and no finally blocks: the frame only adds itself to an exception's stack trace
                try { Inner(ref f); }
                catch (Exception ex) when (NoHandlerHere(body, ex, f.Pc)) { }
                return;
            }
            while (true)
            {
                Exception? escaping = null;
                try
                {
                    Inner(ref f);
                    break;
                }
                catch (Exception ex) when (FirstPass(body, s, ref f.Eh, f.Pc, ex, ref escaping, bp, st))
                {
                    { int pc = f.Pc; f.Sp = EnterHandler(body, f.Eh!, s, f.EvalBase, ref pc); f.Pc = pc; }
                }
                finally
                {
                    if (escaping != null) Unwind(body, s, bp, f.EvalBase, f.Pc, ref f.Eh, st);
                }
            }
        }
        catch (FrameReturned) { /* a finally run while an exception left this frame ended in a return */ }
        finally
        {
            st.Top = saved;
            st.Depth--;
        }
    }

    /// <summary>Why a frame cannot be entered (the depth or step limit, or no room on the stack); undoes
    /// the depth counted for it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception CannotEnter(HotMethod m, Value[] s, int bp, ExecStack st)
    {
        st.Depth--;
        int limit = m.Declaring.Domain.MaxCallDepth;
        if (st.Depth + 1 > limit || !RuntimeHelpers.TryEnsureSufficientExecutionStack()) return DepthExceeded(m, limit);
        if (st.Steps < 0) return StepsExceeded(m);
        return new CallDepthExceededException($"interpreter stack exhausted when calling {m}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void InitStructLocals(MethodBodyCode body, Value[] s, int bp)
    {
        var sl = body.StructLocals;
        for (int i = 0; i < sl.Length; i++) s[bp + sl[i].Var].O = body.Method.Domain.DefaultStruct(sl[i].Type);
    }

    /// <summary>The filter of a frame without exception clauses: the exception leaves it.</summary>
    static bool NoHandlerHere(MethodBodyCode body, Exception ex, int pc)
    {
        Leaving(body, ex, pc);
        return false;
    }

    /// <summary>The interpreted struct that <paramref name="local"/> holds, made at its first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static object HeldStruct(ref Value local, object? type)
    {
        // no `??`: its join is a temporary of the loop at every place that inlines this
        if (local.O == null) StructValues.NewIn(ref local, (HotType)type!);
        return local.O!;
    }

    /// <summary>A backward branch (every loop takes one each round) counts against the step limit of the
    /// current call from host code: the loop's taken branches test it, and this makes the error.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static StepLimitExceededException StepsExceeded(HotMethod m) =>
        new($"interpreted code ran more than {m.Declaring.Domain.StepLimit} steps (calls and backward branches) in one call from the host, stopped in {m}");

    static CallDepthExceededException DepthExceeded(HotMethod m, int limit) =>
        new($"interpreted call depth exceeded {limit} frames (runaway recursion?) when calling {m}");

    /// <summary>Sets <paramref name="d"/> to the reference <paramref name="o"/> (what <c>d = Value.Ref(o)</c>
    /// does, without the struct temporary that the loop's prolog would have to clear at every entry).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetRef(ref Value d, object? o)
    {
        d.I = 0;
        d.O = o;
    }

    // The nullable members' paths for a value that is not the tagged number, out of the loop, so that the
    // values they return are no temporaries of it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void NullableValue(ref Value v, NullableOf n) => v = Nullables.ValueOf(v, n);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void NullableValueOrDefault(ref Value v, NullableOf n) => v = Nullables.ValueOrDefault(v, n);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void NullableValueOr(ref Value v, ref Value otherwise, NullableOf n) => v = Nullables.ValueOr(v, otherwise, n);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void NullableMember(Op op, ref Value v, long k, NullableOf n) => v = Nullables.Member(op, v, k, n);

    /// <summary>Copies slot <paramref name="src"/> into <paramref name="dst"/>, its reference only when the
    /// destination holds another one: a loop loading the same object into the same stack slot each round
    /// then stores no reference, each of which goes through the runtime's write barrier (the stack is an
    /// array of the oldest generation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Put(ref Value dst, ref Value src)
    {
        // no local: the loop holds a copy of this at several places, each local a temporary of it
        dst.I = src.I;
        if (!ReferenceEquals(dst.O, src.O)) dst.O = src.O;
    }

    /// <summary>Calls an interpreted method with interpreter values, from outside any frame.</summary>
    internal static Value InvokeDirect(HotMethod m, ReadOnlySpan<Value> args)
    {
        var st = ExecStack.Current;
        var s = st.Slots;
        int bp = st.Top;
        if (bp + args.Length + 1 >= s.Length) throw new CallDepthExceededException("interpreter stack exhausted");
        args.CopyTo(s.AsSpan(bp));
        Run(m, s, bp, st);
        var r = s[bp];
        s[bp] = default;
        return r;
    }

    /// <summary>The dispatch loop. It has no exception handling of its own (so its locals stay in
    /// registers); <paramref name="pcOut"/> tells the caller where an exception came from. Rare
    /// operations live in <see cref="Cold"/> to keep this method small enough for the register allocator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Inner(ref Frame f)
    {
        var code = f.Body.Code;
        ref Instr c0 = ref MemoryMarshal.GetArrayDataReference(code);
        // the frame's base: arguments and locals at their index, the evaluation stack from VarCount on;
        // sp is relative to it, which leaves one register fewer to keep
        ref Value s0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(f.S), f.Bp);
        // the instruction being run: the loop moves this reference, so that no index into the code is kept
        // and turned into an address at every step
        ref Instr ins = ref f.Ins;
        int sp = f.Sp - f.Bp;
#if CHECKED_DISPATCH
        int lastPc = -1, lastSp = 0;
#endif
        while (true)
        {
            f.Ins = ref ins;
#if CHECKED_DISPATCH
            int pc = f.Pc;
            // what the verifier proves for every step, checked (a diagnostic build: -p:CheckedDispatch=true)
            if ((uint)pc >= (uint)code.Length || sp < f.EvalBase - f.Bp || sp > f.EvalBase - f.Bp + f.Body.MaxStack || f.Bp < 0 || f.Bp + f.Body.FrameSize > f.S.Length)
                Environment.FailFast($"dispatch out of bounds in {f.Body.Method}: pc {pc} of {code.Length}, sp {sp} (evaluation stack {f.EvalBase - f.Bp} .. {f.EvalBase - f.Bp + f.Body.MaxStack}), frame {f.Bp} of {f.S.Length}\n{Decoder.Dump(f.Body.Method)}");
            // and that the step before did what its row of the instruction table says
            if (lastPc >= 0 && Instructions.StepError(code[lastPc], lastPc, lastSp, pc, sp) is { } wrong)
                Environment.FailFast($"{code[lastPc].Op} at {lastPc} in {f.Body.Method} {wrong}\n{Decoder.Dump(f.Body.Method)}");
            lastPc = pc; lastSp = sp;
#endif
            int target; // a switch's taken target, for jumpTo
            switch (ins.Op)
            {
                case Op.Nop: ins = ref Unsafe.Add(ref ins, 1); break;
                // the taken branch of the conditional branches, shared: Jump written out once, here at the
                // top, where the JIT compiles it before the loop's inlining budget can run out
                jumpToA:
                    {
                        ref Instr to = ref Unsafe.Add(ref c0, ins.A);
                        if (!Unsafe.IsAddressGreaterThan(ref to, ref ins) && --f.St.Steps < 0) throw StepsExceeded(f.Body.Method);
                        ins = ref to; break;
                    }
                jumpTo:
                    {
                        ref Instr to = ref Unsafe.Add(ref c0, target);
                        if (!Unsafe.IsAddressGreaterThan(ref to, ref ins) && --f.St.Steps < 0) throw StepsExceeded(f.Body.Method);
                        ins = ref to; break;
                    }
                case Op.LdVar: Put(ref Unsafe.Add(ref s0, sp++), ref Unsafe.Add(ref s0, ins.A)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdVarI: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdVarNum: { ref var d = ref Unsafe.Add(ref s0, sp++); d.I = Unsafe.Add(ref s0, ins.A).I; d.O = null; ins = ref Unsafe.Add(ref ins, 1); break; }
                case Op.StVarI: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DupI: Unsafe.Add(ref s0, sp).I = Unsafe.Add(ref s0, sp - 1).I; sp++; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdFldI: Unsafe.Add(ref s0, sp - 1).I = HotObject.Slot(Unsafe.Add(ref s0, sp - 1).O, ins.A).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StFldI: sp -= 2; HotObject.Slot(Unsafe.Add(ref s0, sp).O, ins.A).I = Unsafe.Add(ref s0, sp + 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.RetI: s0.I = Unsafe.Add(ref s0, sp - 1).I; s0.O = null; return Returned;
                case Op.LdVarClone: SetRef(ref Unsafe.Add(ref s0, sp++), Kinds.CloneStruct(Unsafe.Add(ref s0, ins.A).O)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StVar: Put(ref Unsafe.Add(ref s0, ins.A), ref Unsafe.Add(ref s0, --sp)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdNull: Unsafe.Add(ref s0, sp++) = default; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdcI: Unsafe.Add(ref s0, sp++).I = ins.L; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdcR: Unsafe.Add(ref s0, sp++).I = ins.L; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdStr: Unsafe.Add(ref s0, sp++).O = ins.O; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.Dup: Put(ref Unsafe.Add(ref s0, sp), ref Unsafe.Add(ref s0, sp - 1)); sp++; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DupClone: SetRef(ref Unsafe.Add(ref s0, sp), Kinds.CloneStruct(Unsafe.Add(ref s0, sp - 1).O)); sp++; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.Pop: sp--; ins = ref Unsafe.Add(ref ins, 1); break;

                case Op.AddI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)(Unsafe.Add(ref s0, sp - 1).I + Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)(Unsafe.Add(ref s0, sp - 1).I - Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I * (int)Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DivI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I / (int)Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DivUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)((uint)Unsafe.Add(ref s0, sp - 1).I / (uint)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.RemI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I % (int)Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.RemUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)((uint)Unsafe.Add(ref s0, sp - 1).I % (uint)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ShlI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I << (int)Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ShrI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I >> (int)Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ShrUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)((uint)Unsafe.Add(ref s0, sp - 1).I >> (int)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.NegI4: Unsafe.Add(ref s0, sp - 1).I = -(int)Unsafe.Add(ref s0, sp - 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AddI8: sp--; Unsafe.Add(ref s0, sp - 1).I += Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubI8: sp--; Unsafe.Add(ref s0, sp - 1).I -= Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulI8: sp--; Unsafe.Add(ref s0, sp - 1).I *= Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DivI8: sp--; Unsafe.Add(ref s0, sp - 1).I /= Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DivUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)((ulong)Unsafe.Add(ref s0, sp - 1).I / (ulong)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.RemI8: sp--; Unsafe.Add(ref s0, sp - 1).I %= Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.RemUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)((ulong)Unsafe.Add(ref s0, sp - 1).I % (ulong)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ShlI8: sp--; Unsafe.Add(ref s0, sp - 1).I <<= (int)Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ShrI8: sp--; Unsafe.Add(ref s0, sp - 1).I >>= (int)Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ShrUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = (long)((ulong)Unsafe.Add(ref s0, sp - 1).I >> (int)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.NegI8: Unsafe.Add(ref s0, sp - 1).I = -Unsafe.Add(ref s0, sp - 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AndI: sp--; Unsafe.Add(ref s0, sp - 1).I &= Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.OrI: sp--; Unsafe.Add(ref s0, sp - 1).I |= Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.XorI: sp--; Unsafe.Add(ref s0, sp - 1).I ^= Unsafe.Add(ref s0, sp).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.NotI: Unsafe.Add(ref s0, sp - 1).I = ~Unsafe.Add(ref s0, sp - 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AddR8: sp--; Unsafe.Add(ref s0, sp - 1).D += Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubR8: sp--; Unsafe.Add(ref s0, sp - 1).D -= Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulR8: sp--; Unsafe.Add(ref s0, sp - 1).D *= Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DivR8: sp--; Unsafe.Add(ref s0, sp - 1).D /= Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.RemR8: sp--; Unsafe.Add(ref s0, sp - 1).D %= Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.NegR: Unsafe.Add(ref s0, sp - 1).D = -Unsafe.Add(ref s0, sp - 1).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AddR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D + (float)Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D - (float)Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D * (float)Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.DivR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D / (float)Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.RemR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D % (float)Unsafe.Add(ref s0, sp).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AddOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(unchecked((int)Unsafe.Add(ref s0, sp - 1).I) + unchecked((int)Unsafe.Add(ref s0, sp).I)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AddOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = unchecked((int)checked(unchecked((uint)Unsafe.Add(ref s0, sp - 1).I) + unchecked((uint)Unsafe.Add(ref s0, sp).I))); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(unchecked((int)Unsafe.Add(ref s0, sp - 1).I) - unchecked((int)Unsafe.Add(ref s0, sp).I)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = unchecked((int)checked(unchecked((uint)Unsafe.Add(ref s0, sp - 1).I) - unchecked((uint)Unsafe.Add(ref s0, sp).I))); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(unchecked((int)Unsafe.Add(ref s0, sp - 1).I) * unchecked((int)Unsafe.Add(ref s0, sp).I)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = unchecked((int)checked(unchecked((uint)Unsafe.Add(ref s0, sp - 1).I) * unchecked((uint)Unsafe.Add(ref s0, sp).I))); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AddOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(Unsafe.Add(ref s0, sp - 1).I + Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.AddOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = unchecked((long)checked(unchecked((ulong)Unsafe.Add(ref s0, sp - 1).I) + unchecked((ulong)Unsafe.Add(ref s0, sp).I))); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(Unsafe.Add(ref s0, sp - 1).I - Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.SubOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = unchecked((long)checked(unchecked((ulong)Unsafe.Add(ref s0, sp - 1).I) - unchecked((ulong)Unsafe.Add(ref s0, sp).I))); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).I = checked(Unsafe.Add(ref s0, sp - 1).I * Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.MulOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = unchecked((long)checked(unchecked((ulong)Unsafe.Add(ref s0, sp - 1).I) * unchecked((ulong)Unsafe.Add(ref s0, sp).I))); ins = ref Unsafe.Add(ref ins, 1); break;

                case Op.CeqI: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(Unsafe.Add(ref s0, sp - 1).I == Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CeqR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(Unsafe.Add(ref s0, sp - 1).D == Unsafe.Add(ref s0, sp).D); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CeqO: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(ReferenceEquals(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O)); Unsafe.Add(ref s0, sp - 1).O = null; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CgtI: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(Unsafe.Add(ref s0, sp - 1).I > Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CgtUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>((uint)Unsafe.Add(ref s0, sp - 1).I > (uint)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CgtUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>((ulong)Unsafe.Add(ref s0, sp - 1).I > (ulong)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CgtR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(Unsafe.Add(ref s0, sp - 1).D > Unsafe.Add(ref s0, sp).D); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CgtUnR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(!(Unsafe.Add(ref s0, sp - 1).D <= Unsafe.Add(ref s0, sp).D)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CgtUnO: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(!ReferenceEquals(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O)); Unsafe.Add(ref s0, sp - 1).O = null; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CltI: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(Unsafe.Add(ref s0, sp - 1).I < Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CltUnI4: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>((uint)Unsafe.Add(ref s0, sp - 1).I < (uint)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CltUnI8: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>((ulong)Unsafe.Add(ref s0, sp - 1).I < (ulong)Unsafe.Add(ref s0, sp).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CltR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(Unsafe.Add(ref s0, sp - 1).D < Unsafe.Add(ref s0, sp).D); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CltUnR: sp--; Unsafe.Add(ref s0, sp - 1).I = Unsafe.BitCast<bool, byte>(!(Unsafe.Add(ref s0, sp - 1).D >= Unsafe.Add(ref s0, sp).D)); ins = ref Unsafe.Add(ref ins, 1); break;

                case Op.Br: goto jumpToA;
                case Op.BrTrueI: if (Unsafe.Add(ref s0, --sp).I != 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BrFalseI: if (Unsafe.Add(ref s0, --sp).I == 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BrTrueO: if (Unsafe.Add(ref s0, --sp).O != null) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BrFalseO: if (Unsafe.Add(ref s0, --sp).O == null) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BeqI: sp -= 2; if (Unsafe.Add(ref s0, sp).I == Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BneI: sp -= 2; if (Unsafe.Add(ref s0, sp).I != Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BltI: sp -= 2; if (Unsafe.Add(ref s0, sp).I < Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BleI: sp -= 2; if (Unsafe.Add(ref s0, sp).I <= Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgtI: sp -= 2; if (Unsafe.Add(ref s0, sp).I > Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgeI: sp -= 2; if (Unsafe.Add(ref s0, sp).I >= Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BltUnI4: sp -= 2; if ((uint)Unsafe.Add(ref s0, sp).I < (uint)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BleUnI4: sp -= 2; if ((uint)Unsafe.Add(ref s0, sp).I <= (uint)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgtUnI4: sp -= 2; if ((uint)Unsafe.Add(ref s0, sp).I > (uint)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgeUnI4: sp -= 2; if ((uint)Unsafe.Add(ref s0, sp).I >= (uint)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BltUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref s0, sp).I < (ulong)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BleUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref s0, sp).I <= (ulong)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgtUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref s0, sp).I > (ulong)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgeUnI8: sp -= 2; if ((ulong)Unsafe.Add(ref s0, sp).I >= (ulong)Unsafe.Add(ref s0, sp + 1).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BeqR: sp -= 2; if (Unsafe.Add(ref s0, sp).D == Unsafe.Add(ref s0, sp + 1).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BneUnR: sp -= 2; if (Unsafe.Add(ref s0, sp).D != Unsafe.Add(ref s0, sp + 1).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BltR: sp -= 2; if (Unsafe.Add(ref s0, sp).D < Unsafe.Add(ref s0, sp + 1).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BleR: sp -= 2; if (Unsafe.Add(ref s0, sp).D <= Unsafe.Add(ref s0, sp + 1).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgtR: sp -= 2; if (Unsafe.Add(ref s0, sp).D > Unsafe.Add(ref s0, sp + 1).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgeR: sp -= 2; if (Unsafe.Add(ref s0, sp).D >= Unsafe.Add(ref s0, sp + 1).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BltUnR: sp -= 2; if (!(Unsafe.Add(ref s0, sp).D >= Unsafe.Add(ref s0, sp + 1).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BleUnR: sp -= 2; if (!(Unsafe.Add(ref s0, sp).D > Unsafe.Add(ref s0, sp + 1).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgtUnR: sp -= 2; if (!(Unsafe.Add(ref s0, sp).D <= Unsafe.Add(ref s0, sp + 1).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BgeUnR: sp -= 2; if (!(Unsafe.Add(ref s0, sp).D < Unsafe.Add(ref s0, sp + 1).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BeqO: sp -= 2; if (ReferenceEquals(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).O)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.BneO: sp -= 2; if (!ReferenceEquals(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).O)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.Switch:
                    {
                        uint v = (uint)Unsafe.Add(ref s0, --sp).I;
                        var t = Unsafe.As<int[]>(ins.O!); // the decoder's table
                        if (v < (uint)t.Length) { target = t[v]; goto jumpTo; }
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }

                case Op.ConvI4: Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ConvU8FromI4: Unsafe.Add(ref s0, sp - 1).I = (uint)Unsafe.Add(ref s0, sp - 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ConvR8FromI: Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ConvR4FromI: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ConvR4FromR: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ConvI4FromR: Unsafe.Add(ref s0, sp - 1).I = (int)Unsafe.Add(ref s0, sp - 1).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdFld: Put(ref Unsafe.Add(ref s0, sp - 1), ref HotObject.Slot(Unsafe.Add(ref s0, sp - 1).O, ins.A)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdFldClone: SetRef(ref Unsafe.Add(ref s0, sp - 1), Kinds.CloneStruct(HotObject.SlotOf(Unsafe.Add(ref s0, sp - 1).O, ins.A).O)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StFld: sp -= 2; HotObject.Slot(Unsafe.Add(ref s0, sp).O, ins.A) = Unsafe.Add(ref s0, sp + 1); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StFldStruct: sp -= 2; StructBoxes.CopyInto(ref HotObject.SlotOf(Unsafe.Add(ref s0, sp).O, ins.A), Unsafe.Add(ref s0, sp + 1).O, (BoxCopier)ins.O!); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdSFld:
                    {
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) Initialise(t);
                        Put(ref Unsafe.Add(ref s0, sp++), ref t.Statics[ins.A]); ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.StSFld:
                    {
                        var t = (HotType)ins.O!;
                        if (t.InitState != 2) Initialise(t);
                        t.Statics[ins.A] = Unsafe.Add(ref s0, --sp); ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallHot:
                    {
                        var m = (HotMethod)ins.O!;
                        int nbp = sp - ins.A;
                        if (ins.B != 0 && Unsafe.Add(ref s0, nbp).O == null) throw new NullReferenceException();
                        if (m.IsStatic && m.Declaring.InitState != 2) Initialise(m.Declaring);
                        RunAt(m, ref f, nbp, ins.A);
                        sp = nbp + ins.C;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallFldI:
                    {
                        ref Value r = ref Unsafe.Add(ref s0, sp - 1);
                        ref Value fv = ref HotObject.InlineSlotOrNull(r.O, ins.D);
                        if (Unsafe.IsNullRef(ref fv)) CallAccessor(ref f, (HotMethod)ins.O!, ins.B, ins.A, sp);
                        else { r.I = fv.I; r.O = null; }
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.LdVarCallFldI:
                    {
                        ref Value r = ref Unsafe.Add(ref s0, sp);
                        ref Value fv = ref HotObject.InlineSlotOrNull(Unsafe.Add(ref s0, ins.A).O, ins.D);
                        if (Unsafe.IsNullRef(ref fv)) { r = Unsafe.Add(ref s0, ins.A); CallAccessor(ref f, (HotMethod)ins.O!, ins.B, 1, sp + 1); }
                        else { r.I = fv.I; r.O = null; }
                        sp++; ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.LdVarCallFld:
                    {
                        ref Value r = ref Unsafe.Add(ref s0, sp);
                        ref Value fv = ref HotObject.InlineSlotOrNull(Unsafe.Add(ref s0, ins.A).O, ins.D);
                        if (Unsafe.IsNullRef(ref fv)) { r = Unsafe.Add(ref s0, ins.A); CallAccessor(ref f, (HotMethod)ins.O!, ins.B, 1, sp + 1); }
                        else r = fv;
                        sp++; ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.CallFld:
                    {
                        ref Value r = ref Unsafe.Add(ref s0, sp - 1);
                        ref Value fv = ref HotObject.InlineSlotOrNull(r.O, ins.D);
                        if (Unsafe.IsNullRef(ref fv)) CallAccessor(ref f, (HotMethod)ins.O!, ins.B, ins.A, sp);
                        else r = fv;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallStFldI:
                    {
                        ref Value fv = ref HotObject.InlineSlotOrNull(Unsafe.Add(ref s0, sp - 2).O, ins.D);
                        if (Unsafe.IsNullRef(ref fv)) CallAccessor(ref f, (HotMethod)ins.O!, ins.B, ins.A, sp);
                        else fv.I = Unsafe.Add(ref s0, sp - 1).I;
                        sp -= 2; ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallStFld:
                    {
                        ref Value fv = ref HotObject.InlineSlotOrNull(Unsafe.Add(ref s0, sp - 2).O, ins.D);
                        if (Unsafe.IsNullRef(ref fv)) CallAccessor(ref f, (HotMethod)ins.O!, ins.B, ins.A, sp);
                        else fv = Unsafe.Add(ref s0, sp - 1);
                        sp -= 2; ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.LdElemSlot:
                    {
                        sp--;
                        ref Value at = ref Unsafe.Add(ref s0, sp - 1);
                        int i = (int)Unsafe.Add(ref s0, sp).I;
                        if ((uint)i >= (uint)((Array)at.O!).Length) throw new IndexOutOfRangeException();
                        at.I = i;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.LdIndSlotI4:
                    {
                        ref Value at = ref Unsafe.Add(ref s0, sp - 1);
                        at.I = Elements.Of<int>(at.O)[(int)at.I];
                        at.O = null;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.StIndSlotI4:
                    sp -= 2;
                    Elements.Of<int>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp).I] = (int)Unsafe.Add(ref s0, sp + 1).I;
                    ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemSlotDupI4:
                    {
                        ref Value at = ref Unsafe.Add(ref s0, sp - 2);
                        int i = (int)Unsafe.Add(ref s0, sp - 1).I;
                        // the checks in the order of the three instructions: an array, the index, its element type
                        if ((uint)i >= (uint)((Array)at.O!).Length) throw new IndexOutOfRangeException();
                        ref Value v = ref Unsafe.Add(ref s0, sp - 1);
                        v.I = Elements.Of<int>(at.O)[i];
                        v.O = null;
                        at.I = i;
                        ins = ref Unsafe.Add(ref ins, 3); break;
                    }
                case Op.AddStIndSlotI4:
                    sp -= 3;
                    Elements.Of<int>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp).I] = (int)(Unsafe.Add(ref s0, sp + 1).I + Unsafe.Add(ref s0, sp + 2).I);
                    ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.CallSFld:
                    {
                        ref Value v = ref InitialisedStaticOrNull(((HotMethod)ins.O!).Declaring, ins.D);
                        if (Unsafe.IsNullRef(ref v)) CallAccessor(ref f, (HotMethod)ins.O!, ins.B, ins.A, sp);
                        else Unsafe.Add(ref s0, sp) = v;
                        sp++; ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallSFldI:
                    {
                        ref Value v = ref InitialisedStaticOrNull(((HotMethod)ins.O!).Declaring, ins.D);
                        if (Unsafe.IsNullRef(ref v)) CallAccessor(ref f, (HotMethod)ins.O!, ins.B, ins.A, sp);
                        else { ref Value r = ref Unsafe.Add(ref s0, sp); r.I = v.I; r.O = null; }
                        sp++; ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.IncSFldI:
                    {
                        ref Value v = ref StaticOf(ins.O, ins.A);
                        v.I = (int)(v.I + ins.L);
                        ins = ref Unsafe.Add(ref ins, 4); break;
                    }
                case Op.AddSFldVI:
                    {
                        ref Value v = ref StaticOf(ins.O, ins.A);
                        v.I = (int)(v.I + Unsafe.Add(ref s0, ins.B).I);
                        ins = ref Unsafe.Add(ref ins, 4); break;
                    }
                case Op.AddStSFldI:
                    {
                        sp -= 2;
                        ref Value v = ref StaticOf(ins.O, ins.A);
                        ref Value x = ref Unsafe.Add(ref s0, sp);
                        v.O = x.O;
                        v.I = (int)(x.I + Unsafe.Add(ref s0, sp + 1).I);
                        ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.CallVirtHot:
                    {
                        int nbp = sp - ins.A;
                        CallVirtual((VirtualSite)ins.O!, f.S, f.Bp + nbp, f.St, ins.A);
                        sp = nbp + ins.C;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallHost:
                    {
                        var site = (HostCallSite)ins.O!;
                        int nbp = sp - ins.A;
                        if (site.Typed is { } tc) tc.Invoke(f.S, f.Bp + nbp);
                        else site.Invoke(f.S, f.Bp + nbp);
                        sp = nbp + ins.C;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.PrimMember: sp = PrimitiveMembers.Run(ref s0, sp, ins.A); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.InitStruct:
                    {
                        // a host struct constructor that sets each field from an argument (see StructConstructor)
                        int first = sp - ins.A;
                        ((StructInit)ins.O!).Run(Unsafe.Add(ref s0, first).O, MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref s0, first + 1), ins.A - 1));
                        sp = first; ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.NewStruct:
                    {
                        int first = sp - ins.A;
                        var args = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref s0, first), ins.A);
                        // B: 1 + the result local whose box the value goes into (0: a new box)
                        var box = ins.B != 0 ? ((StructInit)ins.O!).NewInto(ref Unsafe.Add(ref s0, ins.B - 1), args) : ((StructInit)ins.O!).New(args);
                        SetRef(ref Unsafe.Add(ref s0, first), box);
                        sp = first + 1; ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.LdFldHostNum: ((StructFieldAccess)ins.O!).Load(Unsafe.Add(ref s0, sp - 1).O, ref Unsafe.Add(ref s0, sp - 1)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StFldHostNum: sp -= 2; ((StructFieldAccess)ins.O!).Store(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1)); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CallHostInto:
                    {
                        // a typed call whose host struct result goes into the box of the slot B (see TypedCall)
                        var site = (HostCallSite)ins.O!;
                        int nbp = sp - ins.A;
                        site.Typed!.Invoke(f.S, f.Bp + nbp, f.Bp + ins.B);
                        sp = nbp + ins.C;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallHostVirt:
                    {
                        int nbp = sp - ins.A;
                        CallHostVirtual((HostCallSite)ins.O!, f.S, f.Bp + nbp, f.St, ins.A);
                        sp = nbp + ins.C;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallIntrinsic:
                    {
                        var site = (IntrinsicSite)ins.O!;
                        int nbp = sp - ins.A;
                        site.Fn(f.S, f.Bp + nbp, site);
                        sp = nbp + ins.C;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallDelegate:
                    {
                        var site = (DelegateInvokeSite)ins.O!;
                        int nbp = sp - ins.A;
                        // the common case inline: one interpreted instance method (closures, bound methods)
                        if (Unsafe.Add(ref s0, nbp).O is HotDelegate { Instance: { } dm } hd)
                        {
                            Unsafe.Add(ref s0, nbp).O = hd.Target;
                            RunAt(dm, ref f, nbp, ins.A);
                        }
                        else DelegateCalls.Invoke(site, f.S, f.Bp + nbp, ins.A);
                        sp = nbp + ins.C;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CallDelegateVar: CallDelegateVar(ref f, ref ins, sp); sp += ins.C; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SqrtR8: Unsafe.Add(ref s0, sp - 1).D = Math.Sqrt(Unsafe.Add(ref s0, sp - 1).D); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.Ret: Put(ref s0, ref Unsafe.Add(ref s0, sp - 1)); return Returned;
                case Op.RetVoid: return Returned;

                case Op.NewObjHot: case Op.NewObjHotStruct:
                    {
                        var ctor = (HotMethod)ins.O!;
                        var t = ctor.Declaring;
                        if (t.InitState != 2) Initialise(t);
                        var obj = t.NewObject();
                        int first = sp - ins.A;
                        if (ctor.Body is { Stores: { } stores })
                        {
                            // a constructor that only stores its arguments: no frame
                            ConstructorStores.Apply(obj, stores, ref Unsafe.Add(ref s0, first), ins.A);
                            SetRef(ref Unsafe.Add(ref s0, first), obj);
                            sp = first + 1;
                            ins = ref Unsafe.Add(ref ins, 1); break;
                        }
                        for (int i = sp; i > first; i--) Unsafe.Add(ref s0, i) = Unsafe.Add(ref s0, i - 1);
                        SetRef(ref Unsafe.Add(ref s0, first), obj);
                        Run(ctor, f.S, f.Bp + first, f.St);
                        SetRef(ref Unsafe.Add(ref s0, first), obj);
                        sp = first + 1;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.LdLen: Unsafe.Add(ref s0, sp - 1).I = Elements.Length(Unsafe.Add(ref s0, sp - 1).O); Unsafe.Add(ref s0, sp - 1).O = null; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemI1: sp--; Unsafe.Add(ref s0, sp - 1).I = Elements.Of<sbyte>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemU1: sp--; Unsafe.Add(ref s0, sp - 1).I = Elements.Of<byte>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemI2: sp--; Unsafe.Add(ref s0, sp - 1).I = Elements.Of<short>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemU2: sp--; Unsafe.Add(ref s0, sp - 1).I = Elements.Of<ushort>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemI4: sp--; Unsafe.Add(ref s0, sp - 1).I = Elements.Of<int>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemU4: sp--; Unsafe.Add(ref s0, sp - 1).I = (int)Elements.Of<uint>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemI8: sp--; Unsafe.Add(ref s0, sp - 1).I = Elements.Of<long>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemR4: sp--; Unsafe.Add(ref s0, sp - 1).D = Elements.Of<float>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemR8: sp--; Unsafe.Add(ref s0, sp - 1).D = Elements.Of<double>(Unsafe.Add(ref s0, sp - 1).O)[(int)Unsafe.Add(ref s0, sp).I]; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemRef:
                    {
                        sp--;
                        var arr = Unsafe.Add(ref s0, sp - 1).O!;
                        int i = (int)Unsafe.Add(ref s0, sp).I;
                        // arrays of interpreted references are object[]: nothing to convert
                        Unsafe.Add(ref s0, sp - 1).O = arr.GetType() == typeof(object[]) ? Unsafe.As<object[]>(arr)[i] : Arrays.LoadRef(arr, i);
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.StElemI1: sp -= 3; Elements.Of<byte>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp + 1).I] = (byte)Unsafe.Add(ref s0, sp + 2).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemI2: sp -= 3; Elements.Of<short>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp + 1).I] = (short)Unsafe.Add(ref s0, sp + 2).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemI4: sp -= 3; Elements.Of<int>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp + 1).I] = (int)Unsafe.Add(ref s0, sp + 2).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemI8: sp -= 3; Elements.Of<long>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp + 1).I] = Unsafe.Add(ref s0, sp + 2).I; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemR4: sp -= 3; Elements.Of<float>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp + 1).I] = (float)Unsafe.Add(ref s0, sp + 2).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemR8: sp -= 3; Elements.Of<double>(Unsafe.Add(ref s0, sp).O)[(int)Unsafe.Add(ref s0, sp + 1).I] = Unsafe.Add(ref s0, sp + 2).D; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemRef: sp -= 3; Arrays.StoreRef(Unsafe.Add(ref s0, sp).O!, (int)Unsafe.Add(ref s0, sp + 1).I, Unsafe.Add(ref s0, sp + 2).O); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.IsInst:
                    if (Unsafe.Add(ref s0, sp - 1).O is { } io && !Casts.IsInstance(io, (TypeHandle)ins.O!)) Unsafe.Add(ref s0, sp - 1).O = null;
                    ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.CastClass:
                    if (Unsafe.Add(ref s0, sp - 1).O is { } co && !Casts.IsInstance(co, (TypeHandle)ins.O!))
                        throw Casts.CastError(co, (TypeHandle)ins.O!);
                    ins = ref Unsafe.Add(ref ins, 1); break;

                // fused instructions: the sequence they stand for is in Fusion
                case Op.IncVarI4: { ref Value v = ref Unsafe.Add(ref s0, ins.A); v.I = (int)(v.I + ins.L); ins = ref Unsafe.Add(ref ins, 4); break; }
                case Op.LdVarAddI4C: Unsafe.Add(ref s0, sp++).I = (int)(Unsafe.Add(ref s0, ins.A).I + ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVarIx2:
                    Unsafe.Add(ref s0, sp).I = Unsafe.Add(ref s0, ins.A).I;
                    Unsafe.Add(ref s0, sp + 1).I = Unsafe.Add(ref s0, ins.B).I;
                    sp += 2; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarFldI: Unsafe.Add(ref s0, sp++).I = HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarFld: Put(ref Unsafe.Add(ref s0, sp++), ref HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A)); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DupLdFldI: Unsafe.Add(ref s0, sp).I = HotObject.Slot(Unsafe.Add(ref s0, sp - 1).O, ins.A).I; sp++; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarLenI4: Unsafe.Add(ref s0, sp++).I = Elements.Length(Unsafe.Add(ref s0, ins.A).O); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdLenI4: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = Elements.Length(v.O); v.O = null; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.LdElemI4VV:
                    Unsafe.Add(ref s0, sp++).I = Elements.Of<int>(Unsafe.Add(ref s0, ins.B).O)[(int)Unsafe.Add(ref s0, ins.C).I];
                    ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddI4C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)(v.I + ins.L); ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.MulI4C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)v.I * (int)ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.AndIC: Unsafe.Add(ref s0, sp - 1).I &= ins.L; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.OrIC: Unsafe.Add(ref s0, sp - 1).I |= ins.L; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.XorIC: Unsafe.Add(ref s0, sp - 1).I ^= ins.L; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.ShlI4C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)v.I << (int)ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.ShrI4C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)v.I >> (int)ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.RemI4C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)v.I % (int)ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.DivI4C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)v.I / (int)ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.AddI4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)(v.I + Unsafe.Add(ref s0, ins.A).I); ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.SubI4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)(v.I - Unsafe.Add(ref s0, ins.A).I); ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.MulI4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (int)v.I * (int)Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.AndIV: Unsafe.Add(ref s0, sp - 1).I &= Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.XorIV: Unsafe.Add(ref s0, sp - 1).I ^= Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddStVarI4: sp -= 2; Unsafe.Add(ref s0, ins.A).I = (int)(Unsafe.Add(ref s0, sp).I + Unsafe.Add(ref s0, sp + 1).I); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddStFldI:
                    sp -= 3;
                    HotObject.Slot(Unsafe.Add(ref s0, sp).O, ins.A).I = (int)(Unsafe.Add(ref s0, sp + 1).I + Unsafe.Add(ref s0, sp + 2).I);
                    ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BltIVV: if (Unsafe.Add(ref s0, ins.B).I < Unsafe.Add(ref s0, ins.C).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BleIVV: if (Unsafe.Add(ref s0, ins.B).I <= Unsafe.Add(ref s0, ins.C).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgtIVV: if (Unsafe.Add(ref s0, ins.B).I > Unsafe.Add(ref s0, ins.C).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgeIVV: if (Unsafe.Add(ref s0, ins.B).I >= Unsafe.Add(ref s0, ins.C).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BeqIVV: if (Unsafe.Add(ref s0, ins.B).I == Unsafe.Add(ref s0, ins.C).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BneIVV: if (Unsafe.Add(ref s0, ins.B).I != Unsafe.Add(ref s0, ins.C).I) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltIVC: if (Unsafe.Add(ref s0, ins.B).I < ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BleIVC: if (Unsafe.Add(ref s0, ins.B).I <= ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgtIVC: if (Unsafe.Add(ref s0, ins.B).I > ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgeIVC: if (Unsafe.Add(ref s0, ins.B).I >= ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BeqIVC: if (Unsafe.Add(ref s0, ins.B).I == ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BneIVC: if (Unsafe.Add(ref s0, ins.B).I != ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltIC: if (Unsafe.Add(ref s0, --sp).I < ins.L) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BleIC: if (Unsafe.Add(ref s0, --sp).I <= ins.L) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BgtIC: if (Unsafe.Add(ref s0, --sp).I > ins.L) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BgeIC: if (Unsafe.Add(ref s0, --sp).I >= ins.L) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BeqIC: if (Unsafe.Add(ref s0, --sp).I == ins.L) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BneIC: if (Unsafe.Add(ref s0, --sp).I != ins.L) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddI4VV: Unsafe.Add(ref s0, sp++).I = (int)(Unsafe.Add(ref s0, ins.B).I + Unsafe.Add(ref s0, ins.C).I); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubI4VV: Unsafe.Add(ref s0, sp++).I = (int)(Unsafe.Add(ref s0, ins.B).I - Unsafe.Add(ref s0, ins.C).I); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulI4VV: Unsafe.Add(ref s0, sp++).I = (int)Unsafe.Add(ref s0, ins.B).I * (int)Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVarx2:
                    Put(ref Unsafe.Add(ref s0, sp), ref Unsafe.Add(ref s0, ins.A));
                    Put(ref Unsafe.Add(ref s0, sp + 1), ref Unsafe.Add(ref s0, ins.B));
                    sp += 2; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarDupFldI:
                    {
                        var o = Unsafe.Add(ref s0, ins.B).O;
                        Unsafe.Add(ref s0, sp).O = o;
                        Unsafe.Add(ref s0, sp + 1).I = HotObject.Slot(o, ins.A).I;
                        sp += 2; ins = ref Unsafe.Add(ref ins, 3); break;
                    }
                case Op.StFldIVV: HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I = Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.StFldVV: HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A) = Unsafe.Add(ref s0, ins.C); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltIVLen: if (Unsafe.Add(ref s0, ins.B).I < Elements.Length(Unsafe.Add(ref s0, ins.C).O)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.BgeIVLen: if (Unsafe.Add(ref s0, ins.B).I >= Elements.Length(Unsafe.Add(ref s0, ins.C).O)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.AddFldFldI:
                    {
                        HotObject.Of(Unsafe.Add(ref s0, ins.B).O).AddSlotI4(ins.A, ins.C);
                        ins = ref Unsafe.Add(ref ins, 7); break;
                    }
                case Op.AddFldCI:
                    {
                        ref Value v = ref HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A);
                        v.I = (int)(v.I + ins.C);
                        ins = ref Unsafe.Add(ref ins, 6); break;
                    }
                case Op.BltFldC: if (HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.D).I < ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.BleFldC: if (HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.D).I <= ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.BgtFldC: if (HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.D).I > ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.BgeFldC: if (HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.D).I >= ins.C) goto jumpToA; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AccElemI4:
                    {
                        ref Value acc = ref Unsafe.Add(ref s0, ins.A);
                        acc.I = (int)(acc.I + Elements.Of<int>(Unsafe.Add(ref s0, ins.B).O)[(int)Unsafe.Add(ref s0, ins.C).I]);
                        ins = ref Unsafe.Add(ref ins, 6); break;
                    }
                case Op.LdVarAndIC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I & ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVarMulI4C: Unsafe.Add(ref s0, sp++).I = (int)Unsafe.Add(ref s0, ins.A).I * (int)ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVarRemI4C: Unsafe.Add(ref s0, sp++).I = (int)Unsafe.Add(ref s0, ins.A).I % (int)ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVarPop: ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.RetFldAddFldI:
                    s0.I = (int)(HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I + HotObject.Slot(Unsafe.Add(ref s0, ins.C).O, ins.D).I);
                    s0.O = null; return Returned;
                case Op.RetFldMulFldI:
                    s0.I = (int)HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I * (int)HotObject.Slot(Unsafe.Add(ref s0, ins.C).O, ins.D).I;
                    s0.O = null; return Returned;
                case Op.RetVarMulI4C: s0.I = (int)Unsafe.Add(ref s0, ins.A).I * (int)ins.L; s0.O = null; return Returned;
                case Op.RetAddI4C: s0.I = (int)(Unsafe.Add(ref s0, sp - 1).I + ins.L); s0.O = null; return Returned;
                case Op.RetVarI: s0.I = Unsafe.Add(ref s0, ins.A).I; s0.O = null; return Returned;
                case Op.RetVarAddI4C: s0.I = (int)(Unsafe.Add(ref s0, ins.A).I + ins.L); s0.O = null; return Returned;
                case Op.RetVarFldI: s0.I = HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I; s0.O = null; return Returned;
                case Op.AddRetI4: s0.I = (int)(Unsafe.Add(ref s0, sp - 2).I + Unsafe.Add(ref s0, sp - 1).I); s0.O = null; return Returned;
                case Op.MulRetI4: s0.I = (int)Unsafe.Add(ref s0, sp - 2).I * (int)Unsafe.Add(ref s0, sp - 1).I; s0.O = null; return Returned;
                case Op.FldAddFldI:
                    Unsafe.Add(ref s0, sp++).I = (int)(HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I + HotObject.Slot(Unsafe.Add(ref s0, ins.C).O, ins.D).I);
                    ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.FldMulFldI:
                    Unsafe.Add(ref s0, sp++).I = (int)HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I * (int)HotObject.Slot(Unsafe.Add(ref s0, ins.C).O, ins.D).I;
                    ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.AddR8C: Unsafe.Add(ref s0, sp - 1).D += BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.SubR8C: Unsafe.Add(ref s0, sp - 1).D -= BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulR8C: Unsafe.Add(ref s0, sp - 1).D *= BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DivR8C: Unsafe.Add(ref s0, sp - 1).D /= BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddR4C: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D + (float)BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.SubR4C: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D - (float)BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulR4C: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D * (float)BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DivR4C: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D / (float)BitConverter.Int64BitsToDouble(ins.L); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddR8V: Unsafe.Add(ref s0, sp - 1).D += Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.SubR8V: Unsafe.Add(ref s0, sp - 1).D -= Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulR8V: Unsafe.Add(ref s0, sp - 1).D *= Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DivR8V: Unsafe.Add(ref s0, sp - 1).D /= Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddR8VV: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.B).D + Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR8VV: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.B).D - Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR8VV: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.B).D * Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddStVarR8: sp -= 2; Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, sp).D + Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddStVarR4: sp -= 2; Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, sp).D + (float)Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarConvR8: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break;

                // elements of grids (MdElements) and rows, string characters, element moves, switches on a local
                case Op.LdElemMd:
                    sp -= ins.A;
                    if (ins.A == 3) Unsafe.As<MdElements>(ins.O!).Get2(f.S, f.Bp + sp, Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).I, Unsafe.Add(ref s0, sp + 2).I);
                    else Unsafe.As<MdElements>(ins.O!).Load(f.S, f.Bp + sp);
                    sp++; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemMd:
                    sp -= ins.A;
                    if (ins.A == 4) Unsafe.As<MdElements>(ins.O!).Set2(f.S, f.Bp + sp, Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).I, Unsafe.Add(ref s0, sp + 2).I, Unsafe.Add(ref s0, sp + 3).I);
                    else Unsafe.As<MdElements>(ins.O!).Store(f.S, f.Bp + sp);
                    ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemAMd: sp -= ins.A; Unsafe.As<MdElements>(ins.O!).Address(f.S, f.Bp + sp); sp++; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemRefVV: Unsafe.Add(ref s0, sp++).O = Arrays.Row(Unsafe.Add(ref s0, ins.A).O, Unsafe.Add(ref s0, ins.B).I); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.PreAddFldIVar: case Op.PostAddFldIVar: FieldStepIntoVar(ref s0, ref ins); ins = ref Unsafe.Add(ref ins, 8); break;
                case Op.LdElemI4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = Elements.Of<int>(Unsafe.Add(ref s0, ins.A).O)[(int)v.I]; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.LdElemR8V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.D = Elements.Of<double>(Unsafe.Add(ref s0, ins.A).O)[(int)v.I]; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.LdElemRefV: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.O = Arrays.Row(Unsafe.Add(ref s0, ins.A).O, v.I); ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.LdRowElemI4V:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, --sp - 1);
                        v.I = Arrays.RowElementI4(v.O, Unsafe.Add(ref s0, sp).I, Unsafe.Add(ref s0, ins.A).I);
                        ins = ref Unsafe.Add(ref ins, 3); break;
                    }
                case Op.LdElemI4VVV:
                    Unsafe.Add(ref s0, sp++).I = Arrays.RowElementI4(Unsafe.Add(ref s0, ins.A).O, Unsafe.Add(ref s0, ins.B).I, Unsafe.Add(ref s0, ins.C).I);
                    ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.StrLength: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = StringMembers.LengthOf(v.O); v.O = null; ins = ref Unsafe.Add(ref ins, 1); break; }
                case Op.StrChar:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, --sp - 1);
                        v.I = StringMembers.CharAt(v.O, Unsafe.Add(ref s0, sp).I); v.O = null;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.CharFn: Unsafe.Add(ref s0, sp - 1).I = StringMembers.CharFn(ins.A, Unsafe.Add(ref s0, sp - 1).I); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StrCharV:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, sp - 1);
                        v.I = StringMembers.CharAt(v.O, Unsafe.Add(ref s0, ins.A).I); v.O = null;
                        ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.LdStrCharVV: Unsafe.Add(ref s0, sp++).I = StringMembers.CharAt(Unsafe.Add(ref s0, ins.A).O, Unsafe.Add(ref s0, ins.B).I); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.CharFnV: Unsafe.Add(ref s0, sp++).I = StringMembers.CharFn(ins.A, Unsafe.Add(ref s0, ins.B).I); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BrTrueCharFnV: if (StringMembers.CharFn(ins.C, Unsafe.Add(ref s0, ins.B).I) != 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BrFalseCharFnV: if (StringMembers.CharFn(ins.C, Unsafe.Add(ref s0, ins.B).I) == 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltIStrLen:
                    sp -= 2;
                    if (Unsafe.Add(ref s0, sp).I < StringMembers.LengthOf(Unsafe.Add(ref s0, sp + 1).O)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2);
                    break;
                case Op.LdElemStVarI4: Unsafe.Add(ref s0, ins.A).I = Elements.GetI4(Unsafe.Add(ref s0, ins.B).O, Unsafe.Add(ref s0, ins.C).I); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MoveElemI4:
                    Elements.MoveI4(Unsafe.Add(ref s0, ins.A).O, Unsafe.Add(ref s0, ins.B).I, Unsafe.Add(ref s0, ins.C).O, Unsafe.Add(ref s0, ins.D).I);
                    ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.LdElemI4VC: Unsafe.Add(ref s0, sp++).I = Elements.GetI4(Unsafe.Add(ref s0, ins.A).O, ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdElemMdVVV:
                    Unsafe.As<MdElements>(ins.O!).Get2(f.S, f.Bp + sp, Unsafe.Add(ref s0, ins.A).O, Unsafe.Add(ref s0, ins.B).I, Unsafe.Add(ref s0, ins.C).I);
                    sp++; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddElemMdC: sp -= 3; Unsafe.As<MdElements>(ins.O!).Add2(f.S, f.Bp + sp, ins.L); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.AddElemMdV: sp -= 3; Unsafe.As<MdElements>(ins.O!).Add2(f.S, f.Bp + sp, Unsafe.Add(ref s0, ins.A).I); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.SwitchV:
                    {
                        var t = Unsafe.As<int[]>(ins.O!);
                        if ((uint)Unsafe.Add(ref s0, ins.B).I < (uint)t.Length) { target = t[(uint)Unsafe.Add(ref s0, ins.B).I]; goto jumpTo; }
                        ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.StVarSwitchI:
                    {
                        Unsafe.Add(ref s0, ins.B).I = Unsafe.Add(ref s0, --sp).I;
                        var t = Unsafe.As<int[]>(ins.O!);
                        if ((uint)Unsafe.Add(ref s0, ins.B).I < (uint)t.Length) { target = t[(uint)Unsafe.Add(ref s0, ins.B).I]; goto jumpTo; }
                        ins = ref Unsafe.Add(ref ins, 3); break;
                    }
                case Op.BltIVStrLen: if (Unsafe.Add(ref s0, ins.B).I < StringMembers.LengthOf(Unsafe.Add(ref s0, ins.C).O)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.LdVarFldHostNum: ((StructFieldAccess)ins.O!).Load(Unsafe.Add(ref s0, ins.A).O, ref Unsafe.Add(ref s0, sp++)); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.StVarLdNum:
                    {
                        ref var top = ref Unsafe.Add(ref s0, sp - 1);
                        Unsafe.Add(ref s0, ins.A).I = top.I;
                        top.O = null;
                        ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.StElemI4VVV: Elements.Of<int>(Unsafe.Add(ref s0, ins.A).O)[(int)Unsafe.Add(ref s0, ins.B).I] = (int)Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.StElemR8VVV: Elements.Of<double>(Unsafe.Add(ref s0, ins.A).O)[(int)Unsafe.Add(ref s0, ins.B).I] = Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.StFldIC: HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I = ins.C; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.StFldVarAddIC: HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.D).I = (int)(Unsafe.Add(ref s0, ins.C).I + ins.A); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.StVarFldI: Unsafe.Add(ref s0, ins.C).I = HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.StVarFld: Unsafe.Add(ref s0, ins.C) = HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BrTrueIV: if (Unsafe.Add(ref s0, ins.B).I != 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BrFalseIV: if (Unsafe.Add(ref s0, ins.B).I == 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.RetIC: s0.I = ins.L; s0.O = null; return Returned;
                // numeric operand forms (see NumericForms), one line each, each form after one pattern
                case Op.DivR8VV: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.B).D / Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR8VC: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.A).D + Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR8VC: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.A).D - Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR8VC: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.A).D * Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR8VC: Unsafe.Add(ref s0, sp++).D = Unsafe.Add(ref s0, ins.A).D / Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR8CV: Unsafe.Add(ref s0, sp++).D = Unsafe.As<long, double>(ref ins.L) + Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR8CV: Unsafe.Add(ref s0, sp++).D = Unsafe.As<long, double>(ref ins.L) - Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR8CV: Unsafe.Add(ref s0, sp++).D = Unsafe.As<long, double>(ref ins.L) * Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR8CV: Unsafe.Add(ref s0, sp++).D = Unsafe.As<long, double>(ref ins.L) / Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR8St: sp -= 2; Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, sp).D - Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulR8St: sp -= 2; Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, sp).D * Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DivR8St: sp -= 2; Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, sp).D / Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddR8VSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D + Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR8VSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D - Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR8VSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D * Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR8VSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D / Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR8CSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D + Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR8CSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D - Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR8CSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D * Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR8CSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, --sp).D / Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR8FF: sp = OperandForms.FF<AddR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.SubR8FF: sp = OperandForms.FF<SubR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.MulR8FF: sp = OperandForms.FF<MulR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.DivR8FF: sp = OperandForms.FF<DivR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.AddR8VF: sp = OperandForms.VF<AddR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR8VF: sp = OperandForms.VF<SubR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR8VF: sp = OperandForms.VF<MulR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR8VF: sp = OperandForms.VF<DivR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR8CF: sp = OperandForms.CF<AddR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR8CF: sp = OperandForms.CF<SubR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR8CF: sp = OperandForms.CF<MulR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR8CF: sp = OperandForms.CF<DivR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR8StF: sp = OperandForms.StF<AddR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.SubR8StF: sp = OperandForms.StF<SubR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulR8StF: sp = OperandForms.StF<MulR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DivR8StF: sp = OperandForms.StF<DivR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddR4VV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.B).D + (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR4VV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.B).D - (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR4VV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.B).D * (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR4VV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.B).D / (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR4VC: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.A).D + (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR4VC: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.A).D - (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR4VC: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.A).D * (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR4VC: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.Add(ref s0, ins.A).D / (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR4CV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.As<long, double>(ref ins.L) + (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR4CV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.As<long, double>(ref ins.L) - (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR4CV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.As<long, double>(ref ins.L) * (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR4CV: Unsafe.Add(ref s0, sp++).D = (float)Unsafe.As<long, double>(ref ins.L) / (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.D = (float)v.D + (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.SubR4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.D = (float)v.D - (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.MulR4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.D = (float)v.D * (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.DivR4V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.D = (float)v.D / (float)Unsafe.Add(ref s0, ins.A).D; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.SubR4St: sp -= 2; Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, sp).D - (float)Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulR4St: sp -= 2; Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, sp).D * (float)Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DivR4St: sp -= 2; Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, sp).D / (float)Unsafe.Add(ref s0, sp + 1).D; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddR4VSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D + (float)Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR4VSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D - (float)Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR4VSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D * (float)Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR4VSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D / (float)Unsafe.Add(ref s0, ins.B).D; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR4CSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D + (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubR4CSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D - (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulR4CSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D * (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivR4CSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, --sp).D / (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR4FF: sp = OperandForms.FF<AddR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.SubR4FF: sp = OperandForms.FF<SubR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.MulR4FF: sp = OperandForms.FF<MulR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.DivR4FF: sp = OperandForms.FF<DivR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.AddR4VF: sp = OperandForms.VF<AddR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR4VF: sp = OperandForms.VF<SubR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR4VF: sp = OperandForms.VF<MulR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR4VF: sp = OperandForms.VF<DivR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR4CF: sp = OperandForms.CF<AddR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR4CF: sp = OperandForms.CF<SubR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR4CF: sp = OperandForms.CF<MulR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR4CF: sp = OperandForms.CF<DivR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR4StF: sp = OperandForms.StF<AddR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.SubR4StF: sp = OperandForms.StF<SubR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulR4StF: sp = OperandForms.StF<MulR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.DivR4StF: sp = OperandForms.StF<DivR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddI8VV: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.B).I + Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubI8VV: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.B).I - Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulI8VV: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.B).I * Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddI8VC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I + ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubI8VC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I - ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulI8VC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I * ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddI8CV: Unsafe.Add(ref s0, sp++).I = ins.L + Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubI8CV: Unsafe.Add(ref s0, sp++).I = ins.L - Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulI8CV: Unsafe.Add(ref s0, sp++).I = ins.L * Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddI8V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I + Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.SubI8V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I - Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.MulI8V: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I * Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.AddI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I + ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.SubI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I - ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.MulI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I * ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.AddI8St: sp -= 2; Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, sp).I + Unsafe.Add(ref s0, sp + 1).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.SubI8St: sp -= 2; Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, sp).I - Unsafe.Add(ref s0, sp + 1).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulI8St: sp -= 2; Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, sp).I * Unsafe.Add(ref s0, sp + 1).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddI8VSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I + Unsafe.Add(ref s0, ins.B).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubI8VSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I - Unsafe.Add(ref s0, ins.B).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulI8VSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I * Unsafe.Add(ref s0, ins.B).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddI8CSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I + ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.SubI8CSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I - ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.MulI8CSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I * ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddI8FF: sp = OperandForms.FF<AddI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.SubI8FF: sp = OperandForms.FF<SubI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.MulI8FF: sp = OperandForms.FF<MulI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.AddI8StF: sp = OperandForms.StF<AddI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.SubI8StF: sp = OperandForms.StF<SubI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.MulI8StF: sp = OperandForms.StF<MulI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.ShlI8VC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I << (int)ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.ShrI8VC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I >> (int)ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.ShrUnI8VC: Unsafe.Add(ref s0, sp++).I = (long)((ulong)Unsafe.Add(ref s0, ins.A).I >> (int)ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivI8VC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I / ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.DivUnI8VC: Unsafe.Add(ref s0, sp++).I = (long)((ulong)Unsafe.Add(ref s0, ins.A).I / (ulong)ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.RemI8VC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I % ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.RemUnI8VC: Unsafe.Add(ref s0, sp++).I = (long)((ulong)Unsafe.Add(ref s0, ins.A).I % (ulong)ins.L); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.ShlI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I << (int)ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.ShrI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I >> (int)ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.ShrUnI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (long)((ulong)v.I >> (int)ins.L); ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.DivI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I / ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.DivUnI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (long)((ulong)v.I / (ulong)ins.L); ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.RemI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I % ins.L; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.RemUnI8C: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = (long)((ulong)v.I % (ulong)ins.L); ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.AndIVV: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.B).I & Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.OrIVV: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.B).I | Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.XorIVV: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.B).I ^ Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.OrIVC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I | ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.XorIVC: Unsafe.Add(ref s0, sp++).I = Unsafe.Add(ref s0, ins.A).I ^ ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.OrIV: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = v.I | Unsafe.Add(ref s0, ins.A).I; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.AndISt: sp -= 2; Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, sp).I & Unsafe.Add(ref s0, sp + 1).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.OrISt: sp -= 2; Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, sp).I | Unsafe.Add(ref s0, sp + 1).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.XorISt: sp -= 2; Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, sp).I ^ Unsafe.Add(ref s0, sp + 1).I; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AndIVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I & Unsafe.Add(ref s0, ins.B).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.OrIVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I | Unsafe.Add(ref s0, ins.B).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.XorIVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I ^ Unsafe.Add(ref s0, ins.B).I; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AndICSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I & ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.OrICSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I | ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.XorICSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, --sp).I ^ ins.L; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddR8VVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.B).D + Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR8VVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.B).D - Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR8VVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.B).D * Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR8VVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.B).D / Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR4VVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.B).D + (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR4VVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.B).D - (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR4VVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.B).D * (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR4VVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.B).D / (float)Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddI8VVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.B).I + Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubI8VVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.B).I - Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulI8VVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.B).I * Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR8VCSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.D).D + Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR8VCSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.D).D - Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR8VCSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.D).D * Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR8VCSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.Add(ref s0, ins.D).D / Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR4VCSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.D).D + (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR4VCSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.D).D - (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR4VCSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.D).D * (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR4VCSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.Add(ref s0, ins.D).D / (float)Unsafe.As<long, double>(ref ins.L); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddI8VCSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.D).I + ins.L; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubI8VCSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.D).I - ins.L; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulI8VCSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.D).I * ins.L; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR8CVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.As<long, double>(ref ins.L) + Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR8CVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.As<long, double>(ref ins.L) - Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR8CVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.As<long, double>(ref ins.L) * Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR8CVSt: Unsafe.Add(ref s0, ins.A).D = Unsafe.As<long, double>(ref ins.L) / Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR4CVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.As<long, double>(ref ins.L) + (float)Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubR4CVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.As<long, double>(ref ins.L) - (float)Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulR4CVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.As<long, double>(ref ins.L) * (float)Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.DivR4CVSt: Unsafe.Add(ref s0, ins.A).D = (float)Unsafe.As<long, double>(ref ins.L) / (float)Unsafe.Add(ref s0, ins.D).D; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddI8CVSt: Unsafe.Add(ref s0, ins.A).I = ins.L + Unsafe.Add(ref s0, ins.D).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.SubI8CVSt: Unsafe.Add(ref s0, ins.A).I = ins.L - Unsafe.Add(ref s0, ins.D).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MulI8CVSt: Unsafe.Add(ref s0, ins.A).I = ins.L * Unsafe.Add(ref s0, ins.D).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AndIVVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.B).I & Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.OrIVVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.B).I | Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.XorIVVSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.B).I ^ Unsafe.Add(ref s0, ins.C).I; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AndIVCSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.D).I & ins.L; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.OrIVCSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.D).I | ins.L; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.XorIVCSt: Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.D).I ^ ins.L; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddR8FFSt: sp = OperandForms.FFSt<AddR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.SubR8FFSt: sp = OperandForms.FFSt<SubR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.MulR8FFSt: sp = OperandForms.FFSt<MulR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.DivR8FFSt: sp = OperandForms.FFSt<DivR8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.AddR4FFSt: sp = OperandForms.FFSt<AddR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.SubR4FFSt: sp = OperandForms.FFSt<SubR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.MulR4FFSt: sp = OperandForms.FFSt<MulR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.DivR4FFSt: sp = OperandForms.FFSt<DivR4>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.AddI8FFSt: sp = OperandForms.FFSt<AddI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.SubI8FFSt: sp = OperandForms.FFSt<SubI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.MulI8FFSt: sp = OperandForms.FFSt<MulI8>(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.BeqRC: if (Unsafe.Add(ref s0, --sp).D == Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BneUnRC: if (Unsafe.Add(ref s0, --sp).D != Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BltRC: if (Unsafe.Add(ref s0, --sp).D < Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BleRC: if (Unsafe.Add(ref s0, --sp).D <= Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BgtRC: if (Unsafe.Add(ref s0, --sp).D > Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BgeRC: if (Unsafe.Add(ref s0, --sp).D >= Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BltUnRC: if (!(Unsafe.Add(ref s0, --sp).D >= Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BleUnRC: if (!(Unsafe.Add(ref s0, --sp).D > Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BgtUnRC: if (!(Unsafe.Add(ref s0, --sp).D <= Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BgeUnRC: if (!(Unsafe.Add(ref s0, --sp).D < Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.BeqRVC: if (Unsafe.Add(ref s0, ins.D).D == Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BneUnRVC: if (Unsafe.Add(ref s0, ins.D).D != Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltRVC: if (Unsafe.Add(ref s0, ins.D).D < Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BleRVC: if (Unsafe.Add(ref s0, ins.D).D <= Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgtRVC: if (Unsafe.Add(ref s0, ins.D).D > Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgeRVC: if (Unsafe.Add(ref s0, ins.D).D >= Unsafe.As<long, double>(ref ins.L)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltUnRVC: if (!(Unsafe.Add(ref s0, ins.D).D >= Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BleUnRVC: if (!(Unsafe.Add(ref s0, ins.D).D > Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgtUnRVC: if (!(Unsafe.Add(ref s0, ins.D).D <= Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgeUnRVC: if (!(Unsafe.Add(ref s0, ins.D).D < Unsafe.As<long, double>(ref ins.L))) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BeqRVV: if (Unsafe.Add(ref s0, ins.B).D == Unsafe.Add(ref s0, ins.C).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltRVV: if (Unsafe.Add(ref s0, ins.B).D < Unsafe.Add(ref s0, ins.C).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BleRVV: if (Unsafe.Add(ref s0, ins.B).D <= Unsafe.Add(ref s0, ins.C).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgtRVV: if (Unsafe.Add(ref s0, ins.B).D > Unsafe.Add(ref s0, ins.C).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgeRVV: if (Unsafe.Add(ref s0, ins.B).D >= Unsafe.Add(ref s0, ins.C).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BltUnRVV: if (!(Unsafe.Add(ref s0, ins.B).D >= Unsafe.Add(ref s0, ins.C).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BleUnRVV: if (!(Unsafe.Add(ref s0, ins.B).D > Unsafe.Add(ref s0, ins.C).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgtUnRVV: if (!(Unsafe.Add(ref s0, ins.B).D <= Unsafe.Add(ref s0, ins.C).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BgeUnRVV: if (!(Unsafe.Add(ref s0, ins.B).D < Unsafe.Add(ref s0, ins.C).D)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BneUnRVV: if (Unsafe.Add(ref s0, ins.B).D != Unsafe.Add(ref s0, ins.C).D) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.Throw: throw ThrowOp(Unsafe.Add(ref s0, --sp).O);
                case Op.Rethrow: RethrowOp(f.Body, f.Eh, f.Pc); break;
                case Op.Leave: { int to = LeaveOp(f.Body, ref f.Eh, ref ins); if (ins.A <= f.Pc && --f.St.Steps < 0) throw StepsExceeded(f.Body.Method); ins = ref Unsafe.Add(ref c0, to); sp = f.EvalBase - f.Bp; break; }
                case Op.EndFinally:
                    {
                        int to = EndFinallyOp(f.Body, f.Eh!, f.S, f.EvalBase);
                        if (to < 0) return FinallyDone;
                        ins = ref Unsafe.Add(ref c0, to);
                    }
                    sp = f.Eh!.ResumeSp - f.Bp;
                    break;
                case Op.EndFilter:
                    f.Eh!.FilterResult = Unsafe.Add(ref s0, --sp).I != 0;
                    return FilterDone;
                // interpreted struct values (see StructValues)
                case Op.StVarHot: sp--; StructValues.Store(ref Unsafe.Add(ref s0, ins.A), Unsafe.Add(ref s0, sp).O); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StElemHot: sp -= 3; StructValues.StoreElement(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).I, Unsafe.Add(ref s0, sp + 2).O); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StFldHot: sp -= 2; StructValues.Store(ref HotObject.SlotOf(Unsafe.Add(ref s0, sp).O, ins.A), Unsafe.Add(ref s0, sp + 1).O); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemHot: sp--; Unsafe.Add(ref s0, sp - 1).O = StructValues.Element(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).I, ins.O); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemAHot: sp--; Unsafe.Add(ref s0, sp - 1).O = StructValues.ElementAddress(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).I, ins.O); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.FldHolder: HotObject.SlotOf(Unsafe.Add(ref s0, sp - 1).O, ins.A); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdElemStVarHot:
                    sp -= 2;
                    StructValues.LoadElementInto(ref Unsafe.Add(ref s0, ins.A), Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).I, ins.O);
                    ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarHotAddr:
                    {
                        ref Value local = ref Unsafe.Add(ref s0, ins.A);
                        Unsafe.Add(ref s0, sp++).O = HeldStruct(ref local, ins.O);
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.LdElemAHotVV:
                    Unsafe.Add(ref s0, sp++).O = StructValues.ElementAddress(Unsafe.Add(ref s0, ins.B).O, Unsafe.Add(ref s0, ins.C).I, ins.O);
                    ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdElemStVarHotVV:
                    StructValues.LoadElementInto(ref Unsafe.Add(ref s0, ins.A), Unsafe.Add(ref s0, ins.B).O, Unsafe.Add(ref s0, ins.C).I, ins.O);
                    ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.AddElemFldCI:
                    {
                        ref Value v = ref HotObject.SlotOf(StructValues.ElementAddress(Unsafe.Add(ref s0, ins.B).O, Unsafe.Add(ref s0, ins.C).I, ins.O), ins.D);
                        v.I = (int)(v.I + ins.A);
                        ins = ref Unsafe.Add(ref ins, 9); break;
                    }
                case Op.CallStructCtor:
                    {
                        var m = (HotMethod)ins.O!;
                        int nbp = sp - ins.A;
                        // a constructor that only stores its arguments, on an object of its type: no frame
                        // (as for newobj: it cannot throw, so no handler or stack trace can tell)
                        if (m.Body is { Stores: { } stores } && HotObject.As(Unsafe.Add(ref s0, nbp).O) is { } self && ReferenceEquals(self.type, m.Declaring))
                            ConstructorStores.Apply(self, stores, ref Unsafe.Add(ref s0, nbp + 1), ins.A - 1);
                        else RunAt(m, ref f, nbp, ins.A);
                        sp = nbp;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.LdElemHotFldI:
                    Unsafe.Add(ref s0, sp++).I = HotObject.SlotOf(StructValues.ElementAddress(Unsafe.Add(ref s0, ins.B).O, Unsafe.Add(ref s0, ins.C).I, ins.O), ins.D).I;
                    ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.ElemHotFldI:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, --sp - 1);
                        v.I = HotObject.SlotOf(StructValues.ElementAddress(v.O, Unsafe.Add(ref s0, sp).I, ins.O), ins.A).I;
                        v.O = null;
                        ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.AddLocalFldCI:
                    {
                        ref Value local = ref Unsafe.Add(ref s0, ins.B);
                        ref Value v = ref HotObject.SlotOf(HeldStruct(ref local, ins.O), ins.A);
                        v.I = (int)(v.I + ins.C);
                        ins = ref Unsafe.Add(ref ins, 6); break;
                    }
                case Op.StLocalFldIV:
                    {
                        ref Value local = ref Unsafe.Add(ref s0, ins.B);
                        HotObject.SlotOf(HeldStruct(ref local, ins.O), ins.A).I = Unsafe.Add(ref s0, ins.C).I;
                        ins = ref Unsafe.Add(ref ins, 3); break;
                    }
                case Op.StLocalFldIC:
                    {
                        ref Value local = ref Unsafe.Add(ref s0, ins.D);
                        HotObject.SlotOf(HeldStruct(ref local, ins.O), ins.A).I = ins.L;
                        ins = ref Unsafe.Add(ref ins, 3); break;
                    }
                case Op.AddHeldFldCI:
                    {
                        ref Value v = ref HotObject.SlotOf(Unsafe.Add(ref s0, --sp).O, ins.A);
                        v.I = (int)(v.I + ins.C);
                        ins = ref Unsafe.Add(ref ins, 6); break;
                    }
                // nullable values (see Nullables)
                case Op.NullableWrap: Unsafe.Add(ref s0, sp - 1).O = ins.O; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.NullableHas: { ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = Unsafe.BitCast<bool, byte>(v.O != null); v.O = null; ins = ref Unsafe.Add(ref ins, 1); break; }
                case Op.NullableGet:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, sp - 1);
                        var n = (NullableOf)ins.O!;
                        if (n.Tag != null && ReferenceEquals(v.O, n.Tag)) v.O = null; else NullableValue(ref v, n);
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.NullableOr:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, sp - 1);
                        var n = (NullableOf)ins.O!;
                        if (n.Tag != null && ReferenceEquals(v.O, n.Tag)) v.O = null; else NullableValueOrDefault(ref v, n);
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.NullableOrArg:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, --sp - 1);
                        var n = (NullableOf)ins.O!;
                        if (n.Tag != null && v.O == null) v = Unsafe.Add(ref s0, sp);
                        else if (n.Tag != null && ReferenceEquals(v.O, n.Tag)) v.O = null;
                        else NullableValueOr(ref v, ref Unsafe.Add(ref s0, sp), n);
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.NullableSetVar:
                    {
                        sp -= 2;
                        ref Value v = ref Unsafe.Add(ref s0, ins.A);
                        v.I = Unsafe.Add(ref s0, sp + 1).I; v.O = ins.O;
                        ins = ref Unsafe.Add(ref ins, 1); break;
                    }
                case Op.InitVar: sp--; Unsafe.Add(ref s0, ins.A) = default; ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.ClearVar: Unsafe.Add(ref s0, ins.A) = default; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarHas: { ref Value d = ref Unsafe.Add(ref s0, sp++); d.I = Unsafe.BitCast<bool, byte>(Unsafe.Add(ref s0, ins.A).O != null); d.O = null; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.BrVarHas: if (Unsafe.Add(ref s0, ins.B).O != null) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BrVarHasNot: if (Unsafe.Add(ref s0, ins.B).O == null) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVarNullableGet:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, sp++);
                        v = Unsafe.Add(ref s0, ins.A);
                        var n = (NullableOf)ins.O!;
                        if (n.Tag != null && ReferenceEquals(v.O, n.Tag)) v.O = null;
                        else NullableMember(ins.Op, ref v, 0, n);
                        ins = ref Unsafe.Add(ref ins, 2); break;
                    }
                case Op.LdVarNullableOr:
                case Op.LdVarNullableOrC:
                    {
                        // L: the default (0 for GetValueOrDefault())
                        ref Value v = ref Unsafe.Add(ref s0, sp++);
                        v = Unsafe.Add(ref s0, ins.A);
                        var n = (NullableOf)ins.O!;
                        if (n.Tag != null && v.O == null) v.I = ins.L;
                        else if (n.Tag != null && ReferenceEquals(v.O, n.Tag)) v.O = null;
                        else NullableMember(ins.Op, ref v, ins.L, n);
                        ins = ref Unsafe.Add(ref ins, ins.Op == Op.LdVarNullableOrC ? 3 : 2); break;
                    }
                case Op.LdVarWrap: { ref Value v = ref Unsafe.Add(ref s0, sp++); v.I = Unsafe.Add(ref s0, ins.A).I; v.O = ins.O; ins = ref Unsafe.Add(ref ins, 2); break; }
                case Op.SetVarNullableV: { ref Value v = ref Unsafe.Add(ref s0, ins.A); v.I = Unsafe.Add(ref s0, ins.B).I; v.O = ins.O; ins = ref Unsafe.Add(ref ins, 3); break; }
                // host struct enumerators in a local (see EnumeratorCall)
                case Op.EnumNextBr: if (EnumeratorCall.NextAt(f.S, f.Bp, in ins)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.EnumCurrentSt: EnumeratorCall.CurrentAt(f.S, f.Bp, in ins); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVarCallHost: sp = HostCallSite.LdVarCall(f.S, f.Bp, sp, in ins); ins = ref Unsafe.Add(ref ins, 2); break;
                // host virtual calls of one value in a local (see VirtualLoop)
                case Op.VirtNextBr: if (VirtNextAt(ref f, in ins, sp)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.VirtCurrentSt: VirtCurrentAt(ref f, in ins, sp); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.VirtCurrentStI: VirtCurrentAt(ref f, in ins, sp); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.VirtNextCurrentBr: if (VirtNextCurrentAt(ref f, in ins, sp)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.EnumNextCurrentBr: if (EnumeratorLoop.NextAt(f.S, f.Bp, in ins)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 3); break;
                // host structs, fused (out of line: see the helpers)
                case Op.CallHostIntoSt: CallHostIntoSt(ref f, ref ins, sp); sp -= ins.A; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.LdVarFldHostNumSt: LdVarFldHostNumSt(ref s0, ref ins, sp); sp++; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.PrimMemberFld: sp = PrimMemberFld(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.PrimMemberFldSt: sp = PrimMemberFld(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.FldHostUpdate: StructFieldUpdate.Run(ref s0, ref ins); ins = ref Unsafe.Add(ref ins, 7); break;
                case Op.FldHostUpdateF: StructFieldUpdate.Run(ref s0, ref ins); ins = ref Unsafe.Add(ref ins, 8); break;
                case Op.StructExpr1: Unsafe.As<StructExpr>(ins.O!).Run(ref s0); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.StructExpr2: Unsafe.As<StructExpr>(ins.O!).Run(ref s0); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.StructExpr3: Unsafe.As<StructExpr>(ins.O!).Run(ref s0); ins = ref Unsafe.Add(ref ins, 8); break;
                // sums into a slot or a static, field stores from a slot's object, conditional values (see LoadMoves)
                case Op.AddToVarI4: { ref Value v = ref Unsafe.Add(ref s0, ins.A); v.I = (int)(v.I + Unsafe.Add(ref s0, --sp).I); ins = ref Unsafe.Add(ref ins, 3); break; }
                case Op.AddToSFldI: sp = AddToStatic(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.StFldIRev: case Op.StFldRev: sp = StoreFieldAfterValue(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.StFldIVar: sp = StoreFieldOfVar(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddStFldIVarC: sp = StoreFieldOfVar(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.FldSubFldI: sp = SubFields(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.BrFalseAndIVC: if ((Unsafe.Add(ref s0, ins.B).I & ins.C) == 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.BrTrueAndIVC: if ((Unsafe.Add(ref s0, ins.B).I & ins.C) != 0) goto jumpToA; ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.MoveVar:
                    // Put written out (the loop is past the size where the JIT inlines it here)
                    Unsafe.Add(ref s0, ins.A).I = Unsafe.Add(ref s0, ins.B).I;
                    if (!ReferenceEquals(Unsafe.Add(ref s0, ins.A).O, Unsafe.Add(ref s0, ins.B).O)) Unsafe.Add(ref s0, ins.A).O = Unsafe.Add(ref s0, ins.B).O;
                    ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.ClearVarLd: Unsafe.Add(ref s0, ins.A) = default; Unsafe.Add(ref s0, sp++) = default; ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.BrStVar:
                    sp--;
                    Unsafe.Add(ref s0, ins.B).I = Unsafe.Add(ref s0, sp).I;
                    if (!ReferenceEquals(Unsafe.Add(ref s0, ins.B).O, Unsafe.Add(ref s0, sp).O)) Unsafe.Add(ref s0, ins.B).O = Unsafe.Add(ref s0, sp).O;
                    goto jumpToA;
                case Op.BrStVarI: Unsafe.Add(ref s0, ins.B).I = Unsafe.Add(ref s0, --sp).I; goto jumpToA;
                case Op.LiftedAddI4V: case Op.LiftedSubI4V: case Op.LiftedAddI4C: case Op.LiftedSubI4C: ins = ref Unsafe.Add(ref c0, Lifted(ref s0, ref ins, f.Pc)); break;
                case Op.CallFldAddFldI: case Op.CallFldMulFldI: FieldsGetter(ref f, ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 1); break;
                case Op.LdVarHotCallFldI: case Op.LdVarHotCallFldAddFldI: StructLocalGetter(ref f, ref s0, ref ins, sp); sp++; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddFldI4: sp = AddField(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.AddSFldToElemI4: sp = AddStaticToElement(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 6); break;
                case Op.AddToVarIncBltIVV:
                    {
                        // s, i and n may be one slot: each is read after the store before it
                        ref Value v = ref Unsafe.Add(ref s0, ins.B);
                        v.I = (int)(v.I + Unsafe.Add(ref s0, --sp).I);
                        ref Value c = ref Unsafe.Add(ref s0, ins.C);
                        long i = (int)(c.I + 1);
                        c.I = i;
                        if (i < Unsafe.Add(ref s0, ins.D).I) goto jumpToA;
                        ins = ref Unsafe.Add(ref ins, 10); break;
                    }
                // the operands are read before the store, which the JIT cannot tell from the instruction
                case Op.IncBltIVV:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, ins.B);
                        long n = Unsafe.Add(ref s0, ins.C).I, i = (int)(v.I + 1);
                        v.I = i;
                        if (i < n) goto jumpToA;
                        ins = ref Unsafe.Add(ref ins, 7); break;
                    }
                case Op.IncBltIVC:
                    {
                        ref Value v = ref Unsafe.Add(ref s0, ins.B);
                        long n = ins.C, i = (int)(v.I + 1);
                        v.I = i;
                        if (i < n) goto jumpToA;
                        ins = ref Unsafe.Add(ref ins, 7); break;
                    }
                case Op.StVarNullableOrC: NullableOrInto(ref s0, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.ClearVarStBr: Unsafe.Add(ref s0, ins.D) = default; Unsafe.Add(ref s0, ins.B) = default; goto jumpToA;
                case Op.LdVar2CallHost: sp = HostCallSite.LdVar2Call(f.S, f.Bp, sp, in ins); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.LdVar2CallHostIntoSt: HostCallSite.LdVar2CallIntoSt(f.S, f.Bp, sp, in ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.PrimMemberFld2: sp = PrimMemberFld2(ref s0, ref ins, sp); ins = ref Unsafe.Add(ref ins, 7); break;
                case Op.DeconstructVars: DeconstructCall.IntoVars(f.S, f.Bp, in ins); ins = ref Unsafe.Add(ref ins, 4); break;
                // a constant into a slot, x + v * w
                case Op.StVarIC: Unsafe.Add(ref s0, ins.A).I = ins.L; ins = ref Unsafe.Add(ref ins, 2); break;
                case Op.AddMulR8VV: Unsafe.Add(ref s0, sp - 1).D += Unsafe.Add(ref s0, ins.B).D * Unsafe.Add(ref s0, ins.C).D; ins = ref Unsafe.Add(ref ins, 4); break;
                // an object element or a character into a slot, the end of an arm, a loop test against n + k
                case Op.LdElemRefStVarVV: RowInto(ref s0, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.StrCharVSt: sp--; Unsafe.Add(ref s0, ins.A).I = StringMembers.CharAt(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, ins.B).I); ins = ref Unsafe.Add(ref ins, 3); break;
                case Op.StrCharVVSt: Unsafe.Add(ref s0, ins.A).I = StringMembers.CharAt(Unsafe.Add(ref s0, ins.B).O, Unsafe.Add(ref s0, ins.C).I); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.StVarICBr: Unsafe.Add(ref s0, ins.D).I = ins.L; goto jumpToA;
                case Op.IncVarBr: Unsafe.Add(ref s0, ins.D).I = (int)(Unsafe.Add(ref s0, ins.D).I + ins.L); goto jumpToA;
                case Op.BltIVVC: if (Unsafe.Add(ref s0, ins.E).I < (int)(Unsafe.Add(ref s0, ins.F).I + ins.B)) goto jumpToA; ins = ref Unsafe.Add(ref ins, 5); break;
                case Op.AddMulR8VStF: case Op.SubMulR8VStF: sp = OperandForms.MulStF(ref s0, sp, ref ins); ins = ref Unsafe.Add(ref ins, 4); break;
                case Op.StepBltIVV:
                    Unsafe.Add(ref s0, ins.D).I = (int)(Unsafe.Add(ref s0, ins.D).I + ins.B);
                    if (Unsafe.Add(ref s0, ins.E).I < Unsafe.Add(ref s0, ins.F).I) goto jumpToA;
                    ins = ref Unsafe.Add(ref ins, 7); break;
                case Op.IncBltIVVC:
                    Unsafe.Add(ref s0, ins.E).I = (int)(Unsafe.Add(ref s0, ins.E).I + 1);
                    if (Unsafe.Add(ref s0, ins.E).I < (int)(Unsafe.Add(ref s0, ins.F).I + ins.B)) goto jumpToA;
                    ins = ref Unsafe.Add(ref ins, 9); break;
                case Op.LdVar2CallHostInvoke: CallHostDelegateVar(ref f, ref ins, sp); sp += ins.C; ins = ref Unsafe.Add(ref ins, 5); break;
                default:
                    sp = Cold(f.Body, ref ins, f.S, f.Bp, f.Bp + sp) - f.Bp;
                    ins = ref Unsafe.Add(ref ins, 1); break;
            }
        }
    }

    /// <summary>A typed host call whose struct result goes into the box of the local B, then the store of
    /// that result into B (which then holds it already: only its number half and a replaced box are
    /// written). The stack is left without the call's values.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CallHostIntoSt(ref Frame f, ref Instr ins, int sp)
    {
        int nbp = f.Bp + sp - ins.A;
        var s = f.S;
        ((HostCallSite)ins.O!).Typed!.InvokeStoring(s, nbp, f.Bp + ins.B);
    }

    /// <summary>A number field of the host struct in slot B pushed (for the long form also stored into slot
    /// C, its number half only), then the primitive's member A run on the values at the top.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int PrimMemberFld(ref Value s0, ref Instr ins, int sp)
    {
        ref Value top = ref Unsafe.Add(ref s0, sp);
        ((StructFieldAccess)ins.O!).LoadInto(Unsafe.Add(ref s0, ins.B).O, ref top);
        if (ins.Op == Op.PrimMemberFldSt) Unsafe.Add(ref s0, ins.C).I = top.I;
        return PrimitiveMembers.RunInline(ref s0, sp + 1, ins.A);
    }

    /// <summary>The number field of the host struct in slot B pushed and stored into slot C (its number half
    /// only), the same field of the host struct in slot D pushed, then the primitive's member A run on the
    /// values at the top (x.Key.CompareTo(y.Key)).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int PrimMemberFld2(ref Value s0, ref Instr ins, int sp)
    {
        var access = (StructFieldAccess)ins.O!;
        ref Value x = ref Unsafe.Add(ref s0, sp);
        access.LoadInto(Unsafe.Add(ref s0, ins.B).O, ref x);
        Unsafe.Add(ref s0, ins.C).I = x.I;
        access.LoadInto(Unsafe.Add(ref s0, ins.D).O, ref Unsafe.Add(ref s0, sp + 1));
        return PrimitiveMembers.RunInline(ref s0, sp + 2, ins.A);
    }

    /// <summary>A number field of the host struct in slot A pushed, and stored into slot B (its number half
    /// only, as the unfused store of a number does).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LdVarFldHostNumSt(ref Value s0, ref Instr ins, int sp)
    {
        ref Value top = ref Unsafe.Add(ref s0, sp);
        ((StructFieldAccess)ins.O!).LoadInto(Unsafe.Add(ref s0, ins.A).O, ref top);
        Unsafe.Add(ref s0, ins.B).I = top.I;
    }

    /// <summary>Static slot <paramref name="slot"/> of the interpreted type <paramref name="type"/>, which
    /// is initialised first (out of line, so that the loop holds no more than the test).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Value StaticOf(object? type, int slot)
    {
        var t = (HotType)type!;
        if (t.InitState != 2) Initialise(t);
        return ref t.Statics[slot];
    }

    /// <summary>Static slot <paramref name="slot"/> of <paramref name="t"/> when the type is initialised;
    /// a null reference otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Value InitialisedStaticOrNull(HotType t, int slot)
    {
        if (t.InitState != 2) return ref Unsafe.NullRef<Value>();
        return ref t.Statics[slot];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Initialise(HotType t) => t.EnsureInitialized();

    // field stores and reads of the moved loads (see LoadMoves), out of the loop: it is past the size where
    // the JIT inlines the field lookup into more of its cases

    /// <summary><c>t = --o.n</c> or <c>t = o.n++</c> (PreAddFldIVar, PostAddFldIVar): the field of the object in
    /// slot D stepped by C, the new or the old value into slot B. Out of the loop, whose field lookups are inlined
    /// at the limit of its temporaries.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FieldStepIntoVar(ref Value s0, ref Instr ins)
    {
        ref Value f = ref HotObject.Slot(Unsafe.Add(ref s0, ins.D).O, ins.A);
        long old = f.I, now = (int)(old + ins.C);
        f.I = now;
        Unsafe.Add(ref s0, ins.B).I = ins.Op == Op.PreAddFldIVar ? now : old;
    }

    /// <summary>A field store whose object was loaded after the value (StFldIRev, StFldRev).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int StoreFieldAfterValue(ref Value s0, ref Instr ins, int sp)
    {
        sp -= 2;
        ref Value f = ref HotObject.Slot(Unsafe.Add(ref s0, sp + 1).O, ins.A);
        if (ins.Op == Op.StFldIRev) f.I = Unsafe.Add(ref s0, sp).I;
        else f = Unsafe.Add(ref s0, sp);
        return sp;
    }

    /// <summary>o.f = v (StFldIVar) and o.f = v + k (AddStFldIVarC), o in slot B, v on the stack (integers).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int StoreFieldOfVar(ref Value s0, ref Instr ins, int sp)
    {
        ref Value f = ref HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A);
        long v = Unsafe.Add(ref s0, --sp).I;
        f.I = ins.Op == Op.StFldIVar ? v : (int)(v + ins.C);
        return sp;
    }

    /// <summary>o.a - p.d of two integer fields of objects in slots B and C.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int SubFields(ref Value s0, ref Instr ins, int sp)
    {
        Unsafe.Add(ref s0, sp).I = (int)(HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I - HotObject.Slot(Unsafe.Add(ref s0, ins.C).O, ins.D).I);
        return sp + 1;
    }

    /// <summary>Slot C = element B of the array in slot A (ldelem.ref, with its errors), the reference stored
    /// only when it changes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RowInto(ref Value s0, ref Instr ins)
    {
        object? o = Arrays.Row(Unsafe.Add(ref s0, ins.A).O, Unsafe.Add(ref s0, ins.B).I);
        ref Value d = ref Unsafe.Add(ref s0, ins.C);
        if (!ReferenceEquals(d.O, o)) d.O = o;
    }

    /// <summary>A getter of two integer fields of its instance at sp - 1 (<see cref="Op.CallFldAddFldI"/>), run in
    /// place; the call made for real when the instance has not both fields inline.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FieldsGetter(ref Frame f, ref Value s0, ref Instr ins, int sp) => FieldsOf(ref f, ref s0, ref ins, ins.A, sp);

    /// <summary>The getter of fields D and <paramref name="second"/> of its instance at sp - 1, in place, or
    /// the call made for real.</summary>
    static void FieldsOf(ref Frame f, ref Value s0, ref Instr ins, int second, int sp)
    {
        ref Value r = ref Unsafe.Add(ref s0, sp - 1);
        ref Value start = ref HotObject.InlineStartOrNull(r.O, Math.Max(ins.D, second));
        if (Unsafe.IsNullRef(ref start)) { CallAccessor(ref f, (HotMethod)ins.O!, ins.B, 1, sp); return; }
        long x = Unsafe.Add(ref start, ins.D).I, y = Unsafe.Add(ref start, second).I;
        r.I = ins.Op is Op.CallFldAddFldI or Op.LdVarHotCallFldAddFldI ? (int)(x + y) : (int)x * (int)y;
        r.O = null;
    }

    /// <summary>ldloca s (the struct local's object, made when missing) and a getter called on it, pushed at sp.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void StructLocalGetter(ref Frame f, ref Value s0, ref Instr ins, int sp)
    {
        ref Value local = ref Unsafe.Add(ref s0, ins.A);
        ref Value r = ref Unsafe.Add(ref s0, sp);
        r.O = local.O ?? StructValues.NewIn(ref local, (HotType)f.Body.VarTypes[ins.A]);
        if (ins.Op == Op.LdVarHotCallFldAddFldI) { FieldsOf(ref f, ref s0, ref ins, ins.C, sp + 1); return; }
        ref Value x = ref HotObject.InlineSlotOrNull(r.O, ins.D);
        if (Unsafe.IsNullRef(ref x)) CallAccessor(ref f, (HotMethod)ins.O!, ins.B, 1, sp + 1);
        else { r.I = x.I; r.O = null; }
    }

    /// <summary>a[i] += s: the array and index at sp - 2 and sp - 1 (as LdElemSlot leaves them, but not yet
    /// checked), each check and read in the order of the instructions it stands for.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int AddStaticToElement(ref Value s0, ref Instr ins, int sp)
    {
        sp -= 2;
        object? a = Unsafe.Add(ref s0, sp).O;
        int i = (int)Unsafe.Add(ref s0, sp + 1).I;
        if ((uint)i >= (uint)((Array)a!).Length) throw new IndexOutOfRangeException();
        var elements = Elements.Of<int>(a);
        int v = elements[i];
        // the static is read after the element, as its load comes after it (its initialiser may write the element)
        elements[i] = (int)(v + StaticOf(ins.O, ins.A).I);
        return sp;
    }

    /// <summary>Slot D = the integer value of the nullable in slot A, or the constant L where it has none.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void NullableOrInto(ref Value s0, ref Instr ins)
    {
        ref Value n = ref Unsafe.Add(ref s0, ins.A);
        var of = (NullableOf)ins.O!;
        long v = of.Tag != null && n.O == null ? ins.L : of.Tag != null && ReferenceEquals(n.O, of.Tag) ? n.I : Nullables.ValueOr(n, Value.Int(ins.L), of).I;
        Unsafe.Add(ref s0, ins.D).I = v;
    }

    /// <summary>The value on the stack plus integer field A of the object in slot B.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int AddField(ref Value s0, ref Instr ins, int sp)
    {
        ref Value v = ref Unsafe.Add(ref s0, sp - 1);
        v.I = (int)(v.I + HotObject.Slot(Unsafe.Add(ref s0, ins.B).O, ins.A).I);
        return sp;
    }

    /// <summary>A lifted add or subtract (see <see cref="Op.LiftedAddI4V"/>): where the nullable holds a boxed
    /// value, the arm that reads it runs step by step.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Lifted(ref Value s0, ref Instr ins, int pc)
    {
        ref Value n = ref Unsafe.Add(ref s0, ins.D);
        if (n.O == null)
        {
            Unsafe.Add(ref s0, ins.F) = default;
            Unsafe.Add(ref s0, ins.E) = default;
            return pc + 13;
        }
        if (!ReferenceEquals(n.O, ins.O)) return ins.A;
        long b = ins.Op is Op.LiftedAddI4V or Op.LiftedSubI4V ? Unsafe.Add(ref s0, ins.B).I : ins.B;
        long r = ins.Op is Op.LiftedAddI4V or Op.LiftedAddI4C ? n.I + b : n.I - b;
        ref Value d = ref Unsafe.Add(ref s0, ins.E);
        d.I = (int)r;
        d.O = ins.O;
        return pc + 13;
    }

    /// <summary>ldsfld s; add; stsfld s with the other operand on the stack: static A += it (the type
    /// initialised first). Out of the loop, which so holds one call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int AddToStatic(ref Value s0, ref Instr ins, int sp)
    {
        ref Value v = ref StaticOf(ins.O, ins.A);
        v.I = (int)(v.I + Unsafe.Add(ref s0, --sp).I);
        return sp;
    }

    /// <summary>The call of an accessor run at its call site (see <see cref="Accessors"/>) made for real, as
    /// <see cref="Op.CallHot"/> makes it, when the instance is not an object with the field (or the type
    /// of a static one is not initialised).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CallAccessor(ref Frame f, HotMethod m, int nullCheck, int argc, int sp)
    {
        int nbp = f.Bp + sp - argc;
        if (nullCheck != 0 && f.S[nbp].O == null) throw new NullReferenceException();
        if (m.IsStatic && m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
        Run(m, f.S, nbp, f.St, argc);
    }

    /// <summary>The operations that are rare in hot code; each ends with pc + 1.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Cold(MethodBodyCode body, ref Instr ins, Value[] s, int bp, int sp)
    {
        ref Value s0 = ref MemoryMarshal.GetArrayDataReference(s);
        switch (ins.Op)
        {
            case Op.LdVarAddr: Unsafe.Add(ref s0, sp++).O = SlotRef.OfStack(s, bp + ins.A); return sp;
            // an element read whose array was loaded after its index, not fused with that load (see LoadMoves)
            case Op.LdElemI4Rev: { sp--; ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.I = Elements.Of<int>(Unsafe.Add(ref s0, sp).O)[(int)v.I]; return sp; }
            case Op.LdElemR8Rev: { sp--; ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.D = Elements.Of<double>(Unsafe.Add(ref s0, sp).O)[(int)v.I]; return sp; }
            case Op.LdElemRefRev: { sp--; ref Value v = ref Unsafe.Add(ref s0, sp - 1); v.O = Arrays.Row(Unsafe.Add(ref s0, sp).O, v.I); return sp; }
            case Op.Conv: Unsafe.Add(ref s0, sp - 1) = Conversions.Convert(Unsafe.Add(ref s0, sp - 1), (VK)ins.A, (int)ins.L); return sp;
            case Op.ConvOvf: Unsafe.Add(ref s0, sp - 1) = Conversions.ConvertChecked(Unsafe.Add(ref s0, sp - 1), (VK)ins.A, (int)ins.L); return sp;
            case Op.Ckfinite:
                if (!double.IsFinite(Unsafe.Add(ref s0, sp - 1).D)) throw new ArithmeticException("Number is not a finite value.");
                return sp;

            case Op.LdFldA: Unsafe.Add(ref s0, sp - 1).O = new FieldRef((HotObject)Unsafe.Add(ref s0, sp - 1).O!, ins.A); return sp;
            case Op.LdFldHotAddr: Unsafe.Add(ref s0, sp - 1).O = HotObject.Slot(Unsafe.Add(ref s0, sp - 1).O, ins.A).O; return sp;
            case Op.LdSFldClone:
                {
                    var t = (HotType)ins.O!;
                    if (t.InitState != 2) t.EnsureInitialized();
                    Unsafe.Add(ref s0, sp++) = Value.Ref(Kinds.CloneStruct(t.Statics[ins.A].O)); return sp;
                }
            case Op.LdSFldA:
                {
                    var t = (HotType)ins.O!;
                    if (t.InitState != 2) t.EnsureInitialized();
                    Unsafe.Add(ref s0, sp++).O = new SlotRef(t.Statics, ins.A); return sp;
                }
            case Op.LdSFldHotAddr:
                {
                    var t = (HotType)ins.O!;
                    if (t.InitState != 2) t.EnsureInitialized();
                    Unsafe.Add(ref s0, sp++).O = t.Statics[ins.A].O; return sp;
                }
            case Op.LdFldHost: Unsafe.Add(ref s0, sp - 1) = Interop.LoadHostField((HostFieldSite)ins.O!, Unsafe.Add(ref s0, sp - 1).O); return sp;
            case Op.StFldHost: sp -= 2; Interop.StoreHostField((HostFieldSite)ins.O!, Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1)); return sp;
            case Op.LdFldAHost: Unsafe.Add(ref s0, sp - 1).O = Interop.HostFieldAddress((HostFieldSite)ins.O!, Unsafe.Add(ref s0, sp - 1).O); return sp;
            case Op.LdSFldHost: Unsafe.Add(ref s0, sp++) = Interop.LoadHostField((HostFieldSite)ins.O!, null); return sp;
            case Op.StSFldHost: Interop.StoreHostField((HostFieldSite)ins.O!, null, Unsafe.Add(ref s0, --sp)); return sp;
            case Op.LdSFldAHost: Unsafe.Add(ref s0, sp++).O = new HostFieldRef(null, (HostFieldSite)ins.O!); return sp;

            case Op.DerefThis:
                {
                    ref var v = ref Unsafe.Add(ref s0, sp - ins.A);
                    if (v.O is ByRef r) v.O = r.Load().O;
                    return sp;
                }
            case Op.BoxThis:
                {
                    ref var v = ref Unsafe.Add(ref s0, sp - ins.A);
                    v.O = Interop.BoxFromAddress(v.O, (TypeHandle)ins.O!);
                    return sp;
                }
            case Op.NewObjHost:
                {
                    var site = (HostCallSite)ins.O!;
                    int first = sp - ins.A;
                    site.Construct(s, first);
                    sp = first + 1;
                    return sp;
                }
            case Op.NewObjDelegate:
                {
                    sp--;
                    Unsafe.Add(ref s0, sp - 1).O = DelegateCalls.Create((DelegateCtorSite)ins.O!, Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O);
                    return sp;
                }
            case Op.MathR8: Unsafe.Add(ref s0, sp - 1).D = MathOps.Unary(ins.A, Unsafe.Add(ref s0, sp - 1).D); return sp;
            case Op.MathR8x2: sp--; Unsafe.Add(ref s0, sp - 1).D = MathOps.Binary(ins.A, Unsafe.Add(ref s0, sp - 1).D, Unsafe.Add(ref s0, sp).D); return sp;
            case Op.LdFtn: Unsafe.Add(ref s0, sp++).O = ins.O; return sp;
            case Op.LdVirtFtn: Unsafe.Add(ref s0, sp - 1).O = DelegateCalls.VirtualTarget(ins.O!, Unsafe.Add(ref s0, sp - 1).O); return sp;

            case Op.NewArr:
                Unsafe.Add(ref s0, sp - 1).O = Arrays.New((TypeHandle)ins.O!, checked((int)Unsafe.Add(ref s0, sp - 1).I)); return sp;
            case Op.LdElemAny:
                // B: 1 + the local (of the method's, or a result local of the decoder's) whose box a host struct
                // element goes into (0: a new box); a slot of this frame, whose base is bp
                sp--;
                Unsafe.Add(ref s0, sp - 1) = ins.B != 0
                    ? Arrays.LoadInto(Unsafe.Add(ref s0, sp - 1).O!, (int)Unsafe.Add(ref s0, sp).I, (TypeHandle)ins.O!, ref Unsafe.Add(ref s0, bp + ins.B - 1))
                    : Arrays.Load(Unsafe.Add(ref s0, sp - 1).O!, (int)Unsafe.Add(ref s0, sp).I, (TypeHandle)ins.O!);
                return sp;
            case Op.LdElemA: sp--; Unsafe.Add(ref s0, sp - 1).O = Arrays.Address(Unsafe.Add(ref s0, sp - 1).O!, (int)Unsafe.Add(ref s0, sp).I, (TypeHandle)ins.O!, ins.A != 0); return sp;
            case Op.StElemAny: sp -= 3; Arrays.Store(Unsafe.Add(ref s0, sp).O!, (int)Unsafe.Add(ref s0, sp + 1).I, Unsafe.Add(ref s0, sp + 2), (TypeHandle)ins.O!); return sp;

            case Op.Box: Unsafe.Add(ref s0, sp - 1) = Value.Ref(Interop.Box(Unsafe.Add(ref s0, sp - 1), (TypeHandle)ins.O!)); return sp;
            case Op.BoxTested: Unsafe.Add(ref s0, sp - 1) = Value.Ref(ins.O); return sp;
            case Op.UnboxAny: Unsafe.Add(ref s0, sp - 1) = Interop.UnboxAny(Unsafe.Add(ref s0, sp - 1).O, (TypeHandle)ins.O!); return sp;
            case Op.Unbox: Unsafe.Add(ref s0, sp - 1).O = Interop.UnboxAddress(Unsafe.Add(ref s0, sp - 1).O, (TypeHandle)ins.O!); return sp;
            case Op.LdIndSlot: Unsafe.Add(ref s0, sp - 1) = Elements.LoadAt(Unsafe.Add(ref s0, sp - 1), (VK)ins.A); return sp;
            case Op.StIndSlot: sp -= 2; Elements.StoreAt(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), (VK)ins.A); return sp;
            case Op.LdInd:
                {
                    var a = Unsafe.Add(ref s0, sp - 1).O;
                    Unsafe.Add(ref s0, sp - 1) = a is ByRef r ? r.Load() : throw new NullReferenceException();
                    return sp;
                }
            case Op.StInd:
                {
                    sp -= 2;
                    if (Unsafe.Add(ref s0, sp).O is not ByRef r) throw new NullReferenceException();
                    r.Store(Unsafe.Add(ref s0, sp + 1));
                    return sp;
                }
            case Op.LdObj: Unsafe.Add(ref s0, sp - 1) = Interop.LoadObject(Unsafe.Add(ref s0, sp - 1).O, (TypeHandle)ins.O!); return sp;
            case Op.StObj: sp -= 2; Interop.StoreObject(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1), (TypeHandle)ins.O!); return sp;
            case Op.InitObj: Interop.InitObject(Unsafe.Add(ref s0, --sp).O, (TypeHandle)ins.O!); return sp;
            case Op.CpObj:
                {
                    sp -= 2;
                    var t = (TypeHandle)ins.O!;
                    Interop.StoreObject(Unsafe.Add(ref s0, sp).O, Interop.LoadObject(Unsafe.Add(ref s0, sp + 1).O, t), t);
                    return sp;
                }
            case Op.LdToken: Unsafe.Add(ref s0, sp++).O = Interop.Token(ins.O!); return sp;
            case Op.StSFldHot:
                {
                    var t = (HotType)ins.O!;
                    if (t.InitState != 2) t.EnsureInitialized();
                    StructValues.Store(ref t.Statics[ins.A], Unsafe.Add(ref s0, --sp).O); return sp;
                }

            default:
                throw new NotSupportedByInterpreterException($"{body.Method} uses an unsupported operation {ins.Op}");
        }
    }

    // ---- exception handling ----------------------------------------------------------------------
    //
    // Two passes, as the runtime does for host frames: when an exception reaches a frame, the first
    // pass (the exception filter around the dispatch loop in Run or Loop, run before any finally of any
    // frame) looks for a handler
    // among the clauses covering the faulting instruction, running filters. A frame with a handler
    // takes the exception and, in its catch block, runs its own finally blocks nested inside the
    // handler's try before entering the handler. A frame without one lets the exception go on; its
    // finally and fault blocks run in the second pass, from the finally block around the dispatch loop,
    // once the runtime unwinds through it.

    /// <summary>Runs a frame (or a finally or filter of it) from <paramref name="pc"/> until it returns or
    /// the region ends; the result tells which.</summary>
    static int Loop(MethodBodyCode body, Value[] s, int bp, int pc, int sp, int evalBase, ref FrameEH? eh, ExecStack st)
    {
        var f = new Frame { Body = body, S = s, Bp = bp, EvalBase = evalBase, Pc = pc, Sp = sp, St = st, Eh = eh };
        try
        {
            while (true)
            {
                Exception? escaping = null;
                try
                {
                    return Inner(ref f);
                }
                catch (Exception ex) when (FirstPass(body, s, ref f.Eh, f.Pc, ex, ref escaping, bp, st))
                {
                    { int at = f.Pc; f.Sp = EnterHandler(body, f.Eh!, s, evalBase, ref at); f.Pc = at; }
                }
                finally
                {
                    if (escaping != null) Unwind(body, s, bp, evalBase, f.Pc, ref f.Eh, st);
                }
            }
        }
        finally { eh = f.Eh; }
    }

    /// <summary>First pass in this frame: true when a catch clause matches or a filter accepts (the
    /// clause is noted in <paramref name="eh"/>). Otherwise the exception leaves the frame:
    /// <paramref name="escaping"/> is set when finally or fault blocks must run as it does, and the frame
    /// is added to the exception's hot-fix stack trace.</summary>
    static bool FirstPass(MethodBodyCode body, Value[] s, ref FrameEH? eh, int pc, Exception ex, ref Exception? escaping, int bp, ExecStack st)
    {
        if (ex is FrameReturned) return false;
        var cl = body.Clauses;
        // an exception inside a running filter only makes the filter decline (see RunFilter)
        if (eh != null && eh.Pending.Count > 0 && eh.Pending.Peek() is { Kind: PendingKind.Filter } pf
            && pc >= cl[pf.Clause].FilterStart && pc < cl[pf.Clause].HandlerStart) return false;
        bool unwind = false;
        try
        {
            for (int i = 0; i < cl.Length; i++)
            {
                var c = cl[i];
                if (pc < c.TryStart || pc >= c.TryEnd) continue;
                bool take = c.Kind switch
                {
                    EHKind.Catch => Casts.CatchMatches(ex, c.CatchType!),
                    EHKind.Filter => RunFilter(body, s, bp, ref eh, i, ex, st),
                    _ => false,
                };
                if (take)
                {
                    eh ??= new FrameEH(cl.Length);
                    eh.Handler = i;
                    eh.HandlerEx = ex;
                    return true;
                }
                if (c.Kind is EHKind.Finally or EHKind.Fault) unwind = true;
            }
        }
        catch (Exception) { unwind = true; /* a failed type check leaves the exception to outer frames */ }
        if (unwind) escaping = ex;
        Leaving(body, ex, pc);
        return false;
    }

    /// <summary>Runs the filter of clause <paramref name="clause"/> for <paramref name="ex"/>, on a fresh
    /// evaluation stack above every live frame (the frames the exception came from keep theirs until
    /// their finally blocks have run). A filter that throws does not accept.</summary>
    static bool RunFilter(MethodBodyCode body, Value[] s, int bp, ref FrameEH? eh, int clause, Exception ex, ExecStack st)
    {
        eh ??= new FrameEH(body.Clauses.Length);
        int saved = st.Top;
        int fb = saved;
        int end = fb + body.MaxStack + 2;
        if (end > s.Length) return false;
        int pending = eh.Pending.Count;
        st.Top = end;
        try
        {
            eh.Pending.Push(new Pending { Kind = PendingKind.Filter, Clause = clause });
            s[fb] = Value.Ref(Interop.CaughtValue(ex));
            return Loop(body, s, bp, body.Clauses[clause].FilterStart, fb + 1, fb, ref eh, st) == FilterDone && eh!.FilterResult;
        }
        catch (Exception) { return false; }
        finally
        {
            while (eh!.Pending.Count > pending) eh.Pending.Pop();
            s.AsSpan(fb, end - fb).Clear();
            st.Top = saved;
        }
    }

    /// <summary>Second pass inside the frame that handles the exception: abandons the finally blocks the
    /// exception came out of, then runs the finally blocks nested in the handler's try (one at a time, see
    /// <see cref="EndFinallyOp"/>) and enters the handler. Returns the evaluation stack pointer.</summary>
    static int EnterHandler(MethodBodyCode body, FrameEH eh, Value[] s, int evalBase, ref int pc)
    {
        var cl = body.Clauses;
        int throwPc = pc;
        while (eh.Pending.Count > 0)
        {
            var c = cl[eh.Pending.Peek().Clause];
            if (throwPc >= c.HandlerStart && throwPc < c.HandlerEnd) eh.Pending.Pop();
            else break;
        }
        int h = eh.Handler;
        var ex = eh.HandlerEx!;
        eh.HandlerEx = null;
        int f = NextFinally(cl, 0, h, throwPc);
        if (f >= 0)
        {
            eh.Pending.Push(new Pending { Kind = PendingKind.UnwindTo, Clause = f, Target = h, Next = throwPc, Ex = ex });
            pc = cl[f].HandlerStart;
            return evalBase;
        }
        return EnterCatch(body, eh, s, evalBase, h, ex, ref pc);
    }

    static int EnterCatch(MethodBodyCode body, FrameEH eh, Value[] s, int evalBase, int h, Exception ex, ref int pc)
    {
        eh.Caught[h] = ex;
        s[evalBase] = Value.Ref(Interop.CaughtValue(ex));
        pc = body.Clauses[h].HandlerStart;
        return evalBase + 1;
    }

    /// <summary>First finally or fault clause in [from, to) whose try covers <paramref name="pc"/>; -1 if none.</summary>
    static int NextFinally(EHClause[] cl, int from, int to, int pc)
    {
        for (int i = from; i < to; i++)
        {
            var c = cl[i];
            if (c.Kind is EHKind.Finally or EHKind.Fault && pc >= c.TryStart && pc < c.TryEnd) return i;
        }
        return -1;
    }

    /// <summary>Second pass in a frame the exception leaves: runs its finally and fault blocks covering
    /// <paramref name="throwPc"/>, innermost first. A finally that ends up returning from the method
    /// (it threw, and a handler of this frame caught that) stops the exception.</summary>
    static void Unwind(MethodBodyCode body, Value[] s, int bp, int evalBase, int throwPc, ref FrameEH? eh, ExecStack st)
    {
        var cl = body.Clauses;
        for (int i = NextFinally(cl, 0, cl.Length, throwPc); i >= 0; i = NextFinally(cl, i + 1, cl.Length, throwPc))
        {
            eh ??= new FrameEH(cl.Length);
            eh.Pending.Push(new Pending { Kind = PendingKind.Escape, Clause = i });
            if (Loop(body, s, bp, cl[i].HandlerStart, evalBase, evalBase, ref eh, st) == Returned) throw new FrameReturned();
        }
    }

    static Exception ThrowOp(object? o)
    {
        var ex = o switch
        {
            Exception e => e,
            HotObject { Host: Exception he } => he,
            null => new NullReferenceException(),
            _ => new InvalidCastException($"{o} is not an exception"),
        };
        HotStackTrace.Reset(ex);
        return ex;
    }

    static void RethrowOp(MethodBodyCode body, FrameEH? eh, int pc)
    {
        var ex = FindCaught(body, eh, pc) ?? throw new InvalidProgramException("rethrow outside a catch handler");
        ExceptionDispatchInfo.Throw(ex);
    }

    /// <summary>A leave: straight to the target, or first through the finally blocks it exits.</summary>
    static int LeaveOp(MethodBodyCode body, ref FrameEH? eh, ref Instr ins)
    {
        if (ins.O is not int[] fin) return ins.A;
        eh ??= new FrameEH(body.Clauses.Length);
        eh.Pending.Push(new Pending { Kind = PendingKind.Leave, Clause = fin[0], Target = ins.A, Finallies = fin, Next = 0 });
        return body.Clauses[fin[0]].HandlerStart;
    }

    /// <summary>The end of a finally or fault block: where to go next (the next finally, the leave
    /// target or the handler), with the stack pointer in <see cref="FrameEH.ResumeSp"/>; -1 when the
    /// block ran because an exception leaves the frame.</summary>
    static int EndFinallyOp(MethodBodyCode body, FrameEH eh, Value[] s, int evalBase)
    {
        var p = eh.Pending.Pop();
        eh.ResumeSp = evalBase;
        switch (p.Kind)
        {
            case PendingKind.Leave:
                {
                    int next = p.Next + 1;
                    if (next >= p.Finallies!.Length) return p.Target;
                    p.Next = next; p.Clause = p.Finallies[next];
                    eh.Pending.Push(p);
                    return body.Clauses[p.Clause].HandlerStart;
                }
            case PendingKind.UnwindTo:
                {
                    int f = NextFinally(body.Clauses, p.Clause + 1, p.Target, p.Next);
                    if (f >= 0)
                    {
                        p.Clause = f;
                        eh.Pending.Push(p);
                        return body.Clauses[f].HandlerStart;
                    }
                    int pc = 0;
                    eh.ResumeSp = EnterCatch(body, eh, s, evalBase, p.Target, p.Ex!, ref pc);
                    return pc;
                }
            default:
                return -1;
        }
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

    /// <summary>State of a running frame shared by the dispatch loop and the exception handling around it.</summary>
    ref struct Frame
    {
        public MethodBodyCode Body;
        public Value[] S;
        public int Bp, EvalBase;
        /// <summary>The instruction being run (where an exception came from), which the dispatch loop stores
        /// at every step: a reference into the code, so that the store is all it costs.</summary>
        public ref Instr Ins;
        /// <summary>The instruction being run, as its index.</summary>
        public int Pc
        {
            readonly get => (int)(Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(Body.Code), ref Ins) / Unsafe.SizeOf<Instr>());
            set => Ins = ref Body.Code[value];
        }
        /// <summary>Evaluation stack pointer when the loop is entered.</summary>
        public int Sp;
        public FrameEH? Eh;
        public ExecStack St;
    }

    /// <summary>Ends the unwinding of an exception when a finally block run for it returned from the
    /// method; caught by the frame's <see cref="RunFrame"/>.</summary>
    sealed class FrameReturned : Exception { }
}
