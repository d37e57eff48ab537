namespace Interpreter;

/// <summary>Replaces the first instruction of common short sequences (load a local and a constant,
/// add, store; compare two locals and branch; load a local's field...) with one fused instruction that
/// does the work of the whole sequence and continues after it. The covered instructions stay in place,
/// so a branch into the middle of a sequence still runs it step by step; a sequence never spans the
/// start or end of a protected region or handler, so a fault inside it is attributed to the same region.</summary>
internal static class Fusion
{
    public static void Run(Instr[] code, EHClause[] clauses)
    {
        if (code.Length < 2) return;
        var orig = (Instr[])code.Clone();
        var boundary = new bool[code.Length + 1];
        foreach (var c in clauses)
        {
            boundary[c.TryStart] = boundary[c.TryEnd] = boundary[c.HandlerStart] = boundary[c.HandlerEnd] = true;
            if (c.FilterStart >= 0) boundary[c.FilterStart] = true;
        }
        // a fused instruction covers the length its row in the instruction table gives, checked here
        // once more so that no rule can cover more or less than the loop skips
        for (int i = 0; i < code.Length; i++)
            if (Match(orig, i, boundary) is { } f && Span(orig, i, Instructions.Of(f.Op).Covers, boundary)) code[i] = f;
    }

    /// <summary>True when instructions i .. i+n-1 exist and no region starts or ends inside them.</summary>
    static bool Span(Instr[] c, int i, int n, bool[] boundary)
    {
        if (i + n > c.Length) return false;
        for (int k = i + 1; k < i + n; k++) if (boundary[k]) return false;
        return true;
    }

