using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Operand forms of the arithmetic over doubles, floats and 64-bit integers, and of the floating
/// compares that branch: one instruction takes its operands from frame slots, constants or fields of
/// objects held in frame slots (and puts its result into a slot or a field) instead of having them loaded
/// onto the evaluation stack by instructions of their own. The instructions of this group are named by
/// the instruction they fuse and a form (<c>SubR8FF</c>: the SubR8 of two fields); their rows in
/// <see cref="Instructions"/> and their fusion rules are made here from that name and the form's entry in
/// <see cref="forms"/>, so each form means the same for every kind. The dispatch loop runs each in one
/// line written after its form's pattern (those over fields through <see cref="OperandForms"/>).</summary>
internal static class NumericForms
{
    /// <summary>The first and last instruction of the group in <see cref="Op"/>.</summary>
    internal const Op First = Op.DivR8VV, Last = Op.BneUnRVV;

    /// <summary>A form: its name, the sequence it covers ("X" for the fused instruction, "K" for the load of
    /// a constant of the instruction's kind), the conditions and operand moves of its rule, the operands
    /// and stack effect of its row, and what it does ({0} is the fused instruction's own meaning).</summary>
    sealed record Form(string Name, string Seq, string When, string Set, string Operands, string Stack, string Meaning);

    /// <summary>The forms, longest first: where two could start at the same instruction the first listed wins.</summary>
    static readonly Form[] forms =
    {
        // the same field of two objects (dx = a.X - b.X), stored into a slot
        new("FFSt", "LdVar LdFldI LdVar LdFldI X StVarI", "3.A==1.A 5.A:u16", "A=1.A B=0.A C=2.A D=5.A", "A fld, B var o, C var p, D var", "--", "field A of o and of p: {0}, stored in slot D"),
        new("FF", "LdVar LdFldI LdVar LdFldI X", "3.A:u16", "A=1.A B=0.A C=2.A D=3.A", "A fld, B var o, C var p, D fld", "-- r", "o.a and p.d: {0}"),
        new("VF", "LdVarI LdVar LdFldI X", "", "A=2.A B=0.A C=1.A", "A fld, B var, C var o", "-- r", "v and o.a: {0}"),
        new("CF", "K LdVar LdFldI X", "2.A:u16", "A=1.A D=2.A L=0.L", "A var o, D fld, L k", "-- r", "k and o.d: {0}"),
        new("VVSt", "LdVarI LdVarI X StVarI", "", "A=3.A B=0.A C=1.A", "A var, B var, C var", "--", "two slots: {0}, stored in slot A"),
        new("VCSt", "LdVarI K X StVarI", "0.A:u16", "A=3.A D=0.A L=1.L", "A var, D var, L k", "--", "a slot and k: {0}, stored in slot A"),
        new("CVSt", "K LdVarI X StVarI", "1.A:u16", "A=3.A D=1.A L=0.L", "A var, D var, L k", "--", "k and a slot: {0}, stored in slot A"),
        new("VSt", "LdVarI X StVarI", "", "A=2.A B=0.A", "A var, B var", "a --", "a and v: {0}, stored in slot A"),
        new("CSt", "K X StVarI", "", "A=2.A L=0.L", "A var, L k", "a --", "a and k: {0}, stored in slot A"),
        new("VV", "LdVarI LdVarI X", "", "B=0.A C=1.A", "B var, C var", "-- r", "two slots: {0}"),
        new("VC", "LdVarI K X", "", "A=0.A L=1.L", "A var, L k", "-- r", "a slot and k: {0}"),
        new("CV", "K LdVarI X", "", "A=1.A L=0.L", "A var, L k", "-- r", "k and a slot: {0}"),
        new("St", "X StVarI", "", "A=1.A", "A var", "a b --", "{0}, stored in slot A"),
        new("StF", "X StFldI", "", "A=1.A", "A fld", "o a b --", "{0}, stored in field A of o"),
        new("V", "LdVarI X", "", "A=0.A", "A var", "a -- r", "a and a slot: {0}"),
        new("C", "K X", "", "L=0.L", "L k", "a -- r", "a and k: {0}"),
    };

