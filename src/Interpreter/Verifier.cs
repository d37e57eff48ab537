using System.Reflection.Metadata;

namespace Interpreter;

/// <summary>
/// The safety rules a method body must satisfy before it is decoded and run. The dispatch loop reads
/// and writes the value stack and the instruction array without bounds checks, so everything it relies
/// on is proved here, once, from the IL:
/// <list type="bullet">
/// <item>the IL splits into whole instructions (no operand runs past the end, a switch table fits);</item>
/// <item>every branch, leave and switch target and every exception region boundary is the start of an
/// instruction inside the method, and regions are well formed;</item>
/// <item>every argument and local index names one of the method's own;</item>
/// <item>the evaluation stack never underflows, has the same depth (and compatible kinds) on every path
/// into an instruction, and its largest depth — counted by the decoder, never taken from the
/// header — sizes the frame;</item>
/// <item>execution never runs past the last instruction, and a prefix is followed by what it prefixes.</item>
/// </list>
/// A body that breaks a rule is refused with <see cref="InvalidProgramException"/> naming the method and
/// the IL offset. What is left to run time is checked where values are used: objects are cast (arrays by
/// their exact element type) before their contents are touched.
/// </summary>
internal sealed class Verifier
{
    readonly HotMethod method;
    readonly byte[] il;
    /// <summary>Instruction index of each IL offset; -1 inside an instruction; [il.Length] is the count.</summary>
    public readonly int[] IndexOf;
    /// <summary>IL offsets that some branch, switch or exception region names.</summary>
    public readonly bool[] IsTarget;
    public int Count { get; private set; }
    /// <summary>Largest evaluation stack depth seen.</summary>
    public int MaxDepth { get; private set; }

    public Verifier(HotMethod m, byte[] il)
    {
        method = m;
        this.il = il;
        IndexOf = new int[il.Length + 1];
        IsTarget = new bool[il.Length + 1];
        Array.Fill(IndexOf, -1);
        Boundaries();
    }

    public InvalidProgramException Invalid(int ilOffset, string what) =>
        new($"{method} has invalid IL at IL_{ilOffset:X4}: {what}");

    void Boundaries()
    {
        if (il.Length == 0) throw Invalid(0, "the body is empty");
        var r = new BlobReader0(il);
        int n = 0;
        var branches = new List<(int From, int Target)>();
        while (r.Offset < il.Length)
        {
            int start = r.Offset;
            IndexOf[start] = n++;
            if (start + (il[start] == 0xFE ? 2 : 1) > il.Length) throw Invalid(start, "the last instruction is cut off");
            var op = r.ReadOpCode();
            int size = OperandSize(op, r.Offset, start);
            if ((long)r.Offset + size > il.Length) throw Invalid(start, "the last instruction is cut off");
            switch (op)
            {
                case >= ILOpCode.Br_s and <= ILOpCode.Blt_un_s: case ILOpCode.Leave_s:
                    branches.Add((start, r.Offset + 1 + (sbyte)il[r.Offset])); break;
                case >= ILOpCode.Br and <= ILOpCode.Blt_un: case ILOpCode.Leave:
                    branches.Add((start, r.Offset + 4 + BitConverter.ToInt32(il, r.Offset))); break;
                case ILOpCode.Switch:
                    {
                        int end = r.Offset + size;
                        for (int p = r.Offset + 4; p < end; p += 4) branches.Add((start, end + BitConverter.ToInt32(il, p)));
                        break;
                    }
            }
            r.Offset += size;
        }
        IndexOf[il.Length] = n;
        Count = n;
        foreach (var (from, target) in branches)
        {
            CheckTarget(from, target);
            IsTarget[target] = true;
        }
    }

    int OperandSize(ILOpCode op, int at, int start)
    {
        if (op != ILOpCode.Switch) return ILOperands.Size(op);
        if (at + 4 > il.Length) throw Invalid(start, "the last instruction is cut off");
        uint count = BitConverter.ToUInt32(il, at);
        if (count > (uint)(il.Length - at - 4) / 4) throw Invalid(start, $"a switch of {count} targets runs past the end of the body");
        return 4 + (int)count * 4;
    }

    /// <summary>The instruction index at IL offset <paramref name="target"/>, which a branch at
    /// <paramref name="from"/> names: it must start an instruction of this method.</summary>
    public int CheckTarget(int from, int target)
    {
        if (target < 0 || target >= il.Length) throw Invalid(from, $"a branch to IL_{target:X4}, outside the method");
        int t = IndexOf[target];
        if (t < 0) throw Invalid(from, $"a branch to IL_{target:X4}, inside an instruction");
        return t;
    }

    /// <summary>Instruction index of an exception region boundary (the end of the body allowed for ends).</summary>
    public int RegionPoint(long offset, bool isEnd, string what)
    {
        if (offset < 0 || offset > il.Length || (!isEnd && offset == il.Length) || IndexOf[offset] < 0)
            throw Invalid(0, $"an exception region whose {what} (IL_{offset:X4}) is not an instruction boundary of the method");
        return IndexOf[offset];
    }

    /// <summary>Checks an exception region: try and handler are non-empty, in order, inside the method.</summary>
    public void Region(EHClause c, int ilOffset)
    {
        if (c.TryStart >= c.TryEnd || c.HandlerStart >= c.HandlerEnd || (c.FilterStart >= 0 && c.FilterStart >= c.HandlerStart))
            throw Invalid(ilOffset, "an exception region with an empty or reversed try, filter or handler");
    }

