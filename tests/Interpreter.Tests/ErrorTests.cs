using Interpreter;

namespace InterpreterTests;

/// <summary>Failures reach the host as clear errors: hot-fix stack traces, runaway recursion, bad
/// assembly bytes, empty handles, missing registrations.</summary>
public class ErrorTests
{
    const string Faulty = """
        using System;
        public class Inner { public static int Divide(int a, int b) { int q = a / b; return q; } }
        public static class Program
        {
            public static int Run() => Middle(0);
            static int Middle(int d)
            {
                return Inner.Divide(10, d) + 1;
            }
            public static int Deep(int n) => n == 0 ? 0 : 1 + Deep(n - 1);
            public static string Catches() { try { return Deep(100000).ToString(); } catch (Exception e) { return e.GetType().Name; } }
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hot_exception_carries_hot_stack_trace_with_file_and_line(bool release)
    {
        var c = HotCompiler.Compile(Faulty, release);
        var d = Differential.NewDomain(c);
        var e = Assert.Throws<DivideByZeroException>(() => d.Invoke("Program", "Run", null));
        var frames = HotStackTrace.Of(e);
        Assert.Equal(new[] { "Inner::Divide", "Program::Middle", "Program::Run" }, frames.Select(f => f.TypeName + "::" + f.MethodName));
        Assert.All(frames, f => Assert.Equal("Hot.cs", f.File));
        Assert.Equal(2, frames[0].Line);
        Assert.Equal(8, frames[1].Line);
        Assert.Contains("at Inner::Divide (IL_", HotStackTrace.Format(e));
    }

    [Fact]
    public void Without_symbols_the_trace_has_offsets_only()
    {
        var c = HotCompiler.Compile(Faulty, false);
        var d = Differential.NewDomain(c, symbols: false);
        var e = Assert.Throws<DivideByZeroException>(() => d.Invoke("Program", "Run", null));
        Assert.All(HotStackTrace.Of(e), f => { Assert.Null(f.File); Assert.True(f.ILOffset >= 0); });
    }

    [Theory]
    [InlineData(200)]
    [InlineData(1000)]
    public void Runaway_recursion_fails_with_depth_error(int limit)
    {
        var c = HotCompiler.Compile(Faulty, true);
        var d = Differential.NewDomain(c);
        d.MaxCallDepth = limit;
        var e = Assert.Throws<CallDepthExceededException>(() => d.Invoke("Program", "Deep", null, limit * 2));
        Assert.Contains($"{limit} frames", e.Message);
        Assert.Equal(limit - 1, d.Invoke("Program", "Deep", null, limit - 1));
        Assert.Equal("CallDepthExceededException", d.Invoke("Program", "Catches", null));
    }

    public static IEnumerable<object[]> BadImages()
    {
        var good = HotCompiler.Compile(Faulty, false).Dll;
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "text", "not an assembly"u8.ToArray() };
        yield return new object[] { "truncated", good[..(good.Length / 3)] };
        var corrupt = (byte[])good.Clone();
        for (int i = 0x200; i < Math.Min(corrupt.Length, 0x400); i++) corrupt[i] ^= 0x5A;
        yield return new object[] { "corrupt", corrupt };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Malformed_bytes_give_a_load_error(string kind, byte[] bytes)
    {
        var d = new Domain();
        var e = Assert.Throws<AssemblyLoadException>(() => d.LoadAssembly(new MemoryStream(bytes)));
        Assert.False(string.IsNullOrEmpty(e.Message), kind);
        Assert.Empty(d.LoadedTypes);
    }

    [Fact]
    public void Beginning_an_invocation_with_an_empty_handle_fails_clearly()
    {
        var c = HotCompiler.Compile(Faulty, false);
        var d = Differential.NewDomain(c);
        var missing = d.GetType("Program")!.GetMethod("NoSuchMethod", 0);
        Assert.Null(missing);
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => { using var ctx = d.BeginInvoke(missing); });
        Assert.Contains("not an interpreted method", e.Message);
        var host = d.GetHostType(typeof(object)).GetMethod("ToString", 0);
        Assert.Throws<NotSupportedByInterpreterException>(() => { using var ctx = d.BeginInvoke(host); });
    }

    [Fact]
    public void Context_is_released_when_the_call_throws()
    {
        var c = HotCompiler.Compile(Faulty, false);
        var d = Differential.NewDomain(c);
        var m = d.GetType("Inner")!.GetMethod("Divide", 2);
        for (int i = 0; i < 3; i++)
        {
            using var ctx = d.BeginInvoke(m);
            ctx.PushInt(1); ctx.PushInt(0);
            try { ctx.Invoke(); Assert.Fail("no error"); } catch (DivideByZeroException) { }
        }
        using var ok = d.BeginInvoke(m);
        ok.PushInt(9); ok.PushInt(3);
        ok.Invoke();
        Assert.Equal(3, ok.ReadInt());
    }
}
