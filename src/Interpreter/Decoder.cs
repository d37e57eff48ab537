using System.Runtime.CompilerServices;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Interpreter;

/// <summary>Turns a method's IL into <see cref="Instr"/>s: operands resolved, stack kinds tracked so that
/// every arithmetic, compare and branch is specialised, struct copies made explicit.</summary>
internal sealed class Decoder
{
    readonly HotMethod method;
    readonly HotModule mod;
    readonly GenericContext ctx;
    readonly List<Instr> code = new();
    readonly List<int> ilOffsets = new();
    readonly List<SK> stack = new();
    readonly List<int> producers = new(); // instruction that made each stack entry, when it may drop its copy
    readonly Dictionary<int, SK[]> states = new(); // stack state at branch targets, by instruction index
    int[] indexOf = Array.Empty<int>();
    TypeHandle[] vars = Array.Empty<TypeHandle>();
    // locals of the decoder's own, after the method's: each holds the result box of one host call whose
    // struct result only the next instruction reads
    readonly List<TypeHandle> resultLocals = new();
    // whether the method has by-ref locals: an address kept in one lets a call write a local of the frame
    bool refLocals;
    // loads of an address that push the location's box instead (see AddressAsValue): still addresses to
    // LocationMayChange, as what uses them changes the location in place
    readonly HashSet<int> boxAddresses = new();
    // those of them whose use only reads a number field of the box: they write nothing
    readonly HashSet<int> readBoxes = new();
    // addresses of number fields of host structs (ldflda), by instruction: the field's direct access and
    // the producer of the struct's address, for a compound assignment through the field address
    readonly Dictionary<int, (StructFieldAccess Access, int Receiver)> fieldAddresses = new();
    // the direct access of each number field of a host struct, one per field in the body, so that fusion
    // can tell two reads of the same field (x.Key.CompareTo(y.Key))
    readonly Dictionary<FieldInfo, StructFieldAccess?> fieldAccesses = new();
    EHClause[] clauses = Array.Empty<EHClause>();
    TypeHandle? constrained;
    bool readonlyPrefix;
    int argCount;
    Verifier verify = null!;
    int ilOffset;

    Decoder(HotMethod m) { method = m; mod = m.Declaring.Module; ctx = m.Context; }

    public static MethodBodyCode Decode(HotMethod m)
    {
        try { return new Decoder(m).Run(); }
        catch (Exception e) when (e is not InterpreterException and not InvalidProgramException)
        {
            throw new NotSupportedByInterpreterException($"{m} cannot be prepared: {e.Message}");
        }
    }

    Domain Domain => method.Domain;