    /// <summary>An argument or local index the method has.</summary>
    public void Var(int index, int count, int ilOffset)
    {
        if ((uint)index >= (uint)count) throw Invalid(ilOffset, $"variable {index} does not exist (the method has {count} arguments and locals)");
    }

    /// <summary>Notes a stack depth reached.</summary>
    public void Depth(int depth) { if (depth > MaxDepth) MaxDepth = depth; }

    /// <summary>The stack on a path into an instruction must match the one recorded for it.</summary>
    public void Merge(IReadOnlyList<SK> stack, SK[] recorded, int ilOffset)
    {
        bool same = stack.Count == recorded.Length;
        for (int i = 0; same && i < recorded.Length; i++) same = Compatible(stack[i], recorded[i]);
        if (!same)
            throw Invalid(ilOffset, $"the evaluation stack differs between paths into this instruction ([{string.Join(", ", stack)}] and [{string.Join(", ", recorded)}])");
    }

    /// <summary>Kinds that may meet at a join: equal ones, floating values of either width, and integers
    /// of either width (native integers next to 32-bit ones), never a reference with a number.</summary>
    static bool Compatible(SK a, SK b)
    {
        if (a == b) return true;
        if (a is SK.R4 or SK.R8 && b is SK.R4 or SK.R8) return true;
        if (a is SK.I4 or SK.I8 && b is SK.I4 or SK.I8) return true;
        return false;
    }
}

/// <summary>Host members hot-fix code may not call directly: those that take or return raw pointers
/// (an interpreter integer would become an address), the runtime's own unchecked memory helpers, those
/// outside the number types that take native integers (an address or a handle), and those that take an
/// integer as an address or a handle of the runtime: the constructors of delegate types (object and code
/// address: hot-fix code makes delegates with <c>ldftn</c> and <c>newobj</c>, which never reach them), GC
/// handles made from integers and the <c>FromIntPtr</c> of the runtime's type, method and field handles.
/// The runtime reads what such an integer points at without a check.</summary>
internal static class HostSafety
{
    static readonly HashSet<string> uncheckedTypes = new(StringComparer.Ordinal)
    {
        "System.Runtime.CompilerServices.Unsafe",
        "System.Runtime.InteropServices.Marshal",
        "System.Runtime.InteropServices.MemoryMarshal",
        "System.Runtime.InteropServices.NativeMemory",
        "System.Runtime.InteropServices.NativeLibrary",
        "System.Runtime.InteropServices.CollectionsMarshal",
        "System.Runtime.InteropServices.ImmutableCollectionsMarshal",
        "System.Runtime.InteropServices.GCHandle",
        "System.Runtime.InteropServices.GCHandle`1",
        "System.Runtime.InteropServices.PinnedGCHandle`1",
        "System.Runtime.InteropServices.WeakGCHandle`1",
    };

    static readonly HashSet<Type> runtimeHandles = [typeof(RuntimeTypeHandle), typeof(RuntimeMethodHandle), typeof(RuntimeFieldHandle)];

    public static void CheckCallable(System.Reflection.MethodBase method, object what)
    {
        var dt = method.DeclaringType;
        var def = dt is { IsGenericType: true } ? dt.GetGenericTypeDefinition() : dt;
        if (def is not null && uncheckedTypes.Contains(def.FullName ?? ""))
            throw new NotSupportedByInterpreterException($"host member {what} works on raw memory, which hot-fix code may not call");
        if (method is System.Reflection.ConstructorInfo && dt is not null && typeof(Delegate).IsAssignableFrom(dt))
            throw new NotSupportedByInterpreterException($"host member {what} makes a delegate of a code address, which hot-fix code may not call");
        if (dt is not null && runtimeHandles.Contains(dt) && method.Name == "FromIntPtr")
            throw new NotSupportedByInterpreterException($"host member {what} takes an integer as a runtime handle, which hot-fix code may not call");
        bool numberType = method.DeclaringType is { } d && numberTypes.Contains(d);
        foreach (var p in method.GetParameters())
        {
            if (IsPointer(p.ParameterType)) throw new NotSupportedByInterpreterException($"host member {what} takes a pointer, which hot-fix code may not call");
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!numberType && (pt == typeof(IntPtr) || pt == typeof(UIntPtr)))
                throw new NotSupportedByInterpreterException($"host member {what} takes a native integer (an address or handle), which hot-fix code may not call");
        }
        if (method is System.Reflection.MethodInfo mi && IsPointer(mi.ReturnType))
            throw new NotSupportedByInterpreterException($"host member {what} returns a pointer, which hot-fix code may not call");
    }

    /// <summary>Types whose members treat native integers as numbers only.</summary>
    static readonly HashSet<Type> numberTypes =
    [
        typeof(IntPtr), typeof(UIntPtr), typeof(Math), typeof(Convert), typeof(BitConverter),
        typeof(System.Threading.Interlocked), typeof(System.Threading.Volatile),
    ];

    static bool IsPointer(Type t)
    {
        while (t.HasElementType && !t.IsPointer) t = t.GetElementType()!;
        return t.IsPointer || t.IsFunctionPointer;
    }
}

/// <summary>Bounds the nesting of type resolution: damaged metadata can make a type reference or type
/// signature contain itself, which would otherwise recurse until the process's stack is gone.</summary>
internal static class MetadataNesting
{
    const int Max = 512;
    [ThreadStatic] static int depth;

    public static Scope Enter()
    {
        if (++depth > Max)
        {
            depth--;
            throw new BadImageFormatException("type references in the metadata contain themselves");
        }
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => depth--;
    }
}
