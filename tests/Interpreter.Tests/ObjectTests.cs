using System.Runtime.CompilerServices;
using System.Reflection;
using System.Reflection.Emit;
using Interpreter;

namespace InterpreterTests;

/// <summary>Interpreted objects hold their field slots inline, in classes sized by the field count: a field
/// token applied to an object of another type with fewer fields must fail cleanly whatever the size class;
/// constructors that only store their arguments are made without a frame, and only those.</summary>
public class ObjectTests
{
    /// <summary>A class A of 40 int fields, a class B of <paramref name="fields"/> int fields, and a static
    /// <c>T.M</c> (returning int) whose IL <paramref name="body"/> writes from a new B on the stack.</summary>
    static byte[] WrongTypeAccess(int fields, int index, Action<ILGenerator, FieldInfo> body)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("Fields"), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule("Fields");
        var a = mb.DefineType("A", TypeAttributes.Public | TypeAttributes.Class);
        var aFields = Enumerable.Range(0, 40).Select(i => a.DefineField("F" + i, typeof(int), FieldAttributes.Public)).ToArray();
        a.DefineDefaultConstructor(MethodAttributes.Public);
        var b = mb.DefineType("B", TypeAttributes.Public | TypeAttributes.Class);
        for (int i = 0; i < fields; i++) b.DefineField("G" + i, typeof(int), FieldAttributes.Public);
        var bCtor = b.DefineDefaultConstructor(MethodAttributes.Public);
        var t = mb.DefineType("T", TypeAttributes.Public | TypeAttributes.Class);
        var il = t.DefineMethod("M", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator();
        il.DeclareLocal(typeof(object));
        il.Emit(OpCodes.Newobj, bCtor);
        body(il, aFields[index]);
        a.CreateType(); b.CreateType(); t.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    public static TheoryData<string, Action<ILGenerator, FieldInfo>> Accesses() => new()
    {
        { "ldfld", (il, f) => { il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Ret); } },
        // ldloc; ldfld is one fused instruction
        { "ldloc ldfld", (il, f) => { il.Emit(OpCodes.Stloc_0); il.Emit(OpCodes.Ldloc_0); il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Ret); } },
        { "stfld", (il, f) => { il.Emit(OpCodes.Ldc_I4_7); il.Emit(OpCodes.Stfld, f); il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret); } },
        { "ldflda", (il, f) => { il.Emit(OpCodes.Ldflda, f); il.Emit(OpCodes.Ldind_I4); il.Emit(OpCodes.Ret); } },
        // ldloc o; ldloc o; ldfld; ldc; add; stfld is one fused instruction too
        {
            "add to the field",
            (il, f) =>
            {
                il.Emit(OpCodes.Stloc_0);
                il.Emit(OpCodes.Ldloc_0); il.Emit(OpCodes.Ldloc_0); il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stfld, f);
                il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret);
            }
        },
    };

    // (fields of B, slot of the field of A): a slot B has not, just above its count, for an object without
    // fields, one held inline with room to spare (5 fields in a class of 6 slots), the largest inline class
    // and the first kept in an array
    static readonly (int Fields, int Index)[] OutOfRange = [(0, 0), (1, 1), (5, 5), (7, 7), (12, 30), (32, 32), (33, 33), (33, 39)];

    public static IEnumerable<object[]> OutOfRangeCases() =>
        from access in Accesses() from c in OutOfRange select new object[] { access[0], c.Fields, c.Index };

    [Theory, MemberData(nameof(OutOfRangeCases))]
    public void A_field_token_of_another_type_past_the_objects_fields_fails_cleanly(string access, int fields, int index)
    {
        var body = Accesses().Single(a => (string)a[0] == access)[1];
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(WrongTypeAccess(fields, index, (Action<ILGenerator, FieldInfo>)body)));
        Assert.Throws<IndexOutOfRangeException>(() => d.Invoke("T", "M", null));
    }

    [Theory]
    [InlineData(6, 5)]
    [InlineData(33, 32)]
    public void A_field_token_of_another_type_within_the_objects_fields_reaches_its_slot(int fields, int index)
    {
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(WrongTypeAccess(fields, index, (il, f) =>
        {
            il.Emit(OpCodes.Stloc_0);
            il.Emit(OpCodes.Ldloc_0); il.Emit(OpCodes.Ldc_I4, 41); il.Emit(OpCodes.Stfld, f);
            il.Emit(OpCodes.Ldloc_0); il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Ret);
        })));
        Assert.Equal(42, d.Invoke("T", "M", null));
    }

    const string Shapes = """
        using System;
        public struct Pt { public int X, Y; }
        public class Base { public int A, B; public Base(int a, int b) { A = a; B = b; } }
        public class Busy { public int A; public Busy(int a) { A = a; A += 1; } }
        public class Empty { public Empty() { } }
        public class Stores { public int A; public string S; public double D; public Stores(int a, string s, double d) { A = a; S = s; D = d; } }
        public class Initialised { public int A = 5; public float F = 1.5f; public object O = null; public long L = -2; }
        public class OverBase : Base { public int C; public OverBase(int c) : base(7, c) { C = c; } }
        public class Computes { public int A; public Computes(int a) { A = a * 3; } }
        public class Checks { public int A; public Checks(int a) { if (a < 0) throw new ArgumentException(); A = a; } }
        public class CallsOut { public string S; public CallsOut(string s) { S = s.Trim(); } }
        public class HoldsStruct { public Pt P; public HoldsStruct(Pt p) { P = p; } }
        public class OverBusy : Busy { public OverBusy() : base(1) { } }
        public class ChainsToItself { public int A, B; public ChainsToItself(int a) : this(a, 0) { } public ChainsToItself(int a, int b) { A = a; B = b; } }
        public class Strings { public string S = "text"; }
        public static class Program
        {
            public static int Empty() { var o = new Empty(); return o == null ? 0 : 1; }
            public static int Stores() { var o = new Stores(2, "s", 1.5); return o.A + o.S.Length + (int)o.D; }
            public static int Initialised() { var o = new Initialised(); return o.A + (int)o.F + (o.O == null ? 1 : 0) + (int)o.L; }
            public static int OverBase() { var o = new OverBase(3); return o.A + o.B + o.C; }
            public static int Computes() => new Computes(2).A;
            public static int Checks() => new Checks(2).A;
            public static int CallsOut() => new CallsOut(" s ").S.Length;
            public static int HoldsStruct() { var p = new Pt { X = 1 }; var o = new HoldsStruct(p); p.X = 5; return o.P.X; }
            public static int OverBusy() => new OverBusy().A;
            public static int ChainsToItself() => new ChainsToItself(4).A;
            public static int Strings() => new Strings().S.Length;
        }
        """;

    [Theory]
    [InlineData("Empty", 1, true)]
    [InlineData("Stores", 4, true)]
    [InlineData("Initialised", 5, true)]
    [InlineData("OverBase", 13, true)] // a base constructor that only stores, given an argument and a constant
    [InlineData("Computes", 6, false)]
    [InlineData("Checks", 2, false)]
    [InlineData("CallsOut", 1, false)]
    [InlineData("HoldsStruct", 1, false)] // a struct argument is copied by the constructor's own code
    [InlineData("OverBusy", 2, false)]
    [InlineData("ChainsToItself", 4, false)]
    [InlineData("Strings", 4, false)]
    public void Only_constructors_that_just_store_values_run_without_a_frame(string method, int result, bool frameless)
    {
        foreach (var release in new[] { false, true })
        {
            var c = HotCompiler.Compile(Shapes, release);
            var d = Differential.NewDomain(c);
            // the first run prepares the constructor, which is then called as any method
            Assert.Equal(result, d.Invoke("Program", method, null));
            // each interpreted call takes a step: a limit of one leaves none for a constructor's frame
            d.StepLimit = 1;
            if (frameless) Assert.Equal(result, d.Invoke("Program", method, null));
            else Assert.Throws<StepLimitExceededException>(() => d.Invoke("Program", method, null));
        }
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    [InlineData(8)] [InlineData(9)] [InlineData(12)] [InlineData(13)] [InlineData(16)] [InlineData(17)] [InlineData(24)] [InlineData(25)]
    [InlineData(32)] [InlineData(33)] [InlineData(40)]
    public void Objects_of_every_size_class_are_told_apart_from_other_objects(int fields)
    {
        // a type test, a virtual call, a cast and field slots of an object of each size class, and host
        // objects where interpreted ones are tested for
        var names = Enumerable.Range(0, fields).Select(i => "F" + i).ToArray();
        var decl = fields == 0 ? "" : "public int " + string.Join(", ", names) + ";";
        var fill = string.Concat(names.Select((n, i) => $"c.{n} = {i + 1}; "));
        var sum = fields == 0 ? "0" : string.Join(" + ", names.Select(n => "c." + n));
        var c = HotCompiler.Compile($$"""
            public class Base { public virtual int Count() => -1; }
            public class C : Base { {{decl}} public override int Count() => {{fields}}; }
            public static class Program
            {
                static object Make() { var c = new C(); {{fill}} return c; }
                public static int Run()
                {
                    object o = Make(), s = "text", a = new int[1];
                    if (s is Base || a is Base || s is C) return -10;
                    if (o is not Base b) return -20;
                    var c = (C)b;
                    return b.Count() * 1000 + ({{sum}});
                }
                public static object Object() => Make();
            }
            """, release: true);
        var d = Differential.NewDomain(c);
        Assert.Equal(fields * 1000 + fields * (fields + 1) / 2, d.Invoke("Program", "Run", null));
        var o = Assert.IsAssignableFrom<HotObject>(d.Invoke("Program", "Object", null));
        Assert.Equal("C", o.Type.FullName);
        if (fields > 0)
        {
            Assert.Equal(fields, o.GetField("F" + (fields - 1)));
            o.SetField("F0", 100);
            Assert.Equal(100, o.GetField("F0"));
        }
    }

    /// <summary>The field instructions reach a slot in one lookup of the object's class when the index is
    /// below the fewest slots a type of that class has: for every slot count, that test must admit only
    /// slots the object's own type has (a bound too high reads past a small object's slots) and reach the
    /// same slot as the checked accessor.</summary>
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    [InlineData(8)] [InlineData(9)] [InlineData(12)] [InlineData(13)] [InlineData(16)] [InlineData(17)] [InlineData(24)] [InlineData(25)]
    [InlineData(32)] [InlineData(33)] [InlineData(40)]
    public void The_one_lookup_slot_test_admits_only_the_objects_own_slots(int fields)
    {
        var decl = fields == 0 ? "" : "public int " + string.Join(", ", Enumerable.Range(0, fields).Select(i => "F" + i)) + ";";
        var d = Differential.NewDomain(HotCompiler.Compile($$"""
            public class C { {{decl}} }
            public static class Program { public static object Make() => new C(); }
            """, release: true));
        var o = Assert.IsAssignableFrom<HotObject>(d.Invoke("Program", "Make", null));
        int admitted = 0;
        for (int i = 0; i <= 41; i++)
        {
            if (!ObjectClasses.HasSlot(o, i)) continue;
            Assert.True(i < fields, $"slot {i} admitted for an object of {fields} fields");
            Assert.True(Unsafe.AreSame(ref HotObject.Slot(o, i), ref o.Field(i)));
            admitted++;
        }
        // inline classes admit at least their smallest type's slots without the checked path
        if (fields is > 0 and <= HotObject.MaxInline) Assert.True(admitted > 0);
    }

    public static TheoryData<string, Action<ILGenerator, FieldInfo>> InstanceInstructionsOnStatics() => new()
    {
        // in a loop: each round would leave the instance on the stack
        {
            "ldfld",
            (il, f) =>
            {
                var top = il.DefineLabel();
                il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Stloc_0);
                il.MarkLabel(top);
                il.Emit(OpCodes.Ldnull); il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Pop);
                il.Emit(OpCodes.Ldloc_0); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Dup); il.Emit(OpCodes.Stloc_0);
                il.Emit(OpCodes.Ldc_I4, 100000); il.Emit(OpCodes.Blt, top);
                il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret);
            }
        },
        { "ldflda", (il, f) => { il.Emit(OpCodes.Ldnull); il.Emit(OpCodes.Ldflda, f); il.Emit(OpCodes.Ldind_I4); il.Emit(OpCodes.Ret); } },
        { "stfld", (il, f) => { il.Emit(OpCodes.Ldnull); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Stfld, f); il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret); } },
    };

    [Theory, MemberData(nameof(InstanceInstructionsOnStatics))]
    public void An_instance_field_instruction_on_a_static_field_is_refused(string _, Action<ILGenerator, FieldInfo> body)
    {
        foreach (var host in new[] { false, true })
        {
            var ab = new PersistedAssemblyBuilder(new AssemblyName("Statics"), typeof(object).Assembly);
            var t = ab.DefineDynamicModule("Statics").DefineType("T", TypeAttributes.Public | TypeAttributes.Class);
            var own = t.DefineField("S", typeof(int), FieldAttributes.Public | FieldAttributes.Static);
            var il = t.DefineMethod("M", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator();
            il.DeclareLocal(typeof(int));
            body(il, host ? typeof(HostApi).GetField(nameof(HostApi.Counter))! : own);
            t.CreateType();
            using var ms = new MemoryStream();
            ab.Save(ms);
            var d = new Domain();
            TestHost.Setup(d);
            d.LoadAssembly(new MemoryStream(ms.ToArray()));
            var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("T", "M", null));
            Assert.Contains("an instance field instruction on the static field", e.Message);
            // the packing tool's check refuses it too
            Assert.Contains(AssemblyCheck.Check(new MemoryStream(ms.ToArray())), p => p.Contains("an instance field instruction on the static field"));
        }
    }
}
