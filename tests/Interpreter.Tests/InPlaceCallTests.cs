using Interpreter;

namespace InterpreterTests;

/// <summary>Which bodies a call runs in place, without a frame: those whose run is bounded and cannot
/// fault or leave a trace outside the callee's own locals before it gives up. A body wrongly taken would
/// loop without a step count, fault outside its frame, or show a changed argument to the frame a call
/// falls back to; one wrongly refused only costs a frame.</summary>
public class InPlaceCallTests
{
    const string Bodies = """
        public class Cell { public int W; public Cell Next; }
        public static class Program
        {
            static int Id(int x) => x;
            static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;
            static int Sign(int x) { if (x > 0) return 1; if (x < 0) return -1; return 0; }
            static int Local(int x) { int y = x * 2; if (y > 8) y = 8; return y + x; }
            static int WidthIf(Cell c, bool use) => use ? c.W : -1;
            static void SetIf(Cell c, bool set, int w) { if (set) c.W = w; }
            static bool IsNull(object o) => o == null;
            static double Smooth(double a, double b) { double t = a * 0.5 + b; if (t > 4.0) t = 4.0; return t; }
            static int Bump(int x) { if (x < 0) x = 0; return x; }
            static int Sum(int n) { int s = 0; for (int i = 0; i < n; i++) s += i; return s; }
            static int Div(int a, int b) => b != 0 ? a / b : 0;
            static int Twice(int x) => Id(x) + Id(x);
            static void SetThenBranch(Cell c, bool more) { c.W = 1; if (more) c.W = 2; }
            static int Pick(int x) { switch (x) { case 0: return 3; case 1: return 5; case 2: return 4; case 3: return 9; case 4: return 1; default: return 7; } }
            static int Few(int x) { switch (x) { case 0: return 3; case 1: return 5; default: return 7; } }
            static int Fault(Cell c) { if (c == null) throw new System.ArgumentNullException(); return c.W; }
        }
        """;

    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "Id", true },
        new object[] { "Clamp01", true },
        new object[] { "Sign", true },
        new object[] { "Local", true },
        new object[] { "WidthIf", true },
        new object[] { "SetIf", true },
        new object[] { "IsNull", true },
        new object[] { "Smooth", true },
        new object[] { "Few", true },
        // a store to an argument would be seen by the frame a call falls back to
        new object[] { "Bump", false },
        // a backward branch: a loop, which takes steps
        new object[] { "Sum", false },
        new object[] { "Div", false },
        new object[] { "Twice", false },
        // a field store that is not the last thing before a return
        new object[] { "SetThenBranch", false },
        new object[] { "Pick", false },
        new object[] { "Fault", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_runs_in_place_only_when_bounded_and_without_faults(string method, bool inPlace)
    {
        foreach (var release in new[] { false, true })
        {
            var d = Differential.NewDomain(HotCompiler.Compile(Bodies, release));
            var m = ((HotType)d.GetType("Program")!).Methods.Single(x => x.Name == method);
            bool leaf = m.GetBody().Leaf != null;
            // Debug code may take a frame where Release code does not (a branch into a fused sequence, such
            // as a shared return, runs its instructions one by one), never the other way round
            if (release ? leaf != inPlace : leaf && !inPlace)
                Assert.Fail($"{method} ({(release ? "Release" : "Debug")}) {(leaf ? "runs" : "does not run")} in place:\n{Decoder.Dump(m)}");
        }
    }
}
