namespace Interpreter;

/// <summary>Getters and setters of a field of their instance (auto-properties, <c>int Hp() => hp;</c>,
/// <c>void Set(T v) { x = v; }</c>) and getters of a static field of their own type: a direct call of one
/// is decoded as an instruction that reads or stores the field at the call site, with no call at all.
/// Where the instance is not an interpreted object holding that field inline (null, above all), or the
/// static field's type is not initialised, the instruction makes the call for real, so the fault, the
/// initialiser and the stack trace are those of the call.</summary>
internal static class Accessors
{
    /// <summary>The longest callee body looked at, in IL bytes: a getter is 7, a setter 8, with room for
    /// the no-ops of a debug build.</summary>
    const int MaxIL = 16;

    /// <summary>The instruction for a direct call of <paramref name="m"/> taking <paramref name="argc"/>
    /// values from <paramref name="caller"/>, and the field slot it reads or stores; null when
    /// <paramref name="m"/> is not such an accessor of a class.</summary>
    public static (Op Op, ushort Slot)? For(HotMethod m, int argc, HotMethod caller)
    {
        // a constructor is looked for by the constructor-store check
        if (m.Name.StartsWith('.') || ReferenceEquals(m, caller)) return null;
        if (m.PeekBody(MaxIL) is not { Leaf: { } leaf } body || body.ArgCount != argc) return null;
        // a struct's instance is an address: its getters read the location's object (any other address
        // makes the call); what it stores is left to the call
        bool structGetter = m.Declaring.IsStruct && !m.IsStatic;
        var (op, at) = leaf switch
        {
            _ when structGetter && leaf is not ([{ Op: Op.RetVarFldI }] or [{ Op: Op.RetFldAddFldI or Op.RetFldMulFldI }]) => (Op.Nop, default(Instr)),
            // a static getter of its own type's field: one test that the type is initialised
            [{ Op: Op.LdSFld } g, { Op: Op.Ret }] when argc == 0 && m.IsStatic && ReferenceEquals(g.O, m.Declaring) => (Op.CallSFld, g),
            [{ Op: Op.LdSFld } g, { Op: Op.RetI }] when argc == 0 && m.IsStatic && ReferenceEquals(g.O, m.Declaring) => (Op.CallSFldI, g),
            _ when m.IsStatic => (Op.Nop, default(Instr)),
            [{ Op: Op.RetVarFldI, B: 0 } g] when argc == 1 => (Op.CallFldI, g),
            [{ Op: Op.LdVarFld, B: 0 } g, { Op: Op.Ret }] when argc == 1 => (Op.CallFld, g),
            // a getter of two integer fields of its instance added or multiplied (int Len() => X + Y)
            [{ Op: Op.RetFldAddFldI, B: 0, C: 0 } g] when argc == 1 && (uint)g.D <= ushort.MaxValue => (Op.CallFldAddFldI, g),
            [{ Op: Op.RetFldMulFldI, B: 0, C: 0 } g] when argc == 1 && (uint)g.D <= ushort.MaxValue => (Op.CallFldMulFldI, g),
            [{ Op: Op.StFldIVV, B: 0, C: 1 } s, { Op: Op.RetVoid }] when argc == 2 => (Op.CallStFldI, s),
            [{ Op: Op.StFldVV, B: 0, C: 1 } s, { Op: Op.RetVoid }] when argc == 2 => (Op.CallStFld, s),
            _ => (Op.Nop, default(Instr)),
        };
        if (op == Op.Nop || (uint)at.A > ushort.MaxValue) return null;
        return (op, (ushort)at.A);
    }

    /// <summary>The second field of a two-field getter (<see cref="Op.CallFldAddFldI"/>, <see cref="Op.CallFldMulFldI"/>).</summary>
    public static int SecondField(HotMethod m) => m.Body?.Leaf is [{ Op: Op.RetFldAddFldI or Op.RetFldMulFldI } g] ? g.D : 0;

    /// <summary>The field instruction that does what accessor call <paramref name="op"/> does once the instance
    /// is known to be non-null (after callvirt's test); null for the static ones and other calls.</summary>
    public static Op? AsField(Op op) => op switch
    {
        Op.CallFldI => Op.LdFldI,
        Op.CallFld => Op.LdFld,
        Op.CallStFldI => Op.StFldI,
        Op.CallStFld => Op.StFld,
        _ => null,
    };

    /// <summary>The field an instance accessor <paramref name="m"/> (as <see cref="For"/> found it) reads or stores.</summary>
    public static HotField? FieldOf(HotMethod m)
    {
        foreach (var ins in m.Body?.Code ?? [])
            if (ins.Op is Op.LdFldI or Op.LdFld or Op.StFldI or Op.StFld && ins.O is HotField f) return f;
        return null;
    }
}
