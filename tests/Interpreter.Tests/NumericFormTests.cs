/*
 * Checks the fused arithmetic forms from three sides, each starting from C# source compiled by
 * HotCompiler and loaded into a fresh interpreter domain. The first test only inspects decoded
 * method bodies and runs nothing; the second invokes methods that must fault and reads the
 * interpreted stack trace; the third inspects a body's leaf and then compares interpreted output
 * with a native run. The tests share no state beyond the constant sources and the type lookup
 * helper.
 */
using Interpreter;
using Xunit;

namespace InterpreterTests;

/// <summary>The operand forms of double, float and 64-bit arithmetic: the numeric corpus program (compared
/// with its native run bit for bit) must reach every one of them, a null instance in a form over fields
/// must fault in the method and line that reads or writes the field, and small bodies that fuse into the
/// forms must still run in place as leaves.</summary>
public class NumericFormTests
{
    static HotType TypeOf(Domain d, string name) => (HotType)d.GetType(name)!;

    [Fact]
    public void The_numeric_program_runs_every_operand_form()
    {
        var d = Differential.NewDomain(HotCompiler.Compile(Corpus.Source("Numeric"), release: true));
        // One set gathers the opcodes of both types, so a form counts as reached if a single
        // method of either contains it. Being in the decoded code is enough, whether or not a run
        // would get there.
        var used = new HashSet<Op>();
        foreach (var t in new[] { "Program", "Body" })
            foreach (var m in TypeOf(d, t).Methods)
                foreach (var ins in m.GetBody().Code) used.Add(ins.Op);
        var missing = NumericForms.Members().Select(m => m.Op).Where(op => !used.Contains(op)).ToList();
        Assert.True(missing.Count == 0, "not reached: " + string.Join(", ", missing));
    }

    const string Faults = """
        public sealed class Body { public double X, Y; public float F; public long N; }
        public static class Program
        {
            static Body Some() => new Body { X = 1, Y = 2, F = 3, N = 4 };
            public static double Left() { Body a = null, b = Some(); return a.X - b.Y; }
            public static double Right() { Body a = Some(), b = null; return a.X * b.Y; }
            public static double Scaled() { double k = 2; Body b = null; return k * b.X; }
            public static float Constant() { Body b = null; return 0.5f * b.F; }
            public static double Store() { Body a = Some(), b = null; double k = 3; b.X -= k * a.Y; return a.X; }
            public static long Wide() { Body a = Some(), b = null; b.N += a.N * 7; return a.N; }
            public static double Same() { Body a = Some(), b = null; double d = a.X - b.X; return d * d; }
        }
        """;

    public static TheoryData<string, int> FaultCases() => new()
    {
        { "Left", 5 }, { "Right", 6 }, { "Scaled", 7 }, { "Constant", 8 }, { "Store", 9 }, { "Wide", 10 }, { "Same", 11 },
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void A_null_instance_in_a_form_over_fields_faults_in_its_method_and_line(string method, int line)
    {
        // Debug and Release code can decode to different instructions, so the same fault position
        // is required of both.
        foreach (var release in new[] { false, true })
        {
            var d = Differential.NewDomain(HotCompiler.Compile(Faults, release));
            var e = Assert.Throws<NullReferenceException>(() => d.Invoke("Program", method, null));
            // Element 0 is the innermost frame, the method that touched the null instance.
            var top = HotStackTrace.Of(e)[0];
            Assert.Equal(($"Program::{method}", line), (top.TypeName + "::" + top.MethodName, top.Line));
        }
    }

    /// <summary>
    /// Run gives "-42 1.5 1.5 3.25 48": for instance Mix(5, 3) is 5 ^ 3 = 6, shifted left by 3 to
    /// 48.
    /// </summary>
    const string Leaves = """
        public sealed class Body { public double X; public long N; }
        public static class Program
        {
            static long MulLong(long a, long b) => a * b;
            static float Half(float x) => x * 0.5f;
            static double Lerp(double a, double b, double t) => a + (b - a) * t;
            static double Gap(Body o, Body p) => o.X - p.X;
            static long Mix(long a, long b) => (a ^ b) << 3;
            public static string Run()
            {
                var o = new Body { X = 1.25 }; var p = new Body { X = -2 };
                return $"{MulLong(6, -7)} {Half(3)} {Lerp(1, 3, 0.25)} {Gap(o, p)} {Mix(5, 3)}";
            }
        }
        """;

    [Theory]
    [InlineData("MulLong")]
    [InlineData("Half")]
    [InlineData("Lerp")]
    [InlineData("Gap")]
    [InlineData("Mix")]
    public void A_small_body_over_the_forms_is_run_in_place(string method)
    {
        var c = HotCompiler.Compile(Leaves, release: true);
        var d = Differential.NewDomain(c);
        var m = TypeOf(d, "Program").Methods.Single(m => m.Name == method);
        Assert.NotNull(m.GetBody().Leaf);
        // The leaf check alone would accept a body that computes a wrong value, so the whole
        // program's result is compared too.
        Assert.Equal(Differential.RunNative(c).ToString(), Differential.RunInterpreted(c).ToString());
    }
}
