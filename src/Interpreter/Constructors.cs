using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>One store of a constructor that does nothing but store values into the new object's fields:
/// slot <see cref="Slot"/> takes argument <see cref="Arg"/> (1 for the first parameter) or, when Arg is 0,
/// the constant <see cref="Bits"/> (null for a reference). <see cref="Whole"/>: the whole slot is written
/// (a reference field); otherwise only its number half, as the field store instructions do.</summary>
internal readonly record struct FieldStore(int Slot, int Arg, long Bits, bool Whole);

/// <summary>Finds the constructors whose whole work is storing their arguments and constants into fields of
/// the new object, after a base constructor that is <c>object</c>'s (or <c>Attribute</c>'s, which does
/// nothing either) or is itself such a constructor. A <c>newobj</c> of one allocates the object and makes
/// the stores itself, with no interpreted frame. Nothing such a constructor runs can throw (its stores go to
/// the object being made, to fields of its own type or a base), so no handler or stack trace can tell the
/// difference; what differs is only that it takes no step and no call depth.</summary>
internal static class ConstructorStores
{
    /// <summary>The stores of constructor <paramref name="m"/> whose decoded body (before fusion) is
    /// <paramref name="code"/>, in order; null when the constructor does anything else.</summary>
    public static FieldStore[]? Of(HotMethod m, Instr[] code, EHClause[] clauses)
    {
        if (m.IsStatic || m.Name != ".ctor" || clauses.Length > 0) return null;
        var self = m.Declaring;
        var stores = new List<FieldStore>();
        // what each evaluation stack entry holds: the new object (Arg 0 with This), an argument or a constant
        var stack = new List<(bool This, int Arg, long Bits)>();
        foreach (var ins in code)
        {
            switch (ins.Op)
            {
                case Op.Nop: continue;
                case Op.LdVar or Op.LdVarI when ins.A == 0: stack.Add((true, 0, 0)); continue;
                case Op.LdVar or Op.LdVarI when ins.A > 0 && ins.A <= m.ParamCount && PlainKind(m.ArgType(ins.A).Kind):
                    stack.Add((false, ins.A, 0)); continue;
                case Op.LdcI or Op.LdcR: stack.Add((false, 0, ins.L)); continue;
                case Op.LdNull: stack.Add((false, 0, 0)); continue;
                case Op.Pop when stack.Count > 0: stack.RemoveAt(stack.Count - 1); continue; // object's constructor
                case Op.StFld or Op.StFldI when stack.Count >= 2 && ins.O is HotField f:
                    {
                        var value = stack[^1];
                        var target = stack[^2];
                        stack.RemoveRange(stack.Count - 2, 2);
                        if (!target.This || value.This || f.IsStatic || !PlainKind(f.FieldType.Kind) || !self.IsSubclassOrSame(f.DeclaringType)
                            || f.Index < 0 || f.Index != ins.A) return null;
                        stores.Add(new FieldStore(ins.A, value.Arg, value.Bits, ins.Op == Op.StFld));
                        continue;
                    }
                case Op.CallHot when ins.O is HotMethod b && b.Name == ".ctor" && !b.IsStatic && ReferenceEquals(b.Declaring, self.HotBase)
                    && ins.A == b.ArgCount && stack.Count >= ins.A:
                    {
                        var args = stack.GetRange(stack.Count - ins.A, ins.A);
                        stack.RemoveRange(stack.Count - ins.A, ins.A);
                        if (!args[0].This) return null;
                        for (int i = 1; i < args.Count; i++) if (args[i].This) return null;
                        var inner = BodyOf(b)?.Stores;
                        if (inner == null) return null;
                        // the base constructor's arguments are this one's arguments or constants
                        foreach (var s in inner)
                            stores.Add(s.Arg == 0 ? s : s with { Arg = args[s.Arg].Arg, Bits = args[s.Arg].Bits });
                        continue;
                    }
                case Op.RetVoid when stack.Count == 0: return stores.ToArray();
                default: return null;
            }
        }
        return null;
    }

    /// <summary>Numbers and references: values that a slot holds by themselves (no struct to copy).</summary>
    static bool PlainKind(VK k) => k is not (VK.HotStruct or VK.HostStruct or VK.Nullable or VK.ByRef or VK.Void);

    static MethodBodyCode? BodyOf(HotMethod b)
    {
        try { return b.GetBody(); }
        catch (Exception e) when (e is InterpreterException or InvalidProgramException) { return null; } // reported when it is called
    }

    /// <summary>Makes the stores in <paramref name="obj"/>, the arguments being the <paramref name="count"/>
    /// values from <paramref name="first"/> on. Out of line: a loop, which the dispatch loop cannot afford to
    /// hold twice in temporaries.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Apply(HotObject obj, FieldStore[] stores, ref Value first, int count)
    {
        var args = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref first, count);
        foreach (var s in stores)
        {
            ref Value d = ref obj.Field(s.Slot);
            if (s.Arg == 0) { d.I = s.Bits; if (s.Whole) d.O = null; }
            else if (s.Whole) d = args[s.Arg - 1];
            else d.I = args[s.Arg - 1].I;
        }
    }
}
