using Interpreter;

namespace InterpreterTests;

/// <summary>An instantiation of generic code is decoded with its type arguments known, into the instructions
/// of the same code written for those types: a member of a <c>T</c> that is a number, a host struct or a
/// sealed class of the game's is called as on that type, with no box and no virtual call, and a <c>T</c>
/// tested for null makes no box. (What the code computes is checked by the corpus; this checks that the
/// generic form does not take a slower path that computes the same.)</summary>
public class GenericCodeTests
{
    const string Source = """
        using System;
        public interface IScore { int Score(int x); }
        public sealed class A : IScore { public int K; public int Score(int x) => x + K; }
        public static class Program
        {
            static int Cmp<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);
            static int CmpInt(int a, int b) => a.CompareTo(b);
            static bool Same<T>(T a, T b) where T : IEquatable<T> => a.Equals(b);
            static bool SameDouble(double a, double b) => a.Equals(b);
            static int Hash<T>(T a) => a.GetHashCode();
            static int HashLong(long a) => a.GetHashCode();
            static bool SameSpan<T>(T a, T b) where T : IEquatable<T> => a.Equals(b);
            static bool SameSpanPlain(TimeSpan a, TimeSpan b) => a.Equals(b);
            static int ScoreOf<T>(T x, int i) where T : IScore => x.Score(i);
            static int ScoreOfA(A x, int i) => x.Score(i);
            static int NotNull<T>(T x) { if (x == null) return 0; return 1; }
            static int NotNullInt(int x) { return 1; }
            public static int Run()
            {
                var a = new A { K = 2 };
                return Cmp(1, 2) + CmpInt(1, 2) + (Same(0.5, 0.5) ? 1 : 0) + (SameDouble(0.5, 0.5) ? 1 : 0) + Hash(5L) + HashLong(5L)
                    + (SameSpan(TimeSpan.Zero, TimeSpan.Zero) ? 1 : 0) + (SameSpanPlain(TimeSpan.Zero, TimeSpan.Zero) ? 1 : 0)
                    + ScoreOf(a, 1) + ScoreOfA(a, 1) + NotNull(3) + NotNullInt(3);
            }
        }
        """;

    public static IEnumerable<object[]> Pairs() => new[]
    {
        new object[] { "Cmp", "CmpInt" },
        new object[] { "Same", "SameDouble" },
        new object[] { "Hash", "HashLong" },
        new object[] { "SameSpan", "SameSpanPlain" },
        new object[] { "ScoreOf", "ScoreOfA" },
    };

    static readonly Op[] slow = { Op.Box, Op.BoxThis, Op.DerefThis, Op.CallVirtHot, Op.CallHostVirt };

    /// <summary>The decoded instructions of each method <c>Run</c> called (its instantiation, for a generic one).</summary>
    static Dictionary<string, Op[]> Decoded(bool release)
    {
        var d = Differential.NewDomain(HotCompiler.Compile(Source, release));
        var run = ((HotType)d.GetType("Program")!).Methods.Single(m => m.Name == "Run");
        using (var c = d.BeginInvoke(run)) c.Invoke();
        return run.GetBody().Code.Select(i => i.O).OfType<HotMethod>().Where(m => m.Body != null).Distinct()
            .ToDictionary(m => m.Name, m => m.GetBody().Code.Select(i => i.Op).Where(op => op != Op.Nop).ToArray());
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_member_of_T_is_called_as_on_the_type_argument(string generic, string plain)
    {
        foreach (var release in new[] { false, true })
        {
            var code = Decoded(release);
            Assert.Empty(code[generic].Intersect(slow));
            Assert.Equal(code[plain], code[generic]);
        }
    }

    [Fact]
    public void A_number_tested_for_null_makes_no_box()
    {
        foreach (var release in new[] { false, true })
            Assert.DoesNotContain(Op.Box, Decoded(release)["NotNull"]);
    }
}
