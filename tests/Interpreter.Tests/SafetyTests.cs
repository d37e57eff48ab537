using System.Reflection;
using System.Reflection.Emit;
using Interpreter;

namespace InterpreterTests;

/// <summary>What keeps damaged or hostile hot-fix code from corrupting memory or running away: bodies
/// that break a rule are refused before they run, naming the method; host members that take raw
/// addresses are refused; the step limit ends runaway loops and recursion.</summary>
public class SafetyTests
{
    /// <summary>An assembly whose static method <c>T.M</c> (returning int) has exactly the IL written by <paramref name="body"/>.</summary>
    static byte[] Body(Action<ILGenerator> body)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("Bodies"), typeof(object).Assembly);
        var type = ab.DefineDynamicModule("Bodies").DefineType("T", TypeAttributes.Public | TypeAttributes.Class);
        body(type.DefineMethod("M", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator());
        type.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    public static TheoryData<string, Action<ILGenerator>, string> InvalidBodies() => new()
    {
        { "underflow", il => { il.Emit(OpCodes.Pop); il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret); }, "the evaluation stack underflows" },
        { "branch outside", il => { il.Emit(OpCodes.Br_S, (sbyte)100); il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret); }, "outside the method" },
        // ldc.i4 takes five bytes: three back from its end is inside it
        { "branch into an instruction", il => { il.Emit(OpCodes.Ldc_I4, 100000); il.Emit(OpCodes.Br_S, (sbyte)-5); il.Emit(OpCodes.Ret); }, "inside an instruction" },
        {
            // the loop starts after a five-byte instruction, so its IL offset is not its instruction index
            "a loop that grows the stack",
            il =>
            {
                var top = il.DefineLabel();
                il.Emit(OpCodes.Ldc_I4, 100000); il.Emit(OpCodes.Pop);
                il.MarkLabel(top); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Br, top);
            },
            "the evaluation stack differs between paths"
        },
        {
            "a reference and a number at one join",
            il =>
            {
                Label one = il.DefineLabel(), join = il.DefineLabel();
                il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Brtrue_S, one);
                il.Emit(OpCodes.Ldnull); il.Emit(OpCodes.Br_S, join);
                il.MarkLabel(one); il.Emit(OpCodes.Ldc_I4_1);
                il.MarkLabel(join); il.Emit(OpCodes.Pop); il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret);
            },
            "the evaluation stack differs between paths"
        },
        { "a local that does not exist", il => { il.Emit(OpCodes.Ldloc_S, (byte)5); il.Emit(OpCodes.Ret); }, "variable 5 does not exist" },
        { "an argument that does not exist", il => { il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Starg_S, (byte)3); il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret); }, "variable 3 does not exist" },
        { "falling off the end", il => { il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Pop); }, "runs past the end of the method" },
        {
            "a constrained prefix before something else",
            il => { il.Emit(OpCodes.Constrained, typeof(int)); il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret); },
            "a constrained prefix not followed by a call"
        },
    };

    [Theory, MemberData(nameof(InvalidBodies))]
    public void A_body_that_breaks_a_rule_is_refused_before_it_runs_naming_the_method(string _, Action<ILGenerator> body, string rule)
    {
        var dll = Body(body);
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(dll));
        var e = Assert.Throws<InvalidProgramException>(() => d.Invoke("T", "M", null));
        Assert.Contains("T::M", e.Message);
        Assert.Contains(rule, e.Message);
        // the packing tool's check reports the same instead of throwing
        Assert.Contains(AssemblyCheck.Check(new MemoryStream(dll)), p => p.Contains(rule));
    }

    /// <summary>The same bodies as a getter-sized instance method <c>T.G</c>, called by a valid
    /// <c>T.M</c> that first sets the static field <c>Seen</c>: the caller runs, and the callee is refused
    /// when it is called (a caller's decoder looks at small callees, and must not fail for them).</summary>
    [Theory, MemberData(nameof(InvalidBodies))]
    public void A_small_callee_that_breaks_a_rule_is_refused_at_its_call(string _, Action<ILGenerator> body, string rule)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("Callees"), typeof(object).Assembly);
        var type = ab.DefineDynamicModule("Callees").DefineType("T", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed);
        var seen = type.DefineField("Seen", typeof(int), FieldAttributes.Public | FieldAttributes.Static);
        var ctor = type.DefineDefaultConstructor(MethodAttributes.Public);
        var g = type.DefineMethod("G", MethodAttributes.Public, typeof(int), Type.EmptyTypes);
        body(g.GetILGenerator());
        var il = type.DefineMethod("M", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Stsfld, seen);
        il.Emit(OpCodes.Newobj, ctor); il.Emit(OpCodes.Callvirt, g); il.Emit(OpCodes.Ret);
        type.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(ms.ToArray()));
        var e = Assert.Throws<InvalidProgramException>(() => d.Invoke("T", "M", null));
        Assert.StartsWith("T::G ", e.Message);
        if (!rule.StartsWith("variable", StringComparison.Ordinal)) Assert.Contains(rule, e.Message); // the instance shifts the indices
        var t = (HotType)d.GetType("T")!;
        Assert.Equal(1, t.Statics[t.FindField("Seen")!.Index].I);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(270_000)] // more than the thread's value stack holds
    public void The_frame_is_sized_from_the_body_not_from_its_header(int values)
    {
        var dll = Body(il =>
        {
            for (int i = 0; i < values; i++) il.Emit(OpCodes.Ldc_I4_1);
            for (int i = 1; i < values; i++) il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Ret);
        });
        // the header now claims a stack of one value (the 16-bit field after the fat header's flags)
        BitConverter.GetBytes((ushort)1).CopyTo(dll, FatHeader(dll) + 2);
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(dll));
        if (values < ExecStack.Capacity) Assert.Equal(values, d.Invoke("T", "M", null));
        else Assert.Throws<CallDepthExceededException>(() => d.Invoke("T", "M", null));
    }

    static int FatHeader(byte[] dll)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(dll));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        foreach (var h in md.MethodDefinitions)
        {
            int rva = md.GetMethodDefinition(h).RelativeVirtualAddress;
            foreach (var s in pe.PEHeaders.SectionHeaders)
                if (rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize) return rva - s.VirtualAddress + s.PointerToRawData;
        }
        throw new InvalidOperationException("no body");
    }

    const string Types = """
        public class Outer { public class Inner { public static int Get() => 1; } }
        public class Base { }
        public class Derived : Base { public static int Get() => 2; }
        """;

    /// <summary>The compiled <see cref="Types"/> with one column of one metadata table row pointing back at its own row.</summary>
    static byte[] SelfReferencing(System.Reflection.Metadata.Ecma335.TableIndex table)
    {
        var dll = (byte[])HotCompiler.Compile(Types, release: true).Dll.Clone();
        using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(dll));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        int Row(string name) => md.TypeDefinitions.Select(h => (h, md.GetTypeDefinition(h))).Where(x => md.GetString(x.Item2.Name) == name)
            .Select(x => System.Reflection.Metadata.Ecma335.MetadataTokens.GetRowNumber(x.h)).Single();
        int baseOffset = pe.PEHeaders.MetadataStartOffset + System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetTableMetadataOffset(md, table);
        int rowSize = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetTableRowSize(md, table);
        int strings = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetHeapSize(md, System.Reflection.Metadata.Ecma335.HeapIndex.String) >= 0x10000 ? 4 : 2;
        if (table == System.Reflection.Metadata.Ecma335.TableIndex.TypeDef)
        {
            // Derived extends Derived: the Extends column (a TypeDefOrRef coded index, tag 0 for TypeDef) after flags, name and namespace
            int row = Row("Derived");
            BitConverter.GetBytes((ushort)(row << 2)).CopyTo(dll, baseOffset + (row - 1) * rowSize + 4 + 2 * strings);
        }
        else if (table == System.Reflection.Metadata.Ecma335.TableIndex.TypeRef)
        {
            // System.Object's reference is scoped to itself (ResolutionScope, coded with tag 3 for TypeRef, is the first column)
            int row = md.TypeReferences.Select(h => (h, md.GetTypeReference(h))).Where(x => md.GetString(x.Item2.Name) == "Object")
                .Select(x => System.Reflection.Metadata.Ecma335.MetadataTokens.GetRowNumber(x.h)).First();
            BitConverter.GetBytes((ushort)(row << 2 | 3)).CopyTo(dll, baseOffset + (row - 1) * rowSize);
        }
        else
        {
            // the NestedClass row of Inner names Inner as its enclosing class (columns: nested, enclosing)
            int inner = Row("Inner");
            int rows = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetTableRowCount(md, table);
            for (int r = 0; r < rows; r++)
            {
                int at = baseOffset + r * rowSize;
                if (BitConverter.ToUInt16(dll, at) == inner) BitConverter.GetBytes((ushort)inner).CopyTo(dll, at + 2);
            }
        }
        return dll;
    }

    [Fact]
    public void A_type_nested_in_itself_is_refused_at_load()
    {
        var d = new Domain();
        Assert.Throws<AssemblyLoadException>(() => d.LoadAssembly(new MemoryStream(SelfReferencing(System.Reflection.Metadata.Ecma335.TableIndex.NestedClass))));
    }

    [Theory]
    [InlineData(System.Reflection.Metadata.Ecma335.TableIndex.TypeDef)] // Derived derives from itself
    [InlineData(System.Reflection.Metadata.Ecma335.TableIndex.TypeRef)] // the reference to object is nested in itself
    public void A_type_derived_from_itself_fails_its_first_use(System.Reflection.Metadata.Ecma335.TableIndex table)
    {
        var dll = SelfReferencing(table);
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(dll));
        Assert.Throws<BadImageFormatException>(() => d.Invoke("Derived", "Get", null));
        Assert.NotEmpty(AssemblyCheck.Check(new MemoryStream(dll)));
    }

    public static TheoryData<string, string> RawMemoryCalls() => new()
    {
        { "System.Runtime.InteropServices.Marshal.ReadInt32((System.IntPtr)1234)", "raw memory" },
        { "System.Runtime.InteropServices.GCHandle.FromIntPtr((System.IntPtr)1234).Target", "raw memory" },
        { "new Microsoft.Win32.SafeHandles.SafeFileHandle((System.IntPtr)1234, false).IsInvalid", "native integer" },
        { "System.Runtime.CompilerServices.Unsafe.As<string>((object)new int[2])", "raw memory" },
    };

    [Theory, MemberData(nameof(RawMemoryCalls))]
    public void Host_members_that_take_raw_addresses_are_refused(string call, string reason)
    {
        var c = HotCompiler.Compile($"public static class Program {{ public static string Run() => ({call}).ToString(); }}", release: true);
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(c.Dll));
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", "Run", null));
        Assert.Contains(reason, e.Message);
    }

    const string Runaway = """
        public static class Program
        {
            static int Twice(int n) => n == 0 ? 1 : Twice(n - 1) + Twice(n - 1);
            public static int Loop() { int i = 0; while (true) i++; }
            public static int Calls() => Twice(60);
            public static int Finite() { int s = 0; for (int i = 0; i < 30000; i++) s += i & 7; return s; }
        }
        """;

    [Theory]
    [InlineData("Loop")]
    [InlineData("Calls")]
    public void The_step_limit_ends_runaway_loops_and_recursion(string method)
    {
        var c = HotCompiler.Compile(Runaway, release: true);
        var d = new Domain { StepLimit = 100_000 };
        d.LoadAssembly(new MemoryStream(c.Dll));
        var e = Assert.Throws<StepLimitExceededException>(() => d.Invoke("Program", method, null));
        Assert.Contains("Program::", e.Message);
        // each call from the host starts with the whole limit again
        for (int i = 0; i < 5; i++) Assert.Equal(105000, d.Invoke("Program", "Finite", null));
    }
}