    /// <summary>Conditions a constant operand must meet for an instruction (the divisions: no constant
    /// that faults), the constant being at <c>{0}</c> of the sequence.</summary>
    static string ConstantCondition(Op op) => op is Op.DivI8 or Op.DivUnI8 or Op.RemI8 or Op.RemUnI8 ? "{0}.L!=0 {0}.L!=-1" : "";

    /// <summary>Each instruction of the group with the instruction it fuses and its form.</summary>
    internal static IEnumerable<(Op Op, Op Base, string Form)> Members()
    {
        for (var op = First; op <= Last; op++)
        {
            var name = op.ToString();
            var f = forms.FirstOrDefault(f => name.EndsWith(f.Name, StringComparison.Ordinal)
                && Enum.TryParse<Op>(name[..^f.Name.Length], out var b) && b < First)
                ?? throw new InvalidOperationException($"{name} is no instruction and operand form");
            yield return (op, Enum.Parse<Op>(name[..^f.Name.Length]), f.Name);
        }
    }

    static Form FormOf(string name) => forms.First(f => f.Name == name);

    /// <summary>The sequence of a member: the form's, over its instruction and the constant load of its kind.</summary>
    internal static Op[] Sequence(Op baseOp, string form)
    {
        var k = IsFloating(baseOp) ? Op.LdcR : Op.LdcI;
        return FormOf(form).Seq.Split(' ').Select(w => w switch { "X" => baseOp, "K" => k, _ => Enum.Parse<Op>(w) }).ToArray();
    }

    static bool IsBranch(Op op) => op is >= Op.BeqR and <= Op.BgeUnR;

    static bool IsFloating(Op op) => op.ToString() is var n && (n.EndsWith("R8", StringComparison.Ordinal) || n.EndsWith("R4", StringComparison.Ordinal) || n.EndsWith("R", StringComparison.Ordinal));

    /// <summary>The fusion rules of the group: (fused, conditions, operands, sequence), in the order of the forms.</summary>
    internal static IEnumerable<(Op Fused, string When, string Set, Op[] Seq)> Rules()
    {
        var members = Members().ToList();
        foreach (var f in forms)
            foreach (var (op, b, form) in members)
            {
                if (form != f.Name) continue;
                var seq = Sequence(b, form);
                var when = f.When;
                int k = Array.IndexOf(f.Seq.Split(' '), "K");
                if (k >= 0 && ConstantCondition(b) is { Length: > 0 } c) when = (when + " " + string.Format(System.Globalization.CultureInfo.InvariantCulture, c, k)).Trim();
                if (IsBranch(b))
                {
                    // a branch's A is its target (from the branch, last in the sequence): a slot the form
                    // names in A is named in D instead
                    var set = f.Set;
                    if (set.StartsWith("A=", StringComparison.Ordinal))
                    {
                        when = (when + " " + set[2..5] + ":u16").Trim();
                        set = "D=" + set[2..];
                    }
                    yield return (op, when, "A=" + (seq.Length - 1) + ".A " + set, seq);
                }
                else yield return (op, when, f.Set, seq);
            }
    }

    /// <summary>The rows of the group, made from each member's instruction and form.</summary>
    internal static IEnumerable<OpRow> Rows(Func<Op, OpRow> rowOf)
    {
        foreach (var (op, b, form) in Members())
        {
            var f = FormOf(form);
            var of = rowOf(b);
            int covers = f.Seq.Split(' ').Length;
            var meaning = string.Format(System.Globalization.CultureInfo.InvariantCulture, f.Meaning, of.Meaning);
            if (IsBranch(b))
            {
                // a branch leaves nothing: what the arithmetic form would push is compared instead
                var stack = f.Stack.Replace(" r", "", StringComparison.Ordinal);
                var operands = f.Operands.StartsWith("A var", StringComparison.Ordinal) ? "D" + f.Operands[1..] : f.Operands;
                yield return new OpRow(op, "A tgt, " + operands, stack, covers, Flow.Branch, meaning);
            }
            else yield return new OpRow(op, f.Operands, f.Stack, covers, Flow.Next, meaning);
        }
    }
}

/// <summary>An arithmetic instruction over two numbers, for the forms that run out of the dispatch loop.</summary>
internal interface IBinaryOp { static abstract void Run(ref Value r, in Value a, in Value b); }

