using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>
/// Host struct methods whose body is arithmetic over number fields of their struct arguments and over
/// their number arguments, giving a number or a new struct of such values: the operators and methods of
/// vector-like structs written as <c>new V(a.X + b.X, a.Y + b.Y)</c>, <c>new V(a.X * k, a.Y * k)</c> or
/// <c>X * o.X + Y * o.Y</c>. A call of one computes the values itself instead of calling the host method:
/// no host call, and the result struct written into the box its destination owns. Found from the
/// method's IL where the runtime keeps method bodies (not ahead of time). The body may only load
/// arguments, number fields of struct arguments (of the struct through <c>this</c> for an instance method)
/// and constants, compute with <c>add</c>, <c>sub</c>, <c>mul</c>, <c>neg</c> (and <c>div</c> for floating
/// values), all values of one of <c>float</c>, <c>double</c> or <c>int</c>, and end in a <c>ret</c> of one
/// value or a <c>newobj</c> of a constructor that only stores each argument into a field (see
/// <see cref="StructConstructor"/>) and <c>ret</c>: it reads nothing else, writes nothing, calls nothing and
/// cannot throw, so computing it here is what the call would do. Float results are rounded to single
/// precision after every operation, as the runtime computes them (a double holds a float sum, difference,
/// product or quotient exactly before that rounding); int results wrap as the IL operations do.
/// </summary>
internal sealed class StructMathCall : TypedCall
{
    enum K : byte { Move, Add, Sub, Mul, Div, Neg }
    enum From : byte { Reg, Arg, Field, Const }

    /// <summary>A value an operation reads: a register (an earlier result), an argument, a field of a
    /// struct argument (at its offset) or a constant.</summary>
    readonly struct Operand
    {
        public readonly From From;
        public readonly int Index; // the register or argument
        public readonly nint Offset;
        public readonly double C;
        public readonly long IC;
        public Operand(From from, int index, nint offset = 0, double c = 0, long ic = 0) { From = from; Index = index; Offset = offset; C = c; IC = ic; }
    }

    /// <summary>register Dst = A op B (Move: A; Neg: -A). Registers are the evaluation stack's positions:
    /// the IL's stack machine with loads folded into the operations that read them (a load of an argument
    /// or field never changes while the body runs, so it can be read late).</summary>
    readonly struct Step
    {
        public readonly K Op;
        public readonly int Dst;
        public readonly Operand A, B;
        public Step(K op, int dst, Operand a, Operand b = default) { Op = op; Dst = dst; A = a; B = b; }
    }

    const int MaxDepth = 8, MaxArgs = 4;
    readonly Step[] steps;
    readonly VK kind; // R4, R8 or I4
    readonly Type? made; // the result struct, or null for a number result
    readonly nint[] resultOffsets = []; // where each register goes in the result, by the fields its constructor sets
    readonly int argCount;
    // per argument: the struct type a field is read from (null for a number) and its method table where
    // an object's first word is known to be it (0: compare the types)
    readonly Type?[] structArgs;
    readonly nint[] structTables;

    // a float struct made component by component with one operation from the same component of one struct
    // argument and the same component of another or one number (a + b, a * k): run without the steps
    readonly bool uniform;
    readonly K uniformOp;
    readonly Operand uniformB; // the number, when the second operand is not a struct
    readonly int uniformA; // the struct argument of the first operand
    readonly nint[] offsetsA = [], offsetsB = [];
    readonly nint resultTable; // the result type's method table, as for the arguments (0: compare the types)

    StructMathCall(Step[] steps, VK kind, StructConstructor? made, Type?[] structArgs)
        : this(steps, kind, made?.Type, made != null ? Array.ConvertAll(made.Fields, f => f.Offset) : [], structArgs) { }

