/*
 * Runs one interpreted program against domains that differ only in what was registered and in
 * whether `MakesAnyDelegateType` is on. `Bare` builds such a domain, and each test then invokes a
 * `Program` method that passes an interpreted object or lambda to `HostApi`. The outcome is either
 * a host call that works or an error whose text tells the user what to register. Adapters are
 * needed whatever the switch says, while delegate shapes and converters become necessary once it
 * is off.
 */
using Interpreter;

namespace InterpreterTests;

/// <summary>Adapters, delegate shapes and converters are required mechanisms: without the registration
/// the operation fails with an error that says what to register.</summary>
public class RegistrationTests
{
    /// <summary>
    /// `SameHostObject` passes one `Square` to the host twice and compares what comes back, so it
    /// is true only if both crossings yield the same host object.
    /// </summary>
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

    /// <summary>
    /// The switch and the registrations are applied before the assembly is loaded. With no
    /// arguments the domain has nothing registered and may make any delegate type itself.
    /// </summary>
    static Domain Bare(Action<Domain>? register = null, bool anyDelegateType = true)
    {
        var c = HotCompiler.Compile(Source, true);
        var d = new Domain();
        d.Delegates.MakesAnyDelegateType = anyDelegateType;
        register?.Invoke(d);
        d.LoadAssembly(new MemoryStream(c.Dll));
        return d;
    }

    /// <summary>
    /// `Shape` is listed with the switch on and off, since making delegates does not help a class
    /// derived from a host class. `WithInt` lacks only a shape, whereas `Callback` targets the
    /// named type `HostCallback`, so its message has to ask for a converter as well.
    /// </summary>
    public static IEnumerable<object[]> Missing() => new[]
    {
        new object[] { "Shape", true, "register an adapter for the host type InterpreterTests.HostShape" },
        new object[] { "Shape", false, "register an adapter for the host type InterpreterTests.HostShape" },
        // where the runtime cannot instantiate generic types, delegate shapes are needed
        new object[] { "WithInt", false, "register a delegate shape Action<System.Int32>" },
        new object[] { "Callback", false, "register a delegate shape Action<System.String> (RegisterShape/RegisterFuncShape) to pass an interpreted method as InterpreterTests.HostCallback, and a delegate converter for InterpreterTests.HostCallback" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void Missing_registration_names_what_to_register(string method, bool anyDelegateType, string message)
    {
        var d = Bare(anyDelegateType: anyDelegateType);
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", method, null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Shape_without_converter_asks_for_the_converter()
    {
        // The shape covers `Action<string>` only. `HostCallback` is a distinct type despite its
        // matching signature, so the converter is still missing.
        var d = Bare(x => x.Delegates.RegisterShape<string>(), anyDelegateType: false);
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => d.Invoke("Program", "Callback", null));
        Assert.Contains("register a delegate converter for InterpreterTests.HostCallback", e.Message);
    }

    [Fact]
    public void Any_host_delegate_type_is_made_without_registration()
    {
        var d = Bare();
        Assert.Equal(5, d.Invoke("Program", "WithInt", null));
        Assert.Equal("x", d.Invoke("Program", "Callback", null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Registered_paths_work_and_one_instance_maps_to_one_host_object(bool anyDelegateType)
    {
        // Registers everything the program needs, so all four methods must work with the switch on
        // or off.
        var d = Bare(x =>
        {
            x.RegisterAdapter(new ShapeAdapter());
            x.Delegates.RegisterShape<int>();
            x.Delegates.RegisterShape<string>();
            // The converter is handed a plain delegate and wraps it, as a delegate cannot be cast
            // to another delegate type of the same signature.
            x.Delegates.RegisterConverter<HostCallback>(a => new HostCallback(s => ((Action<string>)a)(s)));
        }, anyDelegateType);
        Assert.Equal("shape:4.00", d.Invoke("Program", "Shape", null));
        Assert.Equal(5, d.Invoke("Program", "WithInt", null));
        Assert.Equal("x", d.Invoke("Program", "Callback", null));
        Assert.Equal(true, d.Invoke("Program", "SameHostObject", null));
    }

    /// <summary>A registered converter keeps its route when the interpreter could make the type itself; it is
    /// given exactly the shape type, made by the interpreter when the shape is not registered.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Registered_converter_runs_and_gets_exactly_the_shape(bool shapeRegistered)
    {
        var given = new List<Type>();
        // The switch stays on here, so `HostCallback` could be made without the converter. The
        // text "via converter " in the result shows which route was taken.
        var d = Bare(x =>
        {
            if (shapeRegistered) x.Delegates.RegisterShape<string>();
            x.Delegates.RegisterConverter<HostCallback>(a =>
            {
                given.Add(a.GetType());
                return new HostCallback(s => (a.GetType() == typeof(Action<string>) ? (Action<string>)a : throw new InvalidCastException())("via converter " + s));
            });
        });
        Assert.Equal("via converter x", d.Invoke("Program", "Callback", null));
        // One entry means that the converter ran once for the one delegate passed, and that it
        // received `Action<string>` itself in both cases.
        Assert.Equal(new[] { typeof(Action<string>) }, given);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Converter_result_of_wrong_type_is_an_error(bool anyDelegateType)
    {
        var d = Bare(x =>
        {
            x.Delegates.RegisterShape<string>();
            // Returns the `Action<string>` unchanged, which is not a `HostCallback`. The error is
            // expected with the switch on too: the interpreter must not drop the bad result and
            // make the delegate itself.
            x.Delegates.RegisterConverter<HostCallback>(a => a);
        }, anyDelegateType);
        Assert.Throws<InvalidCastException>(() => d.Invoke("Program", "Callback", null));
    }
}
