using Interpreter;

namespace InterpreterTests;

/// <summary>A hot-fix delegate type cannot stand over a host method; the check names each method that
/// makes one, and passes the delegates that run.</summary>
public class AssemblyCheckTests
{
    static string Program(string body) => $$"""
        using System;
        public delegate int Parse(string s);
        public delegate T Make<T>(string s);
        public delegate void Say(string s);
        public static class Program
        {
            static int Twice(string s) => s.Length * 2;
            public static string Run()
            {
                {{body}}
            }
        }
        """;

    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "Parse p = int.Parse; return p(\"4\").ToString();", "the hot-fix delegate type Parse over the host method Int32.Parse" },
        new object[] { "var w = new System.IO.StringWriter(); Say say = w.Write; say(\"x\"); return w.ToString();", "the hot-fix delegate type Say over the host method TextWriter.Write" },
        new object[] { "Make<int> m = int.Parse; return m(\"5\").ToString();", "the hot-fix delegate type Make`1 over the host method Int32.Parse" },
        new object[] { "Parse p = Twice; Parse q = s => s.Length; Func<string, int> f = int.Parse; return (p(\"ab\") + q(\"abc\") + f(\"1\")).ToString();", null! },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hot_fix_delegate_types_over_host_methods_are_named(string body, string? problem)
    {
        foreach (var release in new[] { false, true })
        {
            var c = HotCompiler.Compile(Program(body), release);
            var problems = AssemblyCheck.Check(new MemoryStream(c.Dll));
            if (problem == null)
            {
                Assert.Empty(problems);
                Assert.Equal(Differential.RunNative(c).ToString(), Differential.RunInterpreted(c).ToString());
            }
            else Assert.Equal($"Program::Run makes {problem}, which is not supported", Assert.Single(problems));
        }
    }
}