internal struct AddR8 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = a.D + b.D; }
internal struct SubR8 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = a.D - b.D; }
internal struct MulR8 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = a.D * b.D; }
internal struct DivR8 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = a.D / b.D; }
// float arithmetic: each result rounded to single, as the runtime keeps a float
internal struct AddR4 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = (float)a.D + (float)b.D; }
internal struct SubR4 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = (float)a.D - (float)b.D; }
internal struct MulR4 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = (float)a.D * (float)b.D; }
internal struct DivR4 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.D = (float)a.D / (float)b.D; }
internal struct AddI8 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.I = a.I + b.I; }
internal struct SubI8 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.I = a.I - b.I; }
internal struct MulI8 : IBinaryOp { public static void Run(ref Value r, in Value a, in Value b) => r.I = a.I * b.I; }

/// <summary>The forms over fields of objects, each a method of its own called from the dispatch loop: the
/// loop's own code for them (two checked field reads each) would leave the compiler no room to inline the
/// helpers of the loop's other cases. Each takes the frame base, the stack pointer relative to it and the
/// instruction, and returns the new stack pointer.</summary>
internal static class OperandForms
{
    // in one lookup of the object's class where it can, with the errors of Of(o).Field(fld) otherwise
    static ref Value Fld(ref Value s0, int var, int fld) => ref HotObject.Slot(Unsafe.Add(ref s0, var).O, fld);

    /// <summary>ldloc o; ldfld a; ldloc p; ldfld d; op (o's field read first, as the sequence does).</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public static int FF<T>(ref Value s0, int sp, ref Instr ins) where T : struct, IBinaryOp
    {
        ref Value a = ref Fld(ref s0, ins.B, ins.A);
        T.Run(ref Unsafe.Add(ref s0, sp), in a, in Fld(ref s0, ins.C, ins.D));
        return sp + 1;
    }

    /// <summary>ldloc o; ldfld a; ldloc p; ldfld a; op; stloc d.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public static int FFSt<T>(ref Value s0, int sp, ref Instr ins) where T : struct, IBinaryOp
    {
        ref Value a = ref Fld(ref s0, ins.B, ins.A);
        T.Run(ref Unsafe.Add(ref s0, ins.D), in a, in Fld(ref s0, ins.C, ins.A));
        return sp;
    }

    /// <summary>ldloc v; ldloc o; ldfld a; op.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public static int VF<T>(ref Value s0, int sp, ref Instr ins) where T : struct, IBinaryOp
    {
        T.Run(ref Unsafe.Add(ref s0, sp), in Unsafe.Add(ref s0, ins.B), in Fld(ref s0, ins.C, ins.A));
        return sp + 1;
    }

    /// <summary>ldc k; ldloc o; ldfld d; op.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public static int CF<T>(ref Value s0, int sp, ref Instr ins) where T : struct, IBinaryOp
    {
        // the constant read through a value's view of the instruction's L (only the number is read)
        T.Run(ref Unsafe.Add(ref s0, sp), in Unsafe.As<long, Value>(ref ins.L), in Fld(ref s0, ins.A, ins.D));
        return sp + 1;
    }

    /// <summary>ldloc w; mul; add or sub; stfld a (doubles): o a x -- with o.a = a + x * w or a - x * w, the
    /// product rounded before the sum, as the two instructions round (a null o faults at the store).</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public static int MulStF(ref Value s0, int sp, ref Instr ins)
    {
        sp -= 3;
        ref Value dst = ref Fld(ref s0, sp, ins.A);
        double a = Unsafe.Add(ref s0, sp + 1).D, p = Unsafe.Add(ref s0, sp + 2).D * Unsafe.Add(ref s0, ins.B).D;
        dst.D = ins.Op == Op.AddMulR8VStF ? a + p : a - p;
        return sp;
    }

    /// <summary>op; stfld a: o a b -- (a null o faults at the store, after the arithmetic, which cannot).</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public static int StF<T>(ref Value s0, int sp, ref Instr ins) where T : struct, IBinaryOp
    {
        sp -= 3;
        ref Value dst = ref Fld(ref s0, sp, ins.A);
        // the result goes first where the left value was (a stack slot the store frees), then to the field
        ref Value r = ref Unsafe.Add(ref s0, sp + 1);
        T.Run(ref r, in r, in Unsafe.Add(ref s0, sp + 2));
        dst.I = r.I;
        return sp;
    }
}