    StructMathCall(Step[] steps, VK kind, Type? made, nint[] resultOffsets, Type?[] structArgs)
    {
        this.steps = steps; this.kind = kind; this.made = made; this.structArgs = structArgs; argCount = structArgs.Length;
        this.resultOffsets = resultOffsets;
        if (made != null && kind == VK.R4 && steps.Length == resultOffsets.Length && steps[0].Op is K.Add or K.Sub or K.Mul or K.Div
            && steps[0].A.From == From.Field && steps[0].B.From is From.Field or From.Arg or From.Const)
        {
            var first = steps[0];
            bool same = true;
            for (int i = 0; i < steps.Length && same; i++)
            {
                var st = steps[i];
                same = st.Op == first.Op && st.Dst == i && st.A.From == From.Field && st.A.Index == first.A.Index && st.B.From == first.B.From
                    && (st.B.From == From.Field ? st.B.Index == first.B.Index : st.B.Index == first.B.Index && st.B.C.Equals(first.B.C));
            }
            if (same)
            {
                uniform = true; uniformOp = first.Op; uniformB = first.B; uniformA = first.A.Index;
                offsetsA = Array.ConvertAll(steps, x => x.A.Offset);
                offsetsB = Array.ConvertAll(steps, x => x.B.Offset);
            }
        }
        structTables = new nint[argCount];
        for (int i = 0; i < argCount; i++)
            if (structArgs[i] is { } t) structTables[i] = StructBoxes.BoxTable(t);
        if (made != null) resultTable = StructBoxes.BoxTable(made);
        if (uniform && offsetsA.Length <= 4 && offsetsA.Length == resultOffsets.Length && offsetsB.Length == offsetsA.Length)
        {
            small = true; count = offsetsA.Length;
            nint At(nint[] o, int i) => i < o.Length ? o[i] : o[0];
            a0 = At(offsetsA, 0); a1 = At(offsetsA, 1); a2 = At(offsetsA, 2); a3 = At(offsetsA, 3);
            b0 = At(offsetsB, 0); b1 = At(offsetsB, 1); b2 = At(offsetsB, 2); b3 = At(offsetsB, 3);
            r0 = At(resultOffsets, 0); r1 = At(resultOffsets, 1); r2 = At(resultOffsets, 2); r3 = At(resultOffsets, 3);
        }
    }

    protected override void SetTarget(Delegate d) { }

    [InlineArray(MaxDepth)]
    struct Regs<T> { T first; }

    [InlineArray(MaxArgs)]
    struct Boxes { object? first; }

    sealed class RawData { public byte Data; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref byte Inside(object box, nint offset) => ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(box).Data, offset);

    public override void Invoke(Value[] s, int bp, int into)
    {
        if ((uint)bp > (uint)s.Length || (uint)(bp + argCount) > (uint)s.Length) throw new IndexOutOfRangeException();
        ref Value args = ref s[bp];
        if (uniform)
        {
            var a = BoxOf(ref args, uniformA);
            var b = uniformB.From == From.Field ? BoxOf(ref args, uniformB.Index) : null;
            float k = uniformB.From == From.Arg ? (float)Unsafe.Add(ref args, uniformB.Index).D : (float)uniformB.C;
            var result = ResultBox(s, into);
            Uniform(a, b, k, result);
            s[bp] = Value.Ref(result);
            return;
        }
        General(s, bp, into);
    }

    /// <summary>The steps run one by one (out of line: their registers would be cleared on every call of
    /// the uniform shape too).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void General(Value[] s, int bp, int into)
    {
        ref Value args = ref s[bp];
        var boxes = new Boxes();
        for (int i = 0; i < argCount; i++)
            if (structArgs[i] != null) boxes[i] = BoxOf(ref args, i);
        if (kind == VK.I4)
        {
            var r = new Regs<long>();
            RunInts(ref args, ref boxes, ref r);
            if (made == null) { s[bp] = Value.Int(r[0]); return; }
            var box = ResultBox(s, into);
            for (int i = 0; i < resultOffsets.Length; i++) Unsafe.WriteUnaligned(ref Inside(box, resultOffsets[i]), (int)r[i]);
            s[bp] = Value.Ref(box);
        }
        else
        {
            var r = new Regs<double>();
            RunReals(ref args, ref boxes, ref r);
            if (made == null) { s[bp] = Value.Real(r[0]); return; }
            var box = ResultBox(s, into);
            if (kind == VK.R4) for (int i = 0; i < resultOffsets.Length; i++) Unsafe.WriteUnaligned(ref Inside(box, resultOffsets[i]), (float)r[i]);
            else for (int i = 0; i < resultOffsets.Length; i++) Unsafe.WriteUnaligned(ref Inside(box, resultOffsets[i]), r[i]);
            s[bp] = Value.Ref(box);
        }
    }

