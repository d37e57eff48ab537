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
        // a struct's instance is an address, a constructor is looked for by the constructor-store check
        if ((m.Declaring.IsStruct && !m.IsStatic) || m.Name.StartsWith('.') || ReferenceEquals(m, caller)) return null;
        if (m.PeekBody(MaxIL) is not { Leaf: { } leaf } body || body.ArgCount != argc) return null;
        var (op, at) = leaf switch
        {
            // a static getter of its own type's field: one test that the type is initialised
            [{ Op: Op.LdSFld } g, { Op: Op.Ret }] when argc == 0 && m.IsStatic && ReferenceEquals(g.O, m.Declaring) => (Op.CallSFld, g),
            [{ Op: Op.LdSFld } g, { Op: Op.RetI }] when argc == 0 && m.IsStatic && ReferenceEquals(g.O, m.Declaring) => (Op.CallSFldI, g),
            _ when m.IsStatic => (Op.Nop, default(Instr)),
            [{ Op: Op.RetVarFldI, B: 0 } g] when argc == 1 => (Op.CallFldI, g),
            [{ Op: Op.LdVarFld, B: 0 } g, { Op: Op.Ret }] when argc == 1 => (Op.CallFld, g),
            [{ Op: Op.StFldIVV, B: 0, C: 1 } s, { Op: Op.RetVoid }] when argc == 2 => (Op.CallStFldI, s),
            [{ Op: Op.StFldVV, B: 0, C: 1 } s, { Op: Op.RetVoid }] when argc == 2 => (Op.CallStFld, s),
            _ => (Op.Nop, default(Instr)),
        };
        if (op == Op.Nop || (uint)at.A > ushort.MaxValue) return null;
        return (op, (ushort)at.A);
    }
}
