namespace Interpreter;

/// <summary>Replaces the first instruction of common short sequences (load a local and a constant,
/// add, store; compare two locals and branch; load a local's field...) with one fused instruction that
/// does the work of the whole sequence and continues after it. The covered instructions stay in place,
/// so a branch into the middle of a sequence still runs it step by step; a sequence never spans the
/// start or end of a protected region or handler, so a fault inside it is attributed to the same region.
/// The sequences are data: <see cref="Rules"/>, one line each, tried in order.</summary>
internal static class Fusion
{
    /// <summary>The fusion rules: "Fused = sequence [where conditions] ; operands". A sequence names the
    /// instructions in order ("|" between alternatives); "k.A" and "k.L" are the operands of the k-th
    /// instruction of the sequence. Conditions: "k.A==j.A" (same slot or field), "k.L:int" (the constant
    /// fits 32 bits), "k.L!=n", "k.L!=min" (not int.MinValue), "k.A:u16" (fits D), "!fuses(k)" (no
    /// sequence other than a pair of loads starts at k). Operands set A, B, C, D or L of the fused
    /// instruction from a covered one ("-" negates). The first rule that matches wins; each covers
    /// the length its row in <see cref="Instructions"/> gives.</summary>
    static readonly string[] Rules =
    {
        "RetVarI       = LdVarI RetI                                   ; A=0.A",
        "RetVarAddI4C  = LdVarI LdcI AddI4 RetI                        ; A=0.A L=1.L",
        "RetVarAddI4C  = LdVarI LdcI SubI4 RetI                        ; A=0.A L=-1.L",
        "IncVarI4      = LdVarI LdcI AddI4 StVarI where 3.A==0.A       ; A=0.A L=1.L",
        "IncVarI4      = LdVarI LdcI SubI4 StVarI where 3.A==0.A       ; A=0.A L=-1.L",
        "LdVarAddI4C   = LdVarI LdcI AddI4                             ; A=0.A L=1.L",
        "LdVarAddI4C   = LdVarI LdcI SubI4                             ; A=0.A L=-1.L",
        "RetVarMulI4C  = LdVarI LdcI MulI4 RetI where 1.L:int          ; A=0.A L=1.L",
        "LdVarAndIC    = LdVarI LdcI AndI where 1.L:int                ; A=0.A L=1.L",
        "LdVarMulI4C   = LdVarI LdcI MulI4 where 1.L:int               ; A=0.A L=1.L",
        "LdVarRemI4C   = LdVarI LdcI RemI4 where 1.L:int 1.L!=0 1.L!=-1 ; A=0.A L=1.L",
        // s += a[i]
        "AccElemI4     = LdVarI LdVar LdVarI LdElemI4 AddI4 StVarI where 5.A==0.A ; A=0.A B=1.A C=2.A",
        "BltIVLen      = LdVarI LdVar LdLen ConvI4 BltI                ; A=4.A B=0.A C=1.A",
        "BgeIVLen      = LdVarI LdVar LdLen ConvI4 BgeI                ; A=4.A B=0.A C=1.A",
        "AddI4VV       = LdVarI LdVarI AddI4                           ; B=0.A C=1.A",
        "SubI4VV       = LdVarI LdVarI SubI4                           ; B=0.A C=1.A",
        "MulI4VV       = LdVarI LdVarI MulI4                           ; B=0.A C=1.A",
        "BltIVV        = LdVarI LdVarI BltI                            ; A=2.A B=0.A C=1.A",
        "BleIVV        = LdVarI LdVarI BleI                            ; A=2.A B=0.A C=1.A",
        "BgtIVV        = LdVarI LdVarI BgtI                            ; A=2.A B=0.A C=1.A",
        "BgeIVV        = LdVarI LdVarI BgeI                            ; A=2.A B=0.A C=1.A",
        "BeqIVV        = LdVarI LdVarI BeqI                            ; A=2.A B=0.A C=1.A",
        "BneIVV        = LdVarI LdVarI BneI                            ; A=2.A B=0.A C=1.A",
        "BltIVC        = LdVarI LdcI BltI where 1.L:int                ; A=2.A B=0.A C=1.L",
        "BleIVC        = LdVarI LdcI BleI where 1.L:int                ; A=2.A B=0.A C=1.L",
        "BgtIVC        = LdVarI LdcI BgtI where 1.L:int                ; A=2.A B=0.A C=1.L",
        "BgeIVC        = LdVarI LdcI BgeI where 1.L:int                ; A=2.A B=0.A C=1.L",
        "BeqIVC        = LdVarI LdcI BeqI where 1.L:int                ; A=2.A B=0.A C=1.L",
        "BneIVC        = LdVarI LdcI BneI where 1.L:int                ; A=2.A B=0.A C=1.L",
        "AddI4V        = LdVarI AddI4                                  ; A=0.A",
        "SubI4V        = LdVarI SubI4                                  ; A=0.A",
        "MulI4V        = LdVarI MulI4                                  ; A=0.A",
        "AndIV         = LdVarI AndI                                   ; A=0.A",
        "XorIV         = LdVarI XorI                                   ; A=0.A",

        // a load whose value is dropped (the instance of object's constructor, which does nothing)
        "LdVarPop      = LdVar Pop                                     ;",
        "LdElemI4VV    = LdVar LdVarI LdElemI4                         ; B=0.A C=1.A",
        "LdVarLenI4    = LdVar LdLen ConvI4                            ; A=0.A",
        // o.f += o.g and o.f += constant, with the instance duplicated or loaded twice
        "AddFldFldI    = LdVar Dup LdFldI LdVar LdFldI AddI4 StFldI where 3.A==0.A 6.A==2.A ; A=2.A B=0.A C=4.A",
        "AddFldFldI    = LdVar LdVar LdFldI LdVar LdFldI AddI4 StFldI where 1.A==0.A 3.A==0.A 6.A==2.A ; A=2.A B=0.A C=4.A",
        "AddFldCI      = LdVar Dup LdFldI LdcI AddI4 StFldI where 5.A==2.A 3.L:int 3.L!=min ; A=2.A B=0.A C=3.L",
        "AddFldCI      = LdVar Dup LdFldI LdcI SubI4 StFldI where 5.A==2.A 3.L:int 3.L!=min ; A=2.A B=0.A C=-3.L",
        "AddFldCI      = LdVar LdVar LdFldI LdcI AddI4 StFldI where 1.A==0.A 5.A==2.A 3.L:int 3.L!=min ; A=2.A B=0.A C=3.L",
        "AddFldCI      = LdVar LdVar LdFldI LdcI SubI4 StFldI where 1.A==0.A 5.A==2.A 3.L:int 3.L!=min ; A=2.A B=0.A C=-3.L",
        "BltFldC       = LdVar LdFldI LdcI BltI where 2.L:int 1.A:u16  ; A=3.A B=0.A C=2.L D=1.A",
        "BleFldC       = LdVar LdFldI LdcI BleI where 2.L:int 1.A:u16  ; A=3.A B=0.A C=2.L D=1.A",
        "BgtFldC       = LdVar LdFldI LdcI BgtI where 2.L:int 1.A:u16  ; A=3.A B=0.A C=2.L D=1.A",
        "BgeFldC       = LdVar LdFldI LdcI BgeI where 2.L:int 1.A:u16  ; A=3.A B=0.A C=2.L D=1.A",
        "LdVarDupFldI  = LdVar Dup LdFldI                              ; A=2.A B=0.A",
        "StFldIVV      = LdVar LdVarI|LdVar StFldI                     ; A=2.A B=0.A C=1.A",
        "StFldVV       = LdVar LdVarI|LdVar StFld                      ; A=2.A B=0.A C=1.A",
        "RetVarFldI    = LdVar LdFldI RetI                             ; A=1.A B=0.A",
        // o.f + p.g, o.f * p.g
        "RetFldAddFldI = LdVar LdFldI LdVar LdFldI AddI4 RetI where 3.A:u16 ; A=1.A B=0.A C=2.A D=3.A",
        "RetFldMulFldI = LdVar LdFldI LdVar LdFldI MulI4 RetI where 3.A:u16 ; A=1.A B=0.A C=2.A D=3.A",
        "FldAddFldI    = LdVar LdFldI LdVar LdFldI AddI4 where 3.A:u16 ; A=1.A B=0.A C=2.A D=3.A",
        "FldMulFldI    = LdVar LdFldI LdVar LdFldI MulI4 where 3.A:u16 ; A=1.A B=0.A C=2.A D=3.A",
        "LdVarFldI     = LdVar LdFldI                                  ; A=1.A B=0.A",
        "LdVarFld      = LdVar LdFld                                   ; A=1.A B=0.A",

        "BltIC         = LdcI BltI where 0.L:int                       ; A=1.A L=0.L",
        "BleIC         = LdcI BleI where 0.L:int                       ; A=1.A L=0.L",
        "BgtIC         = LdcI BgtI where 0.L:int                       ; A=1.A L=0.L",
        "BgeIC         = LdcI BgeI where 0.L:int                       ; A=1.A L=0.L",
        "BeqIC         = LdcI BeqI where 0.L:int                       ; A=1.A L=0.L",
        "BneIC         = LdcI BneI where 0.L:int                       ; A=1.A L=0.L",
        "RetAddI4C     = LdcI AddI4 RetI                               ; L=0.L",
        "RetAddI4C     = LdcI SubI4 RetI                               ; L=-0.L",
        "AddI4C        = LdcI AddI4                                    ; L=0.L",
        "AddI4C        = LdcI SubI4                                    ; L=-0.L",
        "MulI4C        = LdcI MulI4                                    ; L=0.L",
        "AndIC         = LdcI AndI                                     ; L=0.L",
        "OrIC          = LdcI OrI                                      ; L=0.L",
        "XorIC         = LdcI XorI                                     ; L=0.L",
        "ShlI4C        = LdcI ShlI4                                    ; L=0.L",
        "ShrI4C        = LdcI ShrI4                                    ; L=0.L",
        // no fault possible: the divisor is neither 0 nor -1
        "RemI4C        = LdcI RemI4 where 0.L!=0 0.L!=-1               ; L=0.L",
        "DivI4C        = LdcI DivI4 where 0.L!=0 0.L!=-1               ; L=0.L",

        "DupLdFldI     = Dup LdFldI                                    ; A=1.A",
        "AddRetI4      = AddI4 RetI                                    ;",
        "MulRetI4      = MulI4 RetI                                    ;",
        "AddStVarI4    = AddI4 StVarI                                  ; A=1.A",
        "AddStFldI     = AddI4 StFldI                                  ; A=1.A",
        "LdLenI4       = LdLen ConvI4                                  ;",

        // two loads, unless the second one starts a sequence of its own
        "LdVarIx2      = LdVarI LdVarI where !fuses(1)                 ; A=0.A B=1.A",
        "LdVarx2       = LdVarI|LdVar LdVar|LdVarI where !fuses(1)     ; A=0.A B=1.A",
    };

