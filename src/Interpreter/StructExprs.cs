using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>
/// A statement of float host struct arithmetic stored into a local, such as <c>p = p + v * k</c>: loads of
/// locals and constants, one to three calls of host struct members computed component by component (see
/// <see cref="StructMathCall"/>), each result but the last read only by the next call, and the store of the
/// last into a local. It runs as one instruction that reads the operands' boxes and writes the result into
/// the box the local owns, component by component, with no values on the stack and no box for the
/// results between the calls (which only the next call would have read). The calls read, write and call
/// nothing else, so nothing the statement does in between can be seen: computing every component before
/// writing any is what the calls one after another do. A fault (an operand that is not a box of its type)
/// is raised as the call would raise it, from the statement's first instruction, as in any fused sequence.
/// </summary>
internal sealed class StructExpr
{
    /// <summary>Where an operand comes from: a struct in a slot, a float in a slot, a constant, or the
    /// result of the node before.</summary>
    enum Src : byte { Struct, Scalar, Const, Node }

    struct Operand
    {
        public Src From;
        public int Slot;   // Struct, Scalar: the frame slot
        public float K;    // Const
        public int Node;   // Node: the node's index
        public Type? Type; // Struct: its type, and its boxes' method table (0: compare the types)
        public nint Table;
        public nint O0, O1, O2, O3; // Struct: the offsets of the components this node reads
    }

    sealed class Node
    {
        public byte Op; // 0 add, 1 sub, 2 mul, 3 div
        public Operand A, B;
        public StructMathCall Call = null!;
    }

    readonly Node[] nodes; // in the order they run; the last gives the result
    readonly int count;    // components
    readonly nint r0, r1, r2, r3;
    readonly Type resultType;
    readonly nint resultTable;

    StructExpr(Node[] nodes, StructMathCall last)
    {
        this.nodes = nodes;
        count = last.UniformCount;
        var ro = last.ResultOffsets;
        r0 = ro[0]; r1 = count > 1 ? ro[1] : ro[0]; r2 = count > 2 ? ro[2] : ro[0]; r3 = count > 3 ? ro[3] : ro[0];
        resultType = last.ResultType!;
        resultTable = StructBoxes.BoxTable(resultType);
    }

    /// <summary>How many decoded instructions a statement of <paramref name="calls"/> calls covers.</summary>
    public static int Covers(int calls) => 2 * calls + 2;

    /// <summary>The fused instruction for a statement of <paramref name="calls"/> calls.</summary>
    public static Op OpFor(int calls) => calls switch { 1 => Op.StructExpr1, 2 => Op.StructExpr2, _ => Op.StructExpr3 };

    /// <summary>Replaces the first instruction of each such statement in <paramref name="code"/> (fused
    /// already) with the statement's instruction, read from <paramref name="orig"/> (the code before fusion).
    /// <paramref name="firstResultLocal"/> is the first of the decoder's own result locals.</summary>
    public static void Fuse(Instr[] code, Instr[] orig, EHClause[] clauses, int firstResultLocal)
    {
        bool[]? boundary = null;
        for (int c = 0; c + 1 < orig.Length; c++)
        {
            // the last call, its result written into the local the next instruction stores it to
            if (orig[c] is not { Op: Op.CallHostInto, C: 1 } call || orig[c + 1].Op != Op.StVar || orig[c + 1].A != call.B || call.B >= firstResultLocal) continue;
            if (MathOf(call) == null) continue;
            var nodes = new List<Node>();
            int start = Parse(orig, c, firstResultLocal, nodes, 0);
            if (start < 0 || nodes.Count is 0 or > 3 || start + Covers(nodes.Count) != c + 2) continue;
            boundary ??= Fusion.RegionEdges(clauses, orig.Length);
            bool inside = false;
            for (int k = start + 1; k <= c + 1; k++) inside |= boundary[k];
            if (inside) continue;
            code[start] = new Instr { Op = OpFor(nodes.Count), O = new StructExpr([.. nodes], MathOf(call)!) { DestSlot = call.B } };
        }
    }

