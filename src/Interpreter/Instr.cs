namespace Interpreter;

/// <summary>Decoded instruction: an operation with its operands already resolved. Fused instructions
/// use <see cref="B"/> and <see cref="C"/>, the halves of <see cref="L"/>, for their second and third operand,
/// and <see cref="D"/> for a fourth.</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
internal struct Instr
{
    [System.Runtime.InteropServices.FieldOffset(0)] public Op Op;
    /// <summary>A small fourth operand of some fused instructions (a field index below 65536).</summary>
    [System.Runtime.InteropServices.FieldOffset(2)] public ushort D;
    [System.Runtime.InteropServices.FieldOffset(4)] public int A;
    [System.Runtime.InteropServices.FieldOffset(8)] public long L;
    [System.Runtime.InteropServices.FieldOffset(8)] public int B;
    [System.Runtime.InteropServices.FieldOffset(12)] public int C;
    /// <summary>The halves of <see cref="C"/>, for fused instructions with more small operands (slots below 65536).</summary>
    [System.Runtime.InteropServices.FieldOffset(12)] public ushort E;
    [System.Runtime.InteropServices.FieldOffset(14)] public ushort F;
    [System.Runtime.InteropServices.FieldOffset(16)] public object? O;
    public override readonly string ToString() => $"{Op} {A} {L} {O}";
}

internal enum EHKind : byte { Catch, Filter, Finally, Fault }

internal sealed class EHClause
{
    public EHKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public TypeHandle? CatchType;
}

/// <summary>A method body decoded into internal instructions.</summary>
internal sealed class MethodBodyCode
{
    public HotMethod Method = null!;
    public Instr[] Code = Array.Empty<Instr>();
    public int[] ILOffsets = Array.Empty<int>();
    public int ArgCount, LocalCount, MaxStack;
    public EHClause[] Clauses = Array.Empty<EHClause>();
    public TypeHandle[] VarTypes = Array.Empty<TypeHandle>();
    /// <summary>Locals holding structs, which start with a default value.</summary>
    public (int Var, TypeHandle Type)[] StructLocals = Array.Empty<(int, TypeHandle)>();
    /// <summary>The instructions a call runs in place when the body is a leaf (see <see cref="Leaves"/>); null otherwise.</summary>
    public Instr[]? Leaf;
    /// <summary>For a constructor that only stores arguments and constants into fields: those stores,
    /// which a <c>newobj</c> makes itself instead of running the body (see <see cref="ConstructorStores"/>).</summary>
    public FieldStore[]? Stores;
    /// <summary>Arguments and locals; the frame's slots (with its evaluation stack); whether the body has
    /// neither exception clauses nor struct locals, so that entering it needs no more than clearing its
    /// locals. Set by <see cref="Complete"/> once the body is made, so that a call reads each in one load.</summary>
    public int VarCount, FrameSize;
    public bool Plain;

    /// <summary>Sets what is derived from the counts, clauses and struct locals.</summary>
    public MethodBodyCode Complete()
    {
        VarCount = ArgCount + LocalCount;
        FrameSize = ArgCount + LocalCount + MaxStack + 2;
        Plain = Clauses.Length == 0 && StructLocals.Length == 0;
        return this;
    }
}

