/*
 * Describes the interpreter's instruction set as data and measures executed steps against that
 * description. Build runs once, when the static table is initialised: it registers rows through
 * three local helpers, lets NumericForms derive more from them, then sorts everything into an
 * array indexed by instruction number. While a row is constructed, its stack text is parsed into
 * the counts it takes and leaves, so that text is checked data as well as documentation. Of looks
 * a row up by number, and StepError uses the row's counts, length and flow to judge one step of
 * the loop. The rows are readonly after construction, and a new instruction needs exactly one row
 * or the table fails to build.
 */
namespace Interpreter;

/// <summary>How an instruction hands on control.</summary>
internal enum Flow : byte
{
    /// <summary>Goes on at the instruction after the ones it covers.</summary>
    Next,
    /// <summary>Goes on after the ones it covers or at its target (A, or the table in O).</summary>
    Branch,
    /// <summary>A call: goes on after it; takes A values and leaves C (counts the decoder verified).</summary>
    Call,
    /// <summary>Ends the frame, the running finally or the running filter.</summary>
    Exit,
    /// <summary>Throws, or moves to a handler or a leave target with an emptied stack.</summary>
    Handler,
}

/// <summary>One instruction of the internal set: the operands it reads from <see cref="Instr"/>, its
/// effect on the evaluation stack, the count of decoded instructions it stands for and what it does.</summary>
internal sealed class OpRow
{
    /// <summary>
    /// Key of the row: Build stores it at the index equal to this value, and Of finds it there.
    /// </summary>
    public readonly Op Op;
    /// <summary>Operands, by field of <see cref="Instr"/>: "var" is a frame slot (argument or local), "fld"
    /// a field slot of an interpreted object, "k" a constant, "tgt" an instruction index.</summary>
    public readonly string Operands;
    /// <summary>Stack effect, values taken -- values left, top of the stack on the right; "args" for
    /// the A values a call or construction takes.</summary>
    public readonly string Stack;
    /// <summary>Instructions covered: 1, or the length of the sequence a fused instruction does the work of.</summary>
    public readonly int Covers;
    /// <summary>
    /// Selects the rule StepError applies: Exit and Handler are not measured, Branch may also land
    /// on a target, Next and Call must go on directly after the covered instructions.
    /// </summary>
    public readonly Flow Flow;
    /// <summary>
    /// Text for readers. Like Operands it is stored and printed but never parsed, so changing the
    /// wording cannot change a check, and a wrong operand description is not noticed here.
    /// </summary>
    public readonly string Meaning;
    /// <summary>Values taken and left; -1 where the count comes from the operands (taken: A, left: C).</summary>
    public readonly int Pops, Pushes;

    /// <summary>
    /// The stack text is the one argument that is interpreted; the others are stored as given. The
    /// counts are derived here once, so a step check costs no string work.
    /// </summary>
    public OpRow(Op op, string operands, string stack, int covers, Flow flow, string meaning)
    {
        Op = op; Operands = operands; Stack = stack; Covers = covers; Flow = flow; Meaning = meaning;
        // For "a b -- a+b" the sides are "a b " and " a+b", giving 2 taken and 1 left. A bare "--"
        // splits into two empty strings, which count as 0 and 0.
        var sides = stack.Split("--");
        // A text without the separator yields one part and a text with two separators yields
        // three. Both are refused, since the counts would otherwise be read from the wrong side.
        if (sides.Length != 2) throw new ArgumentException($"stack effect of {op} needs one \"--\": {stack}");
        Pops = Count(sides[0]); Pushes = Count(sides[1]);
    }

    /// <summary>
    /// Counts words, not names, so a result expression has to be written without spaces: "a+b" is
    /// one value, while "a + b" would count as three and make StepError report correct steps.
    /// </summary>
    static int Count(string side)
    {
        // The blanks next to the separator would give empty words; removing them keeps " a+b" at
        // one value and an empty side at zero.
        var words = side.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Tested first because one optional value makes the whole side uncertain. In "self arg?"
        // the count is 2 for CompareTo and 1 for GetHashCode, so the side becomes Unchecked
        // instead of a fixed 2.
        if (words.Any(w => w.EndsWith('?'))) return Unchecked;
        // One such word turns the whole side into -1, even beside named values. The operand must
        // then count everything on that side, receiver or address included.
        return words.Contains("args") || words.Contains("…") ? -1 : words.Length;
    }

    /// <summary>A count that depends on more than the operands' counts ("arg?": a value some forms
    /// take): the diagnostic build does not check it.</summary>
    public const int Unchecked = -2;

    /// <summary>
    /// The widths pad short columns to the left-aligned layout of a listing. They do not cut longer
    /// text, so a long operand list pushes the later columns of its line to the right.
    /// </summary>
    public override string ToString() => $"{Op,-14} {Operands,-22} {Stack,-22} {Covers} {Flow,-7} {Meaning}";
}

/// <summary>The internal instruction set as a table, one row per instruction in the order of
/// <see cref="Op"/>. The decoder emits these, fusion checks the sequence length of a fused instruction
/// against its row, and the diagnostic build (-p:CheckedDispatch=true) checks every step of the loop
/// against the row of the instruction it ran: the stack moved by what the row says and control went on
/// where its flow allows. Integers of every width live sign-extended in a slot's I, floating values in
/// its D (a float rounded to single), references in its O.</summary>
internal static class Instructions
{
    /// <summary>
    /// Filled by the type's static initialisation, so a malformed stack text, a duplicate row or a
    /// missing row surfaces at first use of the class, wrapped in a TypeInitializationException.
    /// </summary>
    static readonly OpRow[] rows = Build();

    /// <summary>
    /// A plain array access: it relies on Build having filled the slot of every instruction, so no
    /// null test is needed for a defined value. A number outside the table throws
    /// IndexOutOfRangeException.
    /// </summary>
    public static OpRow Of(Op op) => rows[(int)op];

    /// <summary>What is wrong with a step of the loop that ran <paramref name="ins"/> at
    /// <paramref name="pc"/> with the stack at <paramref name="sp"/> and went on at <paramref name="nextPc"/>
    /// with <paramref name="nextSp"/>, measured against the instruction's row; null when it kept to it.</summary>
    public static string? StepError(in Instr ins, int pc, int sp, int nextPc, int nextSp)
    {
        // Both program counters are instruction indices, and both stack pointers are compared by
        // difference, so it does not matter where the frame's stack begins.
        var row = Of(ins.Op);
        // Returning, throwing and leaving do not continue in the ordinary way: the frame may be
        // gone or its stack emptied. The counts and lengths in those rows are therefore
        // descriptive for this check and are not compared.
        if (row.Flow is Flow.Exit or Flow.Handler) return null;
        // Counts of -1 are replaced by the operands. A call with A = 3 and C = 1 takes 3 and
        // leaves 1, so the pointer must drop by 2. An Unchecked count also falls through to an
        // operand, but the next test discards it.
        int taken = row.Pops >= 0 ? row.Pops : ins.A, left = row.Pushes >= 0 ? row.Pushes : ins.C;
        // Compares the net movement. A 32-bit add must move the pointer by 1 - 2 = -1, from 5 to 4
        // for example. Two effects with the same difference look alike here, and the kind of value
        // in a slot is not examined.
        if (row.Pops != OpRow.Unchecked && row.Pushes != OpRow.Unchecked && nextSp - sp != left - taken) return $"moved the stack by {nextSp - sp}, its row says {left - taken} ({row.Stack})";
        // Covers is the distance to the following instruction: a fused increment of length 4 at
        // index 10 goes on at 14. A wrong length in a row shows up as a wrong continuation.
        bool onward = nextPc == pc + row.Covers;
        // A branch has more than one legal continuation. Next and Call share the strict rule in
        // the other arm: for a call, the step is complete when the caller stands directly after
        // it.
        if (row.Flow == Flow.Branch)
        {
            // For a two-slot compare of length 3 at index 10 with A = 40, both 13 and 40 pass.
            // With a table in O, any of its entries passes too. This confirms that the destination
            // is a permitted one, not that the condition or the table index was evaluated
            // correctly.
            if (!onward && nextPc != ins.A && !(ins.O is int[] table && Array.IndexOf(table, nextPc) >= 0))
                return $"went on at {nextPc}, neither {pc + row.Covers} nor a target";
        }
        else if (!onward) return $"went on at {nextPc}, its row says {pc + row.Covers}";
        // Reached when the net stack movement, where it could be checked, and the continuation
        // both fit the row.
        return null;
    }

    /// <summary>
    /// The table itself, in instruction-number order: the row at index i is the row of (Op)i.
    /// </summary>
    public static IReadOnlyList<OpRow> All => rows;