    static StructMathCall? MathOf(in Instr call) =>
        call.O is HostCallSite { Typed: StructMathCall { UniformCount: > 0 } m } ? m : null;

    /// <summary>Reads the call at <paramref name="c"/> and the instructions that push its values, backwards;
    /// adds its node after those of the calls it reads. The position of its first instruction, or -1.</summary>
    static int Parse(Instr[] orig, int c, int firstResultLocal, List<Node> nodes, int depth)
    {
        var m = MathOf(orig[c]);
        if (m == null || depth > 2 || orig[c].A != m.ArgCount || m.ArgCount is < 1 or > 2) return -1;
        int pos = c - 1;
        var args = new Operand[m.ArgCount];
        for (int j = m.ArgCount - 1; j >= 0; j--)
        {
            if (pos < 0) return -1;
            bool isStruct = m.StructArg(j) != null;
            var ins = orig[pos];
            if (ins.Op is Op.LdVar or Op.LdVarI)
            {
                if (ins.A >= firstResultLocal) return -1;
                args[j] = isStruct ? StructLeaf(ins.A, m.StructArg(j)!) : new Operand { From = Src.Scalar, Slot = ins.A };
                pos--;
            }
            else if (ins.Op == Op.LdcR && !isStruct)
            {
                args[j] = new Operand { From = Src.Const, K = (float)BitConverter.Int64BitsToDouble(ins.L) };
                pos--;
            }
            else if (ins is { Op: Op.CallHostInto, C: 1 } && isStruct && ins.B >= firstResultLocal && MathOf(ins) is { } inner
                && inner.ResultType == m.StructArg(j) && inner.UniformCount == m.UniformCount)
            {
                int at = Parse(orig, pos, firstResultLocal, nodes, depth + 1);
                if (at < 0) return -1;
                args[j] = new Operand { From = Src.Node, Node = nodes.Count - 1 };
                pos = at - 1;
            }
            else return -1;
        }
        // the node's operands: A a struct argument, B a struct, a number argument or a constant
        var a = args[m.UniformA];
        var b = m.UniformBKind switch
        {
            StructMathCall.UniformOperand.Field => args[m.UniformBIndex],
            StructMathCall.UniformOperand.Arg => args[m.UniformBIndex],
            _ => new Operand { From = Src.Const, K = m.UniformBConst },
        };
        if (!Components(ref a, m.OffsetsA, nodes) || (m.UniformBKind == StructMathCall.UniformOperand.Field && !Components(ref b, m.OffsetsB, nodes))) return -1;
        if (m.UniformBKind == StructMathCall.UniformOperand.Arg && b.From is not (Src.Scalar or Src.Const)) return -1;
        nodes.Add(new Node { Op = m.UniformOpCode, A = a, B = b, Call = m });
        return pos + 1;
    }

    static Operand StructLeaf(int slot, Type t) => new() { From = Src.Struct, Slot = slot, Type = t, Table = StructBoxes.BoxTable(t) };

    /// <summary>Sets the offsets a struct operand is read at; a node's result is read as it was written
    /// (the same components in the same order), else the statement is not taken.</summary>
    static bool Components(ref Operand o, nint[] offsets, List<Node> nodes)
    {
        if (offsets.Length is 0 or > 4) return false;
        nint At(int i) => i < offsets.Length ? offsets[i] : offsets[0];
        if (o.From == Src.Node)
        {
            var made = nodes[o.Node].Call.ResultOffsets;
            if (made.Length != offsets.Length) return false;
            for (int i = 0; i < made.Length; i++) if (made[i] != offsets[i]) return false;
            return true;
        }
        if (o.From != Src.Struct) return false;
        o.O0 = At(0); o.O1 = At(1); o.O2 = At(2); o.O3 = At(3);
        return true;
    }

    // ---- running ----

    [InlineArray(12)]
    struct Vals { float first; }