    static Instr? Match(Instr[] c, int i, bool[] boundary)
    {
        var a = c[i];
        Op Next(int k) => i + k < c.Length ? c[i + k].Op : Op.Nop;
        switch (a.Op)
        {
            case Op.LdVarI:
                {
                    var n1 = Next(1); var n2 = Next(2); var n3 = Next(3);
                    if (n1 == Op.RetI && Span(c, i, 2, boundary)) return new Instr { Op = Op.RetVarI, A = a.A };
                    if (n1 == Op.LdcI && n2 is Op.AddI4 or Op.SubI4 && Span(c, i, 3, boundary))
                    {
                        long k = n2 == Op.AddI4 ? c[i + 1].L : -c[i + 1].L;
                        if (n3 == Op.RetI && Span(c, i, 4, boundary))
                            return new Instr { Op = Op.RetVarAddI4C, A = a.A, L = k };
                        if (n3 == Op.StVarI && c[i + 3].A == a.A && Span(c, i, 4, boundary))
                            return new Instr { Op = Op.IncVarI4, A = a.A, L = k };
                        return new Instr { Op = Op.LdVarAddI4C, A = a.A, L = k };
                    }
                    if (n1 == Op.LdcI && Span(c, i, 3, boundary) && c[i + 1].L == (int)c[i + 1].L)
                    {
                        long k = c[i + 1].L;
                        Op? vc3 = n2 switch
                        {
                            Op.AndI => Op.LdVarAndIC,
                            Op.MulI4 => Op.LdVarMulI4C,
                            Op.RemI4 when k != 0 && k != -1 => Op.LdVarRemI4C,
                            _ => null,
                        };
                        if (vc3 == Op.LdVarMulI4C && n3 == Op.RetI && Span(c, i, 4, boundary))
                            return new Instr { Op = Op.RetVarMulI4C, A = a.A, L = k };
                        if (vc3 != null) return new Instr { Op = vc3.Value, A = a.A, L = k };
                    }
                    // s += a[i]
                    if (n1 == Op.LdVar && n2 == Op.LdVarI && Next(3) == Op.LdElemI4 && Next(4) == Op.AddI4 && Next(5) == Op.StVarI
                        && c[i + 5].A == a.A && Span(c, i, 6, boundary))
                        return new Instr { Op = Op.AccElemI4, A = a.A, B = c[i + 1].A, C = c[i + 2].A };
                    if (n1 == Op.LdVar && n2 == Op.LdLen && Next(3) == Op.ConvI4 && Next(4) is Op.BltI or Op.BgeI && Span(c, i, 5, boundary))
                        return new Instr { Op = Next(4) == Op.BltI ? Op.BltIVLen : Op.BgeIVLen, A = c[i + 4].A, B = a.A, C = c[i + 1].A };
                    if (n1 == Op.LdVarI && n2 is Op.AddI4 or Op.SubI4 or Op.MulI4 && Span(c, i, 3, boundary))
                        return new Instr { Op = n2 == Op.AddI4 ? Op.AddI4VV : n2 == Op.SubI4 ? Op.SubI4VV : Op.MulI4VV, B = a.A, C = c[i + 1].A };
                    if (n1 == Op.LdVarI && CompareVV(n2) is { } vv && Span(c, i, 3, boundary))
                        return new Instr { Op = vv, A = c[i + 2].A, B = a.A, C = c[i + 1].A };
                    if (n1 == Op.LdcI && CompareVC(n2) is { } vc && c[i + 1].L == (int)c[i + 1].L && Span(c, i, 3, boundary))
                        return new Instr { Op = vc, A = c[i + 2].A, B = a.A, C = (int)c[i + 1].L };
                    if (WithVar(n1) is { } ov && Span(c, i, 2, boundary))
                        return new Instr { Op = ov, A = a.A };
                    // two loads, unless the second one fuses with what follows
                    if (n1 == Op.LdVarI && !FusesAfterLoad(c, i + 1) && Span(c, i, 2, boundary))
                        return new Instr { Op = Op.LdVarIx2, A = a.A, B = c[i + 1].A };
                    if (n1 == Op.LdVar && !FusesAfterLoad(c, i + 1) && Span(c, i, 2, boundary))
                        return new Instr { Op = Op.LdVarx2, A = a.A, B = c[i + 1].A };
                    return null;
                }
            case Op.LdVar:
                {
                    var n1 = Next(1); var n2 = Next(2);
                    // a load whose value is dropped (the instance of object's constructor, which does nothing)
                    if (n1 == Op.Pop && Span(c, i, 2, boundary)) return new Instr { Op = Op.LdVarPop };
                    if (n1 == Op.LdVarI && n2 == Op.LdElemI4 && Span(c, i, 3, boundary))
                        return new Instr { Op = Op.LdElemI4VV, B = a.A, C = c[i + 1].A };
                    if (n1 == Op.LdLen && n2 == Op.ConvI4 && Span(c, i, 3, boundary))
                        return new Instr { Op = Op.LdVarLenI4, A = a.A };
                    // o.f += o.g and o.f += constant, with the instance duplicated or loaded twice
                    bool sameTwice = n1 == Op.Dup || (n1 == Op.LdVar && c[i + 1].A == a.A);
                    if (sameTwice && n2 == Op.LdFldI && Next(3) == Op.LdVar && c[i + 3].A == a.A && Next(4) == Op.LdFldI
                        && Next(5) == Op.AddI4 && Next(6) == Op.StFldI && c[i + 6].A == c[i + 2].A && Span(c, i, 7, boundary))
                        return new Instr { Op = Op.AddFldFldI, A = c[i + 2].A, B = a.A, C = c[i + 4].A };
                    if (sameTwice && n2 == Op.LdFldI && Next(3) == Op.LdcI && Next(4) is Op.AddI4 or Op.SubI4 && Next(5) == Op.StFldI
                        && c[i + 5].A == c[i + 2].A && c[i + 3].L == (int)c[i + 3].L && c[i + 3].L != int.MinValue && Span(c, i, 6, boundary))
                        return new Instr { Op = Op.AddFldCI, A = c[i + 2].A, B = a.A, C = Next(4) == Op.AddI4 ? (int)c[i + 3].L : -(int)c[i + 3].L };
                    if (n1 == Op.LdFldI && n2 == Op.LdcI && FldCompare(Next(3)) is { } fc && c[i + 2].L == (int)c[i + 2].L
                        && c[i + 1].A <= ushort.MaxValue && Span(c, i, 4, boundary))
                        return new Instr { Op = fc, A = c[i + 3].A, B = a.A, C = (int)c[i + 2].L, D = (ushort)c[i + 1].A };
                    if (n1 == Op.Dup && n2 == Op.LdFldI && Span(c, i, 3, boundary))
                        return new Instr { Op = Op.LdVarDupFldI, A = c[i + 2].A, B = a.A };
                    if (n1 is Op.LdVarI or Op.LdVar && n2 is Op.StFldI or Op.StFld && Span(c, i, 3, boundary))
                        return new Instr { Op = n2 == Op.StFldI ? Op.StFldIVV : Op.StFldVV, A = c[i + 2].A, B = a.A, C = c[i + 1].A };
                    if (n1 == Op.LdFldI && n2 == Op.RetI && Span(c, i, 3, boundary))
                        return new Instr { Op = Op.RetVarFldI, A = c[i + 1].A, B = a.A };
                    // o.f + p.g, o.f * p.g
                    if (n1 == Op.LdFldI && n2 == Op.LdVar && Next(3) == Op.LdFldI && Next(4) is Op.AddI4 or Op.MulI4
                        && c[i + 3].A <= ushort.MaxValue && Span(c, i, 5, boundary))
                    {
                        bool add = Next(4) == Op.AddI4;
                        if (Next(5) == Op.RetI && Span(c, i, 6, boundary))
                            return new Instr { Op = add ? Op.RetFldAddFldI : Op.RetFldMulFldI, A = c[i + 1].A, B = a.A, C = c[i + 2].A, D = (ushort)c[i + 3].A };
                        return new Instr { Op = add ? Op.FldAddFldI : Op.FldMulFldI, A = c[i + 1].A, B = a.A, C = c[i + 2].A, D = (ushort)c[i + 3].A };
                    }
                    if (n1 == Op.LdFldI && Span(c, i, 2, boundary))
                        return new Instr { Op = Op.LdVarFldI, A = c[i + 1].A, B = a.A };
                    if (n1 == Op.LdFld && Span(c, i, 2, boundary))
                        return new Instr { Op = Op.LdVarFld, A = c[i + 1].A, B = a.A };
                    if (n1 is Op.LdVar or Op.LdVarI && !FusesAfterLoad(c, i + 1) && Span(c, i, 2, boundary))
                        return new Instr { Op = Op.LdVarx2, A = a.A, B = c[i + 1].A };
                    return null;
                }
            case Op.LdcI:
                {
                    var n1 = Next(1);
                    if (!Span(c, i, 2, boundary)) return null;
                    long k = a.L;
                    if (CompareC(n1) is { } bc && k == (int)k) return new Instr { Op = bc, A = c[i + 1].A, L = k };
                    if (n1 is Op.AddI4 or Op.SubI4 && Next(2) == Op.RetI && Span(c, i, 3, boundary))
                        return new Instr { Op = Op.RetAddI4C, L = n1 == Op.SubI4 ? -k : k };
                    Op? op = n1 switch
                    {
                        Op.AddI4 => Op.AddI4C,
                        Op.SubI4 => Op.AddI4C,
                        Op.MulI4 => Op.MulI4C,
                        Op.AndI => Op.AndIC,
                        Op.OrI => Op.OrIC,
                        Op.XorI => Op.XorIC,
                        Op.ShlI4 => Op.ShlI4C,
                        Op.ShrI4 => Op.ShrI4C,
                        // no fault possible: the divisor is neither 0 nor -1
                        Op.RemI4 when k != 0 && k != -1 => Op.RemI4C,
                        Op.DivI4 when k != 0 && k != -1 => Op.DivI4C,
                        _ => null,
                    };
                    if (op == null) return null;
                    return new Instr { Op = op.Value, L = n1 == Op.SubI4 ? -k : k };
                }
            case Op.Dup when Next(1) == Op.LdFldI && Span(c, i, 2, boundary):
                return new Instr { Op = Op.DupLdFldI, A = c[i + 1].A };
            case Op.AddI4 when Next(1) == Op.RetI && Span(c, i, 2, boundary):
                return new Instr { Op = Op.AddRetI4 };
            case Op.MulI4 when Next(1) == Op.RetI && Span(c, i, 2, boundary):
                return new Instr { Op = Op.MulRetI4 };
            case Op.AddI4 when Next(1) == Op.StVarI && Span(c, i, 2, boundary):
                return new Instr { Op = Op.AddStVarI4, A = c[i + 1].A };
            case Op.AddI4 when Next(1) == Op.StFldI && Span(c, i, 2, boundary):
                return new Instr { Op = Op.AddStFldI, A = c[i + 1].A };
            case Op.LdLen when Next(1) == Op.ConvI4 && Span(c, i, 2, boundary):
                return new Instr { Op = Op.LdLenI4 };
        }
        return null;
    }

