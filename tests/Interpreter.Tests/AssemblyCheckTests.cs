/*
 * Compiles small C# programs at run time and compares what AssemblyCheck reports about the
 * resulting assembly with what happens when it runs. Each test compiles with HotCompiler, hands
 * the DLL bytes to the check as a stream, and matches the returned problem texts. Code expected to
 * pass is also run through Differential, natively and interpreted, so an empty report is backed by
 * a working run.
 */
using Interpreter;

namespace InterpreterTests;

/// <summary>A hot-fix delegate type cannot stand over a host method; the check names each method that
/// makes one, and passes the delegates that run.</summary>
public class AssemblyCheckTests
{
    /// <summary>
    /// The body must itself return a string on each path, since it becomes the whole of Run. With
    /// the two-dollar raw string, single braces stay literal and only the double-braced body is
    /// filled in.
    /// </summary>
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

    /// <summary>
    /// A null second item marks a body that must pass. That row covers hot-fix delegates over a
    /// hot-fix method and a lambda, and a host delegate type (Func) over a host method.
    /// </summary>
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
                // For the passing row both runs give "8": Twice("ab") is 4, the length of "abc" is
                // 3, and int.Parse("1") is 1.
                Assert.Empty(problems);
                Assert.Equal(Differential.RunNative(c).ToString(), Differential.RunInterpreted(c).ToString());
            }
            else Assert.Equal($"Program::Run makes {problem}, which is not supported", Assert.Single(problems));
        }
    }
}

/// <summary>Generic code is checked too: what fails in it whatever its type arguments are is named.</summary>
public class GenericCodeCheckTests
{
    /// <summary>
    /// Write and Bytes pass a byte array where a span is expected, so the compiler inserts a call
    /// to op_Implicit. Run avoids both and yields "4 2 False"; only Spans reaches them.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections.Generic;
        public class Store<T>
        {
            readonly List<T> items = new List<T>();
            public void Add(T x) => items.Add(x);
            public bool Write(int v) => BitConverter.TryWriteBytes(new byte[4], v);
        }
        public static class Program
        {
            public static bool Bytes<T>(T x) => BitConverter.TryWriteBytes(new byte[8], 1L);
            public static T Pick<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
            public static T? Maybe<T>(bool has, T v) where T : struct => has ? v : (T?)null;
            public static string Run() => Pick(3, 4) + " " + Maybe(true, 2) + " " + Maybe(false, 2).HasValue;
            public static string Spans() => new Store<int>().Write(3) + " " + Bytes(1);
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Span_based_host_calls_in_generic_code_are_named_and_the_rest_passes(bool release)
    {
        var c = HotCompiler.Compile(Source, release);
        var problems = AssemblyCheck.Check(new MemoryStream(c.Dll));
        Assert.StartsWith("threw", Differential.RunInterpreted(c, method: "Spans").ToString()); // what the check must name
        // The exact count also proves that Add, Pick, Maybe and the non-generic callers are not
        // reported.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Store`1::Write uses the member System.Byte[]::op_Implicit", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Program::Bytes uses the member System.Byte[]::op_Implicit", StringComparison.Ordinal));
        Assert.Equal(Differential.RunNative(c).ToString(), Differential.RunInterpreted(c).ToString());
    }
}