/// <summary>Internal operations, each described by its row in <see cref="Instructions"/>. Suffixes name
/// the stack kind they work on (I4, I8, I for either sign-extended integer, R4, R8, R for either float,
/// O for references); V and C in a fused name stand for an operand that is a frame slot or a constant.</summary>
internal enum Op : ushort
{
    Nop,
    LdVar, LdVarI, LdVarClone, StVar, StVarI, LdFldI, StFldI, DupI, RetI, LdVarAddr, LdVarHotAddr, LdVarNum,
    LdNull, LdcI, LdcR, LdStr,
    Dup, DupClone, Pop,
    AddI4, SubI4, MulI4, DivI4, DivUnI4, RemI4, RemUnI4, ShlI4, ShrI4, ShrUnI4, NegI4,
    AddI8, SubI8, MulI8, DivI8, DivUnI8, RemI8, RemUnI8, ShlI8, ShrI8, ShrUnI8, NegI8,
    AndI, OrI, XorI, NotI,
    AddR8, SubR8, MulR8, DivR8, RemR8, NegR,
    AddR4, SubR4, MulR4, DivR4, RemR4,
    AddOvfI4, AddOvfUnI4, SubOvfI4, SubOvfUnI4, MulOvfI4, MulOvfUnI4,
    AddOvfI8, AddOvfUnI8, SubOvfI8, SubOvfUnI8, MulOvfI8, MulOvfUnI8,
    CeqI, CeqR, CeqO, CgtI, CgtUnI4, CgtUnI8, CgtR, CgtUnR, CgtUnO, CltI, CltUnI4, CltUnI8, CltR, CltUnR,
    Br, BrTrueI, BrFalseI, BrTrueO, BrFalseO,
    BeqI, BneI, BltI, BleI, BgtI, BgeI, BltUnI4, BleUnI4, BgtUnI4, BgeUnI4, BltUnI8, BleUnI8, BgtUnI8, BgeUnI8,
    BeqR, BneUnR, BltR, BleR, BgtR, BgeR, BltUnR, BleUnR, BgtUnR, BgeUnR, BeqO, BneO,
    Switch,
    ConvI4, ConvU8FromI4, ConvR8FromI, ConvR4FromI, ConvR4FromR, ConvI4FromR, Conv, ConvOvf,
    Ckfinite,
    NewObjHot, NewObjHotStruct, NewObjHost, NewObjDelegate, NewArr, LdLen,
    LdElemI1, LdElemU1, LdElemI2, LdElemU2, LdElemI4, LdElemU4, LdElemI8, LdElemR4, LdElemR8, LdElemRef, LdElemAny, LdElemA,
    StElemI1, StElemI2, StElemI4, StElemI8, StElemR4, StElemR8, StElemRef, StElemAny,
    LdFld, LdFldClone, StFld, StFldStruct, LdFldA, LdFldHotAddr,
    LdSFld, LdSFldClone, StSFld, LdSFldA, LdSFldHotAddr,
    LdFldHost, StFldHost, LdFldHostNum, StFldHostNum, LdFldAHost, LdSFldHost, StSFldHost, LdSFldAHost,
    CallHot, CallVirtHot, CallHost, CallHostVirt, CallHostInto, CallIntrinsic, CallDelegate, DerefThis, BoxThis,
    SqrtR8, MathR8, MathR8x2, PrimMember, InitStruct, NewStruct,
    Ret, RetVoid,
    LdFtn, LdVirtFtn,
    Box, UnboxAny, Unbox, IsInst, CastClass,
    Throw, Rethrow, Leave, EndFinally, EndFilter,
    LdToken, LdInd, StInd, LdObj, StObj, InitObj, CpObj,
    Unsupported,

    // fused instructions (see Fusion): each does the work of the instruction sequence it starts and
    // goes on after it; the instructions it covers stay in place for branches into the sequence
    IncVarI4, LdVarAddI4C, LdVarIx2, LdVarFldI, LdVarFld, DupLdFldI, LdVarLenI4, LdLenI4, LdElemI4VV,
    AddI4C, MulI4C, AndIC, OrIC, XorIC, ShlI4C, ShrI4C, RemI4C, DivI4C,
    AddI4V, SubI4V, MulI4V, AndIV, XorIV,
    AddStVarI4, AddStFldI,
    BltIVV, BleIVV, BgtIVV, BgeIVV, BeqIVV, BneIVV,
    BltIVC, BleIVC, BgtIVC, BgeIVC, BeqIVC, BneIVC,
    BltIC, BleIC, BgtIC, BgeIC, BeqIC, BneIC,
    AddI4VV, SubI4VV, MulI4VV, LdVarx2, LdVarDupFldI, StFldIVV, StFldVV, BltIVLen, BgeIVLen,
    AddFldFldI, AddFldCI, BltFldC, BleFldC, BgtFldC, BgeFldC, AccElemI4, LdVarAndIC, LdVarMulI4C, LdVarRemI4C,
    RetVarI, RetVarFldI, RetVarAddI4C, AddRetI4, MulRetI4, FldAddFldI, FldMulFldI, RetAddI4C, LdVarPop, RetFldAddFldI, RetFldMulFldI, RetVarMulI4C,
    AddR8C, SubR8C, MulR8C, DivR8C, AddR4C, SubR4C, MulR4C, DivR4C, AddR8V, SubR8V, MulR8V, DivR8V,
    AddR8VV, SubR8VV, MulR8VV, AddStVarR8, AddStVarR4, LdVarConvR8,

