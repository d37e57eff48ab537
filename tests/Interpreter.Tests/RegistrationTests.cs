using Interpreter;

namespace InterpreterTests;

/// <summary>Adapters, delegate shapes and converters are required mechanisms: without the registration
/// the operation fails with an error that says what to register.</summary>
public class RegistrationTests
{
    const string Source = """
        using System;
        using InterpreterTests;
        public class Square : HostShape { public override double Area() => 4; }
        public static class Program
        {
            public static string Shape() => HostApi.Describe(new Square());
            public static int WithInt() { int got = 0; HostApi.RunWith(v => got = v, 5); return got; }
            public static string Callback() { string got = null; HostApi.Notify(t => got = t, "x"); return got; }
            public static bool SameHostObject() { var s = new Square(); return ReferenceEquals(HostApi.Keep(s), HostApi.Keep(s)); }
        }
        """;

    static Domain Bare(Action<Domain>? register = null)
    {
        var c = HotCompiler.Compile(Source, true);
        var d = new Domain();
        register?.Invoke(d);
        d.LoadAssembly(new MemoryStream(c.Dll));
        return d;
    }

    public static IEnumerable<object[]> Missing() => new[]
    {
        new object[] { "Shape", "register an adapter for the host type InterpreterTests.HostShape" },
        new object[] { "WithInt", "register a delegate shape Action<System.Int32>" },
        new object[] { "Callback", "register a delegate shape Action<System.String>" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void Missing_registration_names_what_to_register(string method, string message)
    {
        var d = Bare();
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", method, null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Shape_without_converter_asks_for_the_converter()
    {
        var d = Bare(x => x.Delegates.RegisterShape<string>());
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", "Callback", null));
        Assert.Contains("register a delegate converter for InterpreterTests.HostCallback", e.Message);
    }

    [Fact]
    public void Registered_paths_work_and_one_instance_maps_to_one_host_object()
    {
        var d = Bare(x =>
        {
            x.RegisterAdapter(new ShapeAdapter());
            x.Delegates.RegisterShape<int>();
            x.Delegates.RegisterShape<string>();
            x.Delegates.RegisterConverter<HostCallback>(a => new HostCallback(s => ((Action<string>)a)(s)));
        });
        Assert.Equal("shape:4.00", d.Invoke("Program", "Shape", null));
        Assert.Equal(5, d.Invoke("Program", "WithInt", null));
        Assert.Equal("x", d.Invoke("Program", "Callback", null));
        Assert.Equal(true, d.Invoke("Program", "SameHostObject", null));
    }

    [Fact]
    public void Converter_result_of_wrong_type_is_an_error()
    {
        var d = Bare(x =>
        {
            x.Delegates.RegisterShape<string>();
            x.Delegates.RegisterConverter<HostCallback>(a => a);
        });
        Assert.Throws<InvalidCastException>(() => d.Invoke("Program", "Callback", null));
    }
}