    /// <summary>The box of the struct argument <paramref name="i"/>, checked to be exactly of its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    object BoxOf(ref Value args, int i)
    {
        var o = Unsafe.Add(ref args, i).O;
        if (o != null && structTables[i] != 0 && StructBoxes.FirstWord(o) == structTables[i]) return o;
        return CheckedBox(o, i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    object CheckedBox(object? o, int i)
    {
        var t = structArgs[i]!;
        if (o is ByRef r) o = r.Load().O; // a receiver through an address
        if (o == null) throw new NullReferenceException($"calling {this} with a null {t.FullName}");
        if (o.GetType() != t) throw new InvalidCastException($"{o.GetType().FullName} is not a {t.FullName}; cannot call {this}");
        return o;
    }

    /// <summary>The uniform shape: every component computed first (the result box may be an argument's), then written.</summary>
    void Uniform(object a, object? b, float k, object result)
    {
        switch (uniformOp)
        {
            case K.Add: Uniform<AddOp>(a, b, k, result); break;
            case K.Sub: Uniform<SubOp>(a, b, k, result); break;
            case K.Mul: Uniform<MulOp>(a, b, k, result); break;
            default: Uniform<DivOp>(a, b, k, result); break;
        }
    }

    interface IOp { static abstract float Apply(float x, float y); }
    struct AddOp : IOp { public static float Apply(float x, float y) => x + y; }
    struct SubOp : IOp { public static float Apply(float x, float y) => x - y; }
    struct MulOp : IOp { public static float Apply(float x, float y) => x * y; }
    struct DivOp : IOp { public static float Apply(float x, float y) => x / y; }

    void Uniform<TOp>(object a, object? b, float k, object result) where TOp : struct, IOp
    {
        if (small) { Small<TOp>(a, b, k, result); return; }
        var r = new Regs<float>();
        var oa = offsetsA;
        int n = Math.Min(oa.Length, MaxDepth);
        if (b != null)
        {
            var ob = offsetsB;
            for (int i = 0; i < n && i < ob.Length; i++)
                r[i] = TOp.Apply(Unsafe.ReadUnaligned<float>(ref Inside(a, oa[i])), Unsafe.ReadUnaligned<float>(ref Inside(b, ob[i])));
        }
        else
            for (int i = 0; i < n; i++) r[i] = TOp.Apply(Unsafe.ReadUnaligned<float>(ref Inside(a, oa[i])), k);
        var ro = resultOffsets;
        for (int i = 0; i < n && i < ro.Length; i++) Unsafe.WriteUnaligned(ref Inside(result, ro[i]), r[i]);
    }

    // ---- the uniform shape, for the statements that compute several calls at once (StructExpr) ----

    public enum UniformOperand : byte { Field, Arg, Const }

    /// <summary>The components of the uniform shape of up to four, or 0 when the call has another shape.</summary>
    public int UniformCount => small ? count : 0;
    public int ArgCount => argCount;
    /// <summary>The struct type argument <paramref name="i"/> is (null: a number).</summary>
    public Type? StructArg(int i) => structArgs[i];
    public int UniformA => uniformA;
    public UniformOperand UniformBKind => uniformB.From switch { From.Field => UniformOperand.Field, From.Arg => UniformOperand.Arg, _ => UniformOperand.Const };
    public int UniformBIndex => uniformB.Index;
    public float UniformBConst => (float)uniformB.C;
    /// <summary>0 add, 1 sub, 2 mul, 3 div.</summary>
    public byte UniformOpCode => uniformOp switch { K.Add => 0, K.Sub => 1, K.Mul => 2, _ => 3 };
    public nint[] OffsetsA => offsetsA;
    public nint[] OffsetsB => offsetsB;
    public nint[] ResultOffsets => resultOffsets;
    public Type? ResultType => made;

    // the uniform shape of up to four components, its offsets held here (each checked to be within its
    // struct when the field was found): a Vector2/3/4-like value computed without arrays or registers
    readonly bool small;
    readonly int count;
    readonly nint a0, a1, a2, a3, b0, b1, b2, b3, r0, r1, r2, r3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Rd(object box, nint offset) => Unsafe.ReadUnaligned<float>(ref Inside(box, offset));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Wr(object box, nint offset, float v) => Unsafe.WriteUnaligned(ref Inside(box, offset), v);

    /// <summary>The uniform shape of up to four components: all read before any is written, as the result
    /// box may be an argument's.</summary>
    void Small<TOp>(object a, object? b, float k, object result) where TOp : struct, IOp
    {
        int n = count;
        float y0 = k, y1 = k, y2 = k, y3 = k;
        if (b != null)
        {
            y0 = Rd(b, b0);
            if (n > 1) y1 = Rd(b, b1);
            if (n > 2) y2 = Rd(b, b2);
            if (n > 3) y3 = Rd(b, b3);
        }
        float x0 = TOp.Apply(Rd(a, a0), y0);
        float x1 = n > 1 ? TOp.Apply(Rd(a, a1), y1) : 0;
        float x2 = n > 2 ? TOp.Apply(Rd(a, a2), y2) : 0;
        float x3 = n > 3 ? TOp.Apply(Rd(a, a3), y3) : 0;
        Wr(result, r0, x0);
        if (n > 1) Wr(result, r1, x1);
        if (n > 2) Wr(result, r2, x2);
        if (n > 3) Wr(result, r3, x3);
    }

    /// <summary>The box the result goes into: the one the slot <paramref name="into"/> holds when it is of the
    /// result type (see <see cref="TypedCall.Invoke(Value[], int, int)"/>), else a new one (kept there).</summary>
    object ResultBox(Value[] s, int into)
    {
        if (into >= 0 && s[into].O is { } held && (resultTable != 0 ? StructBoxes.FirstWord(held) == resultTable : held.GetType() == made!)) return held;
        var box = StructBoxes.NewBox(made!);
        if (into >= 0) s[into].O = box;
        return box;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    double Real(in Operand o, ref Value args, ref Boxes boxes, ref Regs<double> regs)
    {
        switch (o.From)
        {
            case From.Reg: return regs[o.Index];
            case From.Arg: return Unsafe.Add(ref args, o.Index).D;
            case From.Field:
                ref byte at = ref Inside(boxes[o.Index]!, o.Offset);
                return kind == VK.R4 ? Unsafe.ReadUnaligned<float>(ref at) : Unsafe.ReadUnaligned<double>(ref at);
            default: return o.C;
        }
    }

    void RunReals(ref Value args, ref Boxes boxes, ref Regs<double> regs)
    {
        bool single = kind == VK.R4;
        foreach (ref readonly var step in steps.AsSpan())
        {
            double a = Real(step.A, ref args, ref boxes, ref regs);
            double r;
            switch (step.Op)
            {
                case K.Move: r = a; break;
                case K.Neg: r = -a; break;
                case K.Add: r = a + Real(step.B, ref args, ref boxes, ref regs); break;
                case K.Sub: r = a - Real(step.B, ref args, ref boxes, ref regs); break;
                case K.Mul: r = a * Real(step.B, ref args, ref boxes, ref regs); break;
                default: r = a / Real(step.B, ref args, ref boxes, ref regs); break;
            }
            regs[step.Dst] = single ? (float)r : r;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Int(in Operand o, ref Value args, ref Boxes boxes, ref Regs<long> regs) => o.From switch
    {
        From.Reg => regs[o.Index],
        From.Arg => (int)Unsafe.Add(ref args, o.Index).I,
        From.Field => Unsafe.ReadUnaligned<int>(ref Inside(boxes[o.Index]!, o.Offset)),
        _ => o.IC,
    };

    void RunInts(ref Value args, ref Boxes boxes, ref Regs<long> regs)
    {
        foreach (ref readonly var step in steps.AsSpan())
        {
            long a = Int(step.A, ref args, ref boxes, ref regs);
            regs[step.Dst] = step.Op switch
            {
                K.Move => a,
                K.Neg => (int)-a,
                K.Add => (int)(a + Int(step.B, ref args, ref boxes, ref regs)),
                K.Sub => (int)(a - Int(step.B, ref args, ref boxes, ref regs)),
                _ => (int)(a * Int(step.B, ref args, ref boxes, ref regs)),
            };
        }
    }

    public override string ToString() => made != null ? $"{made.FullName} arithmetic" : "host struct arithmetic";

    /// <summary>The call of <paramref name="m"/> computed here, when its body has that shape; null otherwise.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only reads the body of a host method; where bodies or metadata are not kept the call stays a call.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = AotSupport.SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A box of the struct is made without a constructor.")]
    public static StructMathCall? Of(MethodInfo m, Domain domain)
    {
        if (Known(m, domain) is { } known) return known;
        var t = m.DeclaringType;
        if (t == null || m.IsGenericMethod || m.ContainsGenericParameters || (!m.IsStatic && (!t.IsValueType || m.IsVirtual && !m.IsFinal && !t.IsSealed))) return null;
        var ps = m.GetParameters();
        int argc = ps.Length + (m.IsStatic ? 0 : 1);
        // the struct type of each argument (null for a number), the receiver first
        var argTypes = new Type?[argc];
        var argKinds = new VK[argc];
        for (int i = 0; i < argc; i++)
        {
            var pt = m.IsStatic ? ps[i].ParameterType : i == 0 ? t : ps[i - 1].ParameterType;
            if (pt.IsByRef) return null;
            if (pt == typeof(float) || pt == typeof(double) || pt == typeof(int)) argKinds[i] = Kinds.OfPrimitive(pt);
            else if (PlainStruct(pt)) { argTypes[i] = pt; argKinds[i] = VK.HostStruct; }
            else return null;
        }
        VK want;
        if (m.ReturnType == typeof(float) || m.ReturnType == typeof(double) || m.ReturnType == typeof(int)) want = Kinds.OfPrimitive(m.ReturnType);
        else if (PlainStruct(m.ReturnType)) want = VK.Void; // set by the constructor's fields
        else return null;
        try
        {
            var il = m.GetMethodBody()?.GetILAsByteArray();
            if (il == null || il.Length > 512 || argc > MaxArgs) return null;
            var typeArgs = t.IsGenericType ? t.GetGenericArguments() : null;
            var steps = new List<Step>();
            var stack = new List<Operand>(); // what each position of the evaluation stack holds
            VK kind = want;
            bool Push(VK k, Operand o)
            {
                if (kind is VK.Void) kind = k;
                if (kind != k || stack.Count >= MaxDepth) return false;
                stack.Add(o);
                return true;
            }
            int pos = 0;
            while (pos < il.Length)
            {
                byte op = il[pos++];
                int arg = -1;
                switch (op)
                {
                    case 0x00: continue; // nop
                    case >= 0x02 and <= 0x05: arg = op - 0x02; break; // ldarg.0 .. ldarg.3
                    case 0x0E: if (pos >= il.Length) return null; arg = il[pos++]; break; // ldarg.s
                    case 0x22: // ldc.r4
                        if (pos + 4 > il.Length || !Push(VK.R4, new Operand(From.Const, 0, c: BitConverter.ToSingle(il, pos)))) return null;
                        pos += 4; continue;
                    case 0x23: // ldc.r8
                        if (pos + 8 > il.Length || !Push(VK.R8, new Operand(From.Const, 0, c: BitConverter.ToDouble(il, pos)))) return null;
                        pos += 8; continue;
                    case >= 0x15 and <= 0x1E: if (!Push(VK.I4, new Operand(From.Const, 0, ic: op - 0x16))) return null; continue; // ldc.i4.m1 .. ldc.i4.8
                    case 0x1F: if (pos >= il.Length || !Push(VK.I4, new Operand(From.Const, 0, ic: (sbyte)il[pos++]))) return null; continue; // ldc.i4.s
                    case 0x20: if (pos + 4 > il.Length || !Push(VK.I4, new Operand(From.Const, 0, ic: BitConverter.ToInt32(il, pos)))) return null; pos += 4; continue;
                    case 0x58 or 0x59 or 0x5A or 0x5B: // add, sub, mul, div
                        {
                            if (stack.Count < 2 || (op == 0x5B && kind == VK.I4)) return null; // an int division can throw
                            int at = stack.Count - 2;
                            steps.Add(new Step(op switch { 0x58 => K.Add, 0x59 => K.Sub, 0x5A => K.Mul, _ => K.Div }, at, stack[at], stack[at + 1]));
                            stack.RemoveRange(at, 2);
                            stack.Add(new Operand(From.Reg, at));
                            continue;
                        }
                    case 0x65: // neg
                        {
                            if (stack.Count < 1) return null;
                            int at = stack.Count - 1;
                            steps.Add(new Step(K.Neg, at, stack[at]));
                            stack[at] = new Operand(From.Reg, at);
                            continue;
                        }
                    case 0x2A: // ret
                        if (pos != il.Length || want == VK.Void || stack.Count != 1) return null;
                        return Made(steps, stack, kind, null, argTypes);
                    case 0x73: // newobj
                        {
                            if (pos + 4 > il.Length || want != VK.Void) return null;
                            var ctor = m.Module.ResolveMethod(BitConverter.ToInt32(il, pos), typeArgs, null);
                            pos += 4;
                            while (pos < il.Length && il[pos] == 0x00) pos++;
                            if (pos != il.Length - 1 || il[pos] != 0x2A) return null; // ret
                            if (ctor is not ConstructorInfo || ctor.DeclaringType != m.ReturnType || StructConstructor.Of(ctor, domain) is not { } sc) return null;
                            if (sc.Fields.Length != stack.Count || stack.Count == 0) return null;
                            foreach (var f in sc.Fields)
                                if (Kinds.OfPrimitive(f.Site.Field.FieldType) != kind) return null;
                            return Made(steps, stack, kind, sc, argTypes);
                        }
                    default: return null;
                }
                // an argument: a number, or a struct whose number field is read next
                if (arg < 0 || arg >= argc) return null;
                if (argTypes[arg] == null) { if (!Push(argKinds[arg], new Operand(From.Arg, arg))) return null; continue; }
                if (pos + 5 > il.Length || il[pos] != 0x7B) return null; // ldfld
                var named = m.Module.ResolveField(BitConverter.ToInt32(il, pos + 1), typeArgs, null);
                pos += 5;
                if (named == null || named.IsStatic) return null;
                var st = argTypes[arg]!;
                var fi = st.GetField(named.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (fi == null || fi.FieldType != named.FieldType || (fi.FieldType != typeof(float) && fi.FieldType != typeof(double) && fi.FieldType != typeof(int))) return null;
                var access = StructFieldAccess.For(new HostFieldSite(new HostFieldTarget { Field = fi, FieldType = domain.GetHostType(fi.FieldType) }));
                if (access == null || !Push(Kinds.OfPrimitive(fi.FieldType), new Operand(From.Field, arg, access.Offset))) return null;
            }
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or BadImageFormatException or MemberAccessException)
        {
            return null;
        }
    }

    /// <summary>The component-wise members of the System.Numerics vectors and the quaternion's sum,
    /// difference and scaling, by what they are documented to compute: each component of the result is the
    /// float operation of the same components of the two values (or of the component and the number). Their
    /// bodies work on hardware vectors, whose lanes compute exactly that, but are not of the shape read from
    /// IL; they are known by type and signature here, which needs no method body.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The public fields of the System.Numerics types are read by name.")]
    static StructMathCall? Known(MethodInfo m, Domain domain)
    {
        var t = m.DeclaringType;
        string[] names;
        if (t == typeof(Vector2)) names = ["X", "Y"];
        else if (t == typeof(Vector3)) names = ["X", "Y", "Z"];
        else if (t == typeof(Vector4) || t == typeof(Quaternion)) names = ["X", "Y", "Z", "W"];
        else return null;
        if (!m.IsStatic || m.IsGenericMethod || m.ReturnType != t) return null;
        var ps = m.GetParameters();
        if (ps.Length != 2 || ps[0].ParameterType != t) return null;
        bool byNumber = ps[1].ParameterType == typeof(float);
        if (!byNumber && ps[1].ParameterType != t) return null;
        K op;
        switch (m.Name)
        {
            case "op_Addition" or "Add" when !byNumber: op = K.Add; break;
            case "op_Subtraction" or "Subtract" when !byNumber: op = K.Sub; break;
            // a quaternion times a quaternion is their product, not component-wise
            case "op_Multiply" or "Multiply" when byNumber || t != typeof(Quaternion): op = K.Mul; break;
            default: return null;
        }
        var offsets = new nint[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var fi = t.GetField(names[i], BindingFlags.Instance | BindingFlags.Public);
            if (fi == null || fi.FieldType != typeof(float)) return null;
            var access = StructFieldAccess.For(new HostFieldSite(new HostFieldTarget { Field = fi, FieldType = domain.GetHostType(fi.FieldType) }));
            if (access == null) return null;
            offsets[i] = access.Offset;
        }
        var steps = new Step[names.Length];
        for (int i = 0; i < steps.Length; i++)
            steps[i] = new Step(op, i, new Operand(From.Field, 0, offsets[i]), byNumber ? new Operand(From.Arg, 1) : new Operand(From.Field, 1, offsets[i]));
        return new StructMathCall(steps, VK.R4, t, offsets, byNumber ? [t, null] : [t, t]);
    }

    /// <summary>The call, its values left in the registers of their positions (a value still a load is moved there).</summary>
    static StructMathCall? Made(List<Step> steps, List<Operand> stack, VK kind, StructConstructor? made, Type?[] structArgs)
    {
        if (kind is not (VK.R4 or VK.R8 or VK.I4)) return null;
        for (int i = 0; i < stack.Count; i++)
            if (stack[i].From != From.Reg) steps.Add(new Step(K.Move, i, stack[i]));
        return new StructMathCall([.. steps], kind, made, structArgs);
    }

    /// <summary>A host struct whose fields can be read at their offsets.</summary>
    static bool PlainStruct(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsByRefLike && !t.ContainsGenericParameters && Nullable.GetUnderlyingType(t) == null;
}