    // direct calls of a getter or setter of a field of the instance, run at the call site (see Accessors)
    CallFldI, CallFld, CallStFldI, CallStFld, CallSFld, CallSFldI,

    // fused arithmetic on static integer fields of interpreted types (see Fusion)
    IncSFldI, AddSFldVI, AddStSFldI,

    // a number element read and written back through its address (a[i] += x), the address held as the
    // array and index in one slot (see Decoder.ElementInPlace)
    LdElemSlot, LdIndSlotI4, StIndSlotI4, LdIndSlot, StIndSlot, LdElemSlotDupI4, AddStIndSlotI4,

    // ldloc o; a getter call run at its site
    LdVarCallFldI, LdVarCallFld,
    // elements of multi-dimensional arrays of numbers (the array type's Get, Set and Address, see MdElements)
    LdElemMd, StElemMd, LdElemAMd,
    // arrays of arrays: a row read by a slot index, an int element of a row
    LdElemRefVV, LdRowElemI4V, LdElemI4VVV,
    // string length and characters, char classification (StringMembers), and their fused forms
    StrLength, StrChar, CharFn, StrCharV, LdStrCharVV, CharFnV, BltIStrLen, BltIVStrLen, BrTrueCharFnV, BrFalseCharFnV,
    // switches on a local
    SwitchV, StVarSwitchI,
    // int elements kept in a local and moved within or between arrays (swaps, permutations, copies)
    LdElemStVarI4, MoveElemI4,
    // an int element at a constant index, an element of a grid at two slot indices
    LdElemI4VC, LdElemMdVVV,
    // an int element changed in place through its address (a[i]++, a[i] += v)
    AddElemMdC, AddElemMdV,
    // fused host struct instructions: a number field of a local's host struct; a number stored into a
    // local and read back as the receiver of one of its members (x.Key.CompareTo(y))
    LdVarFldHostNum, StVarLdNum,
    // interpreted struct values (see StructValues): stores into the object a location owns, element
    // reads without a copy, field addresses used only to read and write the field; then two fused
    StVarHot, StElemHot, StFldHot, StSFldHot, LdElemHot, LdElemAHot, FldHolder,
    LdElemStVarHot, AddHeldFldCI, LdElemAHotVV, LdElemStVarHotVV, AddElemFldCI,
    LdElemHotFldI, AddLocalFldCI, StLocalFldIV, StLocalFldIC, ElemHotFldI, CallStructCtor,
    // nullable values (see Nullables)
    NullableWrap, NullableHas, NullableGet, NullableOr, NullableOrArg, NullableSetVar, InitVar,
    ClearVar, LdVarHas, BrVarHas, BrVarHasNot, LdVarNullableGet, LdVarNullableOr, LdVarNullableOrC, LdVarWrap, SetVarNullableV,
    // array element stores: a[i] = v with all three in slots
    StElemI4VVV, StElemR8VVV,
    // fused: the field traffic of state machines (iterators, async methods) and small methods: a constant
    // or a local plus a constant stored into a field, a field loaded into a local, a branch on a local, a
    // constant returned
    StFldIC, StFldVarAddIC, StVarFldI, StVarFld, BrTrueIV, BrFalseIV, RetIC,
    // numeric operand forms (see NumericForms): an instruction of double, float or 64-bit arithmetic, or
    // a floating compare and branch, with its operands in frame slots, constants or fields
    DivR8VV, AddR8VC, SubR8VC, MulR8VC, DivR8VC, AddR8CV, SubR8CV, MulR8CV, DivR8CV, SubR8St, MulR8St, DivR8St,
    AddR8VSt, SubR8VSt, MulR8VSt, DivR8VSt, AddR8CSt, SubR8CSt, MulR8CSt, DivR8CSt, AddR8FF, SubR8FF, MulR8FF,
    DivR8FF, AddR8VF, SubR8VF, MulR8VF, DivR8VF, AddR8CF, SubR8CF, MulR8CF, DivR8CF, AddR8StF, SubR8StF,
    MulR8StF, DivR8StF, AddR4VV, SubR4VV, MulR4VV, DivR4VV, AddR4VC, SubR4VC, MulR4VC, DivR4VC, AddR4CV,
    SubR4CV, MulR4CV, DivR4CV, AddR4V, SubR4V, MulR4V, DivR4V, SubR4St, MulR4St, DivR4St, AddR4VSt, SubR4VSt,
    MulR4VSt, DivR4VSt, AddR4CSt, SubR4CSt, MulR4CSt, DivR4CSt, AddR4FF, SubR4FF, MulR4FF, DivR4FF, AddR4VF,
    SubR4VF, MulR4VF, DivR4VF, AddR4CF, SubR4CF, MulR4CF, DivR4CF, AddR4StF, SubR4StF, MulR4StF, DivR4StF,
    AddI8VV, SubI8VV, MulI8VV, AddI8VC, SubI8VC, MulI8VC, AddI8CV, SubI8CV, MulI8CV, AddI8V, SubI8V, MulI8V,
    AddI8C, SubI8C, MulI8C, AddI8St, SubI8St, MulI8St, AddI8VSt, SubI8VSt, MulI8VSt, AddI8CSt, SubI8CSt,
    MulI8CSt, AddI8FF, SubI8FF, MulI8FF, AddI8StF, SubI8StF, MulI8StF, ShlI8VC, ShrI8VC, ShrUnI8VC, DivI8VC,
    DivUnI8VC, RemI8VC, RemUnI8VC, ShlI8C, ShrI8C, ShrUnI8C, DivI8C, DivUnI8C, RemI8C, RemUnI8C, AndIVV, OrIVV,
    XorIVV, OrIVC, XorIVC, OrIV, AndISt, OrISt, XorISt, AndIVSt, OrIVSt, XorIVSt, AndICSt, OrICSt, XorICSt,
    AddR8VVSt, SubR8VVSt, MulR8VVSt, DivR8VVSt, AddR4VVSt, SubR4VVSt, MulR4VVSt, DivR4VVSt, AddI8VVSt,
    SubI8VVSt, MulI8VVSt, AddR8VCSt, SubR8VCSt, MulR8VCSt, DivR8VCSt, AddR4VCSt, SubR4VCSt, MulR4VCSt,
    DivR4VCSt, AddI8VCSt, SubI8VCSt, MulI8VCSt, AddR8CVSt, SubR8CVSt, MulR8CVSt, DivR8CVSt, AddR4CVSt,
    SubR4CVSt, MulR4CVSt, DivR4CVSt, AddI8CVSt, SubI8CVSt, MulI8CVSt, AndIVVSt, OrIVVSt, XorIVVSt, AndIVCSt,
    OrIVCSt, XorIVCSt, AddR8FFSt, SubR8FFSt, MulR8FFSt, DivR8FFSt, AddR4FFSt, SubR4FFSt, MulR4FFSt, DivR4FFSt,
    AddI8FFSt, SubI8FFSt, MulI8FFSt, BeqRC, BneUnRC, BltRC, BleRC, BgtRC, BgeRC, BltUnRC, BleUnRC, BgtUnRC,
    BgeUnRC, BeqRVC, BneUnRVC, BltRVC, BleRVC, BgtRVC, BgeRVC, BltUnRVC, BleUnRVC, BgtUnRVC, BgeUnRVC, BeqRVV,
    BltRVV, BleRVV, BgtRVV, BgeRVV, BltUnRVV, BleUnRVV, BgtUnRVV, BgeUnRVV, BneUnRVV,
    // fused: a host struct enumerator in a local (see EnumeratorCall), MoveNext and its branch, Current
    // stored into a local; a host call of one value loaded from a local; MoveNext, and when it branches, the
    // store of Current it branches to
    EnumNextBr, EnumCurrentSt, LdVarCallHost, EnumNextCurrentBr,
    // delegate calls
    CallDelegateVar,

