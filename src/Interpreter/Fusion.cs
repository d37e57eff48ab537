namespace Interpreter;

/// <summary>Replaces the first instruction of common short sequences (load a local and a constant,
/// add, store; compare two locals and branch; load a local's field...) with one fused instruction that
/// does the work of the whole sequence and continues after it. The covered instructions stay in place,
/// so a branch into the middle of a sequence still runs it step by step; a sequence never spans the
/// start or end of a protected region or handler, so a fault inside it is attributed to the same region.
/// The sequences are data: <see cref="Rules"/>, one line each, tried in order.</summary>
internal static class Fusion
{
    /// <summary>The fusion rules, tried in order; the first that matches wins. A rule names the fused
    /// instruction, its conditions, where its operands come from, and the sequence it covers (as long as
    /// the fused instruction's row in <see cref="Instructions"/> says). "k.A" and "k.L" (and "k.B",
    /// "k.C", "k.D", "k.O") are operands of the k-th instruction of the sequence. Conditions: "k.A==j.A" (the same slot or field), "k.L:int"
    /// (the constant fits 32 bits), "k.O==j.O" (the same type or site), "k.L!=n", "k.L!=min" (not int.MinValue), "k.A=n", "k.A=@j" (a target: the position of the j-th instruction, or of the one after the sequence), "k.A:u16" (fits D),
    /// "k.O:next" and "k.O:current" (a host call of a struct enumerator's MoveNext or Current, see <see cref="EnumeratorCall"/>),
    /// "k.O:inslots" (a typed host call of a class's or a static method, which reads its values in their slots),
    /// "k.O:deconstruct" (a host call of a struct's Deconstruct into two locals, see <see cref="DeconstructCall"/>),
    /// "!fuses(k)" (no sequence other than a pair of loads starts at k). Operands: "X=k.A" or "X=-k.L"
    /// sets A, B, C, D, E, F (the halves of C) or L of the fused instruction ("-" negates); "O=k.O" takes the k-th instruction's
    /// object operand (a type, a site, a switch table, an element accessor). The tests check every rule against
    /// the instruction table, which start-up does not build.</summary>
    static readonly Rule[] Rules =
    {
        new(Op.RetVarI, "", "A=0.A", Op.LdVarI, Op.RetI),
        new(Op.RetVarAddI4C, "", "A=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.AddI4, Op.RetI),
        new(Op.RetVarAddI4C, "", "A=0.A L=-1.L", Op.LdVarI, Op.LdcI, Op.SubI4, Op.RetI),
        new(Op.IncVarI4, "3.A==0.A", "A=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI),
        new(Op.IncVarI4, "3.A==0.A", "A=0.A L=-1.L", Op.LdVarI, Op.LdcI, Op.SubI4, Op.StVarI),
        new(Op.LdVarAddI4C, "", "A=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.AddI4),
        new(Op.LdVarAddI4C, "", "A=0.A L=-1.L", Op.LdVarI, Op.LdcI, Op.SubI4),
        new(Op.RetVarMulI4C, "1.L:int", "A=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.MulI4, Op.RetI),
        new(Op.LdVarAndIC, "1.L:int", "A=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.AndI),
        new(Op.LdVarMulI4C, "1.L:int", "A=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.MulI4),
        new(Op.LdVarRemI4C, "1.L:int 1.L!=0 1.L!=-1", "A=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.RemI4),
        // s += a[i]
        new(Op.AccElemI4, "5.A==0.A", "A=0.A B=1.A C=2.A", Op.LdVarI, Op.LdVar, Op.LdVarI, Op.LdElemI4, Op.AddI4, Op.StVarI),
        new(Op.BltIVLen, "", "A=4.A B=0.A C=1.A", Op.LdVarI, Op.LdVar, Op.LdLen, Op.ConvI4, Op.BltI),
        new(Op.BgeIVLen, "", "A=4.A B=0.A C=1.A", Op.LdVarI, Op.LdVar, Op.LdLen, Op.ConvI4, Op.BgeI),
        // a[i] = v
        new(Op.StElemI4VVV, "", "A=0.A B=1.A C=2.A", Op.LdVar, Op.LdVarI, Op.LdVarI, Op.StElemI4),
        new(Op.StElemR8VVV, "", "A=0.A B=1.A C=2.A", Op.LdVar, Op.LdVarI, Op.LdVarI, Op.StElemR8),
        new(Op.AddI4VV, "", "B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.AddI4),
        new(Op.SubI4VV, "", "B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.SubI4),
        new(Op.MulI4VV, "", "B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.MulI4),
        new(Op.BltIVV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.BltI),
        new(Op.BleIVV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.BleI),
        new(Op.BgtIVV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.BgtI),
        new(Op.BgeIVV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.BgeI),
        new(Op.BeqIVV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.BeqI),
        new(Op.BneIVV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.BneI),
        new(Op.BltIVC, "1.L:int", "A=2.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.BltI),
        new(Op.BleIVC, "1.L:int", "A=2.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.BleI),
        new(Op.BgtIVC, "1.L:int", "A=2.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.BgtI),
        new(Op.BgeIVC, "1.L:int", "A=2.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.BgeI),
        new(Op.BeqIVC, "1.L:int", "A=2.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.BeqI),
        new(Op.BneIVC, "1.L:int", "A=2.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.BneI),
        new(Op.AddR8VV, "", "B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.AddR8),
        new(Op.SubR8VV, "", "B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.SubR8),
        new(Op.MulR8VV, "", "B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.MulR8),
        new(Op.AddR8V, "", "A=0.A", Op.LdVarI, Op.AddR8),
        new(Op.SubR8V, "", "A=0.A", Op.LdVarI, Op.SubR8),
        new(Op.MulR8V, "", "A=0.A", Op.LdVarI, Op.MulR8),
        new(Op.DivR8V, "", "A=0.A", Op.LdVarI, Op.DivR8),
        new(Op.LdVarConvR8, "", "A=0.A", Op.LdVarI, Op.ConvR8FromI),
        // interpreted structs: var q = a[i]; a[i].f += k; a[i]
        new(Op.AddElemFldCI, "5.A==3.A 8.A==3.A 3.A:u16 6.L:int 6.L!=min", "A=6.L B=0.A C=1.A D=3.A O=2.O", Op.LdVar, Op.LdVarI, Op.LdElemAHot, Op.FldHolder, Op.Dup, Op.LdFldI, Op.LdcI, Op.AddI4, Op.StFldI),
        new(Op.AddElemFldCI, "5.A==3.A 8.A==3.A 3.A:u16 6.L:int 6.L!=min", "A=-6.L B=0.A C=1.A D=3.A O=2.O", Op.LdVar, Op.LdVarI, Op.LdElemAHot, Op.FldHolder, Op.Dup, Op.LdFldI, Op.LdcI, Op.SubI4, Op.StFldI),
        new(Op.LdElemStVarHotVV, "", "A=3.A B=0.A C=1.A O=2.O", Op.LdVar, Op.LdVarI, Op.LdElemHot, Op.StVarHot),
        new(Op.LdElemHotFldI, "3.A:u16", "B=0.A C=1.A D=3.A O=2.O", Op.LdVar, Op.LdVarI, Op.LdElemAHot, Op.LdFldI),
        new(Op.LdElemAHotVV, "", "B=0.A C=1.A O=2.O", Op.LdVar, Op.LdVarI, Op.LdElemAHot),
        new(Op.ElemHotFldI, "", "A=1.A O=0.O", Op.LdElemAHot, Op.LdFldI),
        // s.f += k, s.f = v, s.f = k on an interpreted struct local
        new(Op.AddLocalFldCI, "5.A==2.A 3.L:int 3.L!=min", "A=2.A B=0.A C=3.L O=0.O", Op.LdVarHotAddr, Op.Dup, Op.LdFldI, Op.LdcI, Op.AddI4, Op.StFldI),
        new(Op.AddLocalFldCI, "5.A==2.A 3.L:int 3.L!=min", "A=2.A B=0.A C=-3.L O=0.O", Op.LdVarHotAddr, Op.Dup, Op.LdFldI, Op.LdcI, Op.SubI4, Op.StFldI),
        new(Op.StLocalFldIV, "", "A=2.A B=0.A C=1.A O=0.O", Op.LdVarHotAddr, Op.LdVarI, Op.StFldI),
        new(Op.StLocalFldIC, "0.A:u16", "A=2.A D=0.A L=1.L O=0.O", Op.LdVarHotAddr, Op.LdcI, Op.StFldI),
        // nullables: n.HasValue, n.Value, n ?? k, (T?)v, n = v, n = null
        new(Op.BrVarHas, "", "A=2.A B=0.A", Op.LdVar, Op.NullableHas, Op.BrTrueI),
        new(Op.BrVarHasNot, "", "A=2.A B=0.A", Op.LdVar, Op.NullableHas, Op.BrFalseI),
        new(Op.LdVarHas, "", "A=0.A", Op.LdVar, Op.NullableHas),
        new(Op.LdVarNullableGet, "", "A=0.A O=1.O", Op.LdVar, Op.NullableGet),
        new(Op.LdVarNullableOr, "", "A=0.A O=1.O", Op.LdVar, Op.NullableOr),
        new(Op.LdVarNullableOrC, "", "A=0.A L=1.L O=2.O", Op.LdVar, Op.LdcI, Op.NullableOrArg),
        new(Op.LdVarWrap, "", "A=0.A O=1.O", Op.LdVarI, Op.NullableWrap),
        new(Op.SetVarNullableV, "", "A=2.A B=1.A O=2.O", Op.LdNull, Op.LdVarI, Op.NullableSetVar),
        new(Op.ClearVar, "", "A=1.A", Op.LdNull, Op.InitVar),
        new(Op.LdElemStVarHot, "", "A=1.A O=0.O", Op.LdElemHot, Op.StVarHot),
        new(Op.AddHeldFldCI, "2.A==0.A 5.A==0.A 3.L:int 3.L!=min", "A=0.A C=3.L", Op.FldHolder, Op.Dup, Op.LdFldI, Op.LdcI, Op.AddI4, Op.StFldI),
        new(Op.AddHeldFldCI, "2.A==0.A 5.A==0.A 3.L:int 3.L!=min", "A=0.A C=-3.L", Op.FldHolder, Op.Dup, Op.LdFldI, Op.LdcI, Op.SubI4, Op.StFldI),
        new(Op.AddI4V, "", "A=0.A", Op.LdVarI, Op.AddI4),
        new(Op.SubI4V, "", "A=0.A", Op.LdVarI, Op.SubI4),
        new(Op.MulI4V, "", "A=0.A", Op.LdVarI, Op.MulI4),
        new(Op.AndIV, "", "A=0.A", Op.LdVarI, Op.AndI),
        new(Op.XorIV, "", "A=0.A", Op.LdVarI, Op.XorI),

        // arrays of arrays, switches, element moves and string characters (before the element load
        // below, which the element moves extend)
        // arrays of arrays: rows read by a slot index, int elements of rows (grids)
        new(Op.LdElemI4VVV, "", "A=0.A B=1.A C=3.A", Op.LdVar, Op.LdVarI, Op.LdElemRef, Op.LdVarI, Op.LdElemI4),
        new(Op.LdElemRefVV, "", "A=0.A B=1.A", Op.LdVar, Op.LdVarI, Op.LdElemRef),
        new(Op.LdRowElemI4V, "", "A=1.A", Op.LdElemRef, Op.LdVarI, Op.LdElemI4),
        // a switch on a local, and on a value stored into a local and loaded again (how switch statements compile)
        new(Op.StVarSwitchI, "1.A==0.A", "B=0.A A=2.A O=2.O", Op.StVarI, Op.LdVarI, Op.Switch),
        new(Op.SwitchV, "", "B=0.A A=1.A O=1.O", Op.LdVarI, Op.Switch),
        // int elements into a local and from one element to another: swaps, permutations, copies
        new(Op.MoveElemI4, "3.A:u16", "A=0.A B=1.A C=2.A D=3.A", Op.LdVar, Op.LdVarI, Op.LdVar, Op.LdVarI, Op.LdElemI4, Op.StElemI4),
        new(Op.LdElemStVarI4, "", "A=3.A B=0.A C=1.A", Op.LdVar, Op.LdVarI, Op.LdElemI4, Op.StVarI),
        new(Op.LdElemI4VC, "1.L:int", "A=0.A L=1.L", Op.LdVar, Op.LdcI, Op.LdElemI4),
        // an element of a grid at two slot indices (a Get of a two-dimensional array takes three values)
        new(Op.LdElemMdVVV, "3.A=3", "A=0.A B=1.A C=2.A O=3.O", Op.LdVar, Op.LdVarI, Op.LdVarI, Op.LdElemMd),
        // an int element changed through its address, as compound assignments compile (ldind.i4 and stind.i4:
        // kind 7, VK.I4)
        new(Op.AddElemMdC, "0.A=3 2.A=7 5.A=7 3.L:int", "L=3.L O=0.O", Op.LdElemAMd, Op.Dup, Op.LdInd, Op.LdcI, Op.AddI4, Op.StInd),
        new(Op.AddElemMdC, "0.A=3 2.A=7 5.A=7 3.L:int 3.L!=min", "L=-3.L O=0.O", Op.LdElemAMd, Op.Dup, Op.LdInd, Op.LdcI, Op.SubI4, Op.StInd),
        new(Op.AddElemMdV, "0.A=3 2.A=7 5.A=7", "A=3.A O=0.O", Op.LdElemAMd, Op.Dup, Op.LdInd, Op.LdVarI, Op.AddI4, Op.StInd),
        // characters of a string, char functions of a local
        new(Op.LdStrCharVV, "", "A=0.A B=1.A", Op.LdVar, Op.LdVarI, Op.StrChar),
        new(Op.StrCharV, "", "A=0.A", Op.LdVarI, Op.StrChar),
        new(Op.BrTrueCharFnV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.CharFn, Op.BrTrueI),
        new(Op.BrFalseCharFnV, "", "A=2.A B=0.A C=1.A", Op.LdVarI, Op.CharFn, Op.BrFalseI),
        new(Op.CharFnV, "", "A=1.A B=0.A", Op.LdVarI, Op.CharFn),
        new(Op.BltIVStrLen, "", "A=3.A B=0.A C=1.A", Op.LdVarI, Op.LdVar, Op.StrLength, Op.BltI),
        new(Op.BltIStrLen, "", "A=1.A", Op.StrLength, Op.BltI),

        // a load whose value is dropped (the instance of object's constructor, which does nothing)
        new(Op.LdVarPop, "", "", Op.LdVar, Op.Pop),
        new(Op.LdElemI4VV, "", "B=0.A C=1.A", Op.LdVar, Op.LdVarI, Op.LdElemI4),
        new(Op.LdVarLenI4, "", "A=0.A", Op.LdVar, Op.LdLen, Op.ConvI4),
        // o.f += o.g and o.f += constant, with the instance duplicated or loaded twice
        new(Op.AddFldFldI, "3.A==0.A 6.A==2.A", "A=2.A B=0.A C=4.A", Op.LdVar, Op.Dup, Op.LdFldI, Op.LdVar, Op.LdFldI, Op.AddI4, Op.StFldI),
        new(Op.AddFldFldI, "1.A==0.A 3.A==0.A 6.A==2.A", "A=2.A B=0.A C=4.A", Op.LdVar, Op.LdVar, Op.LdFldI, Op.LdVar, Op.LdFldI, Op.AddI4, Op.StFldI),
        new(Op.AddFldCI, "5.A==2.A 3.L:int 3.L!=min", "A=2.A B=0.A C=3.L", Op.LdVar, Op.Dup, Op.LdFldI, Op.LdcI, Op.AddI4, Op.StFldI),
        new(Op.AddFldCI, "5.A==2.A 3.L:int 3.L!=min", "A=2.A B=0.A C=-3.L", Op.LdVar, Op.Dup, Op.LdFldI, Op.LdcI, Op.SubI4, Op.StFldI),
        new(Op.AddFldCI, "1.A==0.A 5.A==2.A 3.L:int 3.L!=min", "A=2.A B=0.A C=3.L", Op.LdVar, Op.LdVar, Op.LdFldI, Op.LdcI, Op.AddI4, Op.StFldI),
        new(Op.AddFldCI, "1.A==0.A 5.A==2.A 3.L:int 3.L!=min", "A=2.A B=0.A C=-3.L", Op.LdVar, Op.LdVar, Op.LdFldI, Op.LdcI, Op.SubI4, Op.StFldI),
        new(Op.BltFldC, "2.L:int 1.A:u16", "A=3.A B=0.A C=2.L D=1.A", Op.LdVar, Op.LdFldI, Op.LdcI, Op.BltI),
        new(Op.BleFldC, "2.L:int 1.A:u16", "A=3.A B=0.A C=2.L D=1.A", Op.LdVar, Op.LdFldI, Op.LdcI, Op.BleI),
        new(Op.BgtFldC, "2.L:int 1.A:u16", "A=3.A B=0.A C=2.L D=1.A", Op.LdVar, Op.LdFldI, Op.LdcI, Op.BgtI),
        new(Op.BgeFldC, "2.L:int 1.A:u16", "A=3.A B=0.A C=2.L D=1.A", Op.LdVar, Op.LdFldI, Op.LdcI, Op.BgeI),
        new(Op.LdVarDupFldI, "", "A=2.A B=0.A", Op.LdVar, Op.Dup, Op.LdFldI),
        new(Op.StFldIVV, "", "A=2.A B=0.A C=1.A", Op.LdVar, Op.LdVarI, Op.StFldI),
        new(Op.StFldIVV, "", "A=2.A B=0.A C=1.A", Op.LdVar, Op.LdVar, Op.StFldI),
        new(Op.StFldVV, "", "A=2.A B=0.A C=1.A", Op.LdVar, Op.LdVarI, Op.StFld),
        new(Op.StFldVV, "", "A=2.A B=0.A C=1.A", Op.LdVar, Op.LdVar, Op.StFld),
        new(Op.RetVarFldI, "", "A=1.A B=0.A", Op.LdVar, Op.LdFldI, Op.RetI),
        // o.f + p.g, o.f * p.g
        new(Op.RetFldAddFldI, "3.A:u16", "A=1.A B=0.A C=2.A D=3.A", Op.LdVar, Op.LdFldI, Op.LdVar, Op.LdFldI, Op.AddI4, Op.RetI),
        new(Op.RetFldMulFldI, "3.A:u16", "A=1.A B=0.A C=2.A D=3.A", Op.LdVar, Op.LdFldI, Op.LdVar, Op.LdFldI, Op.MulI4, Op.RetI),
        new(Op.FldAddFldI, "3.A:u16", "A=1.A B=0.A C=2.A D=3.A", Op.LdVar, Op.LdFldI, Op.LdVar, Op.LdFldI, Op.AddI4),
        new(Op.FldMulFldI, "3.A:u16", "A=1.A B=0.A C=2.A D=3.A", Op.LdVar, Op.LdFldI, Op.LdVar, Op.LdFldI, Op.MulI4),
        // field traffic of state machines and small methods: o.f = k, o.f = v + k, v = o.f, if (v), return k
        new(Op.StFldIC, "1.L:int", "A=2.A B=0.A C=1.L", Op.LdVar, Op.LdcI, Op.StFldI),
        new(Op.StFldVarAddIC, "2.L:int 4.A:u16", "A=2.L B=0.A C=1.A D=4.A", Op.LdVar, Op.LdVarI, Op.LdcI, Op.AddI4, Op.StFldI),
        new(Op.StFldVarAddIC, "2.L:int 2.L!=min 4.A:u16", "A=-2.L B=0.A C=1.A D=4.A", Op.LdVar, Op.LdVarI, Op.LdcI, Op.SubI4, Op.StFldI),
        // --o.n and o.n++ used as values (a[--n], a[n++] = x): the field stepped and its new or old value kept
        new(Op.PreAddFldIVar, "1.A==0.A 7.A==2.A 6.A==5.A 3.L:int 0.A:u16", "A=2.A D=0.A B=5.A C=3.L", Op.LdVar, Op.LdVar, Op.LdFldI, Op.LdcI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.StFldI),
        new(Op.PreAddFldIVar, "1.A==0.A 7.A==2.A 6.A==5.A 3.L:int 3.L!=min 0.A:u16", "A=2.A D=0.A B=5.A C=-3.L", Op.LdVar, Op.LdVar, Op.LdFldI, Op.LdcI, Op.SubI4, Op.StVarI, Op.LdVarI, Op.StFldI),
        new(Op.PostAddFldIVar, "1.A==0.A 7.A==2.A 4.A==3.A 5.L:int 0.A:u16", "A=2.A D=0.A B=3.A C=5.L", Op.LdVar, Op.LdVar, Op.LdFldI, Op.StVarI, Op.LdVarI, Op.LdcI, Op.AddI4, Op.StFldI),
        new(Op.PostAddFldIVar, "1.A==0.A 7.A==2.A 4.A==3.A 5.L:int 5.L!=min 0.A:u16", "A=2.A D=0.A B=3.A C=-5.L", Op.LdVar, Op.LdVar, Op.LdFldI, Op.StVarI, Op.LdVarI, Op.LdcI, Op.SubI4, Op.StFldI),
        new(Op.StVarFldI, "", "A=1.A B=0.A C=2.A", Op.LdVar, Op.LdFldI, Op.StVarI),
        new(Op.StVarFld, "", "A=1.A B=0.A C=2.A", Op.LdVar, Op.LdFld, Op.StVar),
        new(Op.BrTrueIV, "", "A=1.A B=0.A", Op.LdVarI, Op.BrTrueI),
        new(Op.BrFalseIV, "", "A=1.A B=0.A", Op.LdVarI, Op.BrFalseI),
        new(Op.RetIC, "", "L=0.L", Op.LdcI, Op.RetI),
        new(Op.LdVarFldI, "", "A=1.A B=0.A", Op.LdVar, Op.LdFldI),
        new(Op.LdVarFld, "", "A=1.A B=0.A", Op.LdVar, Op.LdFld),

        new(Op.BltIC, "0.L:int", "A=1.A L=0.L", Op.LdcI, Op.BltI),
        new(Op.BleIC, "0.L:int", "A=1.A L=0.L", Op.LdcI, Op.BleI),
        new(Op.BgtIC, "0.L:int", "A=1.A L=0.L", Op.LdcI, Op.BgtI),
        new(Op.BgeIC, "0.L:int", "A=1.A L=0.L", Op.LdcI, Op.BgeI),
        new(Op.BeqIC, "0.L:int", "A=1.A L=0.L", Op.LdcI, Op.BeqI),
        new(Op.BneIC, "0.L:int", "A=1.A L=0.L", Op.LdcI, Op.BneI),
        new(Op.RetAddI4C, "", "L=0.L", Op.LdcI, Op.AddI4, Op.RetI),
        new(Op.RetAddI4C, "", "L=-0.L", Op.LdcI, Op.SubI4, Op.RetI),
        new(Op.AddI4C, "", "L=0.L", Op.LdcI, Op.AddI4),
        new(Op.AddI4C, "", "L=-0.L", Op.LdcI, Op.SubI4),
        new(Op.MulI4C, "", "L=0.L", Op.LdcI, Op.MulI4),
        new(Op.AndIC, "", "L=0.L", Op.LdcI, Op.AndI),
        new(Op.OrIC, "", "L=0.L", Op.LdcI, Op.OrI),
        new(Op.XorIC, "", "L=0.L", Op.LdcI, Op.XorI),
        new(Op.ShlI4C, "", "L=0.L", Op.LdcI, Op.ShlI4),
        new(Op.ShrI4C, "", "L=0.L", Op.LdcI, Op.ShrI4),
        // no fault possible: the divisor is neither 0 nor -1
        new(Op.RemI4C, "0.L!=0 0.L!=-1", "L=0.L", Op.LdcI, Op.RemI4),
        new(Op.DivI4C, "0.L!=0 0.L!=-1", "L=0.L", Op.LdcI, Op.DivI4),

        new(Op.AddR8C, "", "L=0.L", Op.LdcR, Op.AddR8),
        new(Op.SubR8C, "", "L=0.L", Op.LdcR, Op.SubR8),
        new(Op.MulR8C, "", "L=0.L", Op.LdcR, Op.MulR8),
        new(Op.DivR8C, "", "L=0.L", Op.LdcR, Op.DivR8),
        new(Op.AddR4C, "", "L=0.L", Op.LdcR, Op.AddR4),
        new(Op.SubR4C, "", "L=0.L", Op.LdcR, Op.SubR4),
        new(Op.MulR4C, "", "L=0.L", Op.LdcR, Op.MulR4),
        new(Op.DivR4C, "", "L=0.L", Op.LdcR, Op.DivR4),
        new(Op.AddStVarR8, "", "A=1.A", Op.AddR8, Op.StVarI),
        new(Op.AddStVarR4, "", "A=1.A", Op.AddR4, Op.StVarI),

        new(Op.DupLdFldI, "", "A=1.A", Op.Dup, Op.LdFldI),
        new(Op.AddRetI4, "", "", Op.AddI4, Op.RetI),
        new(Op.MulRetI4, "", "", Op.MulI4, Op.RetI),
        new(Op.AddStVarI4, "", "A=1.A", Op.AddI4, Op.StVarI),
        new(Op.AddStFldI, "", "A=1.A", Op.AddI4, Op.StFldI),
        new(Op.LdLenI4, "", "", Op.LdLen, Op.ConvI4),

        // a delegate in a local called with one number from a local (before the pairs, which also start there)
        new(Op.CallDelegateVar, "2.A=2", "A=0.A B=1.A C=2.C O=2.O", Op.LdVar, Op.LdVarI, Op.CallDelegate),
        // two loads, unless the second one starts a sequence of its own
        new(Op.LdVarIx2, "!fuses(1)", "A=0.A B=1.A", Op.LdVarI, Op.LdVarI),
        // host structs: a local's number field; a number stored and read back for a member call on it
        new(Op.PrimMemberFld2, "3.A==2.A 5.O==1.O 4.A:u16", "A=6.A B=0.A C=2.A D=4.A O=1.O", Op.LdVar, Op.LdFldHostNum, Op.StVarI, Op.LdVarNum, Op.LdVar, Op.LdFldHostNum, Op.PrimMember),
        new(Op.PrimMemberFldSt, "3.A==2.A", "A=4.A B=0.A C=2.A O=1.O", Op.LdVar, Op.LdFldHostNum, Op.StVarI, Op.LdVarNum, Op.PrimMember),
        new(Op.PrimMemberFld, "", "A=2.A B=0.A O=1.O", Op.LdVar, Op.LdFldHostNum, Op.PrimMember),
        new(Op.LdVarFldHostNumSt, "3.A==2.A", "A=0.A B=2.A O=1.O", Op.LdVar, Op.LdFldHostNum, Op.StVarI, Op.LdVarNum),
        new(Op.LdVarFldHostNum, "", "A=0.A O=1.O", Op.LdVar, Op.LdFldHostNum),
        new(Op.StVarLdNum, "1.A==0.A", "A=0.A", Op.StVarI, Op.LdVarNum),
        // a host call of two values loaded from locals (list[i], map.ContainsKey(k), list.Add(x)); a struct's
        // own method, whose receiver box is copied in any case, keeps its loads
        new(Op.LdVar2CallHostIntoSt, "2.A=2 2.C=1 3.A==2.B 1.A:u16 2.O:inslots", "A=3.A B=0.A D=1.A O=2.O", Op.LdVar, Op.LdVarI, Op.CallHostInto, Op.StVar),
        new(Op.LdVar2CallHostIntoSt, "2.A=2 2.C=1 3.A==2.B 1.A:u16 2.O:inslots", "A=3.A B=0.A D=1.A O=2.O", Op.LdVar, Op.LdVar, Op.CallHostInto, Op.StVar),
        // a delegate taken from a host collection and called at once (handlers[h](i)), before the host call alone
        new(Op.LdVar2CallHostInvoke, "2.A=2 2.C=1 4.A=2 1.A:u16 2.O:inslots", "A=3.A B=0.A D=1.A C=4.C O=2.O", Op.LdVar, Op.LdVarI, Op.CallHost, Op.LdVarI, Op.CallDelegate),
        new(Op.LdVar2CallHost, "2.A=2 1.A:u16 2.O:inslots", "B=0.A D=1.A C=2.C O=2.O", Op.LdVar, Op.LdVarI, Op.CallHost),
        new(Op.LdVar2CallHost, "2.A=2 1.A:u16 2.O:inslots", "B=0.A D=1.A C=2.C O=2.O", Op.LdVar, Op.LdVar, Op.CallHost),
        new(Op.LdVarx2, "!fuses(1)", "A=0.A B=1.A", Op.LdVarI, Op.LdVar),
        new(Op.LdVarx2, "!fuses(1)", "A=0.A B=1.A", Op.LdVar, Op.LdVar),
        new(Op.LdVarx2, "!fuses(1)", "A=0.A B=1.A", Op.LdVar, Op.LdVarI),

        // static integer fields: s += k, s -= k, s += v, and s = a + b
        new(Op.IncSFldI, "3.A==0.A 3.O==0.O", "A=0.A L=1.L O=0.O", Op.LdSFld, Op.LdcI, Op.AddI4, Op.StSFld),
        new(Op.IncSFldI, "3.A==0.A 3.O==0.O", "A=0.A L=-1.L O=0.O", Op.LdSFld, Op.LdcI, Op.SubI4, Op.StSFld),
        new(Op.AddSFldVI, "3.A==0.A 3.O==0.O", "A=0.A B=1.A O=0.O", Op.LdSFld, Op.LdVarI, Op.AddI4, Op.StSFld),
        new(Op.AddStSFldI, "", "A=1.A O=1.O", Op.AddI4, Op.StSFld),

        // o.P, a getter called on a local or argument
        new(Op.LdVarCallFldI, "", "A=0.A B=1.B D=1.D O=1.O", Op.LdVar, Op.CallFldI),
        new(Op.LdVarCallFld, "", "A=0.A B=1.B D=1.D O=1.O", Op.LdVar, Op.CallFld),

        // a[i] += x on an int element kept in place
        new(Op.LdElemSlotDupI4, "", "", Op.LdElemSlot, Op.Dup, Op.LdIndSlotI4),
        new(Op.AddStIndSlotI4, "", "", Op.AddI4, Op.StIndSlotI4),

        // foreach over a host collection: e.MoveNext() and its branch, v = e.Current (a host struct into
        // the box v owns, as the call writes it)
        new(Op.EnumNextBr, "1.O:next", "A=2.A B=0.A O=1.O", Op.LdVar, Op.CallHost, Op.BrTrueI),
        new(Op.EnumCurrentSt, "1.O:current", "A=2.A B=0.A O=1.O", Op.LdVar, Op.CallHost, Op.StVar),
        new(Op.EnumCurrentSt, "1.O:current", "A=2.A B=0.A O=1.O", Op.LdVar, Op.CallHost, Op.StVarI),
        new(Op.EnumCurrentSt, "1.O:current 1.B==2.A", "A=2.A B=0.A O=1.O", Op.LdVar, Op.CallHostInto, Op.StVar),
        new(Op.DeconstructVars, "3.O:deconstruct", "A=0.A B=1.A C=2.A O=3.O", Op.LdVar, Op.LdVarAddr, Op.LdVarAddr, Op.CallHost),
        // foreach over a collection whose enumerator is reached through host interfaces (an interpreted
        // iterator, or any other receiver, which the call tells apart as it runs)
        new(Op.VirtNextBr, "1.A=1 1.C=1", "A=2.A B=0.A O=1.O", Op.LdVar, Op.CallHostVirt, Op.BrTrueI),
        new(Op.VirtCurrentSt, "1.A=1 1.C=1", "A=2.A B=0.A O=1.O", Op.LdVar, Op.CallHostVirt, Op.StVar),
        new(Op.VirtCurrentStI, "1.A=1 1.C=1", "A=2.A B=0.A O=1.O", Op.LdVar, Op.CallHostVirt, Op.StVarI),
        new(Op.DeconstructVars, "3.O:deconstruct", "A=0.A B=1.A C=2.A O=3.O", Op.LdVarAddr, Op.LdVarAddr, Op.LdVarAddr, Op.CallHost),
        // a host call of one value, the receiver a local (list.Count, pair.Key)
        new(Op.LdVarCallHost, "1.A=1", "B=0.A C=1.C O=1.O", Op.LdVar, Op.CallHost),
        // a typed call's host struct result already in the box of the local it is stored to
        new(Op.CallHostIntoSt, "1.A==0.B 0.C=1", "A=0.A L=0.L O=0.O", Op.CallHostInto, Op.StVar),
    };

    /// <summary>Rules of the sums, stores and conditional values that <see cref="LoadMoves"/> and plain code
    /// leave: tried before <see cref="Rules"/> (they start like some of them and cover more), not in a leaf,
    /// which does not run them.</summary>
    static readonly Rule[] ValueRules =
    {
        // s += x into a slot or a static, once the load of s stands next to the add
        new(Op.AddToVarIncBltIVV, "2.A==0.A 4.L=1 6.A==3.A 7.A==3.A 8.A:u16", "A=9.A B=0.A C=3.A D=8.A", Op.LdVarI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.LdVarI, Op.BltI),
        new(Op.AddToVarI4, "2.A==0.A", "A=0.A", Op.LdVarI, Op.AddI4, Op.StVarI),
        new(Op.AddToSFldI, "2.A==0.A 2.O==0.O", "A=0.A O=0.O", Op.LdSFld, Op.AddI4, Op.StSFld),
        // o.f += x * w, o.f -= x * w of doubles
        new(Op.AddMulR8VStF, "", "A=3.A B=0.A", Op.LdVarI, Op.MulR8, Op.AddR8, Op.StFldI),
        new(Op.SubMulR8VStF, "", "A=3.A B=0.A", Op.LdVarI, Op.MulR8, Op.SubR8, Op.StFldI),
        // x + v * w of doubles (sums of products: lengths, dot products)
        new(Op.AddMulR8VV, "", "B=0.A C=1.A", Op.LdVarI, Op.LdVarI, Op.MulR8, Op.AddR8),
        // v = k (a number constant), also as the end of an arm
        new(Op.StVarICBr, "1.A:u16", "A=2.A D=1.A L=0.L", Op.LdcI, Op.StVarI, Op.Br),
        new(Op.StVarICBr, "1.A:u16", "A=2.A D=1.A L=0.L", Op.LdcR, Op.StVarI, Op.Br),
        new(Op.StVarIC, "", "A=1.A L=0.L", Op.LdcI, Op.StVarI),
        new(Op.StVarIC, "", "A=1.A L=0.L", Op.LdcR, Op.StVarI),
        // o.f = x + k and o.f = x, the object loaded after the value
        new(Op.AddStFldIVarC, "0.L:int", "A=3.A B=2.A C=0.L", Op.LdcI, Op.AddI4, Op.LdVar, Op.StFldIRev),
        new(Op.AddStFldIVarC, "0.L:int 0.L!=min", "A=3.A B=2.A C=-0.L", Op.LdcI, Op.SubI4, Op.LdVar, Op.StFldIRev),
        new(Op.StFldIVar, "", "A=1.A B=0.A", Op.LdVar, Op.StFldIRev),
        new(Op.LdElemI4V, "", "A=0.A", Op.LdVar, Op.LdElemI4Rev),
        new(Op.LdElemR8V, "", "A=0.A", Op.LdVar, Op.LdElemR8Rev),
        new(Op.LdElemRefV, "", "A=0.A", Op.LdVar, Op.LdElemRefRev),
        new(Op.FldSubFldI, "3.A:u16", "A=1.A B=0.A C=2.A D=3.A", Op.LdVar, Op.LdFldI, Op.LdVar, Op.LdFldI, Op.SubI4),
        // if ((v & k) == 0), if ((v & k) != 0)
        new(Op.BrFalseAndIVC, "1.L:int", "A=3.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.AndI, Op.BrFalseI),
        new(Op.BrTrueAndIVC, "1.L:int", "A=3.A B=0.A C=1.L", Op.LdVarI, Op.LdcI, Op.AndI, Op.BrTrueI),
        // n = v as a nullable number, a slot copied, a default value as a conditional expression's arm
        new(Op.SetVarNullableV, "", "A=2.A B=0.A O=1.O", Op.LdVarI, Op.NullableWrap, Op.StVar),
        // v = a[i] of an object element, c = s[i] of a string
        new(Op.LdElemRefStVarVV, "", "A=0.A B=1.A C=3.A", Op.LdVar, Op.LdVarI, Op.LdElemRef, Op.StVar),
        new(Op.StrCharVVSt, "", "A=3.A B=0.A C=1.A", Op.LdVar, Op.LdVarI, Op.StrChar, Op.StVarI),
        new(Op.StrCharVSt, "", "A=2.A B=0.A", Op.LdVarI, Op.StrChar, Op.StVarI),
        new(Op.MoveVar, "", "A=1.A B=0.A", Op.LdVar, Op.StVar),
        // r = n + v with n a nullable integer, as the compiler lifts it: if (n.HasValue) r = new T?(n.GetValueOrDefault() + v);
        // else r = default (a local the compiler cleared and loaded), the branch into the store made by LoadMoves
        new(Op.LiftedAddI4V, "2.A=@7 6.A=@13 5.A==4.A 7.A==0.A 12.A==6.B 0.A:u16 4.A:u16 12.A:u16", "A=2.A B=9.A D=0.A E=12.A F=4.A O=11.O",
            Op.LdVar, Op.NullableHas, Op.BrTrueI, Op.LdNull, Op.InitVar, Op.LdVar, Op.BrStVar, Op.LdVar, Op.NullableOr, Op.LdVarI, Op.AddI4, Op.NullableWrap, Op.StVar),
        new(Op.LiftedSubI4V, "2.A=@7 6.A=@13 5.A==4.A 7.A==0.A 12.A==6.B 0.A:u16 4.A:u16 12.A:u16", "A=2.A B=9.A D=0.A E=12.A F=4.A O=11.O",
            Op.LdVar, Op.NullableHas, Op.BrTrueI, Op.LdNull, Op.InitVar, Op.LdVar, Op.BrStVar, Op.LdVar, Op.NullableOr, Op.LdVarI, Op.SubI4, Op.NullableWrap, Op.StVar),
        new(Op.LiftedAddI4C, "2.A=@7 6.A=@13 5.A==4.A 7.A==0.A 12.A==6.B 0.A:u16 4.A:u16 12.A:u16 9.L:int", "A=2.A B=9.L D=0.A E=12.A F=4.A O=11.O",
            Op.LdVar, Op.NullableHas, Op.BrTrueI, Op.LdNull, Op.InitVar, Op.LdVar, Op.BrStVar, Op.LdVar, Op.NullableOr, Op.LdcI, Op.AddI4, Op.NullableWrap, Op.StVar),
        new(Op.LiftedSubI4C, "2.A=@7 6.A=@13 5.A==4.A 7.A==0.A 12.A==6.B 0.A:u16 4.A:u16 12.A:u16 9.L:int", "A=2.A B=9.L D=0.A E=12.A F=4.A O=11.O",
            Op.LdVar, Op.NullableHas, Op.BrTrueI, Op.LdNull, Op.InitVar, Op.LdVar, Op.BrStVar, Op.LdVar, Op.NullableOr, Op.LdcI, Op.SubI4, Op.NullableWrap, Op.StVar),
        new(Op.ClearVarStBr, "2.A==1.A 1.A:u16", "A=3.A B=3.B D=1.A", Op.LdNull, Op.InitVar, Op.LdVar, Op.BrStVar),
        new(Op.ClearVarLd, "2.A==1.A", "A=1.A", Op.LdNull, Op.InitVar, Op.LdVar),
        // for (...; i < n; i++): the step and the test
        new(Op.IncBltIVV, "1.L=1 3.A==0.A 4.A==0.A", "A=6.A B=0.A C=5.A", Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.LdVarI, Op.BltI),
        new(Op.IncBltIVC, "1.L=1 3.A==0.A 4.A==0.A 5.L:int", "A=6.A B=0.A C=5.L", Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.LdcI, Op.BltI),
        new(Op.StepBltIVV, "3.A==0.A 0.A:u16 4.A:u16 5.A:u16 1.L:int", "A=6.A B=1.L D=0.A E=4.A F=5.A", Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.LdVarI, Op.BltI),
        new(Op.StepBltIVV, "3.A==0.A 0.A:u16 4.A:u16 5.A:u16 1.L:int 1.L!=min", "A=6.A B=-1.L D=0.A E=4.A F=5.A", Op.LdVarI, Op.LdcI, Op.SubI4, Op.StVarI, Op.LdVarI, Op.LdVarI, Op.BltI),
        new(Op.IncBltIVVC, "1.L=1 3.A==0.A 4.A==0.A 0.A:u16 5.A:u16 6.L:int", "A=8.A E=0.A F=5.A B=6.L", Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.LdVarI, Op.LdcI, Op.AddI4, Op.BltI),
        new(Op.IncBltIVVC, "1.L=1 3.A==0.A 4.A==0.A 0.A:u16 5.A:u16 6.L:int 6.L!=min", "A=8.A E=0.A F=5.A B=-6.L", Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI, Op.LdVarI, Op.LdVarI, Op.LdcI, Op.SubI4, Op.BltI),
        // if (i < n - 1), and the step of an arm (x += k) before the jump past the others
        new(Op.BltIVVC, "0.A:u16 1.A:u16 2.L:int", "A=4.A E=0.A F=1.A B=2.L", Op.LdVarI, Op.LdVarI, Op.LdcI, Op.AddI4, Op.BltI),
        new(Op.BltIVVC, "0.A:u16 1.A:u16 2.L:int 2.L!=min", "A=4.A E=0.A F=1.A B=-2.L", Op.LdVarI, Op.LdVarI, Op.LdcI, Op.SubI4, Op.BltI),
        new(Op.IncVarBr, "3.A==0.A 0.A:u16", "A=4.A D=0.A L=1.L", Op.LdVarI, Op.LdcI, Op.AddI4, Op.StVarI, Op.Br),
        new(Op.IncVarBr, "3.A==0.A 0.A:u16", "A=4.A D=0.A L=-1.L", Op.LdVarI, Op.LdcI, Op.SubI4, Op.StVarI, Op.Br),
        // v = n ?? k (integers)
        new(Op.StVarNullableOrC, "0.A:u16 3.A:u16", "A=0.A D=3.A L=1.L O=2.O", Op.LdVar, Op.LdcI, Op.NullableOrArg, Op.StVarI),
        // a[i] += s of an int element kept in place and a static
        new(Op.AddSFldToElemI4, "", "A=3.A O=3.O", Op.LdElemSlot, Op.Dup, Op.LdIndSlotI4, Op.LdSFld, Op.AddI4, Op.StIndSlotI4),
        // a struct local's getter, x + o.f
        new(Op.LdVarHotCallFldI, "", "A=0.A B=1.B D=1.D O=1.O", Op.LdVarHotAddr, Op.CallFldI),
        new(Op.LdVarHotCallFldAddFldI, "", "A=0.A B=1.B C=1.A D=1.D O=1.O", Op.LdVarHotAddr, Op.CallFldAddFldI),
        new(Op.AddFldI4, "", "A=1.A B=0.A", Op.LdVar, Op.LdFldI, Op.AddI4),
    };

    enum CondKind : byte { Same, FitsInt, Not, FitsU16, NoFusionAt, Is, Enumerator, At, InSlots }

    struct Cond
    {
        public CondKind Kind;
        public byte K, J;
        public char F, G;
        public long N;
    }

    /// <summary>One rule, its conditions and operand moves read from its text once.</summary>
    sealed class Rule
    {
        public readonly Op Fused;
        public readonly Op[] Seq;
        public readonly Cond[] When;
        public readonly (char To, byte From, char Field, bool Negate)[] Set;
        public readonly bool IsPair;

        public Rule(Op fused, string when, string set, params Op[] seq)
        {
            Fused = fused; Seq = seq;
            var words = when.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            When = new Cond[words.Length];
            for (int n = 0; n < words.Length; n++)
            {
                var w = words[n];
                if (w.StartsWith("!fuses(", StringComparison.Ordinal) && w.EndsWith(')'))
                {
                    When[n] = new Cond { Kind = CondKind.NoFusionAt, K = Index(w[7..^1]) };
                    IsPair = true;
                }
                else if (w.IndexOf("==", StringComparison.Ordinal) is > 0 and var eq)
                {
                    var (k, f) = Ref(w[..eq]); var (j, g) = Ref(w[(eq + 2)..]);
                    if ((f == 'O') != (g == 'O')) throw Bad($"bad condition {w}");
                    When[n] = new Cond { Kind = CondKind.Same, K = k, F = f, J = j, G = g };
                }
                else if (w.IndexOf("!=", StringComparison.Ordinal) is > 0 and var ne)
                {
                    var (k, f) = Ref(w[..ne]);
                    var v = w[(ne + 2)..];
                    When[n] = new Cond { Kind = CondKind.Not, K = k, F = f, N = v == "min" ? int.MinValue : long.Parse(v, System.Globalization.CultureInfo.InvariantCulture) };
                }
                else if (w.IndexOf("=@", StringComparison.Ordinal) is > 0 and var at)
                {
                    // a branch target: the position of instruction j of the sequence (the length: just after it)
                    var (k, f) = Ref(w[..at]);
                    int j = int.Parse(w[(at + 2)..], System.Globalization.CultureInfo.InvariantCulture);
                    if (j < 0 || j > seq.Length) throw Bad($"no position {j} in the sequence");
                    When[n] = new Cond { Kind = CondKind.At, K = k, F = f, N = j };
                }
                else if (w.IndexOf('=') is > 0 and var eq1 && eq1 == w.LastIndexOf('='))
                {
                    var (k, f) = Ref(w[..eq1]);
                    When[n] = new Cond { Kind = CondKind.Is, K = k, F = f, N = long.Parse(w[(eq1 + 1)..], System.Globalization.CultureInfo.InvariantCulture) };
                }
                else if (w.EndsWith(".O:next", StringComparison.Ordinal) || w.EndsWith(".O:current", StringComparison.Ordinal) || w.EndsWith(".O:deconstruct", StringComparison.Ordinal))
                {
                    var (k, f) = Ref(w[..w.IndexOf(':')]);
                    When[n] = new Cond { Kind = CondKind.Enumerator, K = k, F = f, N = w.EndsWith(":next", StringComparison.Ordinal) ? 0 : w.EndsWith(":current", StringComparison.Ordinal) ? 1 : 2 };
                }
                else if (w.EndsWith(".O:inslots", StringComparison.Ordinal))
                {
                    var (k, f) = Ref(w[..w.IndexOf(':')]);
                    When[n] = new Cond { Kind = CondKind.InSlots, K = k, F = f };
                }
                else if (w.EndsWith(":int", StringComparison.Ordinal) || w.EndsWith(":u16", StringComparison.Ordinal))
                {
                    var (k, f) = Ref(w[..^4]);
                    When[n] = new Cond { Kind = w.EndsWith(":int", StringComparison.Ordinal) ? CondKind.FitsInt : CondKind.FitsU16, K = k, F = f };
                }
                else throw Bad($"unknown condition {w}");
            }
            var moves = set.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Set = new (char, byte, char, bool)[moves.Length];
            for (int n = 0; n < moves.Length; n++)
            {
                var a = moves[n];
                if (a.Length < 5 || a[1] != '=' || a[0] is not ('A' or 'B' or 'C' or 'D' or 'E' or 'F' or 'L' or 'O')) throw Bad($"bad operand {a}");
                bool neg = a[2] == '-';
                var (k, f) = Ref(a[(neg ? 3 : 2)..]);
                if ((a[0] == 'O') != (f == 'O') || (neg && f == 'O')) throw Bad($"bad operand {a}");
                Set[n] = (a[0], k, f, neg);
            }
            // L shares its bytes with B and C (and C with E and F): a rule sets one or the other
            if (Set.Any(x => x.Item1 == 'L') && Set.Any(x => x.Item1 is 'B' or 'C' or 'E' or 'F')
                || Set.Any(x => x.Item1 == 'C') && Set.Any(x => x.Item1 is 'E' or 'F'))
                throw Bad("operands that share their bytes");
        }

        byte Index(string s) => s.Length is 1 or 2 && int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k) && k < Seq.Length ? (byte)k : throw Bad($"no instruction {s} in the sequence");

        (byte, char) Ref(string s) => s.Length >= 3 && s[^2] == '.' && s[^1] is 'A' or 'B' or 'C' or 'D' or 'L' or 'O' ? (Index(s[..^2]), s[^1]) : throw Bad($"bad operand {s}");

        Exception Bad(string why) => new InvalidOperationException($"fusion rule for {Fused}: {why}");
    }

    /// <summary>The rules, for the tests (which check each against the instruction table).</summary>
    internal static IReadOnlyList<(Op Fused, int Length)> RuleShapes => Array.ConvertAll(allRules, r => (r.Fused, r.Seq.Length));

    /// <summary>The rules' fused instructions with their sequences, for the tests.</summary>
    internal static IReadOnlyList<(Op Fused, Op[] Seq)> RuleSequences => Array.ConvertAll(allRules, r => (r.Fused, r.Seq));

    /// <summary>The rules of the numeric operand forms (made from their table, see <see cref="NumericForms"/>),
    /// tried before the others, then <see cref="Rules"/>.</summary>
    static readonly Rule[] allRules = [.. NumericForms.Rules().Select(r => new Rule(r.Fused, r.When, r.Set, r.Seq)), .. ValueRules, .. Rules];

    /// <summary>The rules by the instruction they start with: all of them, and those without the operand forms.</summary>
    static readonly Rule[][] byFirst = ByFirst(allRules), byFirstWithoutForms = ByFirst(Rules);

    static Rule[][] ByFirst(Rule[] rules)
    {
        int last = 0;
        foreach (var r in rules) last = Math.Max(last, (int)r.Seq[0]);
        var by = new List<Rule>?[last + 1];
        foreach (var r in rules) (by[(int)r.Seq[0]] ??= new()).Add(r);
        var result = new Rule[by.Length][];
        for (int i = 0; i < by.Length; i++) result[i] = by[i]?.ToArray() ?? [];
        return result;
    }

    /// <summary>Where a protected region, handler or filter starts or ends in a body of
    /// <paramref name="length"/> instructions: no sequence that is rewritten as one may have such an edge inside it.</summary>
    public static bool[] RegionEdges(EHClause[] clauses, int length)
    {
        var edge = new bool[length + 1];
        foreach (var c in clauses)
        {
            edge[c.TryStart] = edge[c.TryEnd] = edge[c.HandlerStart] = edge[c.HandlerEnd] = true;
            if (c.FilterStart >= 0) edge[c.FilterStart] = true;
        }
        return edge;
    }

    /// <summary>Fuses <paramref name="code"/> in place; without the numeric operand forms when
    /// <paramref name="operandForms"/> is false (for a leaf, which does not run them).</summary>
    public static void Run(Instr[] code, EHClause[] clauses, bool operandForms = true)
    {
        var table = operandForms ? byFirst : byFirstWithoutForms;
        if (code.Length < 2) return;
        var orig = (Instr[])code.Clone();
        var boundary = RegionEdges(clauses, code.Length);
        for (int i = 0; i < code.Length; i++)
            if (Match(table, orig, i, boundary, pairs: true) is { } r) code[i] = Make(r, orig, i);
        // The test of a foreach over a host collection, which branches back to the loop's store of Current
        // from the same enumerator: MoveNext, that store and the branch past it in one step. The store
        // covers three instructions with no region edge inside, so the instruction after it is where the
        // store went on.
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i] is { Op: Op.VirtNextBr } vnext && (uint)vnext.A < (uint)code.Length)
            {
                if (code[vnext.A] is { Op: Op.VirtCurrentSt or Op.VirtCurrentStI } vcur && vcur.B == vnext.B)
                    code[i] = new Instr { Op = Op.VirtNextCurrentBr, A = vnext.A + 3, B = vnext.B, C = vcur.A, O = new VirtualLoop((HostCallSite)vnext.O!, (HostCallSite)vcur.O!, vcur.Op == Op.VirtCurrentStI) };
                continue;
            }
            if (code[i] is not { Op: Op.EnumNextBr } next || (uint)next.A >= (uint)code.Length) continue;
            int t = next.A;
            if (code[t] is { Op: Op.EnumCurrentSt } current && current.B == next.B)
                code[i] = new Instr { Op = Op.EnumNextCurrentBr, A = t + 3, B = next.B, C = current.A, O = EnumeratorLoop.Storing(next, current) };
            else if (Span(orig, t, 3, boundary) && orig[t] is { Op: Op.LdVar } load && load.A == next.B)
            {
                // a Current that returns a number field, read as that field: ldloc e; ldfld; stloc v
                if (orig[t + 1] is { Op: Op.LdFldHostNum, O: StructFieldAccess field } && orig[t + 2].Op == Op.StVarI)
                    code[i] = new Instr { Op = Op.EnumNextCurrentBr, A = t + 3, B = next.B, C = orig[t + 2].A, O = EnumeratorLoop.Reading(next, field) };
                // a loop variable never read: ldloc e; call get_Current; pop, the value dropped (C names e itself)
                else if (EnumeratorCall.IsCurrent(orig[t + 1]) && orig[t + 2].Op == Op.Pop)
                    code[i] = new Instr { Op = Op.EnumNextCurrentBr, A = t + 3, B = next.B, C = next.B, O = EnumeratorLoop.Dropping(next, orig[t + 1]) };
            }
        }
    }

    /// <summary>Whether a sequence (other than a pair of loads) of the rules run with the operand forms
    /// starts at instruction <paramref name="i"/> of <paramref name="code"/> (unfused).</summary>
    internal static bool FusesAt(Instr[] code, int i, bool[] boundary) => Match(byFirst, code, i, boundary, pairs: false) != null;

    /// <summary>True when instructions i .. i+n-1 exist and no region starts or ends inside them.</summary>
    static bool Span(Instr[] c, int i, int n, bool[] boundary)
    {
        if (i + n > c.Length) return false;
        for (int k = i + 1; k < i + n; k++) if (boundary[k]) return false;
        return true;
    }

    static Rule? Match(Rule[][] table, Instr[] c, int i, bool[] boundary, bool pairs)
    {
        int first = (int)c[i].Op;
        if (first >= table.Length) return null;
        foreach (var r in table[first])
        {
            if (r.IsPair && !pairs) continue;
            if (!Span(c, i, r.Seq.Length, boundary)) continue;
            bool ok = true;
            for (int k = 1; k < r.Seq.Length && ok; k++) ok = c[i + k].Op == r.Seq[k];
            for (int k = 0; k < r.When.Length && ok; k++) ok = Holds(table, r.When[k], c, i, boundary);
            if (ok) return r;
        }
        return null;
    }

    static bool Holds(Rule[][] table, in Cond w, Instr[] c, int i, bool[] boundary)
    {
        if (w.Kind == CondKind.Enumerator) return w.N == 2 ? DeconstructCall.Fuses(c[i + w.K]) : EnumeratorCall.Fuses(c[i + w.K], next: w.N == 0);
        if (w.Kind == CondKind.InSlots) return c[i + w.K].O is HostCallSite { Typed: { IsSelfCall: false } };
        if (w.F == 'O') return w.Kind == CondKind.Same && ReferenceEquals(c[i + w.K].O, c[i + w.J].O);
        long v = Get(c[i + w.K], w.F);
        return w.Kind switch
        {
            CondKind.Same => v == Get(c[i + w.J], w.G),
            CondKind.FitsInt => v == (int)v,
            CondKind.Not => v != w.N,
            CondKind.FitsU16 => (ulong)v <= ushort.MaxValue,
            CondKind.Is => v == w.N,
            CondKind.At => v == i + w.N,
            _ => Match(table, c, i + w.K, boundary, pairs: false) == null,
        };
    }

    static Instr Make(Rule r, Instr[] c, int i)
    {
        var f = new Instr { Op = r.Fused };
        foreach (var (to, from, field, negate) in r.Set)
        {
            if (to == 'O') { f.O = c[i + from].O; continue; }
            long v = Get(c[i + from], field);
            if (negate) v = -v;
            switch (to)
            {
                case 'A': f.A = (int)v; break;
                case 'B': f.B = (int)v; break;
                case 'C': f.C = (int)v; break;
                case 'D': f.D = (ushort)v; break;
                case 'E': f.E = (ushort)v; break;
                case 'F': f.F = (ushort)v; break;
                default: f.L = v; break;
            }
        }
        return f;
    }

    static long Get(in Instr ins, char field) => field switch { 'A' => ins.A, 'B' => ins.B, 'C' => ins.C, 'D' => ins.D, _ => ins.L };
}