    /// <summary>A parsed rule: the sequence, its conditions and how the fused instruction's operands are made.</summary>
    sealed class Rule
    {
        public Op Fused;
        public Op[][] Seq = [];
        public Func<Instr[], int, bool[], bool>[] When = [];
        public (char To, int From, char Field, bool Negate)[] Set = [];
        public bool IsPair;
        public string Text = "";
    }

    /// <summary>The rules by the instruction they start with.</summary>
    static readonly Rule[][] byFirst = Index(Rules.Select(Parse).ToArray());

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
        for (int i = 0; i < code.Length; i++)
            if (Match(orig, i, boundary, pairs: true) is { } r) code[i] = Make(r, orig, i);
    }

    /// <summary>True when instructions i .. i+n-1 exist and no region starts or ends inside them.</summary>
    static bool Span(Instr[] c, int i, int n, bool[] boundary)
    {
        if (i + n > c.Length) return false;
        for (int k = i + 1; k < i + n; k++) if (boundary[k]) return false;
        return true;
    }

    static Rule? Match(Instr[] c, int i, bool[] boundary, bool pairs)
    {
        foreach (var r in byFirst[(int)c[i].Op])
        {
            if (r.IsPair && !pairs) continue;
            if (!Span(c, i, r.Seq.Length, boundary)) continue;
            bool ok = true;
            for (int k = 1; k < r.Seq.Length && ok; k++) ok = Array.IndexOf(r.Seq[k], c[i + k].Op) >= 0;
            for (int k = 0; k < r.When.Length && ok; k++) ok = r.When[k](c, i, boundary);
            if (ok) return r;
        }
        return null;
    }

    static Instr Make(Rule r, Instr[] c, int i)
    {
        var f = new Instr { Op = r.Fused };
        foreach (var (to, from, field, negate) in r.Set)
        {
            long v = field == 'A' ? c[i + from].A : c[i + from].L;
            if (negate) v = -v;
            switch (to)
            {
                case 'A': f.A = (int)v; break;
                case 'B': f.B = (int)v; break;
                case 'C': f.C = (int)v; break;
                case 'D': f.D = (ushort)v; break;
                default: f.L = v; break;
            }
        }
        return f;
    }

    static Rule Parse(string text)
    {
        var err = (string why) => new InvalidOperationException($"fusion rule \"{text}\": {why}");
        var parts = text.Split(';');
        var head = parts[0].Split('=', 2);
        if (parts.Length != 2 || head.Length != 2) throw err("expected \"Fused = sequence ; operands\"");
        var r = new Rule { Fused = Enum.Parse<Op>(head[0].Trim()), Text = text };
        var seqWhen = head[1].Split(" where ");
        r.Seq = seqWhen[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.Split('|').Select(Enum.Parse<Op>).ToArray()).ToArray();
        int n = r.Seq.Length;
        if (n != Instructions.Of(r.Fused).Covers) throw err($"covers {n} instructions, the row of {r.Fused} says {Instructions.Of(r.Fused).Covers}");
        (int K, char F) Ref(string s)
        {
            if (s.Length != 3 || s[1] != '.' || s[2] is not ('A' or 'L') || s[0] - '0' is < 0 or > 9 || s[0] - '0' >= n)
                throw err($"bad operand {s}");
            return (s[0] - '0', s[2]);
        }
        var when = new List<Func<Instr[], int, bool[], bool>>();
        if (seqWhen.Length == 2)
            foreach (var w in seqWhen[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (w.StartsWith("!fuses(") && w.EndsWith(')'))
                {
                    int k = int.Parse(w[7..^1]);
                    r.IsPair = true;
                    when.Add((c, i, b) => Match(c, i + k, b, pairs: false) == null);
                }
                else if (w.Split("==") is [var x, var y])
                {
                    var (kx, fx) = Ref(x); var (ky, fy) = Ref(y);
                    when.Add((c, i, _) => Get(c[i + kx], fx) == Get(c[i + ky], fy));
                }
                else if (w.Split("!=") is [var z, var v])
                {
                    var (kz, fz) = Ref(z);
                    long not = v == "min" ? int.MinValue : long.Parse(v);
                    when.Add((c, i, _) => Get(c[i + kz], fz) != not);
                }
                else if (w.EndsWith(":int"))
                {
                    var (kz, fz) = Ref(w[..^4]);
                    when.Add((c, i, _) => Get(c[i + kz], fz) == (int)Get(c[i + kz], fz));
                }
                else if (w.EndsWith(":u16"))
                {
                    var (kz, fz) = Ref(w[..^4]);
                    when.Add((c, i, _) => (ulong)Get(c[i + kz], fz) <= ushort.MaxValue);
                }
                else throw err($"bad condition {w}");
            }
        r.When = when.ToArray();
        r.Set = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a =>
        {
            if (a.Length < 5 || a[1] != '=' || a[0] is not ('A' or 'B' or 'C' or 'D' or 'L')) throw err($"bad operand {a}");
            bool neg = a[2] == '-';
            var (k, f) = Ref(a[(neg ? 3 : 2)..]);
            return (a[0], k, f, neg);
        }).ToArray();
        return r;
    }

    static long Get(in Instr ins, char field) => field == 'A' ? ins.A : ins.L;

    static Rule[][] Index(Rule[] rules)
    {
        var by = new List<Rule>[Enum.GetValues<Op>().Length];
        foreach (var r in rules)
            foreach (var first in r.Seq[0])
                (by[(int)first] ??= new()).Add(r);
        return by.Select(l => l?.ToArray() ?? []).ToArray();
    }
}