    // host structs, fused: a typed call's struct result written into the local it is stored to, with the
    // store; a number field of a local's host struct stored into a local and read back as the receiver of
    // one of its members (x.Key.CompareTo(y))
    CallHostIntoSt, LdVarFldHostNumSt,
    // a statement of one, two or three calls of float host struct arithmetic stored into a local (StructExpr)
    StructExpr1, StructExpr2, StructExpr3,
    // a member of a number primitive (PrimitiveMembers) whose last value is a number field of a local's
    // host struct (x.CompareTo(y.Key)), or whose receiver is one kept in a local (x.Value.GetHashCode())
    PrimMemberFld, PrimMemberFldSt,
    // a compound assignment to a number field of a host struct held by a local, or by a field of an
    // interpreted object held by a local (StructFieldUpdate)
    FldHostUpdate, FldHostUpdateF,

    // generic code over value types
    BoxTested,
    // sums kept in a slot or a static and field stores from a slot's object, their loads moved next to
    // their use (see LoadMoves); a field difference; a branch on a masked local; slot copies, a default
    // value loaded, a branch into a store (the joins of conditional expressions)
    AddToVarI4, AddToSFldI, StFldIRev, StFldRev, StFldIVar, AddStFldIVarC, FldSubFldI,
    BrFalseAndIVC, BrTrueAndIVC, MoveVar, ClearVarLd, BrStVar, BrStVarI,
    // a lifted integer add or subtract of a nullable and a slot or a constant, into a slot (see Fusion)
    LiftedAddI4V, LiftedSubI4V, LiftedAddI4C, LiftedSubI4C,
    // getters of two integer fields of their instance run at the call site (see Accessors), getters called on
    // the address of a struct local, a field added to the value on the stack
    CallFldAddFldI, CallFldMulFldI, LdVarHotCallFldI, LdVarHotCallFldAddFldI, AddFldI4,
    // an int element increased by a static integer field in place (a[i] += s)
    AddSFldToElemI4,
    // the step and test of a counting loop (i++; if (i < n) goto head), a nullable's value or a default into a slot
    IncBltIVV, IncBltIVC, StVarNullableOrC,
    // the default-value arm of a conditional expression: the compiler's local and the result cleared, then the join
    ClearVarStBr,
    // an element read whose array, a local, is loaded after its index (see LoadMoves), and that load with it
    LdElemI4Rev, LdElemR8Rev, LdElemRefRev, LdElemI4V, LdElemR8V, LdElemRefV,
    // an integer field of a local's object stepped and its new or old value kept in a local (--o.n, o.n++ as values)
    PreAddFldIVar, PostAddFldIVar,
    // a sum into a slot that ends a counting loop's body, with the loop's step and test (for (...) s += x)
    AddToVarIncBltIVV,
    // a host call of two values, each loaded from a local (list[i], map.ContainsKey(k), list.Add(x)), the
    // values read where they are; the same with a host struct result stored at once into a local
    // (var p = points[i]), which goes into the box the local owns
    LdVar2CallHost, LdVar2CallHostIntoSt,
    // a member of a number primitive on the same number field of two host structs in locals (x.Key.CompareTo(y.Key))
    PrimMemberFld2,
    // Deconstruct of a host struct local into two locals (foreach (var (k, v) in map), var (a, b) = pair)
    DeconstructVars,
    // a constant stored into a slot, x + v * w of doubles
    StVarIC, AddMulR8VV,
    // an object element or a string's character into a slot, a constant store or a step that ends an arm
    // (then the jump past the other arms), a loop test against a slot plus a constant (i < n - 1) and its step
    LdElemRefStVarVV, StrCharVSt, StrCharVVSt, StVarICBr, IncVarBr, BltIVVC, IncBltIVVC,
    // o.f += x * w and o.f -= x * w of doubles (a velocity or a position stepped by a factor)
    AddMulR8VStF, SubMulR8VStF,
    // any step of a slot, then a test of two slots (i += 2; hi--; if (lo < hi))
    StepBltIVV,
    // a delegate taken by a host call of two locals and called at once with a number from a local
    // (handlers[h](i)), the delegate never stored into the stack
    LdVar2CallHostInvoke,
    // fused: a host virtual or interface call of one value loaded from a local (an interpreted enumerator's
    // MoveNext and Current in a foreach): its branch, the store of its result, and a MoveNext that branches
    // back to the store of Current from the same local with that store
    VirtNextBr, VirtCurrentSt, VirtCurrentStI, VirtNextCurrentBr,
}