    /// <summary>The decoded instructions of a method, one a line (for diagnosis).</summary>
    internal static string Dump(HotMethod m)
    {
        var b = m.GetBody();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < b.Code.Length; i++) sb.Append($"{i,4} IL_{b.ILOffsets[i]:X4} {b.Code[i]}\n");
        if (b.Leaf is { } leaf)
        {
            sb.Append("leaf, run in place:\n");
            for (int i = 0; i < leaf.Length; i++) sb.Append($"{i,4} {leaf[i]}\n");
        }
        return sb.ToString();
    }

    /// <summary><see cref="Dump(HotMethod)"/> of a method and of the interpreted methods its code names
    /// whose bodies are decoded (those it has called or that were decoded with it), one level deep.</summary>
    internal static string DumpWithCallees(HotMethod m)
    {
        var sb = new System.Text.StringBuilder(Dump(m));
        foreach (var callee in m.GetBody().Code.Select(i => i.O).OfType<HotMethod>().Distinct())
            if (callee != m && callee.Body != null) sb.Append($"\n{callee}\n").Append(Dump(callee));
        return sb.ToString();
    }

    MethodBodyCode Run()
    {
        var md = mod.Md;
        var def = md.GetMethodDefinition(method.Def);
        if (def.RelativeVirtualAddress == 0)
            throw new NotSupportedByInterpreterException($"{method} has no IL body (abstract, extern or runtime-provided)");
        var body = mod.Pe.GetMethodBody(def.RelativeVirtualAddress);
        argCount = method.ArgCount;
        var locals = body.LocalSignature.IsNil ? Array.Empty<TypeHandle>()
            : md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(mod.SigProvider, null).Select(s => mod.Resolve(s, ctx)).ToArray();
        vars = new TypeHandle[argCount + locals.Length];
        for (int i = 0; i < argCount; i++) vars[i] = method.ArgType(i);
        for (int i = 0; i < locals.Length; i++) vars[argCount + i] = locals[i];
        refLocals = locals.Any(l => l.Kind == VK.ByRef);

        var il = body.GetILBytes() ?? Array.Empty<byte>();
        // pass 1: instruction boundaries and branch targets, checked (see Verifier)
        verify = new Verifier(method, il);
        indexOf = verify.IndexOf;
        var regions = body.ExceptionRegions;
        clauses = new EHClause[regions.Length];
        for (int i = 0; i < regions.Length; i++)
        {
            var er = regions[i];
            var c = new EHClause
            {
                Kind = er.Kind switch
                {
                    ExceptionRegionKind.Catch => EHKind.Catch, ExceptionRegionKind.Filter => EHKind.Filter,
                    ExceptionRegionKind.Finally => EHKind.Finally, _ => EHKind.Fault,
                },
                TryStart = verify.RegionPoint(er.TryOffset, false, "try start"),
                TryEnd = verify.RegionPoint((long)er.TryOffset + er.TryLength, true, "try end"),
                HandlerStart = verify.RegionPoint(er.HandlerOffset, false, "handler start"),
                HandlerEnd = verify.RegionPoint((long)er.HandlerOffset + er.HandlerLength, true, "handler end"),
                FilterStart = er.Kind == ExceptionRegionKind.Filter ? verify.RegionPoint(er.FilterOffset, false, "filter start") : -1,
            };
            verify.Region(c, er.TryOffset);
            if (er.Kind == ExceptionRegionKind.Catch) c.CatchType = mod.ResolveType(er.CatchType, ctx);
            clauses[i] = c;
            var entry = c.Kind is EHKind.Catch or EHKind.Filter ? new[] { SK.Obj } : Array.Empty<SK>();
            if (states.TryGetValue(c.HandlerStart, out var known)) verify.Merge(entry, known, er.HandlerOffset);
            states[c.HandlerStart] = entry;
            if (c.FilterStart >= 0)
            {
                if (states.TryGetValue(c.FilterStart, out var kf)) verify.Merge(new[] { SK.Obj }, kf, er.FilterOffset);
                states[c.FilterStart] = new[] { SK.Obj };
            }
            verify.Depth(entry.Length);
        }
        // pass 2: decode
        var rd = new BlobReader0(il);
        bool reachable = true;
        while (rd.Offset < il.Length)
        {
            int off = rd.Offset;
            ilOffset = off;
            int idx = code.Count;
            if (states.TryGetValue(idx, out var st))
            {
                if (reachable) verify.Merge(stack, st, off);
                SetStack(st);
            }
            else
            {
                if (!reachable) SetStack(Array.Empty<SK>());
                // a later branch back to here must bring the same stack
                if (verify.IsTarget[off]) states[idx] = stack.ToArray();
            }
            var op = rd.ReadOpCode();
            if (constrained != null && op is not (ILOpCode.Call or ILOpCode.Callvirt))
                throw verify.Invalid(off, "a constrained prefix not followed by a call");
            reachable = true;
            ilOffsets.Add(off);
            int before = code.Count;
            reachable = DecodeOne(op, ref rd, idx);
            if (code.Count != before + 1)
                throw new InvalidOperationException($"decoder emitted {code.Count - before} instructions for {op}");
        }
        if (reachable) throw verify.Invalid(ilOffset, "execution runs past the end of the method");
        if (constrained != null) throw verify.Invalid(ilOffset, "a constrained prefix at the end of the method");
        var structLocals = new List<(int, TypeHandle)>();
        for (int i = argCount; i < vars.Length; i++)
            if (vars[i].Kind is VK.HotStruct or VK.HostStruct) structLocals.Add((i, vars[i]));
        var instrs = code.ToArray();
        var stores = ConstructorStores.Of(method, instrs, clauses);
        var unfused = (Instr[])instrs.Clone();
        var offsets = ilOffsets.ToArray();
        var target = new bool[instrs.Length];
        for (int i = 0; i < target.Length; i++) target[i] = verify.IsTarget[offsets[i]];
        LoadMoves.Run(instrs, offsets, target, clauses);
        Fusion.Run(instrs, clauses);
        StructExpr.Fuse(instrs, unfused, clauses, vars.Length);
        StructFieldUpdate.Fuse(instrs, unfused, clauses);
        var decoded = new MethodBodyCode
        {
            Method = method, Code = instrs, ILOffsets = offsets, ArgCount = argCount,
            LocalCount = locals.Length + resultLocals.Count, MaxStack = verify.MaxDepth + 2, Clauses = clauses, VarTypes = [.. vars, .. resultLocals],
            StructLocals = structLocals.ToArray(), Stores = stores,
        }.Complete();
        decoded.Leaf = Leaves.Program(decoded);
        if (decoded.Leaf == null && clauses.Length == 0 && decoded.StructLocals.Length == 0)
        {
            // a leaf does not run the numeric operand forms: its code fused without them, or not fused
            var plain = (Instr[])unfused.Clone();
            Fusion.Run(plain, clauses, operandForms: false);
            decoded.Leaf = Leaves.Program(decoded, plain) ?? Leaves.Program(decoded, unfused);
        }
        return decoded;
    }

    // ---- stack model ---------------------------------------------------------------------------

    void SetStack(SK[] s) { stack.Clear(); stack.AddRange(s); producers.Clear(); foreach (var _ in s) producers.Add(-1); verify.Depth(s.Length); }
    void Push(SK k, int producer = -1) { stack.Add(k); producers.Add(producer); verify.Depth(stack.Count); }
    SK Pop()
    {
        if (stack.Count == 0) throw verify.Invalid(ilOffset, "the evaluation stack underflows");
        var k = stack[^1]; stack.RemoveAt(stack.Count - 1); producers.RemoveAt(producers.Count - 1); return k;
    }
    SK Peek(int depth = 0)
    {
        if (depth >= stack.Count) throw verify.Invalid(ilOffset, "the evaluation stack underflows");
        return stack[stack.Count - 1 - depth];
    }
    void PopN(int n) { for (int i = 0; i < n; i++) Pop(); }

    /// <summary>A store through the address of a number field of a host struct that the same address, taken
    /// just before and duplicated, was read through (<c>ldflda f; dup; ldind; ...; stind</c>, as
    /// <c>v.X += 1</c> compiles): the address instruction passes the struct's own address on instead, and
    /// the read and the store become the field's load and store on it, so no address object of the field
    /// is made; the struct's address becomes its box where nothing between writes the location.</summary>
    bool FieldAddressStore()
    {
        int p = producers.Count >= 2 ? producers[^2] : -1;
        if (p < 0 || !fieldAddresses.TryGetValue(p, out var fa) || p + 2 >= code.Count || code[p + 1].Op != Op.Dup || code[p + 2].Op != Op.LdInd) return false;
        code[p] = new Instr { Op = Op.Nop };
        code[p + 2] = new Instr { Op = Op.LdFldHostNum, O = fa.Access };
        fieldAddresses.Remove(p);
        BoxInsteadOfAddress(fa.Receiver);
        PopN(2);
        Emit(Op.StFldHostNum, 0, fa.Access);
        return true;
    }

    /// <summary>The value on top is only read, never kept: its producer can skip making a copy.</summary>
    void ReadOnlyUse(int depth = 0)
    {
        if (depth >= producers.Count) throw verify.Invalid(ilOffset, "the evaluation stack underflows");
        int p = producers[producers.Count - 1 - depth];
        if (p < 0) return;
        var ins = code[p];
        if (ins.Op is Op.LdVarClone or Op.LdFldClone or Op.LdSFldClone && LocationMayChange(p)) return;
        // an interpreted struct element read by the instruction right after it (nothing between can write it)
        if (ins.Op == Op.LdElemAny) { if (p == code.Count - 1 && ins.A == (int)VK.HotStruct && ins.O is HotType) { ins.Op = Op.LdElemHot; code[p] = ins; } return; }
        ins.Op = ins.Op switch { Op.LdVarClone => Op.LdVar, Op.LdFldClone => Op.LdFld, Op.LdSFldClone => Op.LdSFld, Op.DupClone => Op.Dup, _ => ins.Op };
        code[p] = ins;
    }

    /// <summary>Whether the location that the load <paramref name="p"/> read may be written by what the code
    /// emitted after it does before its value is used: then the value keeps its own copy (or, for an
    /// address, stays an address), as it must not see the store.</summary>
    bool LocationMayChange(int p)
    {
        var load = code[p];
        bool local = load.Op is Op.LdVarClone or Op.LdVarAddr;
        for (int k = p + 1; k < code.Count; k++)
        {
            var c = code[k];
            if (boxAddresses.Contains(k) && !readBoxes.Contains(k)) c.Op = c.Op == Op.LdVar ? Op.LdVarAddr : Op.LdFldA;
            bool call = c.Op is Op.CallHot or Op.CallFldI or Op.CallFld or Op.CallFldAddFldI or Op.CallFldMulFldI or Op.CallStFldI or Op.CallStFld or Op.CallSFld or Op.CallSFldI or Op.CallStructCtor or Op.CallVirtHot or Op.CallHost or Op.CallHostVirt or Op.CallHostInto or Op.CallIntrinsic
                or Op.CallDelegate or Op.NewObjHot or Op.NewObjHotStruct or Op.NewObjHost or Op.NewObjDelegate
                or Op.StInd or Op.StObj or Op.InitObj or Op.CpObj;
            // host struct arithmetic computed by the interpreter writes nothing but its result's box
            if (c.Op is Op.CallHost or Op.CallHostInto && c.O is HostCallSite { Typed: StructMathCall }) call = false;
            if (local)
            {
                if ((c.Op is Op.StVar or Op.StVarI or Op.StVarHot or Op.LdVarAddr or Op.LdVarHotAddr && c.A == load.A) || (c.Op == Op.CallHostInto && c.B == load.A)) return true;
                if (call && refLocals) return true;
            }
            else if (call || c.Op is Op.StFld or Op.StFldStruct or Op.StFldHot or Op.StSFldHot or Op.LdFldA or Op.LdFldHotAddr or Op.LdSFld or Op.LdSFldClone or Op.StSFld
                or Op.LdSFldA or Op.LdSFldHotAddr or Op.LdFldAHost or Op.LdSFldAHost)
                return true;
        }
        return false;
    }

    /// <summary>The typed host call <paramref name="p"/> when it returns exactly the host struct
    /// <paramref name="t"/> and its result may be written into a box of the frame's (see
    /// <see cref="TypedCall.Invoke(Value[], int, int)"/>).</summary>
    TypedCall? StructResultCall(int p, TypeHandle t)
    {
        if (p < 0 || t.Kind != VK.HostStruct) return null;
        var ins = code[p];
        if (ins.Op != Op.CallHost || ins.O is not HostCallSite { Typed: { StructResult: { } rt } tc } || rt != t.Erased) return null;
        return tc;
    }

    /// <summary>The value on top (at <paramref name="depth"/>) is a host struct argument of type
    /// <paramref name="t"/> that a host call reads: a typed call making it writes it into a box of its own
    /// in the frame, reused each time it runs. Only this read sees the box: the value is made in straight
    /// line code just before (nothing between can run the call again in this frame) and unboxed by the
    /// reading call before it does anything else.</summary>
    void HostArgumentUse(int depth, TypeHandle t)
    {
        ReadOnlyUse(depth);
        int p = producers[producers.Count - 1 - depth];
        // a host struct element read for the call, or a new host struct made for it: made in a box of the
        // frame's, as a call's result is
        if (p >= 0 && (code[p] is { Op: Op.LdElemAny, B: 0, O: HostType { Kind: VK.HostStruct, StructElements: not null } et } && et.Erased == t.Erased
            || code[p] is { Op: Op.NewStruct, B: 0, O: StructInit si } && si.Type == t.Erased))
        {
            resultLocals.Add(t);
            var into = code[p];
            into.B = vars.Length + resultLocals.Count;
            code[p] = into;
            producers[producers.Count - 1 - depth] = -1;
            return;
        }
        if (StructResultCall(p, t) == null) return;
        resultLocals.Add(t);
        var ins = code[p];
        ins.Op = Op.CallHostInto;
        ins.B = vars.Length + resultLocals.Count - 1;
        code[p] = ins;
        producers[producers.Count - 1 - depth] = -1;
    }

    void Emit(Op op, int a = 0, object? o = null, long l = 0) => code.Add(new Instr { Op = op, A = a, O = o, L = l });

    void Target(int ilTarget)
    {
        int t = verify.CheckTarget(ilOffset, ilTarget);
        if (states.TryGetValue(t, out var known)) verify.Merge(stack, known, ilOffset);
        // an instruction decoded already had its stack recorded (it is a target): a state recorded now
        // would never be compared with the path that reached it first
        else if (t <= code.Count) throw new InvalidOperationException($"{method}: no stack recorded at the target of the branch back at IL_{ilOffset:X4}");
        else states[t] = stack.ToArray();
        // the values on the stack are used on another path too: none may drop its copy
        for (int i = 0; i < producers.Count; i++) producers[i] = -1;
    }

    static SK StackOf(TypeHandle t)
    {
        if (t.Kind == VK.HostEnum) return Kinds.Stack(Kinds.OfPrimitive(Enum.GetUnderlyingType(((HostType)t).Type)));
        return Kinds.Stack(t.Kind);
    }

    NotSupportedByInterpreterException Unsupported(string what) =>
        new($"{method} uses {what}, which is not supported");

    // ---- one instruction -------------------------------------------------------------------------

    bool DecodeOne(ILOpCode op, ref BlobReader0 r, int idx)
    {
        switch (op)
        {
            case ILOpCode.Nop: case ILOpCode.Break: Emit(Op.Nop); return true;
            case ILOpCode.Ldarg_0: case ILOpCode.Ldarg_1: case ILOpCode.Ldarg_2: case ILOpCode.Ldarg_3:
                LdVar(op - ILOpCode.Ldarg_0); return true;
            case ILOpCode.Ldloc_0: case ILOpCode.Ldloc_1: case ILOpCode.Ldloc_2: case ILOpCode.Ldloc_3:
                LdVar(argCount + (op - ILOpCode.Ldloc_0)); return true;
            case ILOpCode.Stloc_0: case ILOpCode.Stloc_1: case ILOpCode.Stloc_2: case ILOpCode.Stloc_3:
                StVar(argCount + (op - ILOpCode.Stloc_0)); return true;
            case ILOpCode.Ldarg_s: LdVar(r.ReadByte()); return true;
            case ILOpCode.Ldarg: LdVar(r.ReadUInt16()); return true;
            case ILOpCode.Ldarga_s: LdVarAddr(r.ReadByte(), ref r); return true;
            case ILOpCode.Ldarga: LdVarAddr(r.ReadUInt16(), ref r); return true;
            case ILOpCode.Starg_s: StVar(r.ReadByte()); return true;
            case ILOpCode.Starg: StVar(r.ReadUInt16()); return true;
            case ILOpCode.Ldloc_s: LdVar(argCount + r.ReadByte()); return true;
            case ILOpCode.Ldloc: LdVar(argCount + r.ReadUInt16()); return true;
            case ILOpCode.Ldloca_s: LdVarAddr(argCount + r.ReadByte(), ref r); return true;
            case ILOpCode.Ldloca: LdVarAddr(argCount + r.ReadUInt16(), ref r); return true;
            case ILOpCode.Stloc_s: StVar(argCount + r.ReadByte()); return true;
            case ILOpCode.Stloc: StVar(argCount + r.ReadUInt16()); return true;
            case ILOpCode.Ldnull: Emit(Op.LdNull); Push(SK.Obj); return true;
            case ILOpCode.Ldc_i4_m1: LdcI(-1); return true;
            case ILOpCode.Ldc_i4_0: case ILOpCode.Ldc_i4_1: case ILOpCode.Ldc_i4_2: case ILOpCode.Ldc_i4_3: case ILOpCode.Ldc_i4_4:
            case ILOpCode.Ldc_i4_5: case ILOpCode.Ldc_i4_6: case ILOpCode.Ldc_i4_7: case ILOpCode.Ldc_i4_8:
                LdcI(op - ILOpCode.Ldc_i4_0); return true;
            case ILOpCode.Ldc_i4_s: LdcI(r.ReadSByte()); return true;
            case ILOpCode.Ldc_i4: LdcI(r.ReadInt32()); return true;
            case ILOpCode.Ldc_i8: Emit(Op.LdcI, 0, null, r.ReadInt64()); Push(SK.I8); return true;
            case ILOpCode.Ldc_r4: Emit(Op.LdcR, 0, null, BitConverter.DoubleToInt64Bits(r.ReadSingle())); Push(SK.R4); return true;
            case ILOpCode.Ldc_r8: Emit(Op.LdcR, 0, null, BitConverter.DoubleToInt64Bits(r.ReadDouble())); Push(SK.R8); return true;
            case ILOpCode.Dup:
                {
                    var k = Peek();
                    // used twice: the value below keeps its copy (an element address keeps its producer, for StInd;
                    // a field address stays known, see FieldAddressStore)
                    if (producers[^1] is var pd && !fieldAddresses.ContainsKey(pd) && (pd < 0 || code[pd].Op != Op.LdElemA)) producers[^1] = -1;
                    if (k == SK.Struct) { Emit(Op.DupClone); Push(k, idx); } else { Emit(k == SK.Obj ? Op.Dup : Op.DupI); Push(k); }
                    return true;
                }
            case ILOpCode.Pop: ReadOnlyUse(); Pop(); Emit(Op.Pop); return true;
            case ILOpCode.Jmp: throw Unsupported("the jmp instruction");
            case ILOpCode.Call: case ILOpCode.Callvirt: case ILOpCode.Newobj:
                DecodeCall(op, MetadataTokens.EntityHandle(r.ReadInt32()), idx); return true;
            case ILOpCode.Calli: throw Unsupported("indirect calls (calli)");
            case ILOpCode.Ret:
                if (method.ReturnsValue) { var rk = Pop(); Emit(rk is SK.Obj or SK.Struct ? Op.Ret : Op.RetI); } else Emit(Op.RetVoid);
                return false;
            case ILOpCode.Br_s: case ILOpCode.Br: case ILOpCode.Leave: case ILOpCode.Leave_s:
                {
                    int t = op is ILOpCode.Br_s or ILOpCode.Leave_s ? r.ReadSByte() : r.ReadInt32();
                    int target = r.Offset + t;
                    if (op is ILOpCode.Leave or ILOpCode.Leave_s)
                    {
                        stack.Clear(); producers.Clear();
                        Target(target);
                        int ti = indexOf[target];
                        var fin = new List<int>();
                        for (int i = 0; i < clauses.Length; i++)
                        {
                            var c = clauses[i];
                            if (c.Kind == EHKind.Finally && idx >= c.TryStart && idx < c.TryEnd && !(ti >= c.TryStart && ti < c.TryEnd)) fin.Add(i);
                        }
                        Emit(Op.Leave, ti, fin.Count > 0 ? fin.ToArray() : null);
                    }
                    else { Target(target); Emit(Op.Br, indexOf[target]); }
                    return false;
                }
            case ILOpCode.Brfalse_s: case ILOpCode.Brfalse: case ILOpCode.Brtrue_s: case ILOpCode.Brtrue:
                {
                    int t = op is ILOpCode.Brfalse_s or ILOpCode.Brtrue_s ? r.ReadSByte() : r.ReadInt32();
                    var k = Pop();
                    bool isTrue = op is ILOpCode.Brtrue or ILOpCode.Brtrue_s;
                    Target(r.Offset + t);
                    bool obj = k is SK.Obj or SK.Struct;
                    Emit(isTrue ? (obj ? Op.BrTrueO : Op.BrTrueI) : (obj ? Op.BrFalseO : Op.BrFalseI), indexOf[r.Offset + t]);
                    return true;
                }
            case >= ILOpCode.Beq_s and <= ILOpCode.Blt_un_s:
                { int d8 = r.ReadSByte(); CondBranch((ILOpCode)(op - ILOpCode.Beq_s + ILOpCode.Beq), r.Offset + d8, ref r); return true; }
            case >= ILOpCode.Beq and <= ILOpCode.Blt_un:
                { int d32 = r.ReadInt32(); CondBranch(op, r.Offset + d32, ref r); return true; }
            case ILOpCode.Switch:
                {
                    uint n = r.ReadUInt32();
                    var offs = new int[n];
                    for (int i = 0; i < n; i++) offs[i] = r.ReadInt32();
                    Pop();
                    var targets = new int[n];
                    for (int i = 0; i < n; i++) { Target(r.Offset + offs[i]); targets[i] = indexOf[r.Offset + offs[i]]; }
                    Emit(Op.Switch, (int)n, targets);
                    return true;
                }
            case ILOpCode.Ldind_i1: LdInd(VK.I1); return true;
            case ILOpCode.Ldind_u1: LdInd(VK.U1); return true;
            case ILOpCode.Ldind_i2: LdInd(VK.I2); return true;
            case ILOpCode.Ldind_u2: LdInd(VK.U2); return true;
            case ILOpCode.Ldind_i4: LdInd(VK.I4); return true;
            case ILOpCode.Ldind_u4: LdInd(VK.U4); return true;
            case ILOpCode.Ldind_i8: LdInd(VK.I8); return true;
            case ILOpCode.Ldind_i: LdInd(VK.I); return true;
            case ILOpCode.Ldind_r4: LdInd(VK.R4); return true;
            case ILOpCode.Ldind_r8: LdInd(VK.R8); return true;
            case ILOpCode.Ldind_ref: LdInd(VK.Obj); return true;
            case ILOpCode.Stind_ref: case ILOpCode.Stind_i1: case ILOpCode.Stind_i2: case ILOpCode.Stind_i4:
            case ILOpCode.Stind_i8: case ILOpCode.Stind_r4: case ILOpCode.Stind_r8: case ILOpCode.Stind_i:
                {
                    VK k = op switch
                    {
                        ILOpCode.Stind_ref => VK.Obj, ILOpCode.Stind_i1 => VK.I1, ILOpCode.Stind_i2 => VK.I2, ILOpCode.Stind_i4 => VK.I4,
                        ILOpCode.Stind_i8 => VK.I8, ILOpCode.Stind_r4 => VK.R4, ILOpCode.Stind_r8 => VK.R8, _ => VK.I,
                    };
                    if (ElementInPlace(k)) { PopN(2); Emit(k == VK.I4 ? Op.StIndSlotI4 : Op.StIndSlot, (int)k); return true; }
                    if (FieldAddressStore()) return true;
                    if (HeldFieldStore(k)) return true;
                    PopN(2); Emit(Op.StInd, (int)k); return true;
                }
            case ILOpCode.Add: Arith(Op.AddI4, Op.AddI8, Op.AddR4, Op.AddR8); return true;
            case ILOpCode.Sub: Arith(Op.SubI4, Op.SubI8, Op.SubR4, Op.SubR8); return true;
            case ILOpCode.Mul: Arith(Op.MulI4, Op.MulI8, Op.MulR4, Op.MulR8); return true;
            case ILOpCode.Div: Arith(Op.DivI4, Op.DivI8, Op.DivR4, Op.DivR8); return true;
            case ILOpCode.Div_un: Arith(Op.DivUnI4, Op.DivUnI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Rem: Arith(Op.RemI4, Op.RemI8, Op.RemR4, Op.RemR8); return true;
            case ILOpCode.Rem_un: Arith(Op.RemUnI4, Op.RemUnI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.And: Arith(Op.AndI, Op.AndI, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Or: Arith(Op.OrI, Op.OrI, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Xor: Arith(Op.XorI, Op.XorI, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Shl: case ILOpCode.Shr: case ILOpCode.Shr_un:
                {
                    Pop(); var k = Pop(); Push(k);
                    bool w = k == SK.I8;
                    Emit(op switch
                    {
                        ILOpCode.Shl => w ? Op.ShlI8 : Op.ShlI4,
                        ILOpCode.Shr => w ? Op.ShrI8 : Op.ShrI4,
                        _ => w ? Op.ShrUnI8 : Op.ShrUnI4,
                    });
                    return true;
                }
            case ILOpCode.Neg:
                {
                    var k = Peek();
                    Emit(k switch { SK.I4 => Op.NegI4, SK.I8 => Op.NegI8, _ => Op.NegR }); return true;
                }
            case ILOpCode.Not: Emit(Op.NotI); return true;
            case ILOpCode.Add_ovf: Arith(Op.AddOvfI4, Op.AddOvfI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Add_ovf_un: Arith(Op.AddOvfUnI4, Op.AddOvfUnI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Sub_ovf: Arith(Op.SubOvfI4, Op.SubOvfI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Sub_ovf_un: Arith(Op.SubOvfUnI4, Op.SubOvfUnI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Mul_ovf: Arith(Op.MulOvfI4, Op.MulOvfI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Mul_ovf_un: Arith(Op.MulOvfUnI4, Op.MulOvfUnI8, Op.Unsupported, Op.Unsupported); return true;
            case ILOpCode.Conv_i1: Conv(VK.I1); return true;
            case ILOpCode.Conv_i2: Conv(VK.I2); return true;
            case ILOpCode.Conv_i4: Conv(VK.I4); return true;
            case ILOpCode.Conv_i8: Conv(VK.I8); return true;
            case ILOpCode.Conv_r4: Conv(VK.R4); return true;
            case ILOpCode.Conv_r8: Conv(VK.R8); return true;
            case ILOpCode.Conv_u4: Conv(VK.U4); return true;
            case ILOpCode.Conv_u8: Conv(VK.U8); return true;
            case ILOpCode.Conv_u2: Conv(VK.U2); return true;
            case ILOpCode.Conv_u1: Conv(VK.U1); return true;
            case ILOpCode.Conv_i: Conv(VK.I); return true;
            case ILOpCode.Conv_u: Conv(VK.U); return true;
            case ILOpCode.Conv_r_un:
                {
                    var k = Pop(); Push(SK.R8);
                    Emit(Op.Conv, (int)VK.R8, null, k == SK.I4 ? 1 : k == SK.I8 ? 2 : 3); return true;
                }
            case ILOpCode.Conv_ovf_i1: ConvOvf(VK.I1, false); return true;
            case ILOpCode.Conv_ovf_u1: ConvOvf(VK.U1, false); return true;
            case ILOpCode.Conv_ovf_i2: ConvOvf(VK.I2, false); return true;
            case ILOpCode.Conv_ovf_u2: ConvOvf(VK.U2, false); return true;
            case ILOpCode.Conv_ovf_i4: ConvOvf(VK.I4, false); return true;
            case ILOpCode.Conv_ovf_u4: ConvOvf(VK.U4, false); return true;
            case ILOpCode.Conv_ovf_i8: ConvOvf(VK.I8, false); return true;
            case ILOpCode.Conv_ovf_u8: ConvOvf(VK.U8, false); return true;
            case ILOpCode.Conv_ovf_i: ConvOvf(VK.I8, false); return true;
            case ILOpCode.Conv_ovf_u: ConvOvf(VK.U8, false); return true;
            case ILOpCode.Conv_ovf_i1_un: ConvOvf(VK.I1, true); return true;
            case ILOpCode.Conv_ovf_u1_un: ConvOvf(VK.U1, true); return true;
            case ILOpCode.Conv_ovf_i2_un: ConvOvf(VK.I2, true); return true;
            case ILOpCode.Conv_ovf_u2_un: ConvOvf(VK.U2, true); return true;
            case ILOpCode.Conv_ovf_i4_un: ConvOvf(VK.I4, true); return true;
            case ILOpCode.Conv_ovf_u4_un: ConvOvf(VK.U4, true); return true;
            case ILOpCode.Conv_ovf_i8_un: ConvOvf(VK.I8, true); return true;
            case ILOpCode.Conv_ovf_u8_un: ConvOvf(VK.U8, true); return true;
            case ILOpCode.Conv_ovf_i_un: ConvOvf(VK.I8, true); return true;
            case ILOpCode.Conv_ovf_u_un: ConvOvf(VK.U8, true); return true;
            case ILOpCode.Ckfinite: Emit(Op.Ckfinite); return true;
            case ILOpCode.Cpobj: PopN(2); Emit(Op.CpObj, 0, Type(r.ReadInt32())); return true;
            case ILOpCode.Ldobj:
                {
                    var t = Type(r.ReadInt32());
                    Pop(); Emit(Op.LdObj, (int)t.Kind, t); Push(StackOf(t)); return true;
                }
            case ILOpCode.Stobj:
                {
                    var t = Type(r.ReadInt32());
                    PopN(2); Emit(Op.StObj, (int)t.Kind, t); return true;
                }
            case ILOpCode.Ldstr:
                Emit(Op.LdStr, 0, mod.GetUserString((UserStringHandle)MetadataTokens.Handle(r.ReadInt32()))); Push(SK.Obj); return true;
            case ILOpCode.Castclass: Emit(Op.CastClass, 0, Type(r.ReadInt32())); return true;
            case ILOpCode.Isinst: Emit(Op.IsInst, 0, Type(r.ReadInt32())); return true;
            case ILOpCode.Unbox:
                {
                    var t = Type(r.ReadInt32()); Pop(); Emit(Op.Unbox, 0, t); Push(SK.Obj); return true;
                }
            case ILOpCode.Unbox_any:
                {
                    var t = Type(r.ReadInt32()); Pop(); Emit(Op.UnboxAny, (int)t.Kind, t); Push(StackOf(t)); return true;
                }
            case ILOpCode.Box:
                {
                    var t = Type(r.ReadInt32()); Pop();
                    // generic code testing a T for null (x == null, x is null, x != null) boxes it for a
                    // brtrue or brfalse, or for ldnull and ceq or cgt.un: a number's box is never null, so the
                    // test needs no box made
                    if (BoxesNumber(t) && (r.PeekOpCode() is ILOpCode.Brtrue or ILOpCode.Brtrue_s or ILOpCode.Brfalse or ILOpCode.Brfalse_s
                        || (r.PeekOpCode() == ILOpCode.Ldnull && r.PeekOpCode(1) is ILOpCode.Ceq or ILOpCode.Cgt_un)))
                        Emit(Op.BoxTested, 0, t);
                    else Emit(Op.Box, (int)t.Kind, t);
                    Push(SK.Obj); return true;
                }
            case ILOpCode.Throw: Pop(); Emit(Op.Throw); return false;
            case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld:
            case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld:
                DecodeField(op, MetadataTokens.EntityHandle(r.ReadInt32()), idx); return true;
            case ILOpCode.Newarr:
                {
                    var t = Type(r.ReadInt32());
                    Pop(); Emit(Op.NewArr, 0, t); Push(SK.Obj); return true;
                }
            case ILOpCode.Ldlen: Pop(); Emit(Op.LdLen); Push(SK.I8); return true;
            case ILOpCode.Ldelema:
                {
                    // A readonly. address is never stored through, so it skips the element type check.
                    var t = Type(r.ReadInt32()); PopN(2);
                    if (t.Kind == VK.HotStruct && t is HotType) { Emit(Op.LdElemAHot, 0, t); readonlyPrefix = false; Push(SK.Obj); return true; }
                    Emit(Op.LdElemA, readonlyPrefix ? 1 : 0, t); readonlyPrefix = false; Push(SK.Obj, code.Count - 1); return true;
                }
            case ILOpCode.Ldelem_i1: LdElem(Op.LdElemI1, SK.I4); return true;
            case ILOpCode.Ldelem_u1: LdElem(Op.LdElemU1, SK.I4); return true;
            case ILOpCode.Ldelem_i2: LdElem(Op.LdElemI2, SK.I4); return true;
            case ILOpCode.Ldelem_u2: LdElem(Op.LdElemU2, SK.I4); return true;
            case ILOpCode.Ldelem_i4: LdElem(Op.LdElemI4, SK.I4); return true;
            case ILOpCode.Ldelem_u4: LdElem(Op.LdElemU4, SK.I4); return true;
            case ILOpCode.Ldelem_i8: LdElem(Op.LdElemI8, SK.I8); return true;
            case ILOpCode.Ldelem_i: LdElem(Op.LdElemI8, SK.I8); return true;
            case ILOpCode.Ldelem_r4: LdElem(Op.LdElemR4, SK.R4); return true;
            case ILOpCode.Ldelem_r8: LdElem(Op.LdElemR8, SK.R8); return true;
            case ILOpCode.Ldelem_ref: LdElem(Op.LdElemRef, SK.Obj); return true;
            case ILOpCode.Ldelem:
                {
                    var t = Type(r.ReadInt32());
                    PopN(2);
                    var special = ElemOpFor(t, true);
                    if (special != Op.Nop) Emit(special); else Emit(Op.LdElemAny, (int)t.Kind, t);
                    Push(StackOf(t), t.Kind is VK.HotStruct or VK.HostStruct ? code.Count - 1 : -1);
                    return true;
                }
            case ILOpCode.Stelem_i: case ILOpCode.Stelem_i8: PopN(3); Emit(Op.StElemI8); return true;
            case ILOpCode.Stelem_i1: PopN(3); Emit(Op.StElemI1); return true;
            case ILOpCode.Stelem_i2: PopN(3); Emit(Op.StElemI2); return true;
            case ILOpCode.Stelem_i4: PopN(3); Emit(Op.StElemI4); return true;
            case ILOpCode.Stelem_r4: PopN(3); Emit(Op.StElemR4); return true;
            case ILOpCode.Stelem_r8: PopN(3); Emit(Op.StElemR8); return true;
            case ILOpCode.Stelem_ref: PopN(3); Emit(Op.StElemRef); return true;
            case ILOpCode.Stelem:
                {
                    var t = Type(r.ReadInt32());
                    if (t.Kind == VK.HotStruct) { ReadOnlyUse(); PopN(3); Emit(Op.StElemHot, 0, t); return true; }
                    // a typed host call just before, whose struct result is stored here: its result box
                    // stays in the frame, and the store copies the value into the element
                    if (t is HostType { Kind: VK.HostStruct, StructElements: not null } && producers.Count > 0 && producers[^1] == code.Count - 1
                        && StructResultCall(code.Count - 1, t) != null)
                    {
                        resultLocals.Add(t);
                        var call = code[^1];
                        call.Op = Op.CallHostInto;
                        call.B = vars.Length + resultLocals.Count - 1;
                        code[^1] = call;
                    }
                    PopN(3);
                    var special = ElemOpFor(t, false);
                    if (special != Op.Nop) Emit(special); else Emit(Op.StElemAny, (int)t.Kind, t);
                    return true;
                }
            case ILOpCode.Refanyval: case ILOpCode.Mkrefany: case ILOpCode.Refanytype: case ILOpCode.Arglist:
                throw Unsupported("typed references or variable argument lists");
            case ILOpCode.Ldtoken:
                {
                    var h = MetadataTokens.EntityHandle(r.ReadInt32());
                    object tok = h.Kind switch
                    {
                        HandleKind.FieldDefinition or HandleKind.MemberReference when IsField(h) => mod.ResolveFieldToken(h, ctx),
                        HandleKind.MethodDefinition or HandleKind.MemberReference or HandleKind.MethodSpecification => mod.ResolveMethodToken(h, ctx),
                        _ => mod.ResolveType(h, ctx),
                    };
                    Emit(Op.LdToken, 0, tok); Push(SK.Obj); return true;
                }
            case ILOpCode.Endfinally: Emit(Op.EndFinally); return false;
            case ILOpCode.Ceq: Compare(Op.CeqI, Op.CeqI, Op.CeqR, Op.CeqO); return true;
            case ILOpCode.Cgt: Compare(Op.CgtI, Op.CgtI, Op.CgtR, Op.Unsupported); return true;
            case ILOpCode.Cgt_un: Compare(Op.CgtUnI4, Op.CgtUnI8, Op.CgtUnR, Op.CgtUnO); return true;
            case ILOpCode.Clt: Compare(Op.CltI, Op.CltI, Op.CltR, Op.Unsupported); return true;
            case ILOpCode.Clt_un: Compare(Op.CltUnI4, Op.CltUnI8, Op.CltUnR, Op.Unsupported); return true;
            case ILOpCode.Ldftn: case ILOpCode.Ldvirtftn:
                {
                    var m = mod.ResolveMethodToken(MetadataTokens.EntityHandle(r.ReadInt32()), ctx);
                    if (op == ILOpCode.Ldvirtftn) Pop();
                    Emit(op == ILOpCode.Ldftn ? Op.LdFtn : Op.LdVirtFtn, 0, m); Push(SK.Obj); return true;
                }
            case ILOpCode.Localloc: throw Unsupported("stack allocation (localloc/stackalloc)");
            case ILOpCode.Endfilter: Pop(); Emit(Op.EndFilter); return false;
            case ILOpCode.Unaligned: r.ReadByte(); Emit(Op.Nop); return true;
            case ILOpCode.Volatile: case ILOpCode.Tail: Emit(Op.Nop); return true;
            case ILOpCode.Readonly: readonlyPrefix = true; Emit(Op.Nop); return true;
            case ILOpCode.Constrained: constrained = Type(r.ReadInt32()); Emit(Op.Nop); return true;
            case ILOpCode.Initobj:
                {
                    var t = Type(r.ReadInt32());
                    // ldloca v; initobj (a nullable or number local set to its default): the slot is cleared
                    // where it is, with no address object
                    int p = producers[^1];
                    if (p >= 0 && p == code.Count - 1 && code[p].Op == Op.LdVarAddr && NoTargetsFrom(p + 1)
                        && vars[code[p].A].Kind is not (VK.HotStruct or VK.HostStruct) && t.Kind is not (VK.HotStruct or VK.HostStruct))
                    {
                        int slot = code[p].A;
                        code[p] = new Instr { Op = Op.LdNull };
                        Pop(); Emit(Op.InitVar, slot); return true;
                    }
                    Pop(); Emit(Op.InitObj, (int)t.Kind, t); return true;
                }
            case ILOpCode.Cpblk: case ILOpCode.Initblk: throw Unsupported("block memory instructions (cpblk/initblk)");
            case ILOpCode.Rethrow: Emit(Op.Rethrow); return false;
            case ILOpCode.Sizeof:
                {
                    var t = Type(r.ReadInt32());
                    Emit(Op.LdcI, 0, null, SizeOf(t)); Push(SK.I4); return true;
                }
        }
        throw Unsupported($"the IL instruction {op}");
    }

    bool IsField(EntityHandle h)
    {
        if (h.Kind == HandleKind.FieldDefinition) return true;
        if (h.Kind != HandleKind.MemberReference) return false;
        return mod.Md.GetMemberReference((MemberReferenceHandle)h).GetKind() == MemberReferenceKind.Field;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only the size is asked; where the marshalling layout is not available the managed size serves.")]
    static int HostStructSize(Type t)
    {
        try { return System.Runtime.InteropServices.Marshal.SizeOf(t); }
        catch (ArgumentException) { return IntPtr.Size; }
        catch (NotSupportedException) { return RuntimeHelpers.SizeOf(t.TypeHandle); }
    }

    static int SizeOf(TypeHandle t)
    {
        switch (t.Kind)
        {
            case VK.Bool: case VK.I1: case VK.U1: return 1;
            case VK.Char: case VK.I2: case VK.U2: return 2;
            case VK.I4: case VK.U4: case VK.R4: return 4;
            case VK.I8: case VK.U8: case VK.R8: case VK.I: case VK.U: return 8;
            case VK.HostEnum: return HostStructSize(Enum.GetUnderlyingType(((HostType)t).Type));
            case VK.HostStruct:
                return HostStructSize(((HostType)t).Type);
            case VK.HotStruct:
                return Math.Max(1, ((HotType)t).Fields.Where(f => !f.IsStatic && f.Index >= 0).Sum(f => SizeOf(f.FieldType)));
        }
        return IntPtr.Size;
    }

    TypeHandle Type(int token) => mod.ResolveType(MetadataTokens.EntityHandle(token), ctx);

    void LdcI(int v) { Emit(Op.LdcI, 0, null, v); Push(SK.I4); }

    void LdVar(int i)
    {
        verify.Var(i, vars.Length, ilOffset);
        var k = StackOf(vars[i]);
        if (k == SK.Struct) { Emit(Op.LdVarClone, i); Push(k, code.Count - 1); }
        else { Emit(k == SK.Obj ? Op.LdVar : Op.LdVarI, i); Push(k); }
    }

    void StVar(int i)
    {
        verify.Var(i, vars.Length, ilOffset);
        // a typed host call just before, whose struct result is stored here: it writes the result into
        // the box the local owns (the store then keeps that box)
        if (producers.Count > 0 && producers[^1] == code.Count - 1 && StructResultCall(code.Count - 1, vars[i]) != null)
        {
            var call = code[^1];
            call.Op = Op.CallHostInto;
            call.B = i;
            code[^1] = call;
        }
        // an element of a host struct array just before, stored here (var t = a[i]): it is copied into the
        // box the local owns, not into a new one (the store then keeps that box)
        else if (producers.Count > 0 && producers[^1] == code.Count - 1 && vars[i].Kind == VK.HostStruct
            && code[^1] is { Op: Op.LdElemAny, B: 0, O: HostType { Kind: VK.HostStruct, StructElements: not null } et } && et.Erased == vars[i].Erased)
        {
            var load = code[^1];
            load.B = i + 1;
            code[^1] = load;
        }
        if (vars[i].Kind == VK.HotStruct) { ReadOnlyUse(); Pop(); Emit(Op.StVarHot, i); return; }
        var k = Pop();
        Emit(k is SK.Obj or SK.Struct ? Op.StVar : Op.StVarI, i);
    }

    void LdVarAddr(int i, ref BlobReader0 r)
    {
        verify.Var(i, vars.Length, ilOffset);
        var t = vars[i];
        if (t.Kind == VK.HotStruct) Emit(Op.LdVarHotAddr, i, t);
        else Emit(Op.LdVarAddr, i, t);
        Push(SK.Obj, code.Count - 1);
    }

    void Arith(Op i4, Op i8, Op r4, Op r8)
    {
        var b = Pop(); var a = Pop();
        SK res; Op op;
        if (a is SK.R4 or SK.R8 || b is SK.R4 or SK.R8)
        {
            bool single = a == SK.R4 && b == SK.R4;
            op = single ? r4 : r8; res = single ? SK.R4 : SK.R8;
        }
        else if (a == SK.I8 || b == SK.I8) { op = i8; res = SK.I8; }
        else if (a == SK.Obj || b == SK.Obj) { op = i8; res = SK.I8; } // pointer arithmetic on native ints
        else { op = i4; res = SK.I4; }
        if (op == Op.Unsupported) throw Unsupported("an arithmetic instruction on floating values");
        Emit(op); Push(res);
    }

    void Compare(Op i4, Op i8, Op r, Op o)
    {
        var b = Pop(); var a = Pop();
        Op op = (a, b) switch
        {
            (SK.Obj or SK.Struct, _) or (_, SK.Obj or SK.Struct) => o,
            (SK.R4 or SK.R8, _) or (_, SK.R4 or SK.R8) => r,
            (SK.I8, _) or (_, SK.I8) => i8,
            _ => i4,
        };
        if (op == Op.Unsupported) throw Unsupported("an ordered compare of references");
        Emit(op); Push(SK.I4);
    }

    void CondBranch(ILOpCode op, int target, ref BlobReader0 r)
    {
        var b = Pop(); var a = Pop();
        Target(target);
        int t = indexOf[target];
        bool isObj = a is SK.Obj or SK.Struct || b is SK.Obj or SK.Struct;
        bool isR = a is SK.R4 or SK.R8 || b is SK.R4 or SK.R8;
        bool wide = a == SK.I8 || b == SK.I8;
        Op o = op switch
        {
            ILOpCode.Beq => isObj ? Op.BeqO : isR ? Op.BeqR : Op.BeqI,
            ILOpCode.Bne_un => isObj ? Op.BneO : isR ? Op.BneUnR : Op.BneI,
            ILOpCode.Bge => isR ? Op.BgeR : Op.BgeI,
            ILOpCode.Bgt => isR ? Op.BgtR : Op.BgtI,
            ILOpCode.Ble => isR ? Op.BleR : Op.BleI,
            ILOpCode.Blt => isR ? Op.BltR : Op.BltI,
            ILOpCode.Bge_un => isR ? Op.BgeUnR : wide ? Op.BgeUnI8 : Op.BgeUnI4,
            ILOpCode.Bgt_un => isR ? Op.BgtUnR : isObj ? Op.BneO : wide ? Op.BgtUnI8 : Op.BgtUnI4,
            ILOpCode.Ble_un => isR ? Op.BleUnR : wide ? Op.BleUnI8 : Op.BleUnI4,
            ILOpCode.Blt_un => isR ? Op.BltUnR : wide ? Op.BltUnI8 : Op.BltUnI4,
            _ => throw Unsupported(op.ToString()),
        };
        Emit(o, t);
    }

    void Conv(VK to)
    {
        var from = Pop();
        SK res = Kinds.Stack(to);
        Push(res);
        int src = from switch { SK.I4 => 0, SK.I8 or SK.Obj => 1, _ => 2 };
        switch (to)
        {
            case VK.I4 or VK.U4 when src == 0: KindChange(); return;
            case VK.I4 or VK.U4 when src == 1: Emit(Op.ConvI4); return;
            case VK.I8 or VK.I when src <= 1: KindChange(); return;
            case VK.U8 or VK.U when src == 0 && code.Count > 0 && code[^1].Op == Op.LdcI && !verify.IsTarget[ilOffset]:
                {
                    // the constant just loaded (only the load reaches here) is loaded zero-extended instead
                    var k = code[^1];
                    k.L = (uint)k.L;
                    code[^1] = k;
                    KindChange();
                    return;
                }
            case VK.U8 or VK.U when src == 0: Emit(Op.ConvU8FromI4); return;
            case VK.U8 or VK.U when src == 1: KindChange(); return;
            case VK.R8 when src <= 1: Emit(Op.ConvR8FromI); return;
            case VK.R8 when src == 2: Emit(Op.Nop); return;
            case VK.R4 when src <= 1: Emit(Op.ConvR4FromI); return;
            case VK.R4: Emit(Op.ConvR4FromR); return;
            case VK.I4 when src == 2: Emit(Op.ConvI4FromR); return;
        }
        Emit(Op.Conv, (int)to, null, src == 2 ? 3 : 0);
    }

    /// <summary>A conversion that changes only the stack kind (ldc.i4 k; conv.i8 and ldloc i; conv.i8 for
    /// 64-bit arithmetic): it does nothing, and is moved before the loads of numbers that lead up to
    /// it, so that they stand next to the instruction that uses them (and fuse with it). A load is moved
    /// over only where no branch or region starts or ends between it and the conversion, so every
    /// path runs both; the loads cannot fault, so which IL offset they run at cannot show.</summary>
    void KindChange()
    {
        int j = code.Count;
        Emit(Op.Nop);
        while (j > 0 && code[j - 1].Op is Op.LdVarI or Op.LdcI or Op.LdcR && !verify.IsTarget[ilOffsets[j]] && !RegionEdge(j))
        {
            (code[j - 1], code[j]) = (code[j], code[j - 1]);
            for (int i = 0; i < producers.Count; i++) if (producers[i] == j - 1) producers[i] = j;
            j--;
        }
    }

    bool RegionEdge(int i)
    {
        foreach (var c in clauses)
            if (i == c.TryStart || i == c.TryEnd || i == c.HandlerStart || i == c.HandlerEnd || i == c.FilterStart) return true;
        return false;
    }

    void ConvOvf(VK to, bool unsignedSource)
    {
        var from = Pop();
        Push(Kinds.Stack(to));
        int src = from switch { SK.I4 => unsignedSource ? 1 : 0, SK.I8 or SK.Obj => unsignedSource ? 2 : 4, _ => 3 };
        Emit(Op.ConvOvf, (int)to, null, src);
    }

    void LdInd(VK k)
    {
        // ldflda f; dup; ldind: the address left below may be one that only this read and a store
        // through it use (see HeldFieldStore); its entry remembers where it was made
        int n = code.Count;
        if (n >= 2 && code[n - 1].Op == Op.Dup && code[n - 2].Op == Op.LdFldA && code[n - 2].O is HotField f
            && NumberField(f, k) && NoTargetsFrom(n - 1) && producers.Count >= 2)
            producers[^2] = -2 - (n - 2);
        Pop();
        Emit(Op.LdInd, (int)k);
        Push(Kinds.Stack(k));
    }

    void LdElem(Op op, SK k) { PopN(2); Emit(op); Push(k); }

    /// <summary>A store through the address of a number element (kind <paramref name="k"/>) that was
    /// made just to be read and written back, as <c>a[i] += x</c> compiles (<c>ldelema; dup; ldind; ...;
    /// stind</c>, in straight-line code): the address becomes the array and index in one slot (the bounds
    /// checked when it is made, as for an address) and the read and the store use them, so no address
    /// object is made. Those two are the address's only uses.</summary>
    bool ElementInPlace(VK k)
    {
        if (k is not (VK.I4 or VK.I8 or VK.R4 or VK.R8) || producers.Count < 2) return false;
        int p = producers[^2];
        if (p < 0 || p + 2 >= code.Count || code[p].Op != Op.LdElemA || code[p + 1].Op != Op.Dup
            || code[p + 2].Op != Op.LdInd || code[p + 2].A != (int)k || code[p].O is not TypeHandle { Kind: var ek } || ek != k) return false;
        // no branch lands between the address and the store, where another address could come in
        for (int j = p + 1; j <= code.Count; j++) if (verify.IsTarget[ilOffsets[j]]) return false;
        var a = code[p]; a.Op = Op.LdElemSlot; code[p] = a;
        var ld = code[p + 2]; ld.Op = k == VK.I4 ? Op.LdIndSlotI4 : Op.LdIndSlot; code[p + 2] = ld;
        return true;
    }

    /// <summary>A store through an address of a number field of an interpreted object that came from
    /// `ldflda f; dup; ldind` (as `a[i].f += x` compiles) and was used by nothing else: the three become
    /// a field read of the object and this a field write (<see cref="Op.FldHolder"/> checks the object
    /// where the address was taken), so no address object is made. Nothing in between may be a branch
    /// target (another path would bring another address), which the mark on the stack entry keeps:
    /// a copy of the address or a branch with it on the stack clears the mark.</summary>
    bool HeldFieldStore(VK k)
    {
        if (producers.Count < 2 || producers[^2] > -2) return false;
        int p = -2 - producers[^2];
        if (p + 2 >= code.Count || code[p].Op != Op.LdFldA || code[p + 1].Op != Op.Dup || code[p + 2].Op != Op.LdInd
            || code[p].O is not HotField f || !NumberField(f, k) || !NoTargetsFrom(p + 1)) return false;
        var holder = code[p]; holder.Op = Op.FldHolder; code[p] = holder;
        code[p + 2] = new Instr { Op = Op.LdFldI, A = f.Index, O = f };
        PopN(2);
        Emit(Op.StFldI, f.Index, f);
        return true;
    }

    /// <summary>Whether field <paramref name="f"/> holds a number that an indirect load or store of kind
    /// <paramref name="k"/> moves whole.</summary>
    static bool NumberField(HotField f, VK k)
    {
        var fk = StackOf(f.FieldType);
        return fk is SK.I4 or SK.I8 or SK.R4 or SK.R8 && fk == Kinds.Stack(k) && !f.IsStatic && f.Index >= 0;
    }

    /// <summary>Whether no instruction from <paramref name="first"/> to the one being decoded is a branch target.</summary>
    bool NoTargetsFrom(int first)
    {
        for (int j = first; j <= code.Count; j++) if (verify.IsTarget[ilOffsets[j]]) return false;
        return true;
    }

    static Op ElemOpFor(TypeHandle t, bool load)
    {
        if (t is HostType { Type.IsEnum: true }) return Op.Nop;
        return t.Kind switch
        {
            VK.I1 => load ? Op.LdElemI1 : Op.StElemI1,
            VK.U1 or VK.Bool => load ? Op.LdElemU1 : Op.StElemI1,
            VK.I2 => load ? Op.LdElemI2 : Op.StElemI2,
            VK.U2 or VK.Char => load ? Op.LdElemU2 : Op.StElemI2,
            VK.I4 => load ? Op.LdElemI4 : Op.StElemI4,
            VK.U4 => load ? Op.LdElemU4 : Op.StElemI4,
            VK.I8 or VK.U8 => load ? Op.LdElemI8 : Op.StElemI8,
            VK.R4 => load ? Op.LdElemR4 : Op.StElemR4,
            VK.R8 => load ? Op.LdElemR8 : Op.StElemR8,
            VK.Obj when t is not HotType { IsEnum: true } => load ? Op.LdElemRef : Op.StElemRef,
            _ => Op.Nop,
        };
    }

    // ---- fields --------------------------------------------------------------------------------

    void DecodeField(ILOpCode op, EntityHandle token, int idx)
    {
        var f = mod.ResolveFieldToken(token, ctx);
        if (f is HotField hf)
        {
            var ft = hf.FieldType;
            var k = StackOf(ft);
            bool isStruct = k == SK.Struct;
            if (hf.IsStatic)
            {
                // the static field instructions leave an instance where the stack model has none
                if (op is ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld) throw Unsupported($"an instance field instruction on the static field {hf.Name}");
                var t = hf.DeclaringType;
                switch (op)
                {
                    case ILOpCode.Ldsfld:
                        Emit(isStruct ? Op.LdSFldClone : Op.LdSFld, hf.Index, t); Push(k, isStruct ? idx : -1); return;
                    case ILOpCode.Stsfld:
                        if (ft.Kind == VK.HotStruct) { ReadOnlyUse(); Pop(); Emit(Op.StSFldHot, hf.Index, t); return; }
                        Pop(); Emit(Op.StSFld, hf.Index, t); return;
                    default:
                        Emit(ft.Kind == VK.HotStruct ? Op.LdSFldHotAddr : Op.LdSFldA, hf.Index, t); Push(SK.Obj); return;
                }
            }
            switch (op)
            {
                case ILOpCode.Ldfld:
                    ReadOnlyUse();
                    Pop(); Emit(isStruct ? Op.LdFldClone : k == SK.Obj ? Op.LdFld : Op.LdFldI, hf.Index, hf); Push(k, isStruct ? idx : -1); return;
                case ILOpCode.Stfld:
                    {
                        // a typed host call just before, whose struct result is stored here: its result box
                        // stays in the frame, and the store copies the value into the box the field owns
                        if (producers.Count > 0 && producers[^1] == code.Count - 1 && StructResultCall(code.Count - 1, ft) != null
                            && BoxCopier.For(ft.Erased) is { } copier)
                        {
                            resultLocals.Add(ft);
                            var call = code[^1];
                            call.Op = Op.CallHostInto;
                            call.B = vars.Length + resultLocals.Count - 1;
                            code[^1] = call;
                            PopN(2); Emit(Op.StFldStruct, hf.Index, copier); return;
                        }
                        if (ft.Kind == VK.HotStruct) { ReadOnlyUse(); PopN(2); Emit(Op.StFldHot, hf.Index, hf); return; }
                        var vk = Pop(); Pop(); Emit(vk is SK.Obj or SK.Struct ? Op.StFld : Op.StFldI, hf.Index, hf); return;
                    }
                case ILOpCode.Ldflda:
                    Pop(); Emit(ft.Kind == VK.HotStruct ? Op.LdFldHotAddr : Op.LdFldA, hf.Index, hf); Push(SK.Obj, code.Count - 1); return;
                default:
                    throw Unsupported("a static field instruction on an instance field");
            }
        }
        var hfT = (HostFieldTarget)f;
        var hk = StackOf(hfT.FieldType);
        var site = new HostFieldSite(hfT);
        bool st = hfT.Field.IsStatic;
        if (st && op is ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld) throw Unsupported($"an instance field instruction on the static field {hfT.Field.Name}");
        var direct = st ? null : FieldAccess(site);
        switch (op)
        {
            case ILOpCode.Ldfld when direct != null:
                ReadOnlyUse();
                if (AddressAsValue(0)) readBoxes.Add(producers[^1]);
                Pop(); Emit(Op.LdFldHostNum, 0, direct); Push(hk); return;
            case ILOpCode.Stfld when direct != null:
                AddressAsValue(1); PopN(2); Emit(Op.StFldHostNum, 0, direct); return;
            case ILOpCode.Ldfld when !st: ReadOnlyUse(); Pop(); Emit(Op.LdFldHost, 0, site); Push(hk); return;
            case ILOpCode.Stfld when !st: PopN(2); Emit(Op.StFldHost, 0, site); return;
            case ILOpCode.Ldflda when direct != null:
                {
                    int receiver = producers[^1];
                    Pop(); Emit(Op.LdFldAHost, 0, site); Push(SK.Obj, code.Count - 1);
                    fieldAddresses[code.Count - 1] = (direct, receiver);
                    return;
                }
            case ILOpCode.Ldflda when !st: Pop(); Emit(Op.LdFldAHost, 0, site); Push(SK.Obj); return;
            case ILOpCode.Ldsfld: Emit(Op.LdSFldHost, 0, site); Push(hk); return;
            case ILOpCode.Stsfld: Pop(); Emit(Op.StSFldHost, 0, site); return;
            default: Emit(Op.LdSFldAHost, 0, site); Push(SK.Obj); return;
        }
    }

    // ---- calls ---------------------------------------------------------------------------------

    void DecodeCall(ILOpCode op, EntityHandle token, int idx)
    {
        var target = mod.ResolveMethodToken(token, ctx);
        var cons = constrained; constrained = null;
        if (target is HotMethod hm)
        {
            int argc = hm.ArgCount;
            var ret = hm.ReturnType;
            if (op == ILOpCode.Newobj)
            {
                PopN(hm.ParamCount);
                if (hm.Declaring.IsDelegate) { Emit(Op.NewObjDelegate, 0, new DelegateCtorSite(hm.Declaring)); Push(SK.Obj); return; }
                if (hm.Declaring.IsStruct) { Emit(Op.NewObjHotStruct, hm.ParamCount, hm); Push(SK.Struct); return; }
                Emit(Op.NewObjHot, hm.ParamCount, hm); Push(SK.Obj); return;
            }
            if (hm.Declaring.Name == "<PrivateImplementationDetails>" && hm.Name.StartsWith("InlineArray", StringComparison.Ordinal))
            {
                PopN(argc);
                code.Add(new Instr { Op = Op.CallIntrinsic, A = argc, O = Intrinsics.InlineArray(hm), C = 1 });
                Push(SK.Obj);
                return;
            }
            if (hm.Declaring.IsDelegate && hm.Name == "Invoke")
            {
                PopN(argc);
                EmitCall(Op.CallDelegate, argc, new DelegateInvokeSite(hm.ParamTypes, ret), ret);
                return;
            }
            if (cons != null)
            {
                if (cons.Kind == VK.Obj)
                {
                    DerefReceiver(argc);
                    // a sealed class of the type argument: the call of its implementation, direct
                    if (ConstrainedCalls.Exact(cons, hm) is { } impl)
                    {
                        PopN(argc); EmitCallHot(argc, impl, true, impl.ReturnType);
                        return;
                    }
                }
                else
                {
                    if (cons is HotType ct && hm.Declaring.IsInterface) hm = ct.ResolveVirtual(hm);
                    PopN(argc); EmitCallHot(argc, hm, false, ret);
                    return;
                }
            }
            PopN(argc);
            bool virt = op == ILOpCode.Callvirt && hm.IsVirtual && (hm.Attributes & MethodAttributes.Final) == 0;
            if (virt) EmitCall(Op.CallVirtHot, argc, new VirtualSite(hm), ret);
            else EmitCallHot(argc, hm, op == ILOpCode.Callvirt, ret);
            return;
        }
        var hc = (HostCallTarget)target;
        int hargc = hc.ParamTypes.Length + (hc.HasThis && op != ILOpCode.Newobj ? 1 : 0);
        if (cons != null)
        {
            var ct = cons;
            var hmi = hc.Method as MethodInfo;
            // Equals, GetHashCode and ToString of a nullable are its own (no box: one without a value has them too)
            if (ct.Kind == VK.Nullable && Intrinsics.NullableObjectMember(hc, ct) is { } own)
            {
                PopN(hargc);
                EmitCall(Op.CallIntrinsic, hargc, own, hc.ReturnType);
                return;
            }
            if (ct.Kind == VK.Obj)
            {
                DerefReceiver(hargc);
                if (hmi != null && ConstrainedCalls.ExactHost(ct, hmi) is { } impl)
                {
                    PopN(hargc); EmitCallHot(hargc, impl, true, impl.ReturnType);
                    return;
                }
            }
            else if (ct is HotType hot)
            {
                var ov = hmi != null ? hot.ResolveHostVirtual(hmi) : null;
                if (ov != null)
                {
                    PopN(hargc); EmitCallHot(hargc, ov, false, ov.ReturnType);
                    return;
                }
                ReplacePrefixNop(Op.BoxThis, hargc, ct);
            }
            else if (RuntimeFeature.IsDynamicCodeSupported && hc.Method is MethodInfo { DeclaringType.IsInterface: true } im && ct is HostType { Type.IsValueType: true } hs
                && EnumeratorCalls.Implementation(hs.Type, im) is { } impl)
            {
                // an interface method the struct implements itself (IDisposable.Dispose as foreach ends):
                // its own method on the location, as the runtime calls it, with no box (without code
                // generation the interface call on a boxed copy stays: it needs nothing more bound)
                hc = new HostCallTarget { Method = impl, Declaring = ct, Name = impl.Name, HasThis = true, ParamTypes = hc.ParamTypes, ReturnType = hc.ReturnType };
            }
            else if (hc.Method?.DeclaringType != ((HostType)ct).Type)
            {
                // the value type's own implementation, called directly on the address; otherwise a box
                if (ConstrainedCalls.Direct(hc, (HostType)ct) is { } direct) { hc = direct; op = ILOpCode.Call; }
                else ReplacePrefixNop(Op.BoxThis, hargc, ct);
            }
        }
        var intrinsic = Intrinsics.Find(hc, op == ILOpCode.Newobj, method);
        if (intrinsic != null && op != ILOpCode.Newobj && MdAccess(hc, intrinsic) is { } mdOp)
        {
            PopN(hargc);
            code.Add(new Instr { Op = mdOp.Op, A = hargc, O = mdOp.Elements, C = mdOp.Op == Op.StElemMd ? 0 : 1 });
            if (mdOp.Op != Op.StElemMd) Push(mdOp.Op == Op.LdElemAMd ? SK.Obj : StackOf(hc.ReturnType));
            return;
        }
        if (intrinsic is { Data: NullableOf nof } && NullableOp(hc, op == ILOpCode.Newobj, nof)) return;
        if (intrinsic != null)
        {
            PopN(op == ILOpCode.Newobj ? hc.ParamTypes.Length : hargc);
            var rt = op == ILOpCode.Newobj ? hc.Declaring : hc.ReturnType;
            EmitCall(Op.CallIntrinsic, op == ILOpCode.Newobj ? hc.ParamTypes.Length : hargc, intrinsic, rt);
            return;
        }
        if (hc.Method == null) throw Unsupported($"the member {hc}");
        if (op == ILOpCode.Call && hc.Method is MethodInfo { IsStatic: true, DeclaringType: var mt } mm && mt == typeof(Math)
            && MathOps.Find(mm) is { } mop)
        {
            PopN(hargc);
            Emit(mop.Op, mop.Fn);
            Push(SK.R8);
            return;
        }
        if (op != ILOpCode.Newobj && PrimitiveMembers.Find(hc.Method) is >= 0 and var pm && PrimitiveMembers.ValueCount(pm) == hargc
            && Peek(hargc - 1) == SK.Obj && (hargc == 1 || Peek() == PrimitiveMembers.ArgKind(pm) || (Peek() is SK.R4 or SK.R8 && PrimitiveMembers.ArgKind(pm) is SK.R4 or SK.R8)))
        {
            // CompareTo, Equals and GetHashCode of a number through an address: run by the loop itself
            DirectReceiver(hargc - 1);
            PopN(hargc);
            Emit(Op.PrimMember, pm);
            Push(SK.I4);
            return;
        }
        if (op != ILOpCode.Newobj && StringMembers.Find(hc.Method) is >= 0 and var sm
            && hargc == (sm == StringMembers.Char ? 2 : 1) && Peek() == (sm == StringMembers.Length ? SK.Obj : SK.I4)
            && (sm != StringMembers.Char || Peek(1) == SK.Obj))
        {
            // string length and characters, char functions: run by the loop itself
            PopN(hargc);
            Emit(sm == StringMembers.Length ? Op.StrLength : sm == StringMembers.Char ? Op.StrChar : Op.CharFn, sm);
            Push(SK.I4);
            return;
        }
        if (hc.Method is ConstructorInfo hci && HostStructInit(hci, hc) is { } init)
        {
            HostSafety.CheckCallable(hc.Method, hc);
            int n = hc.ParamTypes.Length;
            if (op == ILOpCode.Newobj) { PopN(n); Emit(Op.NewStruct, n, init); Push(SK.Struct, code.Count - 1); return; }
            AddressAsValue(n);
            PopN(n + 1);
            Emit(Op.InitStruct, n + 1, init);
            return;
        }
        if (op == ILOpCode.Newobj)
        {
            PopN(hc.ParamTypes.Length);
            var dt = hc.Method.DeclaringType!;
            if (typeof(Delegate).IsAssignableFrom(dt)) { Emit(Op.NewObjDelegate, 0, new DelegateCtorSite(hc.Declaring)); Push(SK.Obj); return; }
            Emit(Op.NewObjHost, hc.ParamTypes.Length, new HostCallSite(hc, false, true));
            Push(StackOf(hc.Declaring));
            return;
        }
        if (hc.Method is ConstructorInfo && (hc.Method.DeclaringType == typeof(object) || hc.Method.DeclaringType == typeof(Attribute)))
        {
            Pop(); Emit(Op.Pop); return; // the constructors of object and Attribute do nothing
        }
        bool isVirt = op == ILOpCode.Callvirt && hc.Method.IsVirtual && !hc.Method.IsFinal;
        if (typeof(Delegate).IsAssignableFrom(hc.Method.DeclaringType) && hc.Name == "Invoke")
        {
            // an interpreted method behind the delegate takes its arguments as its own locations: struct
            // arguments keep their copies
            for (int i = 0; i < hc.ParamTypes.Length; i++)
                if (hc.ParamTypes[hc.ParamTypes.Length - 1 - i].Kind is not (VK.HostStruct or VK.HotStruct)) ReadOnlyUse(i);
            PopN(hargc);
            EmitCall(Op.CallDelegate, hargc, new DelegateInvokeSite(hc.ParamTypes, hc.ReturnType) { Host = new HostCallSite(hc, true, false) }, hc.ReturnType);
            return;
        }
        // struct arguments a host method only reads (an interpreted override of a virtual one takes its
        // arguments as its own locations: those keep their copies)
        for (int i = 0; i < hc.ParamTypes.Length; i++)
            if (!isVirt && hc.ParamTypes[hc.ParamTypes.Length - 1 - i] is { Kind: VK.HostStruct } pt) HostArgumentUse(i, pt);
        var kinds = new SK[hargc];
        for (int i = 0; i < hargc; i++) kinds[hargc - 1 - i] = Peek(i);
        var hsite = new HostCallSite(hc, isVirt, false, kinds);
        if (!isVirt && hsite.Typed is { IsSelfCall: true } && hargc == 1 && StructGetters.FieldOf(hc.Method) is { } field
            && FieldAccess(new HostFieldSite(new HostFieldTarget { Field = field, FieldType = hc.ReturnType })) is { } getter)
        {
            // a getter that returns a field of the struct: the field is read (as the getter would)
            AddressAsValue(0);
            PopN(1);
            Emit(Op.LdFldHostNum, 0, getter);
            Push(StackOf(hc.ReturnType));
            return;
        }
        if (!isVirt && hsite.Typed is { IsSelfCall: true }) DirectReceiver(hargc - 1);
        PopN(hargc);
        EmitCall(isVirt ? Op.CallHostVirt : Op.CallHost, hargc, hsite, hc.ReturnType);
    }

    /// <summary>Get, Set or Address of a multi-dimensional array that <see cref="MdElements"/> serves (numbers,
    /// object), when the call passes the array, an int for each dimension and (Set) a value of the element's
    /// stack kind, and Get returns the element: the loop's own instruction for it.</summary>
    (Op Op, MdElements Elements)? MdAccess(HostCallTarget hc, IntrinsicSite general)
    {
        if (hc.Declaring is not ArrayHandle { Rank: > 1 } ah || MdElements.For(ah, general) is not { } md) return null;
        int rank = ah.Rank;
        var ps = hc.ParamTypes;
        (Op op, int values) = hc.Name switch
        {
            "Get" when hc.ReturnType.Erased == ah.Element.Erased && hc.ReturnType.Kind == ah.Element.Kind => (Op.LdElemMd, rank),
            "Set" when hc.ReturnType.Kind == VK.Void && ps.Length == rank + 1 && ps[rank].Erased == ah.Element.Erased => (Op.StElemMd, rank + 1),
            "Address" when hc.ReturnType is ByRefHandle => (Op.LdElemAMd, rank),
            _ => (Op.Nop, -1),
        };
        if (op == Op.Nop || ps.Length != values || !hc.HasThis) return null;
        int first = values; // depth of the first index below the top
        if (op == Op.StElemMd)
        {
            if (Peek() != StackOf(ah.Element) && !(Peek() is SK.R4 or SK.R8 && StackOf(ah.Element) is SK.R4 or SK.R8)) return null;
        }
        for (int d = 0; d < rank; d++)
            if (ps[d].Erased != typeof(int) || Peek(first - 1 - d) != SK.I4) return null;
        if (Peek(first) != SK.Obj) return null;
        return (op, md);
    }

    /// <summary>The stack kinds of the <paramref name="n"/> values on top, the deepest first.</summary>
    SK[] StackKinds(int n)
    {
        var kinds = new SK[n];
        for (int i = 0; i < n; i++) kinds[n - 1 - i] = Peek(i);
        return kinds;
    }

    /// <summary>The members of a nullable that the loop runs itself (see <see cref="Nullables"/>): `new T?(x)` of a
    /// number type tags the value; a member called on the address of a nullable local or argument made just
    /// before (for a member with an argument, one instruction before) reads the local's value instead, and
    /// the constructor called so writes the local, so no address object is made. False when the call is
    /// left to the intrinsic.</summary>
    bool NullableOp(HostCallTarget hc, bool newobj, NullableOf n)
    {
        int pc = hc.ParamTypes.Length;
        if (newobj)
        {
            if (hc.Name != ".ctor" || pc != 1 || n.Tag == null) return false;
            Pop(); Emit(Op.NullableWrap, 0, n.Tag); Push(SK.Obj);
            return true;
        }
        Op vop = (hc.Name, pc) switch
        {
            ("get_HasValue", 0) => Op.NullableHas,
            ("get_Value", 0) => Op.NullableGet,
            ("GetValueOrDefault", 0) => Op.NullableOr,
            ("GetValueOrDefault", 1) => Op.NullableOrArg,
            (".ctor", 1) when n.Tag != null => Op.NullableSetVar,
            _ => Op.Nop,
        };
        if (vop == Op.Nop || producers.Count <= pc) return false;
        int p = producers[producers.Count - 1 - pc];
        if (p < 0 || p != code.Count - 1 - pc || !NoTargetsFrom(p + 1)) return false;
        var at = code[p];
        bool local = at.Op == Op.LdVarAddr && vars[at.A].Kind == VK.Nullable;
        bool field = pc == 0 && at.Op == Op.LdFldA && at.O is HotField { FieldType.Kind: VK.Nullable };
        if (!(local || field)) return false;
        // the constructor writes the local: it must be of exactly this nullable type
        if (vop == Op.NullableSetVar && !(local && ReferenceEquals(vars[at.A], hc.Declaring))) return false;
        if (pc == 1 && LocationMayChange(p)) return false;
        at.Op = vop == Op.NullableSetVar ? Op.LdNull : local ? Op.LdVar : Op.LdFld;
        int slot = at.A;
        if (at.Op == Op.LdNull) { at.A = 0; at.O = null; }
        code[p] = at;
        PopN(pc + 1);
        if (vop == Op.NullableSetVar) { Emit(vop, slot, n.Tag); return true; }
        Emit(vop, 0, n);
        Push(StackOf(hc.ReturnType));
        return true;
    }

    /// <summary>How the loop runs a host struct constructor itself: one that only sets each field from an
    /// argument sets the fields; another with typed arguments is called at its entry point, on the location.
    /// Null for the general call.</summary>
    StructInit? HostStructInit(ConstructorInfo ctor, HostCallTarget hc)
    {
        int n = hc.ParamTypes.Length;
        if (StructConstructor.Of(ctor, Domain) is { } sc && ArgumentsFit(sc, n)) return sc;
        if (hc.Declaring.Kind == VK.HostStruct && n > 0) return StructCtorCall.TryCreate(ctor, hc.Declaring, hc.ParamTypes, StackKinds(n));
        return null;
    }

    /// <summary>Whether the <paramref name="n"/> values on top are of the stack kinds of the constructor's fields.</summary>
    bool ArgumentsFit(StructConstructor sc, int n)
    {
        if (sc.Fields.Length != n) return false;
        for (int i = 0; i < n; i++)
        {
            SK want = sc.Fields[i].StackKind, have = Peek(n - 1 - i);
            if (want != have && !(want is SK.R4 or SK.R8 && have is SK.R4 or SK.R8)) return false;
        }
        return true;
    }

    /// <summary>The receiver (at <paramref name="depth"/>) of a call of a struct or number method through an
    /// address: when it is the address of a location that nothing before the call writes, the load pushes
    /// the location's value instead of an address object. For a host struct that is the box the location
    /// owns (see <see cref="AddressAsValue"/>); for a number argument or local a copy of its number alone (a
    /// number slot's reference field may hold anything), which the methods called this way do not change.</summary>
    void DirectReceiver(int depth)
    {
        if (AddressAsValue(depth)) return;
        int p = producers[producers.Count - 1 - depth];
        if (p >= 0 && code[p] is { Op: Op.LdFldA, O: HotField { FieldType.Kind: VK.I4 or VK.I8 or VK.R4 or VK.R8 or VK.Bool or VK.Char } }
            && !LocationMayChange(p))
        {
            // a number field of an interpreted object (a.Hp.CompareTo(b.Hp)): its value, not an address object
            var fa = code[p];
            fa.Op = Op.LdFld;
            code[p] = fa;
            return;
        }
        if (p >= 0 && code[p] is { Op: Op.LdFldAHost, O: HostFieldSite { FieldType.Kind: VK.I4 or VK.I8 or VK.R4 or VK.R8 or VK.Bool or VK.Char } }
            && fieldAddresses.TryGetValue(p, out var field) && OnlyReadsAfter(p))
        {
            // a number field of a host struct (v.X.CompareTo(w.X), t.Item1.GetHashCode()) through any address
            // of the struct: its value, read in the box or element where the address would be taken (only
            // loads come before the call, so the field is what the call would read), not an address object;
            // a local's or an interpreted field's struct is read in the box it owns, as for ldfld
            var fa = code[p];
            fa.Op = Op.LdFldHostNum;
            fa.O = field.Access;
            code[p] = fa;
            if (BoxInsteadOfAddress(field.Receiver)) readBoxes.Add(field.Receiver);
            return;
        }
        if (p < 0 || code[p].Op != Op.LdVarAddr || LocationMayChange(p)) return;
        var k = vars[code[p].A].Kind;
        if (k is not (VK.I4 or VK.I8 or VK.R4 or VK.R8 or VK.Bool or VK.Char)) return;
        var ins = code[p];
        ins.Op = Op.LdVarNum;
        code[p] = ins;
    }

    /// <summary>The direct access of the instance field of <paramref name="site"/> (see <see cref="StructFieldAccess.For"/>),
    /// the same object for every use of the field in the body.</summary>
    StructFieldAccess? FieldAccess(HostFieldSite site)
    {
        if (!fieldAccesses.TryGetValue(site.Field, out var a)) fieldAccesses[site.Field] = a = StructFieldAccess.For(site);
        return a;
    }

    /// <summary>Whether everything decoded after the instruction <paramref name="p"/> only loads values (of
    /// locals, arguments, constants, fields and elements) and computes with them, so that nothing between
    /// it and the instruction being decoded writes any location or runs code (a fault there ends the
    /// expression before anything reads the location).</summary>
    bool OnlyReadsAfter(int p)
    {
        for (int k = p + 1; k < code.Count; k++)
            if (code[k].Op is not (Op.Nop or Op.LdVar or Op.LdVarI or Op.LdVarNum or Op.LdVarAddr or Op.LdcI or Op.LdcR or Op.LdNull or Op.LdStr
                or Op.Dup or Op.DupI or Op.LdFld or Op.LdFldI or Op.LdFldHost or Op.LdFldHostNum or Op.LdLen or Op.LdElemA
                or (>= Op.AddI4 and <= Op.CltUnR) or (>= Op.ConvI4 and <= Op.ConvOvf)
                or (>= Op.LdElemI1 and <= Op.LdElemAny) or Op.SqrtR8 or Op.MathR8 or Op.MathR8x2 or Op.PrimMember)) return false;
        return true;
    }

    /// <summary>The address (at <paramref name="depth"/>) of a local or an interpreted object's field that
    /// holds a host struct, used by what only reads or writes that struct in place (a call of one of its
    /// methods, a field of it read or stored): when nothing before the use writes the location, the load
    /// pushes the box the location owns instead of an address object, and the use works on that box as it
    /// would on the location.</summary>
    bool AddressAsValue(int depth) => BoxInsteadOfAddress(producers[producers.Count - 1 - depth]);

    /// <summary><see cref="AddressAsValue"/> for the address made by the instruction <paramref name="p"/>.</summary>
    bool BoxInsteadOfAddress(int p)
    {
        if (p < 0) return false;
        var ins = code[p];
        if (ins.Op == Op.LdVarAddr && vars[ins.A].Kind == VK.HostStruct) ins.Op = Op.LdVar;
        else if (ins.Op == Op.LdFldA && ins.O is HotField { FieldType.Kind: VK.HostStruct }) ins.Op = Op.LdFld;
        else return false;
        if (LocationMayChange(p)) return false;
        code[p] = ins;
        boxAddresses.Add(p);
        return true;
    }

    /// <summary>A call taking <paramref name="argc"/> values; C is the number of values it leaves (0 or 1),
    /// from the same model the stack is checked with, so the stack pointer after the call never depends
    /// on what the called method turns out to be.</summary>
    void EmitCall(Op op, int argc, object site, TypeHandle ret)
    {
        int pushes = ret.Kind != VK.Void ? 1 : 0;
        code.Add(new Instr { Op = op, A = argc, O = site, C = pushes });
        if (pushes != 0) Push(StackOf(ret), code.Count - 1);
    }

    /// <summary>A direct call of an interpreted method: B tells whether the instance is checked for null
    /// (callvirt), C whether a result is pushed.</summary>
    void EmitCallHot(int argc, HotMethod m, bool nullCheck, TypeHandle ret)
    {
        int pushes = ret.Kind != VK.Void ? 1 : 0;
        // a struct's constructor called on a location (`ldloca s; ...; call .ctor`, as a local is built),
        // or a getter or setter of a field of its instance: the field is read or stored at the call site
        var op = m.Name == ".ctor" && !m.IsStatic && m.Declaring is { IsStruct: true, IsEnum: false } && pushes == 0 && !nullCheck ? Op.CallStructCtor : Op.CallHot;
        ushort slot = 0;
        if (op == Op.CallHot && Accessors.For(m, argc, method) is { } acc) (op, slot) = acc;
        if (nullCheck && Accessors.AsField(op) is { } fieldOp)
        {
            // callvirt tests the instance for null in the caller, as the field instruction does, and the
            // method cannot be overridden: the field instruction itself, which the field fusions then take
            code.Add(new Instr { Op = fieldOp, A = slot, O = Accessors.FieldOf(m) });
            if (pushes != 0) Push(StackOf(ret));
            return;
        }
        if (op is Op.CallFldAddFldI or Op.CallFldMulFldI)
        {
            // A and D: the fields (the call takes the instance and leaves the result)
            code.Add(new Instr { Op = op, A = Accessors.SecondField(m), O = m, B = nullCheck ? 1 : 0, D = slot });
            Push(StackOf(ret));
            return;
        }
        code.Add(new Instr { Op = op, A = argc, O = m, B = nullCheck ? 1 : 0, C = pushes, D = slot });
        if (pushes != 0) Push(StackOf(ret));
    }

    /// <summary>Whether a box of <paramref name="t"/> makes a new object of a number (or enum) value, never null.</summary>
    static bool BoxesNumber(TypeHandle t) => t.Kind is >= VK.Bool and <= VK.R8 or VK.HostEnum || t is HotType { IsEnum: true };

    /// <summary>A call through a constrained prefix on a reference type takes the reference the receiver's
    /// address holds when the call is made: the load of a local's address just before, with nothing between
    /// that stores into the local, becomes the load of the local (as the call without type parameters reads
    /// it); any other address is read by the instruction the prefix's Nop becomes.</summary>
    void DerefReceiver(int argc)
    {
        int p = producers[producers.Count - argc];
        if (p >= 0 && code[p].Op == Op.LdVarAddr && vars[code[p].A].Kind == VK.Obj && !LocationMayChange(p))
        {
            var ins = code[p];
            ins.Op = Op.LdVar;
            code[p] = ins;
            return;
        }
        ReplacePrefixNop(Op.DerefThis, argc);
    }

    /// <summary>Turns the Nop left by a constrained prefix into an instruction acting on the instance.</summary>
    void ReplacePrefixNop(Op op, int argc, object? o = null)
    {
        // the prefix Nop is the last emitted instruction (the call follows it directly)
        var last = code.Count - 1;
        code[last] = new Instr { Op = op, A = argc, O = o };
    }
}

/// <summary>Functions of <see cref="Math"/> over doubles that the loop computes itself instead of
/// calling the host method (same results: each is the host function).</summary>
internal static class MathOps
{
    static readonly string[] unary = ["Sqrt", "Abs", "Floor", "Ceiling", "Round", "Truncate", "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Exp", "Log", "Log10"];
    static readonly string[] binary = ["Min", "Max", "Pow", "Atan2"];

    public static (Op Op, int Fn)? Find(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (m.ReturnType != typeof(double) || ps.Any(p => p.ParameterType != typeof(double))) return null;
        if (ps.Length == 1 && Array.IndexOf(unary, m.Name) is >= 0 and var u) return (u == 0 ? Op.SqrtR8 : Op.MathR8, u);
        if (ps.Length == 2 && Array.IndexOf(binary, m.Name) is >= 0 and var b) return (Op.MathR8x2, b);
        return null;
    }

    public static double Unary(int fn, double x) => fn switch
    {
        0 => Math.Sqrt(x), 1 => Math.Abs(x), 2 => Math.Floor(x), 3 => Math.Ceiling(x), 4 => Math.Round(x), 5 => Math.Truncate(x),
        6 => Math.Sin(x), 7 => Math.Cos(x), 8 => Math.Tan(x), 9 => Math.Asin(x), 10 => Math.Acos(x), 11 => Math.Atan(x),
        12 => Math.Exp(x), 13 => Math.Log(x), _ => Math.Log10(x),
    };

    public static double Binary(int fn, double x, double y) => fn switch
    {
        0 => Math.Min(x, y), 1 => Math.Max(x, y), 2 => Math.Pow(x, y), _ => Math.Atan2(x, y),
    };
}

/// <summary>Minimal IL reader over a byte array.</summary>
internal struct BlobReader0
{
    readonly byte[] il;
    public int Offset;
    public BlobReader0(byte[] il) { this.il = il; Offset = 0; }
    public byte ReadByte() => il[Offset++];
    public sbyte ReadSByte() => (sbyte)il[Offset++];
    public ushort ReadUInt16() { var v = BitConverter.ToUInt16(il, Offset); Offset += 2; return v; }
    public int ReadInt32() { var v = BitConverter.ToInt32(il, Offset); Offset += 4; return v; }
    public uint ReadUInt32() { var v = BitConverter.ToUInt32(il, Offset); Offset += 4; return v; }
    public long ReadInt64() { var v = BitConverter.ToInt64(il, Offset); Offset += 8; return v; }
    public float ReadSingle() { var v = BitConverter.ToSingle(il, Offset); Offset += 4; return v; }
    public double ReadDouble() { var v = BitConverter.ToDouble(il, Offset); Offset += 8; return v; }
    /// <summary>The opcode <paramref name="skip"/> bytes after the current offset, not read; Nop past the end
    /// of the body.</summary>
    public ILOpCode PeekOpCode(int skip = 0)
    {
        int at = Offset + skip;
        if (at < 0 || at >= il.Length) return ILOpCode.Nop;
        byte b = il[at];
        return b == 0xFE ? (at + 1 < il.Length ? (ILOpCode)(0xFE00 | il[at + 1]) : ILOpCode.Nop) : (ILOpCode)b;
    }

    public ILOpCode ReadOpCode()
    {
        byte b = il[Offset++];
        if (b == 0xFE) return (ILOpCode)(0xFE00 | il[Offset++]);
        return (ILOpCode)b;
    }

    public void SkipOperand(ILOpCode op)
    {
        if (op == ILOpCode.Switch)
        {
            // a count larger than the rest of the body ends the walk instead of wrapping around
            uint n = ReadUInt32();
            Offset = n > (uint)Math.Max(0, il.Length - Offset) / 4 ? il.Length + 1 : Offset + (int)n * 4;
            return;
        }
        Offset += ILOperands.Size(op);
    }
}

/// <summary>Operand sizes of IL instructions, shared by the verifier and the readers that walk a body.</summary>
internal static class ILOperands
{
    /// <summary>The size in bytes of the operand of <paramref name="op"/>; switch, whose size depends on its
    /// count, is left to the caller.</summary>
    public static int Size(ILOpCode op)
    {
        switch (op)
        {
            case ILOpCode.Ldarg_s: case ILOpCode.Ldarga_s: case ILOpCode.Starg_s: case ILOpCode.Ldloc_s: case ILOpCode.Ldloca_s:
            case ILOpCode.Stloc_s: case ILOpCode.Ldc_i4_s: case ILOpCode.Unaligned:
            case >= ILOpCode.Br_s and <= ILOpCode.Blt_un_s: case ILOpCode.Leave_s:
                return 1;
            case ILOpCode.Ldarg: case ILOpCode.Ldarga: case ILOpCode.Starg: case ILOpCode.Ldloc: case ILOpCode.Ldloca: case ILOpCode.Stloc:
                return 2;
            case ILOpCode.Ldc_i8: case ILOpCode.Ldc_r8: return 8;
            case ILOpCode.Ldc_i4: case ILOpCode.Ldc_r4: case ILOpCode.Jmp: case ILOpCode.Call: case ILOpCode.Calli: case ILOpCode.Callvirt:
            case >= ILOpCode.Br and <= ILOpCode.Blt_un: case ILOpCode.Leave:
            case ILOpCode.Cpobj: case ILOpCode.Ldobj: case ILOpCode.Ldstr: case ILOpCode.Newobj: case ILOpCode.Castclass: case ILOpCode.Isinst:
            case ILOpCode.Unbox: case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld: case ILOpCode.Ldsfld: case ILOpCode.Ldsflda:
            case ILOpCode.Stsfld: case ILOpCode.Stobj: case ILOpCode.Box: case ILOpCode.Newarr: case ILOpCode.Ldelema: case ILOpCode.Ldelem:
            case ILOpCode.Stelem: case ILOpCode.Unbox_any: case ILOpCode.Refanyval: case ILOpCode.Mkrefany: case ILOpCode.Ldtoken:
            case ILOpCode.Ldftn: case ILOpCode.Ldvirtftn: case ILOpCode.Initobj: case ILOpCode.Constrained: case ILOpCode.Sizeof:
                return 4;
        }
        return 0;
    }
}