    /// <summary>
    /// Rows may be registered in any order, because the end of the method places them by number.
    /// The exception is a row that NumericForms derives others from: it must be registered before
    /// the dictionary is made.
    /// </summary>
    static OpRow[] Build()
    {
        // Shared by the three helpers below, which append to it; nothing is looked up in it by
        // position.
        var list = new List<OpRow>();
        // The general helper: one instruction covered and flow Next unless stated. Its length and
        // flow come last so that they can be omitted, which differs from the constructor's
        // argument order.
        void R(Op op, string operands, string stack, string meaning, int covers = 1, Flow flow = Flow.Next) =>
            list.Add(new OpRow(op, operands, stack, covers, flow, meaning));
        // For instructions that may jump. The flow is fixed to Branch, so StepError accepts a
        // target as well as the following instruction; registering a jump through R would report
        // every taken jump.
        void B(Op op, string operands, string stack, string meaning, int covers = 1) =>
            list.Add(new OpRow(op, operands, stack, covers, Flow.Branch, meaning));
        // For instructions that end or redirect a frame. Exit is the default, and throwing,
        // rethrowing and leaving pass Handler by name. StepError measures neither flow.
        void X(Op op, string operands, string stack, string meaning, int covers = 1, Flow flow = Flow.Exit) =>
            list.Add(new OpRow(op, operands, stack, covers, flow, meaning));

        R(Op.Nop, "", "--", "nothing");
        // Loads come in variants: whole slot, integer only, or struct copy. All leave one value,
        // so a step check cannot tell them apart. Using the whole-slot form where a struct copy is
        // needed would leave two holders of one object, and a write through one would show in the
        // other.
        R(Op.LdVar, "A var", "-- v", "push slot A whole");
        R(Op.LdVarI, "A var", "-- i", "push the integer of slot A");
        R(Op.LdVarClone, "A var", "-- s", "push a copy of the struct in slot A");
        R(Op.StVar, "A var", "v --", "store v whole in slot A");
        R(Op.StVarI, "A var", "i --", "store the integer i in slot A");
        R(Op.LdFldI, "A fld", "o -- i", "integer field A of o");
        R(Op.StFldI, "A fld", "o i --", "store i in integer field A of o");
        R(Op.DupI, "", "i -- i i", "duplicate an integer");
        X(Op.RetI, "", "i --", "return the integer i");
        // This and the two loads below differ in what they hand on: an address, a number without
        // its reference half, or the interpreted struct itself. For an interpreted struct the
        // object serves as its own address, which is why that form must create a missing one.
        R(Op.LdVarAddr, "A var", "-- ref", "address of slot A");
        R(Op.LdVarNum, "A var", "-- i", "push the number of slot A with its reference half cleared");
        R(Op.LdVarHotAddr, "A var, O type", "-- s", "address of the interpreted struct in slot A (the struct itself, made when missing)");
        R(Op.LdNull, "", "-- null", "push null");
        R(Op.LdcI, "L k", "-- i", "push the integer k");
        // The constant travels as a bit pattern in an integer field, so it must be reinterpreted,
        // not converted: treating the pattern as a number would give an unrelated value.
        R(Op.LdcR, "L bits", "-- r", "push the floating value of bits");
        R(Op.LdStr, "O string", "-- str", "push the string");
        R(Op.Dup, "", "v -- v v", "duplicate a slot");
        R(Op.DupClone, "", "s -- s s'", "duplicate a struct as a copy");
        R(Op.Pop, "", "v --", "drop");

        // The 32-bit forms must narrow their result again to keep the slot sign-extended. Adding 1
        // to 2147483647 has to leave -2147483648; the 64-bit sum 2147483648 would break later
        // comparisons of the slot.
        R(Op.AddI4, "", "a b -- a+b", "32-bit add, wrapping");
        R(Op.SubI4, "", "a b -- a-b", "32-bit subtract, wrapping");
        R(Op.MulI4, "", "a b -- a*b", "32-bit multiply, wrapping");
        // The two failing inputs are a divisor of 0 and the smallest integer divided by -1, whose
        // quotient does not fit. The fused constant divisions further down exclude both divisors
        // for this reason.
        R(Op.DivI4, "", "a b -- a/b", "32-bit divide (DivideByZero, Overflow)");
        // The operands are read as unsigned 32-bit numbers: -1 divided by 2 is 4294967295 / 2 =
        // 2147483647, where the signed form gives 0.
        R(Op.DivUnI4, "", "a b -- a/b", "32-bit unsigned divide");
        R(Op.RemI4, "", "a b -- a%b", "32-bit remainder");
        R(Op.RemUnI4, "", "a b -- a%b", "32-bit unsigned remainder");
        R(Op.ShlI4, "", "a n -- a<<n", "32-bit shift left");
        R(Op.ShrI4, "", "a n -- a>>n", "32-bit arithmetic shift right");
        // The shift must start from the 32-bit pattern, not from the sign-extended slot. For -8
        // shifted by 1 the pattern 0xFFFFFFF8 gives 2147483644; shifting the 64-bit slot would
        // bring sign bits down into the result.
        R(Op.ShrUnI4, "", "a n -- a>>>n", "32-bit logical shift right");
        R(Op.NegI4, "", "a -- -a", "32-bit negate");
        R(Op.AddI8, "", "a b -- a+b", "64-bit add, wrapping");
        R(Op.SubI8, "", "a b -- a-b", "64-bit subtract, wrapping");
        R(Op.MulI8, "", "a b -- a*b", "64-bit multiply, wrapping");
        R(Op.DivI8, "", "a b -- a/b", "64-bit divide");
        R(Op.DivUnI8, "", "a b -- a/b", "64-bit unsigned divide");
        R(Op.RemI8, "", "a b -- a%b", "64-bit remainder");
        R(Op.RemUnI8, "", "a b -- a%b", "64-bit unsigned remainder");
        R(Op.ShlI8, "", "a n -- a<<n", "64-bit shift left");
        R(Op.ShrI8, "", "a n -- a>>n", "64-bit arithmetic shift right");
        R(Op.ShrUnI8, "", "a n -- a>>>n", "64-bit logical shift right");
        R(Op.NegI8, "", "a -- -a", "64-bit negate");
        // One form serves both widths because these bitwise operations on sign-extended operands
        // give a sign-extended result: -1 & 255 is 255 and the complement of 0 is -1 in 32 and in
        // 64 bits.
        R(Op.AndI, "", "a b -- a&b", "bitwise and, either width");
        R(Op.OrI, "", "a b -- a|b", "bitwise or, either width");
        R(Op.XorI, "", "a b -- a^b", "bitwise exclusive or, either width");
        R(Op.NotI, "", "a -- ~a", "bitwise complement, either width");
        R(Op.AddR8, "", "a b -- a+b", "double add");
        R(Op.SubR8, "", "a b -- a-b", "double subtract");
        R(Op.MulR8, "", "a b -- a*b", "double multiply");
        R(Op.DivR8, "", "a b -- a/b", "double divide");
        R(Op.RemR8, "", "a b -- a%b", "double remainder");
        // Negation changes the sign alone and never needs rounding, so single and double can share
        // it.
        R(Op.NegR, "", "a -- -a", "floating negate, either width");
        // Singles live in a double, so the result must be rounded back each time. 16777216 + 1 is
        // 16777217 in double but 16777216 in single; skipping the rounding would let later results
        // differ from real float arithmetic.
        R(Op.AddR4, "", "a b -- a+b", "float add, rounded to single");
        R(Op.SubR4, "", "a b -- a-b", "float subtract, rounded to single");
        R(Op.MulR4, "", "a b -- a*b", "float multiply, rounded to single");
        R(Op.DivR4, "", "a b -- a/b", "float divide, rounded to single");
        R(Op.RemR4, "", "a b -- a%b", "float remainder, rounded to single");
        // Signed and unsigned forms fail on different inputs. 2147483647 + 1 overflows as signed
        // but is valid as unsigned, while the pattern of -1 plus 1 is 0 as signed and overflows as
        // unsigned.
        R(Op.AddOvfI4, "", "a b -- a+b", "32-bit add, Overflow on carry");
        R(Op.AddOvfUnI4, "", "a b -- a+b", "32-bit unsigned add, Overflow on carry");
        R(Op.SubOvfI4, "", "a b -- a-b", "32-bit subtract, Overflow on carry");
        R(Op.SubOvfUnI4, "", "a b -- a-b", "32-bit unsigned subtract, Overflow on borrow");
        R(Op.MulOvfI4, "", "a b -- a*b", "32-bit multiply, Overflow on carry");
        R(Op.MulOvfUnI4, "", "a b -- a*b", "32-bit unsigned multiply, Overflow on carry");
        R(Op.AddOvfI8, "", "a b -- a+b", "64-bit add, Overflow on carry");
        R(Op.AddOvfUnI8, "", "a b -- a+b", "64-bit unsigned add, Overflow on carry");
        R(Op.SubOvfI8, "", "a b -- a-b", "64-bit subtract, Overflow on carry");
        R(Op.SubOvfUnI8, "", "a b -- a-b", "64-bit unsigned subtract, Overflow on borrow");
        R(Op.MulOvfI8, "", "a b -- a*b", "64-bit multiply, Overflow on carry");
        R(Op.MulOvfUnI8, "", "a b -- a*b", "64-bit unsigned multiply, Overflow on carry");

        // Sign extension preserves equality, so one integer form covers both widths; the signed
        // order comparisons below need no width for the same reason.
        R(Op.CeqI, "", "a b -- a==b", "integer equality, 1 or 0");
        R(Op.CeqR, "", "a b -- a==b", "floating equality");
        R(Op.CeqO, "", "a b -- a==b", "reference identity");
        R(Op.CgtI, "", "a b -- a>b", "signed integer greater");
        R(Op.CgtUnI4, "", "a b -- a>b", "32-bit unsigned greater");
        R(Op.CgtUnI8, "", "a b -- a>b", "64-bit unsigned greater");
        R(Op.CgtR, "", "a b -- a>b", "floating greater, false if unordered");
        // Unordered means that an operand is NaN. The pair is needed because a compiler writes a
        // <= b as the negation of this form: with NaN it yields 1, negated 0, so the comparison is
        // correctly false.
        R(Op.CgtUnR, "", "a b -- a>b", "floating greater, true if unordered");
        R(Op.CgtUnO, "", "a b -- a!=b", "references differ (cgt.un on references)");
        R(Op.CltI, "", "a b -- a<b", "signed integer less");
        R(Op.CltUnI4, "", "a b -- a<b", "32-bit unsigned less");
        R(Op.CltUnI8, "", "a b -- a<b", "64-bit unsigned less");
        R(Op.CltR, "", "a b -- a<b", "floating less, false if unordered");
        R(Op.CltUnR, "", "a b -- a<b", "floating less, true if unordered");

        // A is an absolute instruction index, not a distance: StepError compares it directly with
        // the next index. The operands are taken whether or not the jump happens, so both
        // continuations see the same stack depth.
        B(Op.Br, "A tgt", "--", "jump");
        B(Op.BrTrueI, "A tgt", "i --", "jump if i is not 0");
        B(Op.BrFalseI, "A tgt", "i --", "jump if i is 0");
        B(Op.BrTrueO, "A tgt", "o --", "jump if o is not null");
        B(Op.BrFalseO, "A tgt", "o --", "jump if o is null");
        B(Op.BeqI, "A tgt", "a b --", "jump if a == b (integers)");
        B(Op.BneI, "A tgt", "a b --", "jump if a != b (integers)");
        B(Op.BltI, "A tgt", "a b --", "jump if a < b, signed");
        B(Op.BleI, "A tgt", "a b --", "jump if a <= b, signed");
        B(Op.BgtI, "A tgt", "a b --", "jump if a > b, signed");
        B(Op.BgeI, "A tgt", "a b --", "jump if a >= b, signed");
        B(Op.BltUnI4, "A tgt", "a b --", "jump if a < b, 32-bit unsigned");
        B(Op.BleUnI4, "A tgt", "a b --", "jump if a <= b, 32-bit unsigned");
        B(Op.BgtUnI4, "A tgt", "a b --", "jump if a > b, 32-bit unsigned");
        B(Op.BgeUnI4, "A tgt", "a b --", "jump if a >= b, 32-bit unsigned");
        B(Op.BltUnI8, "A tgt", "a b --", "jump if a < b, 64-bit unsigned");
        B(Op.BleUnI8, "A tgt", "a b --", "jump if a <= b, 64-bit unsigned");
        B(Op.BgtUnI8, "A tgt", "a b --", "jump if a > b, 64-bit unsigned");
        B(Op.BgeUnI8, "A tgt", "a b --", "jump if a >= b, 64-bit unsigned");
        B(Op.BeqR, "A tgt", "a b --", "jump if a == b (floating)");
        B(Op.BneUnR, "A tgt", "a b --", "jump if a != b or unordered");
        B(Op.BltR, "A tgt", "a b --", "jump if a < b (floating)");
        B(Op.BleR, "A tgt", "a b --", "jump if a <= b (floating)");
        B(Op.BgtR, "A tgt", "a b --", "jump if a > b (floating)");
        B(Op.BgeR, "A tgt", "a b --", "jump if a >= b (floating)");
        // The unordered forms complete the ordered ones. For NaN this one jumps and the ordered a
        // >= b does not, so exactly one of the two jumps for any pair, which matters when a
        // condition is inverted.
        B(Op.BltUnR, "A tgt", "a b --", "jump if a < b or unordered");
        B(Op.BleUnR, "A tgt", "a b --", "jump if a <= b or unordered");
        B(Op.BgtUnR, "A tgt", "a b --", "jump if a > b or unordered");
        B(Op.BgeUnR, "A tgt", "a b --", "jump if a >= b or unordered");
        B(Op.BeqO, "A tgt", "a b --", "jump if the same reference");
        B(Op.BneO, "A tgt", "a b --", "jump if different references");
        // A is the entry count here, and the targets are in O. With three entries, 2 goes to the
        // last target, while 3 or -1 goes on at the next instruction.
        B(Op.Switch, "A count, O tgt[]", "i --", "jump to entry i of the table, on if out of range");

        // Keeps the low 32 bits and restores the sign extension: 4294967297 becomes 1 and
        // 4294967295 becomes -1.
        R(Op.ConvI4, "", "i -- i", "truncate to 32 bits");
        // The inverse case: the slot of an unsigned 32-bit value may hold -1, which must become
        // 4294967295 when widened. Without this step the sign bits would be taken as part of the
        // 64-bit value.
        R(Op.ConvU8FromI4, "", "i -- u", "zero-extend 32 to 64 bits");
        R(Op.ConvR8FromI, "", "i -- r", "signed integer to double");
        R(Op.ConvR4FromI, "", "i -- r", "signed integer to float");
        R(Op.ConvR4FromR, "", "r -- r", "round to single");
        R(Op.ConvI4FromR, "", "r -- i", "floating to 32-bit integer, truncated");
        R(Op.Conv, "A to kind, L from", "v -- v", "any other conversion to kind A");
        R(Op.ConvOvf, "A to kind, L from", "v -- v", "checked conversion to kind A (Overflow)");
        R(Op.Ckfinite, "", "r -- r", "ArithmeticException if r is NaN or infinite");

        // The values taken are the constructor arguments alone, since the new object is not on the
        // stack beforehand. With two arguments A is 2 and the pointer moves by 1 - 2 = -1.
        R(Op.NewObjHot, "A count, O ctor", "args -- o", "new interpreted object, its constructor run over it and args");
        R(Op.NewObjHotStruct, "A count, O ctor", "args -- s", "new interpreted struct, its constructor run over it and args");
        R(Op.NewObjHost, "A count, O site", "args -- o", "new host object or struct through its constructor");
        R(Op.NewObjDelegate, "O site", "target fn -- d", "new delegate of fn over target");
        R(Op.NewArr, "O element type", "n -- arr", "new one-dimensional array (Overflow when n < 0)");
        R(Op.LdLen, "", "arr -- n", "array length");
        // Loads distinguish signed from unsigned elements because widening differs: the byte
        // pattern of 200 is -56 as sbyte and 200 as byte. The stores below need one form per size,
        // since they only drop the upper bits.
        R(Op.LdElemI1, "", "arr i -- v", "sbyte element");
        R(Op.LdElemU1, "", "arr i -- v", "byte or bool element");
        R(Op.LdElemI2, "", "arr i -- v", "short element");
        R(Op.LdElemU2, "", "arr i -- v", "ushort or char element");
        R(Op.LdElemI4, "", "arr i -- v", "int element");
        R(Op.LdElemU4, "", "arr i -- v", "uint element");
        R(Op.LdElemI8, "", "arr i -- v", "long or ulong element");
        R(Op.LdElemR4, "", "arr i -- v", "float element");
        R(Op.LdElemR8, "", "arr i -- v", "double element");
        R(Op.LdElemRef, "", "arr i -- o", "reference element");
        R(Op.LdElemAny, "A kind, O element type", "arr i -- v", "element of any other type (structs copied)");
        R(Op.LdElemA, "A readonly, O element type", "arr i -- ref", "element address, element type checked unless readonly");
        R(Op.StElemI1, "", "arr i v --", "store a byte-sized element");
        R(Op.StElemI2, "", "arr i v --", "store a short-sized element");
        R(Op.StElemI4, "", "arr i v --", "store an int-sized element");
        R(Op.StElemI8, "", "arr i v --", "store a long-sized element");
        R(Op.StElemR4, "", "arr i v --", "store a float element");
        R(Op.StElemR8, "", "arr i v --", "store a double element");
        // Array covariance makes the check necessary: a string[] may be held in an object[]
        // variable, and storing another kind of object in it must fail at run time.
        R(Op.StElemRef, "", "arr i o --", "store a reference element (ArrayTypeMismatch)");
        R(Op.StElemAny, "O element type", "arr i v --", "store an element of any other type");

        R(Op.LdFld, "A fld", "o -- v", "field A of an interpreted object, whole");
        R(Op.LdFldClone, "A fld", "o -- s", "copy of struct field A");
        R(Op.StFld, "A fld", "o v --", "store v whole in field A");
        // Copies the contents, not the reference, so the field keeps a box of its own. Later
        // changes to the box s came from do not reach the field.
        R(Op.StFldStruct, "A fld, O copier", "o s --", "copy the host struct s into the box field A owns");
        R(Op.LdFldA, "A fld", "o -- ref", "address of field A");
        R(Op.LdFldHotAddr, "A fld", "o -- s", "address of the interpreted struct in field A (the struct itself)");
        // The static forms carry the type in O because the access itself must trigger its
        // initialisation; reading the slot alone would see the value from before the initialiser
        // ran.
        R(Op.LdSFld, "A static, O type", "-- v", "static field A, the type initialised first");
        R(Op.LdSFldClone, "A static, O type", "-- s", "copy of static struct field A");
        R(Op.StSFld, "A static, O type", "v --", "store static field A");
        R(Op.LdSFldA, "A static, O type", "-- ref", "address of static field A");
        R(Op.LdSFldHotAddr, "A static, O type", "-- s", "address of the interpreted struct in static field A");
        R(Op.LdFldHost, "O site", "o -- v", "host instance field");
        R(Op.StFldHost, "O site", "o v --", "store a host instance field");
        R(Op.LdFldHostNum, "O field", "s -- v", "number field of a host struct's box, read at its offset");
        R(Op.StFldHostNum, "O field", "s v --", "store a number field of a host struct's box at its offset");
        R(Op.LdFldAHost, "O site", "o -- ref", "address of a host instance field");
        R(Op.LdSFldHost, "O site", "-- v", "host static field");
        R(Op.StSFldHost, "O site", "v --", "store a host static field");
        R(Op.LdSFldAHost, "O site", "-- ref", "address of a host static field");

        // The calls that use "args" and "…" get both counts from operands. A includes the receiver
        // when there is one: an instance call with two arguments and no result has A = 3 and C =
        // 0, a movement of -3.
        R(Op.CallHot, "A taken, B check this, C left, O method", "args -- …", "call an interpreted method (null check of this when B)", flow: Flow.Call);
        R(Op.CallVirtHot, "A taken, C left, O site", "args -- …", "virtual or interface call among interpreted types, cached per site", flow: Flow.Call);
        R(Op.CallHost, "A taken, C left, O site", "args -- …", "call a host method, typed by signature shape or through an invoker", flow: Flow.Call);
        R(Op.CallHostVirt, "A taken, C left, O site", "args -- …", "virtual call of a host method, an interpreted override when the receiver has one", flow: Flow.Call);
        R(Op.CallHostInto, "A taken, B var, C left, O site", "args -- …", "typed host call whose host struct result is written into the box slot B owns", flow: Flow.Call);
        R(Op.CallIntrinsic, "A taken, C left, O site", "args -- …", "a host member the interpreter answers itself", flow: Flow.Call);
        R(Op.CallDelegate, "A taken, C left, O site", "args -- …", "invoke a delegate: an interpreted one straight, a host one through its invoker", flow: Flow.Call);
        // Here A is a depth, not a count. The receiver lies beneath the arguments and is replaced
        // where it is, so nothing moves; the explicit empty sides keep StepError from reading A as
        // values taken.
        R(Op.DerefThis, "A depth", "--", "the receiver A values down, given by address, replaced by the reference it holds");
        R(Op.BoxThis, "A depth, O type", "--", "the receiver A values down, given by address, replaced by a box of the value");
        R(Op.SqrtR8, "", "r -- r", "square root");
        R(Op.MathR8, "A function", "r -- r", "a one-argument Math function over doubles");
        R(Op.MathR8x2, "A function", "a b -- r", "a two-argument Math function over doubles");
        // The optional argument makes the count Unchecked: CompareTo moves the pointer by -1 and
        // GetHashCode by 0. The continuation is still checked.
        R(Op.PrimMember, "A member", "self arg? -- r", "CompareTo, Equals or GetHashCode of a number (arg? for the first two), run by the loop");
        // Unlike the construction below, A also counts the address under the arguments, so a
        // constructor with two arguments has A = 3 and leaves nothing.
        R(Op.InitStruct, "A count, O ctor", "args --", "a host struct constructor (one that sets each field from an argument, or one called with typed arguments) run on the location, over the address and arguments");
        // B is shifted by one so that 0 can mean that there is no result slot: slot 0 is written
        // as 1 and slot 4 as 5.
        R(Op.NewStruct, "A count, B 1 + result slot or 0, O ctor", "args -- s", "a new host struct box made by such a constructor from its arguments");
        X(Op.Ret, "", "v --", "return v");
        X(Op.RetVoid, "", "--", "return");
        R(Op.LdFtn, "O method", "-- fn", "a method as a delegate target");
        R(Op.LdVirtFtn, "O method", "o -- fn", "the override of a method for o");
        R(Op.Box, "A kind, O type", "v -- o", "box v as type O (an interpreted struct is copied)");
        R(Op.UnboxAny, "O type", "o -- v", "unbox or cast to type O");
        R(Op.Unbox, "O type", "o -- ref", "address of the value in a box of type O");
        R(Op.IsInst, "O type", "o -- o", "o if it is an instance of type O, else null");
        R(Op.CastClass, "O type", "o -- o", "o if it is an instance of type O, else InvalidCast");
        X(Op.Throw, "", "ex --", "throw ex (NullReference when null)", flow: Flow.Handler);
        X(Op.Rethrow, "", "--", "throw again the exception the enclosing handler caught", flow: Flow.Handler);
        // A is the target index here, although a side written as "…" would normally take its count
        // from an operand. The mismatch has no effect, because StepError returns for Handler
        // before reading the counts.
        X(Op.Leave, "A tgt, O finally clauses", "… --", "empty the stack and go to the target, through the finally blocks it leaves", flow: Flow.Handler);
        X(Op.EndFinally, "", "--", "end a finally or fault block: the next one, the leave target, the handler, or on outward");
        X(Op.EndFilter, "", "i --", "end a filter: accept the exception when i is not 0");
        R(Op.LdToken, "O member", "-- h", "runtime handle of a type, method or field");
        R(Op.LdInd, "A kind", "ref -- v", "load through an address");
        R(Op.StInd, "A kind", "ref v --", "store through an address");
        R(Op.LdObj, "A kind, O type", "ref -- v", "load a value of type O through an address (copied)");
        R(Op.StObj, "O type", "ref v --", "store a value of type O through an address");
        R(Op.InitObj, "O type", "ref --", "set the value at an address to the default of type O");
        R(Op.CpObj, "O type", "dst src --", "copy a value of type O between addresses");
        // It needs a row although no code contains it, because the final loop of this method
        // demands one for every value of the enumeration.
        R(Op.Unsupported, "", "--", "the decoder's mark for a form that has no instruction; never in code");

        // fused: each does the work of the sequence it starts (see Fusion) and goes on after it
        R(Op.IncVarI4, "A var, L k", "--", "ldloc a; ldc k; add; stloc a", 4);
        // Intermediate values of a fused sequence do not appear in its stack effect. Loading the
        // slot, loading k and adding would push two and take two back to one; the row records the
        // net result of one value and the length 3.
        R(Op.LdVarAddI4C, "A var, L k", "-- a+k", "ldloc a; ldc k; add", 3);
        R(Op.LdVarIx2, "A var, B var", "-- a b", "ldloc a; ldloc b (integers)", 2);
        // A is the field and B the slot, the reverse of what the plain slot loads suggest. The
        // fused field forms below mostly follow this order, so check each row before reusing an
        // operand.
        R(Op.LdVarFldI, "A fld, B var", "-- i", "ldloc o; ldfld (integer)", 2);
        R(Op.LdVarFld, "A fld, B var", "-- v", "ldloc o; ldfld", 2);
        R(Op.DupLdFldI, "A fld", "o -- o i", "dup; ldfld (integer)", 2);
        R(Op.LdVarLenI4, "A var", "-- n", "ldloc arr; ldlen; conv.i4", 3);
        R(Op.LdLenI4, "", "arr -- n", "ldlen; conv.i4", 2);
        R(Op.LdElemI4VV, "B var arr, C var i", "-- v", "ldloc arr; ldloc i; ldelem.i4", 3);
        R(Op.AddI4C, "L k", "a -- a+k", "ldc k; add", 2);
        R(Op.MulI4C, "L k", "a -- a*k", "ldc k; mul", 2);
        R(Op.AndIC, "L k", "a -- a&k", "ldc k; and", 2);
        R(Op.OrIC, "L k", "a -- a|k", "ldc k; or", 2);
        R(Op.XorIC, "L k", "a -- a^k", "ldc k; xor", 2);
        R(Op.ShlI4C, "L k", "a -- a<<k", "ldc k; shl", 2);
        R(Op.ShrI4C, "L k", "a -- a>>k", "ldc k; shr", 2);
        // Excluding 0 and -1 removes both failing cases, division by zero and the smallest integer
        // by -1, so the fused form needs no test for them. Such constants must stay with the
        // unfused instructions.
        R(Op.RemI4C, "L k", "a -- a%k", "ldc k; rem (k neither 0 nor -1)", 2);
        R(Op.DivI4C, "L k", "a -- a/k", "ldc k; div (k neither 0 nor -1)", 2);
        R(Op.AddI4V, "A var", "a -- a+v", "ldloc v; add", 2);
        // The stack value is the left operand and the slot the right one: with 10 on the stack and
        // 3 in the slot the result is 7. Order does not matter for add and multiply but does here.
        R(Op.SubI4V, "A var", "a -- a-v", "ldloc v; sub", 2);
        R(Op.MulI4V, "A var", "a -- a*v", "ldloc v; mul", 2);
        R(Op.AndIV, "A var", "a -- a&v", "ldloc v; and", 2);
        R(Op.XorIV, "A var", "a -- a^v", "ldloc v; xor", 2);
        R(Op.AddStVarI4, "A var", "a b --", "add; stloc", 2);
        R(Op.AddStFldI, "A fld", "o a b --", "add; stfld (integer)", 2);
        // The target keeps A, so the compared slots move to B and C. When the condition fails,
        // control goes on 3 after the start, past both loads and the compare.
        B(Op.BltIVV, "A tgt, B var, C var", "--", "ldloc a; ldloc b; blt", 3);
        B(Op.BleIVV, "A tgt, B var, C var", "--", "ldloc a; ldloc b; ble", 3);
        B(Op.BgtIVV, "A tgt, B var, C var", "--", "ldloc a; ldloc b; bgt", 3);
        B(Op.BgeIVV, "A tgt, B var, C var", "--", "ldloc a; ldloc b; bge", 3);
        B(Op.BeqIVV, "A tgt, B var, C var", "--", "ldloc a; ldloc b; beq", 3);
        B(Op.BneIVV, "A tgt, B var, C var", "--", "ldloc a; ldloc b; bne.un", 3);
        // The constant is in C because A and B hold the target and the slot. In the group below,
        // which takes its left operand from the stack, the constant is in L instead.
        B(Op.BltIVC, "A tgt, B var, C k", "--", "ldloc a; ldc k; blt", 3);
        B(Op.BleIVC, "A tgt, B var, C k", "--", "ldloc a; ldc k; ble", 3);
        B(Op.BgtIVC, "A tgt, B var, C k", "--", "ldloc a; ldc k; bgt", 3);
        B(Op.BgeIVC, "A tgt, B var, C k", "--", "ldloc a; ldc k; bge", 3);
        B(Op.BeqIVC, "A tgt, B var, C k", "--", "ldloc a; ldc k; beq", 3);
        B(Op.BneIVC, "A tgt, B var, C k", "--", "ldloc a; ldc k; bne.un", 3);
        B(Op.BltIC, "A tgt, L k", "a --", "ldc k; blt", 2);
        B(Op.BleIC, "A tgt, L k", "a --", "ldc k; ble", 2);
        B(Op.BgtIC, "A tgt, L k", "a --", "ldc k; bgt", 2);
        B(Op.BgeIC, "A tgt, L k", "a --", "ldc k; bge", 2);
        B(Op.BeqIC, "A tgt, L k", "a --", "ldc k; beq", 2);
        B(Op.BneIC, "A tgt, L k", "a --", "ldc k; bne.un", 2);
        R(Op.AddI4VV, "B var, C var", "-- a+b", "ldloc a; ldloc b; add", 3);
        R(Op.SubI4VV, "B var, C var", "-- a-b", "ldloc a; ldloc b; sub", 3);
        R(Op.MulI4VV, "B var, C var", "-- a*b", "ldloc a; ldloc b; mul", 3);
        R(Op.LdVarx2, "A var, B var", "-- a b", "ldloc a; ldloc b", 2);
        R(Op.LdVarDupFldI, "A fld, B var", "-- o i", "ldloc o; dup; ldfld (integer)", 3);
        R(Op.StFldIVV, "A fld, B var o, C var v", "--", "ldloc o; ldloc v; stfld (integer)", 3);
        R(Op.StFldVV, "A fld, B var o, C var v", "--", "ldloc o; ldloc v; stfld", 3);
        B(Op.BltIVLen, "A tgt, B var i, C var arr", "--", "ldloc i; ldloc arr; ldlen; conv.i4; blt", 5);
        B(Op.BgeIVLen, "A tgt, B var i, C var arr", "--", "ldloc i; ldloc arr; ldlen; conv.i4; bge", 5);
        // The object is loaded three times in the source sequence: once for the store and once for
        // each read. With two field loads, the add and the store that makes seven.
        R(Op.AddFldFldI, "A fld, B var o, C fld", "--", "o.a = o.a + o.c (integers), seven instructions", 7);
        R(Op.AddFldCI, "A fld, B var o, C k", "--", "o.a = o.a + k (integer), six instructions", 6);
        B(Op.BltFldC, "A tgt, B var o, C k, D fld", "--", "ldloc o; ldfld; ldc k; blt", 4);
        B(Op.BleFldC, "A tgt, B var o, C k, D fld", "--", "ldloc o; ldfld; ldc k; ble", 4);
        B(Op.BgtFldC, "A tgt, B var o, C k, D fld", "--", "ldloc o; ldfld; ldc k; bgt", 4);
        B(Op.BgeFldC, "A tgt, B var o, C k, D fld", "--", "ldloc o; ldfld; ldc k; bge", 4);
        // Three slot loads, the element load, the add and the store make the six. The element read
        // keeps its null and range failures, and the sum is stored only after it succeeds.
        R(Op.AccElemI4, "A var acc, B var arr, C var i", "--", "acc = acc + arr[i] (int), six instructions", 6);
        R(Op.LdVarAndIC, "A var, L k", "-- a&k", "ldloc a; ldc k; and", 3);
        R(Op.LdVarMulI4C, "A var, L k", "-- a*k", "ldloc a; ldc k; mul", 3);
        R(Op.LdVarRemI4C, "A var, L k", "-- a%k", "ldloc a; ldc k; rem (k neither 0 nor -1)", 3);
        // The value returned never reaches the stack, so both sides are empty. In the fused
        // returns the length records the replaced sequence; the frame ends, so no continuation
        // depends on it.
        X(Op.RetVarI, "A var", "--", "ldloc a; ret (integer)", 2);
        X(Op.RetVarFldI, "A fld, B var", "--", "ldloc o; ldfld; ret (integer)", 3);
        X(Op.RetVarAddI4C, "A var, L k", "--", "ldloc a; ldc k; add; ret", 4);
        X(Op.AddRetI4, "", "a b --", "add; ret", 2);
        X(Op.MulRetI4, "", "a b --", "mul; ret", 2);
        R(Op.FldAddFldI, "A fld, B var o, C var p, D fld", "-- r", "o.a + p.d (integers), five instructions", 5);
        R(Op.FldMulFldI, "A fld, B var o, C var p, D fld", "-- r", "o.a * p.d (integers), five instructions", 5);
        X(Op.RetAddI4C, "L k", "a --", "ldc k; add; ret", 3);
        R(Op.LdVarPop, "", "--", "ldloc; pop", 2);
        X(Op.RetFldAddFldI, "A fld, B var o, C var p, D fld", "--", "o.a + p.d; ret (integers)", 6);
        X(Op.RetFldMulFldI, "A fld, B var o, C var p, D fld", "--", "o.a * p.d; ret (integers)", 6);
        X(Op.RetVarMulI4C, "A var, L k", "--", "ldloc a; ldc k; mul; ret", 4);
        R(Op.AddR8C, "L bits k", "a -- a+k", "ldc.r8 k; add", 2);
        R(Op.SubR8C, "L bits k", "a -- a-k", "ldc.r8 k; sub", 2);
        R(Op.MulR8C, "L bits k", "a -- a*k", "ldc.r8 k; mul", 2);
        R(Op.DivR8C, "L bits k", "a -- a/k", "ldc.r8 k; div", 2);
        R(Op.AddR4C, "L bits k", "a -- a+k", "ldc.r4 k; add (single)", 2);
        R(Op.SubR4C, "L bits k", "a -- a-k", "ldc.r4 k; sub (single)", 2);
        R(Op.MulR4C, "L bits k", "a -- a*k", "ldc.r4 k; mul (single)", 2);
        R(Op.DivR4C, "L bits k", "a -- a/k", "ldc.r4 k; div (single)", 2);
        R(Op.AddR8V, "A var", "a -- a+v", "ldloc v; add (double)", 2);
        R(Op.SubR8V, "A var", "a -- a-v", "ldloc v; sub (double)", 2);
        R(Op.MulR8V, "A var", "a -- a*v", "ldloc v; mul (double)", 2);
        R(Op.DivR8V, "A var", "a -- a/v", "ldloc v; div (double)", 2);
        R(Op.AddR8VV, "B var, C var", "-- a+b", "ldloc a; ldloc b; add (double)", 3);
        R(Op.SubR8VV, "B var, C var", "-- a-b", "ldloc a; ldloc b; sub (double)", 3);
        R(Op.MulR8VV, "B var, C var", "-- a*b", "ldloc a; ldloc b; mul (double)", 3);
        R(Op.AddStVarR8, "A var", "a b --", "add; stloc (double)", 2);
        R(Op.AddStVarR4, "A var", "a b --", "add; stloc (single)", 2);
        R(Op.LdVarConvR8, "A var", "-- r", "ldloc i; conv.r8 (an integer to double)", 2);
        R(Op.StElemI4VVV, "A var arr, B var i, C var v", "--", "ldloc arr; ldloc i; ldloc v; stelem.i4", 4);
        R(Op.StElemR8VVV, "A var arr, B var i, C var v", "--", "ldloc arr; ldloc i; ldloc v; stelem.r8", 4);

        // O keeps the method so that the real call remains possible when the field cannot be used.
        // Both routes have the same counts: a getter has A = 1 and C = 1, a setter A = 2 and C =
        // 0.
        R(Op.CallFldI, "A taken, B check this, C left, D fld, O method", "args -- …", "call of a getter of integer field D: the field read in place (the call made when o has no field D)", flow: Flow.Call);
        R(Op.CallFld, "A taken, B check this, C left, D fld, O method", "args -- …", "call of a getter of field D: the field read in place (the call made when o has no field D)", flow: Flow.Call);
        R(Op.CallStFldI, "A taken, B check this, C left, D fld, O method", "args -- …", "call of a setter of integer field D: the field stored in place (the call made when o has no field D)", flow: Flow.Call);
        R(Op.CallStFld, "A taken, B check this, C left, D fld, O method", "args -- …", "call of a setter of field D: the field stored in place (the call made when o has no field D)", flow: Flow.Call);
        // While the type is uninitialised the real call is made, because reading the field in
        // place would skip the initialisation that the call brings about.
        R(Op.CallSFld, "A taken, C left, D static, O method", "args -- …", "call of a getter of static field D of the method's type: the field read in place (the call made while the type is not initialised)", flow: Flow.Call);
        R(Op.CallSFldI, "A taken, C left, D static, O method", "args -- …", "call of a getter of static integer field D of the method's type: the field read in place (the call made while the type is not initialised)", flow: Flow.Call);

        R(Op.IncSFldI, "A static, L k, O type", "--", "ldsfld s; ldc k; add; stsfld s (integer, the type initialised first)", 4);
        R(Op.AddSFldVI, "A static, B var, O type", "--", "ldsfld s; ldloc v; add; stsfld s (integer, the type initialised first)", 4);
        R(Op.AddStSFldI, "A static, O type", "a b --", "add; stsfld s (integer, the type initialised first)", 2);

        // The place is one stack value that stands for the array and the checked index. The
        // instructions that take "at" depend on it having been made here or by the combined form
        // below.
        R(Op.LdElemSlot, "A readonly, O element type", "arr i -- at", "the element's place (the array, and its index checked) for the read and store below");
        R(Op.LdIndSlotI4, "", "at -- i", "the int element at the place");
        R(Op.StIndSlotI4, "A kind", "at i --", "store the int element at the place");
        R(Op.LdIndSlot, "A kind", "at -- v", "the number element of kind A at the place");
        R(Op.StIndSlot, "A kind", "at v --", "store the number element of kind A at the place");
        // Works together with the add-and-store below. For arr[2] += 5 on an element of 7, this
        // replaces array and index by place and 7, the constant adds 5, and the next form takes
        // all three and stores 12. The depth goes 2, 2, 3, 0.
        R(Op.LdElemSlotDupI4, "", "arr i -- at i", "the int element's place and the element", 3);
        R(Op.AddStIndSlotI4, "", "at a b --", "add; store the int element at the place", 2);

        // Its counts are written out instead of "args" because A is a slot number here; taking it
        // as a count would misjudge the step. For the same reason the flow is Next.
        R(Op.LdVarCallFldI, "A var, B check this, D fld, O method", "-- i", "ldloc o; a getter of integer field D called (made for real when o has no field D)", 2);
        R(Op.LdVarCallFld, "A var, B check this, D fld, O method", "-- v", "ldloc o; a getter of field D called (made for real when o has no field D)", 2);
        // For a two-dimensional array a read takes 3 values, the array and two indices, and leaves
        // one. The matching write takes 4, with the value on top, and leaves none.
        R(Op.LdElemMd, "A taken, O MdElements", "args -- v", "Get of a multi-dimensional array of numbers: the array and A - 1 indices");
        R(Op.StElemMd, "A taken, O MdElements", "args --", "Set of a multi-dimensional array of numbers: the array, A - 2 indices and the value");
        R(Op.LdElemAMd, "A taken, O MdElements", "args -- ref", "Address of an element of a multi-dimensional array of numbers: the array and A - 1 indices");
        R(Op.LdElemRefVV, "A var arr, B var i", "-- o", "ldloc arr; ldloc i; ldelem.ref", 3);
        R(Op.LdRowElemI4V, "A var j", "arr i -- v", "ldelem.ref; ldloc j; ldelem.i4: arr[i][j] (int)", 3);
        R(Op.LdElemI4VVV, "A var arr, B var i, C var j", "-- v", "ldloc arr; ldloc i; ldelem.ref; ldloc j; ldelem.i4: arr[i][j] (int)", 5);
        R(Op.StrLength, "", "str -- n", "string.Length");
        R(Op.StrChar, "", "str i -- c", "string[i]");
        R(Op.CharFn, "A fn", "c -- r", "a char classifier or case mapping of c (StringMembers.CharFn)");
        R(Op.StrCharV, "A var i", "str -- c", "ldloc i; string[i]", 2);
        R(Op.LdStrCharVV, "A var str, B var i", "-- c", "ldloc str; ldloc i; string[i]", 3);
        R(Op.CharFnV, "A fn, B var c", "-- r", "ldloc c; a char function of it", 2);
        B(Op.BrTrueCharFnV, "A tgt, B var c, C fn", "--", "ldloc c; a char function of it; brtrue", 3);
        B(Op.BrFalseCharFnV, "A tgt, B var c, C fn", "--", "ldloc c; a char function of it; brfalse", 3);
        B(Op.BltIStrLen, "A tgt", "i str --", "string.Length; blt", 2);
        B(Op.BltIVStrLen, "A tgt, B var i, C var str", "--", "ldloc i; ldloc str; string.Length; blt", 4);
        B(Op.SwitchV, "A count, B var i, O tgt[]", "--", "ldloc i; switch", 2);
        B(Op.StVarSwitchI, "A count, B var i, O tgt[]", "i --", "stloc i; ldloc i; switch", 3);
        R(Op.LdElemStVarI4, "A var t, B var arr, C var i", "--", "ldloc arr; ldloc i; ldelem.i4; stloc t: t = arr[i] (int)", 4);
        // The order of the source sequence matters: b[j] is read before a[i] is stored, so a bad j
        // is reported first and leaves the target array unchanged.
        R(Op.MoveElemI4, "A var a, B var i, C var b, D var j", "--", "ldloc a; ldloc i; ldloc b; ldloc j; ldelem.i4; stelem.i4: a[i] = b[j] (int)", 6);
        R(Op.LdElemI4VC, "A var arr, L k", "-- v", "ldloc arr; ldc k; ldelem.i4", 3);
        R(Op.AddElemMdC, "L k, O MdElements", "arr i j --", "Address of a grid element; dup; ldind.i4; ldc k; add; stind.i4: g[i, j] += k (int)", 6);
        R(Op.AddElemMdV, "A var v, O MdElements", "arr i j --", "Address of a grid element; dup; ldind.i4; ldloc v; add; stind.i4: g[i, j] += v (int)", 6);
        R(Op.LdElemMdVVV, "A var arr, B var i, C var j, O MdElements", "-- v", "ldloc arr; ldloc i; ldloc j; Get of a two-dimensional array of numbers", 4);
        R(Op.LdVarFldHostNum, "A var, O field", "-- v", "ldloc s; number field of the host struct's box", 2);
        // The value stays on the stack although it is also stored: the sequence stores it and
        // loads it straight back, for a net movement of 0.
        R(Op.StVarLdNum, "A var", "i -- i", "stloc i; push the number of slot i with its reference half cleared", 2);
        // Writes into the existing object instead of replacing it. An address of an interpreted
        // struct is the object itself, so replacing it would leave earlier addresses pointing at a
        // detached copy. The element and field forms below keep the same rule.
        R(Op.StVarHot, "A var", "s --", "store an interpreted struct into the object slot A owns");
        R(Op.StElemHot, "", "arr i s --", "store an interpreted struct into the object the element owns");
        R(Op.StFldHot, "A fld", "o s --", "store an interpreted struct into the object field A owns");
        R(Op.StSFldHot, "A fld, O type", "s --", "store an interpreted struct into the object static field A owns");
        // Pushes the element itself without the copy a struct load normally makes. This holds only
        // while the consumer reads it, because a write would change the array's element.
        R(Op.LdElemHot, "O element type", "arr i -- s", "an interpreted struct element itself, for a use that only reads it");
        R(Op.LdElemAHot, "O element type", "arr i -- ref", "address of an interpreted struct element (its object)");
        // Leaves the object in place of a field address, so the instructions after it must know
        // the field themselves. The check happens here to keep the failure at the point where the
        // address would have been taken.
        R(Op.FldHolder, "A fld", "o -- o", "ldflda of a number field only read and written after: checks o has field A and leaves it");
        R(Op.LdElemStVarHot, "A var, O element type", "arr i --", "ldelem; stloc (interpreted struct, copied into the local's object)", 2);
        R(Op.AddHeldFldCI, "A fld, C k", "o --", "ldflda; dup; ldind; ldc k; add; stind on an int field", 6);
        R(Op.LdElemAHotVV, "B var arr, C var i, O element type", "-- ref", "ldloc a; ldloc i; ldelema (interpreted struct)", 3);
        R(Op.LdElemStVarHotVV, "A var, B var arr, C var i, O element type", "--", "ldloc a; ldloc i; ldelem; stloc (interpreted struct, copied into the local's object)", 4);
        // Slots, field and type fill the other operands, so the constant is in A. The nine are two
        // loads, the element address, the field address, dup, load, constant, add and store.
        R(Op.AddElemFldCI, "A k, B var arr, C var i, D fld, O element type", "--", "a[i].f += k (int field of an interpreted struct element), nine instructions", 9);
        R(Op.LdElemHotFldI, "B var arr, C var i, D fld, O element type", "-- v", "ldloc a; ldloc i; ldelema; ldfld (number field of an interpreted struct element)", 4);
        R(Op.ElemHotFldI, "A fld, O element type", "arr i -- v", "ldelema; ldfld (number field of an interpreted struct element)", 2);
        R(Op.CallStructCtor, "A taken, C left, O constructor", "args -- …", "call of an interpreted struct's constructor on an address: the stores of one that only stores its arguments are made in place, else the call", flow: Flow.Call);
        R(Op.AddLocalFldCI, "A fld, B var, C k, O type", "--", "ldloca s; dup; ldfld; ldc k; add; stfld (int field of an interpreted struct local)", 6);
        R(Op.StLocalFldIV, "A fld, B var s, C var v, O type", "--", "ldloca s; ldloc v; stfld (number field of an interpreted struct local)", 3);
        // The slot of the struct is in D here, not in B as in the two rows above, and the constant
        // is in L.
        R(Op.StLocalFldIC, "A fld, D var s, L k, O type", "--", "ldloca s; ldc k; stfld (number field of an interpreted struct local)", 3);

        R(Op.NullableWrap, "O tag", "v -- n", "new T?(v) of a number type: v tagged");
        R(Op.NullableHas, "", "n -- b", "HasValue of a nullable value");
        // The two reads differ on an empty value: this one throws, while the one below returns the
        // default. Fusing or replacing one by the other would change behaviour.
        R(Op.NullableGet, "O nullable", "n -- v", "Value of a nullable value (InvalidOperationException without one)");
        R(Op.NullableOr, "O nullable", "n -- v", "GetValueOrDefault() of a nullable value");
        R(Op.NullableOrArg, "O nullable", "n d -- v", "GetValueOrDefault(d) of a nullable value");
        // The value x is not used but must still be taken: the source sequence had pushed an
        // address there. Leaving it would put the stack one too high, as the row expects a
        // movement of -2.
        R(Op.NullableSetVar, "A var, O tag", "x v --", "slot A = new T?(v) of a number type (x: what stood for its address)");
        R(Op.InitVar, "A var", "x --", "slot A = default (initobj of a local that holds no struct; x: what stood for its address)");
        R(Op.ClearVar, "A var", "--", "ldloca a; initobj (a local that holds no struct)", 2);
        R(Op.LdVarHas, "A var", "-- b", "ldloca n; call get_HasValue", 2);
        B(Op.BrVarHas, "A tgt, B var", "--", "ldloca n; call get_HasValue; brtrue", 3);
        B(Op.BrVarHasNot, "A tgt, B var", "--", "ldloca n; call get_HasValue; brfalse", 3);
        R(Op.LdVarNullableGet, "A var, O nullable", "-- v", "ldloca n; call get_Value", 2);
        R(Op.LdVarNullableOr, "A var, O nullable", "-- v", "ldloca n; call GetValueOrDefault()", 2);
        R(Op.LdVarNullableOrC, "A var, L k, O nullable", "-- v", "ldloca n; ldc k; call GetValueOrDefault(k)", 3);
        R(Op.LdVarWrap, "A var, O tag", "-- n", "ldloc v; newobj T?(v) of a number type", 2);
        R(Op.SetVarNullableV, "A var, B var v, O tag", "--", "ldloca n; ldloc v; call T?(v) of a number type", 3);
        R(Op.StFldIC, "A fld, B var o, C k", "--", "ldloc o; ldc k; stfld (integer)", 3);
        R(Op.StFldVarAddIC, "A k, B var o, C var v, D fld", "--", "o.d = v + k (integers), five instructions", 5);
        R(Op.StVarFldI, "A fld, B var o, C var v", "--", "ldloc o; ldfld; stloc v (integer)", 3);
        R(Op.StVarFld, "A fld, B var o, C var v", "--", "ldloc o; ldfld; stloc v", 3);
        B(Op.BrTrueIV, "A tgt, B var", "--", "ldloc a; brtrue (integer)", 2);
        B(Op.BrFalseIV, "A tgt, B var", "--", "ldloc a; brfalse (integer)", 2);
        X(Op.RetIC, "L k", "--", "ldc k; ret (integer)", 2);
        B(Op.EnumNextBr, "A tgt, B var e, O site", "--", "ldloc e; call MoveNext of a host struct enumerator; brtrue", 3);
        R(Op.EnumCurrentSt, "A var v, B var e, O site", "--", "ldloc e; call get_Current of a host struct enumerator; stloc v", 3);
        R(Op.LdVarCallHost, "B var, C left, O site", "-- …", "ldloc o; a host call taking the one value o", 2);
        // Joins the loop test with the first store of the body. If the store begins at index 20
        // and covers 3, A is 23, so it is not made twice. At the end of the enumeration control
        // goes on 3 after this instruction and v is not stored.
        B(Op.EnumNextCurrentBr, "A tgt, B var e, C var v, O both sites", "--", "EnumNextBr whose target is an EnumCurrentSt of e into v (or Current read as a number field into v, or ldloc e; call get_Current; pop: the value dropped, C is e): that store made, A past it", 3);
        // delegate calls
        R(Op.CallDelegateVar, "A var d, B var x, C left, O site", "-- …", "ldloc d; ldloc x; invoke d with the number x, its frame laid above the stack", 3);
        // Combines an operand count with a fixed one: A values are taken and none is left, because
        // the result goes into the slot's box. Length 2 includes the store that follows the call.
        R(Op.CallHostIntoSt, "A taken, B var, C left, O site", "args --", "typed host call whose host struct result is written into the box slot B owns; stloc B", 2, Flow.Call);
        // The length is two operand loads, one call and the store. In the next two rows every
        // further call adds one load and one call, giving 6 and 8.
        R(Op.StructExpr1, "O statement", "--", "loads; a call of float host struct arithmetic; stloc: the result computed into the local's box (StructExpr)", 4);
        R(Op.StructExpr2, "O statement", "--", "loads and two calls of float host struct arithmetic, the first read by the second; stloc (StructExpr)", 6);
        R(Op.StructExpr3, "O statement", "--", "loads and three calls of float host struct arithmetic; stloc (StructExpr)", 8);
        // The seven are the slot load, field address, dup, field load, operand, operation and
        // store. The form below first loads the struct's holder from a field, which makes eight.
        R(Op.FldHostUpdate, "A var s, O update", "--", "ldloc s; ldflda f; dup; ldfld f; ldc k or ldloc v; an arithmetic operation; stfld f (StructFieldUpdate)", 7);
        R(Op.FldHostUpdateF, "A var o, B fld, O update", "--", "ldloc o; ldfld (host struct); ldflda f; dup; ldfld f; ldc k or ldloc v; an arithmetic operation; stfld f", 8);
        R(Op.PrimMemberFld, "A fn, B var s, O field", "x? -- r", "ldloc s; number field of the host struct's box; a member of a number primitive (PrimitiveMembers)", 3);
        R(Op.PrimMemberFldSt, "A fn, B var s, C var t, O field", "x? -- r", "ldloc s; number field of the host struct's box; stloc t; push the number of slot t; a member of a number primitive", 5);
        R(Op.LdVarFldHostNumSt, "A var s, B var t, O field", "-- v", "ldloc s; number field of the host struct's box; stloc t; push the number of slot t", 4);

        // generic code over value types
        R(Op.BoxTested, "O type", "v -- o", "box v of a number or enum type O whose box is only tested for null (brtrue, brfalse, ldnull; ceq or cgt.un): a non-null object, none made");

        // numeric operand forms: made from the rows of the instructions they fuse (see NumericForms)
        var byOp = list.ToDictionary(r => r.Op);
        // Derived rows can look up only what was registered above, because the dictionary is a
        // snapshot; asking for a later instruction throws KeyNotFoundException. Making the
        // dictionary also rejects duplicates among the rows so far, before the test at the end
        // sees them.
        list.AddRange(NumericForms.Rows(op => byOp[op]));

        R(Op.AddToVarI4, "A var", "a --", "ldloc s; add; stloc s: slot A += a (integers)", 3);
        R(Op.AddToSFldI, "A static, O type", "a --", "ldsfld s; add; stsfld s: static A += a (integers, the type initialised first)", 3);
        // In the reversed forms the object is on top and the value beneath it. The ordinary store
        // expects the opposite order, so the two cannot be exchanged even though both take two
        // values.
        R(Op.StFldIRev, "A fld", "i o --", "store i in integer field A of o (the object loaded after the value)");
        R(Op.StFldRev, "A fld", "v o --", "store v whole in field A of o (the object loaded after the value)");
        R(Op.StFldIVar, "A fld, B var o", "i --", "ldloc o; stfld, the object loaded after the value (integer)", 2);
        R(Op.AddStFldIVarC, "A fld, B var o, C k", "i --", "ldc k; add; ldloc o; stfld, the object loaded after the value (integers)", 4);
        R(Op.FldSubFldI, "A fld, B var o, C var p, D fld", "-- r", "o.a - p.d (integers), five instructions", 5);
        // Jumps when the masked value is 0. With k = 1 an even slot value such as 6 jumps, and 7
        // goes on 4 further.
        B(Op.BrFalseAndIVC, "A tgt, B var, C k", "--", "ldloc v; ldc k; and; brfalse (integers)", 4);
        B(Op.BrTrueAndIVC, "A tgt, B var, C k", "--", "ldloc v; ldc k; and; brtrue (integers)", 4);
        R(Op.MoveVar, "A var, B var", "--", "ldloc b; stloc a: slot B copied whole into slot A", 2);
        R(Op.ClearVarLd, "A var", "-- v", "ldloca a; initobj; ldloc a (a local that holds no struct): its default value", 3);
        // The store at the destination is done here, so A is the index after it: 31 for a store at
        // 30. The value is therefore taken here, unlike in a plain jump.
        B(Op.BrStVar, "A tgt, B var", "v --", "br to a stloc: store v whole in slot B and go on after the stloc");
        B(Op.BrStVarI, "A tgt, B var", "i --", "br to a stloc: store the integer i in slot B and go on after the stloc");
        // A holds a field, so the counts are written as one taken and one left instead of "args",
        // and the flow is Next although a real call may be made.
        R(Op.CallFldAddFldI, "A fld, B check this, D fld, O method", "o -- r", "call of a getter of o.d + o.a (integers): the fields read in place (the call made when o has no such fields)");
        R(Op.CallFldMulFldI, "A fld, B check this, D fld, O method", "o -- r", "call of a getter of o.d * o.a (integers): the fields read in place (the call made when o has no such fields)");
        R(Op.LdVarHotCallFldI, "A var, B check this, D fld, O method", "-- i", "ldloca s; a getter of integer field D of the struct called", 2);
        R(Op.LdVarHotCallFldAddFldI, "A var, B check this, C fld, D fld, O method", "-- r", "ldloca s; a getter of s.d + s.c called (integers)", 2);
        R(Op.AddSFldToElemI4, "A static, O type", "arr i --", "ldelema; dup; ldind; ldsfld s; add; stind of an int element kept in place, the type initialised after the element is read", 6);
        // The increment covers four instructions and the test three. With i = 4 and n = 6, i
        // becomes 5 and the loop continues at A; the next time i becomes 6 and control goes on 7
        // further. The test uses the incremented value.
        B(Op.IncBltIVV, "A tgt, B var i, C var n", "--", "i++; ldloc i; ldloc n; blt (integers): the step and test of a loop", 7);
        B(Op.IncBltIVC, "A tgt, B var i, C k", "--", "i++; ldloc i; ldc k; blt (integers): the step and test of a loop", 7);
        R(Op.StVarNullableOrC, "A var n, D var, L k, O nullable", "--", "ldloca n; ldc k; call GetValueOrDefault(k); stloc (integer)", 4);
        B(Op.ClearVarStBr, "A tgt, B var r, D var t", "--", "ldloca t; initobj; ldloc t; br to stloc r (locals that hold no struct): t and r cleared", 4);
        R(Op.LdElemI4Rev, "", "i arr -- v", "int element, the array loaded after the index");
        R(Op.LdElemR8Rev, "", "i arr -- v", "double element, the array loaded after the index");
        R(Op.LdElemRefRev, "", "i arr -- o", "reference element, the array loaded after the index");
        R(Op.LdElemI4V, "A var arr", "i -- v", "ldloc arr; ldelem.i4 after the index: arr[i] (int)", 2);
        R(Op.LdElemR8V, "A var arr", "i -- v", "ldloc arr; ldelem.r8 after the index: arr[i] (double)", 2);
        R(Op.LdElemRefV, "A var arr", "i -- o", "ldloc arr; ldelem.ref after the index: arr[i] (reference)", 2);
        R(Op.PreAddFldIVar, "A fld, D var o, B var t, C k", "--", "ldloc o; ldloc o; ldfld; ldc k; add; stloc t; ldloc t; stfld: t = o.f += k (integers)", 8);
        // Differs from the row above in what t receives. With the field at 5 and k = 1 both leave
        // 6 in the field, but the form above puts 6 in t and this one 5.
        R(Op.PostAddFldIVar, "A fld, D var o, B var t, C k", "--", "ldloc o; ldloc o; ldfld; stloc t; ldloc t; ldc k; add; stfld: t = o.f, o.f += k (integers)", 8);
        // Takes the loop body's last value from the stack, so its movement is -1 on both
        // continuations. The length is 3 for the sum, 4 for the step and 3 for the test.
        B(Op.AddToVarIncBltIVV, "A tgt, B var s, C var i, D var n", "a --", "ldloc s; add; stloc s; i++; ldloc i; ldloc n; blt (integers): a sum ending a loop's body, the loop's step and test", 10);
        R(Op.LdVar2CallHost, "B var o, D var a, C left, O site", "-- …", "ldloc o; ldloc a; a host call taking the two values o and a, read in their slots", 3);
        R(Op.LdVar2CallHostIntoSt, "A var v, B var o, D var a, O site", "--", "ldloc o; ldloc a; a typed host call of the two values, read in their slots, whose host struct result is written into the box v owns; stloc v", 4);
        R(Op.PrimMemberFld2, "A fn, B var s, C var t, D var u, O field", "x? -- r", "ldloc s; number field of the host struct's box; stloc t; push the number of slot t; ldloc u; the same field of its box; a member of a number primitive", 7);
        R(Op.AddFldI4, "A fld, B var o", "a -- r", "ldloc o; ldfld; add: a + o.a (integers)", 3);
        R(Op.StVarIC, "A var, L k", "--", "ldc k; stloc a: a number constant into a slot", 2);
        // Rounding the product before the sum keeps the result equal to that of separate multiply
        // and add instructions. A fused multiply-add rounds once and can differ in the last bit.
        R(Op.AddMulR8VV, "B var, C var", "x -- r", "ldloc b; ldloc c; mul; add (doubles): x + b * c, the product rounded first", 4);
        R(Op.LdElemRefStVarVV, "A var arr, B var i, C var", "--", "ldloc arr; ldloc i; ldelem.ref; stloc c", 4);
        R(Op.StrCharVSt, "A var c, B var i", "str --", "ldloc i; string[i]; stloc c", 3);
        R(Op.StrCharVVSt, "A var c, B var str, C var i", "--", "ldloc str; ldloc i; string[i]; stloc c", 4);
        B(Op.StVarICBr, "A tgt, D var, L k", "--", "ldc k; stloc d; br: a number constant into a slot, then the jump", 3);
        B(Op.IncVarBr, "A tgt, D var, L k", "--", "ldloc d; ldc k; add; stloc d; br (integers): the step, then the jump", 5);
        // Two slots and a constant do not fit the usual places, so the slots are in E and F and
        // the constant in B. With n = 10 and k = -1 the jump is taken while i < 9.
        B(Op.BltIVVC, "A tgt, B k, E var i, F var n", "--", "ldloc i; ldloc n; ldc k; add; blt (integers): i < n + k", 5);
        B(Op.IncBltIVVC, "A tgt, B k, E var i, F var n", "--", "i++; ldloc i; ldloc n; ldc k; add; blt (integers): the step and test of a loop to n + k", 9);
        R(Op.AddMulR8VStF, "A fld, B var w", "o a x --", "ldloc w; mul; add; stfld a (doubles): o.a = a + x * w, the product rounded first", 4);
        // The product is the right operand: with a = 10, x = 2 and w = 3 this stores 4, and the
        // form above stores 16.
        R(Op.SubMulR8VStF, "A fld, B var w", "o a x --", "ldloc w; mul; sub; stfld a (doubles): o.a = a - x * w, the product rounded first", 4);
        B(Op.StepBltIVV, "A tgt, B k, D var x, E var a, F var b", "--", "ldloc x; ldc k; add; stloc x; ldloc a; ldloc b; blt (integers): a step, then a test of two slots", 7);
        B(Op.VirtNextBr, "A tgt, B var e, O site", "--", "ldloc e; callvirt of a host method taking e alone; brtrue", 3);
        R(Op.VirtCurrentSt, "A var v, B var e, O site", "--", "ldloc e; callvirt of a host method taking e alone; stloc v", 3);
        R(Op.VirtCurrentStI, "A var v, B var e, O site", "--", "ldloc e; callvirt of a host method taking e alone; stloc v (integer)", 3);
        // As with the host struct enumerator above, the store at the branch target is made here
        // and A points past it. Both versions of that store cover 3, so a store at 20 gives A =
        // 23.
        B(Op.VirtNextCurrentBr, "A tgt, B var e, C var v, O both sites", "--", "VirtNextBr whose target is a VirtCurrentSt or VirtCurrentStI of e into v: that store made, A past it", 3);
        // The last letter of the text decides what the operand description says about B: "v" makes
        // it a slot and any other ending a constant, so rewording these strings can change the
        // row. Control normally goes on 13 further; Branch flow is needed because a boxed n goes
        // on at A. For n = 4 and k = 1 the add form stores 5, and for a null n it stores null.
        foreach (var (op, what) in new[] { (Op.LiftedAddI4V, "n + v"), (Op.LiftedSubI4V, "n - v"), (Op.LiftedAddI4C, "n + k"), (Op.LiftedSubI4C, "n - k") })
            B(op, what.EndsWith('v') ? "A tgt, B var v, D var n, E var r, F var t, O tag" : "A tgt, B k, D var n, E var r, F var t, O tag", "--",
                $"r = {what} lifted (integers; r = null when n is; t: the compiler's default value), thirteen instructions; a boxed n goes on at A", 13);
        R(Op.DeconstructVars, "A var s, B var a, C var b, O site", "--", "ldloc s (or ldloca s); ldloca a; ldloca b; call Deconstruct(out a, out b) of a host struct: a and b stored", 4);
        // Taken values come from slots, so only the count left depends on an operand, C. Five
        // covers the two argument loads, the first call, the load of x and the invocation.
        R(Op.LdVar2CallHostInvoke, "A var x, B var o, D var a, C left, O site", "-- …", "ldloc o; ldloc a; a host call of the two values returning a delegate; ldloc x; invoke it with the number x, its frame laid above the stack", 5);

        // One slot per enumeration value, indexed by number. This needs the values to run from 0
        // without gaps; a value at or beyond the count would throw on the first access below.
        var table = new OpRow[Enum.GetValues<Op>().Length];
        foreach (var row in list)
        {
            // Catches a row registered twice, including one that NumericForms produces as well as
            // this method. Without the test the later row would silently replace the earlier one.
            if (table[(int)row.Op] != null) throw new InvalidOperationException($"{row.Op} has two rows");
            table[(int)row.Op] = row;
        }
        // A newly added instruction without a row stops here and is named, instead of causing a
        // null reference later in a lookup.
        for (int i = 0; i < table.Length; i++)
            if (table[i] == null) throw new InvalidOperationException($"{(Op)i} has no row");
        // Every slot is filled at this point, which is what lets Of and StepError use a row
        // without a null test.
        return table;
    }
}