    /// <summary>True when the load at <paramref name="i"/> starts a fused sequence of its own (then it is
    /// better not taken into a double load).</summary>
    static bool FusesAfterLoad(Instr[] c, int i)
    {
        if (i + 1 >= c.Length) return false;
        var n = c[i + 1].Op;
        if (c[i].Op == Op.LdVarI)
            return WithVar(n) != null || n is Op.LdcI or Op.RetI || (n == Op.LdVarI && i + 2 < c.Length && (CompareVV(c[i + 2].Op) != null || c[i + 2].Op is Op.AddI4 or Op.SubI4 or Op.MulI4))
                || (n == Op.LdVar && i + 2 < c.Length && c[i + 2].Op == Op.LdLen);
        return n is Op.LdFldI or Op.LdFld or Op.Dup or Op.LdLen || (n is Op.LdVarI && i + 2 < c.Length && c[i + 2].Op is Op.LdElemI4 or Op.StFldI or Op.StFld)
            || (n is Op.LdVar && i + 2 < c.Length && c[i + 2].Op is Op.StFld);
    }

    static Op? WithVar(Op op) => op switch
    {
        Op.AddI4 => Op.AddI4V, Op.SubI4 => Op.SubI4V, Op.MulI4 => Op.MulI4V, Op.AndI => Op.AndIV, Op.XorI => Op.XorIV,
        _ => null,
    };

    static Op? CompareVV(Op op) => op switch
    {
        Op.BltI => Op.BltIVV, Op.BleI => Op.BleIVV, Op.BgtI => Op.BgtIVV, Op.BgeI => Op.BgeIVV, Op.BeqI => Op.BeqIVV, Op.BneI => Op.BneIVV,
        _ => null,
    };

    static Op? CompareVC(Op op) => op switch
    {
        Op.BltI => Op.BltIVC, Op.BleI => Op.BleIVC, Op.BgtI => Op.BgtIVC, Op.BgeI => Op.BgeIVC, Op.BeqI => Op.BeqIVC, Op.BneI => Op.BneIVC,
        _ => null,
    };

    static Op? FldCompare(Op op) => op switch
    {
        Op.BltI => Op.BltFldC, Op.BleI => Op.BleFldC, Op.BgtI => Op.BgtFldC, Op.BgeI => Op.BgeFldC,
        _ => null,
    };

    static Op? CompareC(Op op) => op switch
    {
        Op.BltI => Op.BltIC, Op.BleI => Op.BleIC, Op.BgtI => Op.BgtIC, Op.BgeI => Op.BgeIC, Op.BeqI => Op.BeqIC, Op.BneI => Op.BneIC,
        _ => null,
    };
}
