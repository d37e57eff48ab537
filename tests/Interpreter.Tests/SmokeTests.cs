/*
 * Compiles one small program and checks that a native run and an interpreted run of it give the
 * same text, once per build mode.
 */
namespace InterpreterTests;

public class SmokeTests
{
    /// <summary>
    /// Fib(15) is 610 and the loop adds half of each number from 0 to 9, so Run returns 610, a
    /// space and 22.5.
    /// </summary>
    const string Source = """
        using System;
        using System.Text;
        public static class Program
        {
            static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
            public static string Run()
            {
                var sb = new StringBuilder();
                sb.Append(Fib(15)).Append(' ');
                double d = 0; for (int i = 0; i < 10; i++) d += i * 0.5;
                sb.Append(d);
                return sb.ToString();
            }
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fib_and_loop(bool release)
    {
        var c = HotCompiler.Compile(Source, release);
        var expected = Differential.RunNative(c);
        var actual = Differential.RunInterpreted(c);
        Assert.True(expected.ToString() == actual.ToString(), $"expected: {expected}\nactual:   {actual}");
    }
}
