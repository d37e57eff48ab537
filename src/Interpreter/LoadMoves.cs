namespace Interpreter;

/// <summary>Moves loads next to the instruction that uses them, before fusion, so that the use and the
/// load fuse into one instruction with the operand in a slot or a static:
/// <list type="bullet">
/// <item><c>s = s + x</c> (<c>ldloc s; x...; add; stloc s</c>, as <c>s += x</c> compiles) becomes
/// <c>x...; ldloc s; add; stloc s</c>, and the same with a static field whose expression <c>x</c> can neither
/// fault nor run anything (the load of a static runs its type's initialiser, which must keep its place
/// among the effects);</item>
/// <item><c>o.f = x</c> (<c>ldloc o; x...; stfld f</c>) becomes <c>x...; ldloc o; stfld f</c>, the store taking
/// its operands the other way round;</item>
/// <item><c>a[x]</c> of ints, doubles or references (<c>ldloc a; x...; ldelem</c>) becomes <c>x...; ldloc a; ldelem</c>,
/// the element read taking its operands the other way round, so that the array is read from its local and
/// never stored into the stack.</item>
/// </list>
/// The moved load reads a local or argument whose address the method never takes, that nothing in
/// <c>x</c> stores, in straight-line code (no branch lands after the load up to the use, no region starts
/// or ends there), and the integer add keeps its result with its operands swapped. The load itself cannot
/// fault, so moving it past instructions that can leaves every fault where it was, with the IL offset of
/// the instruction raising it (the offsets move with their instructions). A load that already starts a
/// fused sequence stays where it is. A branch whose target is a store into a local (the join of a
/// conditional expression) makes the store itself and goes on after it.</summary>
internal static class LoadMoves
{
    /// <summary>Rewrites <paramref name="code"/> and <paramref name="ilOffsets"/> in place;
    /// <paramref name="target"/> tells which instructions a branch, leave or handler starts at.</summary>
    public static void Run(Instr[] code, int[] ilOffsets, bool[] target, EHClause[] clauses)
    {
        var boundary = Fusion.RegionEdges(clauses, code.Length);
        var addressed = new HashSet<int>();
        foreach (var ins in code)
            if (ins.Op is Op.LdVarAddr or Op.LdVarHotAddr) addressed.Add(ins.A);
        for (int n = 1; n < code.Length; n++)
        {
            var use = code[n];
            bool sum = use.Op == Op.AddI4 && n + 1 < code.Length;
            bool store = use.Op is Op.StFldI or Op.StFld;
            bool element = use.Op is Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef;
            if (!sum && !store && !element) continue;
            bool statics = false;
            int p = LowerOperand(code, n);
            if (p < 0 || p == n - 1) continue;
            var load = code[p];
            if (sum)
            {
                var next = code[n + 1];
                if (load.Op == Op.LdVarI && next.Op == Op.StVarI && next.A == load.A) { }
                else if (load.Op == Op.LdSFld && next.Op == Op.StSFld && next.A == load.A && ReferenceEquals(next.O, load.O)) statics = true;
                else continue;
            }
            else if (load.Op != Op.LdVar) continue;
            if (!statics && addressed.Contains(load.A)) continue;
            bool ok = true;
            for (int k = p + 1; k <= n && ok; k++) ok = !target[k] && !boundary[k];
            for (int k = p + 1; k < n && ok; k++) ok = statics ? Pure(code[k].Op) : Reads(code[k], load.A);
            // an element read that starts a fused sequence of its own (a row of an array of arrays indexed at
            // once) stays where it is
            if (!ok || Fusion.FusesAt(code, p, boundary) || element && Fusion.FusesAt(code, n, boundary)) continue;
            // the load goes just before its use; the instructions between move up by one
            int off = ilOffsets[p];
            for (int k = p; k < n - 1; k++) { code[k] = code[k + 1]; ilOffsets[k] = ilOffsets[k + 1]; }
            code[n - 1] = load; ilOffsets[n - 1] = off;
            if (store) code[n].Op = use.Op == Op.StFldI ? Op.StFldIRev : Op.StFldRev;
            if (element) code[n].Op = use.Op switch { Op.LdElemI4 => Op.LdElemI4Rev, Op.LdElemR8 => Op.LdElemR8Rev, _ => Op.LdElemRefRev };
        }
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op != Op.Br || code[i].A <= 0 || code[i].A >= code.Length - 1) continue;
            var st = code[code[i].A];
            if (st.Op is not (Op.StVar or Op.StVarI)) continue;
            code[i] = new Instr { Op = st.Op == Op.StVar ? Op.BrStVar : Op.BrStVarI, A = code[i].A + 1, B = st.A };
        }
    }

    /// <summary>The instruction that loaded the lower of the two operands of the instruction at
    /// <paramref name="n"/>, when it is one instruction and everything between it and <paramref name="n"/>
    /// is one of those <see cref="Effect"/> knows; -1 otherwise.</summary>
    static int LowerOperand(Instr[] code, int n)
    {
        // values the instructions from k to n - 1 must leave: the top operand
        int need = 1;
        // no further back than Reach: the search and the move are then linear in the method's length, even
        // for a body that is one expression of many thousand operands
        for (int k = n - 1; k > 0 && k >= n - Reach; k--)
        {
            var (pops, pushes) = Effect(code[k]);
            if (pops < 0) return -1;
            need += pops - pushes;
            if (need == 0) return Effect(code[k - 1]) is (0, 1) ? k - 1 : -1;
            if (need < 0) return -1;
        }
        return -1;
    }

    /// <summary>The most instructions a load is moved past.</summary>
    const int Reach = 64;

    /// <summary>Values taken and left by the instructions a moved load may pass; (-1, -1) for any other.</summary>
    static (int Pops, int Pushes) Effect(in Instr ins) => ins.Op switch
    {
        Op.LdVar or Op.LdVarI or Op.LdVarNum or Op.LdcI or Op.LdcR or Op.LdNull or Op.LdStr or Op.LdSFld or Op.LdVarHotAddr => (0, 1),
        Op.LdFld or Op.LdFldI or Op.NegI4 or Op.NegI8 or Op.NotI or Op.NegR or Op.ConvI4 or Op.ConvU8FromI4 or Op.ConvR8FromI
            or Op.ConvR4FromI or Op.ConvR4FromR or Op.ConvI4FromR or Op.LdLen or Op.NullableHas or Op.NullableOr or Op.StrLength => (1, 1),
        >= Op.AddI4 and <= Op.RemR4 or >= Op.CeqI and <= Op.CltUnR or >= Op.LdElemI1 and <= Op.LdElemRef or Op.NullableOrArg or Op.StrChar
            or Op.LdElemI4Rev or Op.LdElemR8Rev or Op.LdElemRefRev => (2, 1),
        Op.CallFldAddFldI or Op.CallFldMulFldI => (1, 1),
        Op.CallHot or Op.CallVirtHot or Op.CallFldI or Op.CallFld or Op.CallSFld or Op.CallSFldI => (ins.A, ins.C),
        // a delegate's method cannot store into a local of this method either (its address is never taken)
        Op.CallDelegate => (ins.A, ins.C),
        _ => (-1, -1),
    };

    /// <summary>Whether <paramref name="ins"/>, one that <see cref="Effect"/> knows, leaves slot <paramref name="slot"/> as it is.</summary>
    static bool Reads(in Instr ins, int slot) => Effect(ins).Pops >= 0 && !(ins.Op == Op.LdVarHotAddr && ins.A == slot);

    /// <summary>Whether an instruction can neither fault nor run anything (no call, no initialiser).</summary>
    static bool Pure(Op op) => op is Op.LdVar or Op.LdVarI or Op.LdcI or Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.AndI or Op.OrI or Op.XorI
        or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4 or Op.NegI4 or Op.NotI or Op.ConvI4 or Op.AddI8 or Op.SubI8 or Op.MulI8;
}