    /// <summary>Runs the statement on the frame whose slots start at <paramref name="s0"/>. Each node
    /// computes four components: a struct of fewer has its first component's offset in place of the
    /// missing ones (every offset read is one of its fields), so those lanes compute what the first does
    /// and the result's missing offsets, the first's too, get the first's value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Run(ref Value s0)
    {
        var x = new Vals();
        var ns = nodes;
        for (int k = 0; k < ns.Length; k++)
        {
            var node = ns[k];
            Load(node.A, ref s0, ref x, node.Call, out float a0, out float a1, out float a2, out float a3);
            Load(node.B, ref s0, ref x, node.Call, out float b0, out float b1, out float b2, out float b3);
            int o = k * 4;
            switch (node.Op)
            {
                case 0: x[o] = a0 + b0; x[o + 1] = a1 + b1; x[o + 2] = a2 + b2; x[o + 3] = a3 + b3; break;
                case 1: x[o] = a0 - b0; x[o + 1] = a1 - b1; x[o + 2] = a2 - b2; x[o + 3] = a3 - b3; break;
                case 2: x[o] = a0 * b0; x[o + 1] = a1 * b1; x[o + 2] = a2 * b2; x[o + 3] = a3 * b3; break;
                default: x[o] = a0 / b0; x[o + 1] = a1 / b1; x[o + 2] = a2 / b2; x[o + 3] = a3 / b3; break;
            }
        }
        ref Value dst = ref Unsafe.Add(ref s0, DestSlot);
        var box = dst.O;
        if (box == null || (resultTable != 0 ? StructBoxes.FirstWord(box) != resultTable : box.GetType() != resultType))
            dst.O = box = StructBoxes.NewBox(resultType);
        int r = (ns.Length - 1) * 4;
        Wr(box, r3, x[r + 3]);
        Wr(box, r2, x[r + 2]);
        Wr(box, r1, x[r + 1]);
        Wr(box, r0, x[r]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Load(in Operand op, ref Value s0, ref Vals x, StructMathCall call, out float v0, out float v1, out float v2, out float v3)
    {
        switch (op.From)
        {
            case Src.Struct:
                {
                    var box = BoxOf(ref s0, op, call);
                    v0 = Rd(box, op.O0); v1 = Rd(box, op.O1); v2 = Rd(box, op.O2); v3 = Rd(box, op.O3);
                    return;
                }
            case Src.Node:
                {
                    int b = op.Node * 4;
                    v0 = x[b]; v1 = x[b + 1]; v2 = x[b + 2]; v3 = x[b + 3];
                    return;
                }
            case Src.Scalar: v0 = v1 = v2 = v3 = (float)Unsafe.Add(ref s0, op.Slot).D; return;
            default: v0 = v1 = v2 = v3 = op.K; return;
        }
    }

    /// <summary>The local the result is stored to.</summary>
    public int DestSlot { get; private init; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static object BoxOf(ref Value s0, in Operand o, StructMathCall call)
    {
        var box = Unsafe.Add(ref s0, o.Slot).O;
        if (box != null && o.Table != 0 && StructBoxes.FirstWord(box) == o.Table) return box;
        return CheckedBox(box, o, call);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static object CheckedBox(object? box, in Operand o, StructMathCall call)
    {
        if (box != null && box.GetType() == o.Type) return box;
        if (box == null) throw new NullReferenceException($"calling {call} with a null {o.Type!.FullName}");
        throw new InvalidCastException($"{box.GetType().FullName} is not a {o.Type!.FullName}; cannot call {call}");
    }

    sealed class RawData { public byte Data; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Rd(object box, nint offset) => Unsafe.ReadUnaligned<float>(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(box).Data, offset));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Wr(object box, nint offset, float v) => Unsafe.WriteUnaligned(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(box).Data, offset), v);
}

/// <summary>
/// A compound assignment to a number field of a host struct held by a local or by a field of an
/// interpreted object (<c>v.X += k</c>, <c>o.V.Y *= s</c>): the struct's box loaded, its field read, one
/// arithmetic operation with a constant or a local, and the field stored (<c>ldloc; ldflda; dup; ldfld;
/// ldc or ldloc; add; stfld</c> after the decoder has turned the field address into its box). It runs as
/// one step doing what the sequence does: the same field access reads and writes the box, the same
/// operation computes (floats rounded, ints wrapping); division of integers, which can throw, is not taken.
/// </summary>
internal sealed class StructFieldUpdate
{
    readonly StructFieldAccess access;
    readonly Op op;
    readonly int slot;      // the local the operand is read from, or -1
    readonly long constant; // the constant's bits otherwise (a double for the floating kinds)

    StructFieldUpdate(StructFieldAccess access, Op op, int slot, long constant) { this.access = access; this.op = op; this.slot = slot; this.constant = constant; }

    /// <summary>Replaces the first instruction of each such assignment in <paramref name="code"/> (fused
    /// already), read from <paramref name="orig"/> (the code before fusion).</summary>
    public static void Fuse(Instr[] code, Instr[] orig, EHClause[] clauses)
    {
        bool[]? boundary = null;
        for (int p = 0; p + 6 < orig.Length; p++)
        {
            // the receiver: a local's box, or the box a field of an interpreted object holds
            bool viaField = orig[p + 1].Op == Op.LdFld;
            int q = viaField ? p + 1 : p; // the receiver's last instruction
            if (orig[p].Op != Op.LdVar || q + 6 >= orig.Length) continue;
            if (orig[q + 1].Op != Op.Nop || orig[q + 2].Op != Op.Dup || orig[q + 3] is not { Op: Op.LdFldHostNum, O: StructFieldAccess access }
                || orig[q + 6] is not { Op: Op.StFldHostNum } st || !ReferenceEquals(st.O, access)) continue;
            var operand = orig[q + 4];
            var arith = orig[q + 5].Op;
            var want = arith switch
            {
                Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4 => SK.R4,
                Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8 => SK.R8,
                Op.AddI4 or Op.SubI4 or Op.MulI4 => SK.I4,
                _ => (SK?)null,
            };
            if (want == null || access.StackKind != want) continue;
            int slot;
            long constant = 0;
            if (operand.Op == Op.LdVarI) slot = operand.A;
            else if (operand.Op == (want == SK.I4 ? Op.LdcI : Op.LdcR)) { slot = -1; constant = operand.L; }
            else continue;
            boundary ??= Fusion.RegionEdges(clauses, orig.Length);
            bool inside = false;
            for (int k = p + 1; k <= q + 6; k++) inside |= boundary[k];
            if (inside) continue;
            code[p] = new Instr
            {
                Op = viaField ? Op.FldHostUpdateF : Op.FldHostUpdate, A = orig[p].A, B = viaField ? orig[p + 1].A : 0,
                O = new StructFieldUpdate(access, arith, slot, constant),
            };
        }
    }

    /// <summary>Runs the assignment of the instruction <paramref name="ins"/> on the frame whose slots start
    /// at <paramref name="s0"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Run(ref Value s0, ref Instr ins)
    {
        var o = Unsafe.Add(ref s0, ins.A).O;
        Unsafe.As<StructFieldUpdate>(ins.O!).On(ref s0, ins.Op == Op.FldHostUpdateF ? HotObject.Slot(o, ins.B).O : o);
    }

    /// <summary>Runs the assignment on the box <paramref name="box"/> (what the receiver's load pushed).</summary>
    void On(ref Value s0, object? box)
    {
        var x = access.LoadInline(box);
        Value y = slot >= 0 ? Unsafe.Add(ref s0, slot) : new Value { I = constant };
        switch (op)
        {
            case Op.AddR4: x.D = (float)x.D + (float)y.D; break;
            case Op.SubR4: x.D = (float)x.D - (float)y.D; break;
            case Op.MulR4: x.D = (float)x.D * (float)y.D; break;
            case Op.DivR4: x.D = (float)x.D / (float)y.D; break;
            case Op.AddR8: x.D += y.D; break;
            case Op.SubR8: x.D -= y.D; break;
            case Op.MulR8: x.D *= y.D; break;
            case Op.DivR8: x.D /= y.D; break;
            case Op.AddI4: x.I = (int)(x.I + y.I); break;
            case Op.SubI4: x.I = (int)(x.I - y.I); break;
            default: x.I = (int)x.I * (int)y.I; break;
        }
        access.Store(box, x);
    }
}
