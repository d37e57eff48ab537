/*
 * Compiles one small C# source string, loads the result into a fresh interpreter domain, and
 * checks what a host program sees when it looks up types and methods, creates instances, calls
 * into them and reads fields back. Most tests start from Load, so no interpreted state carries
 * from one to another. Expected values follow from the bodies in the source string, so editing a
 * sample class can change results in several tests.
 */
using System.Runtime.CompilerServices;
using Interpreter;

namespace InterpreterTests;

/// <summary>The host-facing surface: types by name, method handles, overrides, instances, invocation.</summary>
public class ApiTests
{
    /// <summary>
    /// The samples are shaped for particular lookups: Derived overrides Hello but only inherits
    /// Hit, Steps implements its interface explicitly, and Bad exists for the assembly check alone.
    /// Its unsafe method is compiled into every loaded domain but is not invoked here.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections;
        using System.Runtime.CompilerServices;
        namespace Game
        {
            public class Base { public int Hits; public virtual string Hello(string who) => "base " + who; public void Hit() => Hits++; public static void Nop() { } }
            public class Derived : Base
            {
                public override string Hello(string who) => "derived " + who;
                public override string ToString() => "Derived#" + Hits;
                public class Nested { }
            }
            public class Mover
            {
                public System.Numerics.Vector3 Pos;
                public void Step(System.Numerics.Vector3 d) { Pos = Pos + d; Pos.X += 10; }
                public static System.Numerics.Vector3 Bump(System.Numerics.Vector3 v) { v = v + System.Numerics.Vector3.One; v.Y = 0; return v; }
            }
            public class Plain { public int V = 3; public static int Twice(int x) => x * 2; public static long Wide(long a, double b, float c, bool d) => d ? a + (long)(b * c) : 0; }
            public class Steps : IEnumerator
            {
                int n;
                bool IEnumerator.MoveNext() => ++n < 3;
                object IEnumerator.Current => n;
                void IEnumerator.Reset() { n = 0; }
            }
        }
        public class Bad { public static unsafe int Stack() { int* p = stackalloc int[4]; p[0] = 1; return p[0]; } }
        """;

    /// <summary>
    /// Compiles and loads again on each call, so a test must take its types, methods and instances
    /// from the same returned domain.
    /// </summary>
    static Domain Load() => Differential.NewDomain(HotCompiler.Compile(Source, true));

    [Fact]
    public void Types_are_listed_by_full_name_with_nested_types_after_a_plus()
    {
        var d = Load();
        Assert.Contains("Game.Derived", d.LoadedTypes.Keys);
        Assert.Contains("Game.Derived+Nested", d.LoadedTypes.Keys);
        Assert.Same(d.LoadedTypes["Game.Base"], d.GetType("Game.Base"));
        Assert.Null(d.GetType("Game.Missing"));
        // Asking twice for the same host type must yield one object, so type handles can be
        // compared by reference.
        Assert.Same(d.GetHostType(typeof(string)), d.GetHostType(typeof(string)));
    }

    /// <summary>
    /// A null declaredBy means the lookup must find nothing. Hello with 2 parameters is such a
    /// case: the name exists on both classes, but only with 1 parameter, so the count has to match
    /// too.
    /// </summary>
    [Theory]
    [InlineData("Hello", 1, "Game.Derived")]
    [InlineData("Hit", 0, "Game.Base")]
    [InlineData("Hello", 2, null)]
    [InlineData("Missing", 0, null)]
    public void GetMethod_searches_the_type_then_its_interpreted_bases(string name, int count, string? declaredBy)
    {
        var m = Load().GetType("Game.Derived")!.GetMethod(name, count);
        Assert.Equal(declaredBy, m?.DeclaringType.FullName);
    }

    [Fact]
    public void Overrides_of_host_methods_are_found_and_marked_interpreted()
    {
        var d = Load();
        var toString = d.GetHostType(typeof(object)).GetMethod("ToString", 0)!;
        var ov = d.GetType("Game.Derived")!.GetOverride(toString);
        Assert.NotNull(ov);
        Assert.True(ov!.IsInterpreted);
        // Plain does not override ToString, so the result is null rather than the host's own
        // method.
        Assert.Null(d.GetType("Game.Plain")!.GetOverride(toString));
        var hello = d.GetType("Game.Base")!.GetMethod("Hello", 1)!;
        Assert.Equal("Game.Derived", d.GetType("Game.Derived")!.GetOverride(hello)!.DeclaringType.FullName);
    }

    [Fact]
    public void Instances_forward_ToString_and_otherwise_show_their_type_name()
    {
        var d = Load();
        var derived = d.CreateInstance(d.GetType("Game.Derived")!);
        // The handle comes from Base while the instance is a Derived. The call raises the
        // inherited Hits from 0 to 1, which the interpreted ToString then reports.
        d.Invoke(d.GetType("Game.Base")!.GetMethod("Hit", 0)!, derived);
        Assert.Equal("Derived#1", derived.ToString());
        Assert.Equal("Game.Plain", d.CreateInstance(d.GetType("Game.Plain")!).ToString());
        // Reading 3 shows that creating an instance also runs its field initializers.
        Assert.Equal(3, d.CreateInstance(d.GetType("Game.Plain")!).GetField("V"));
    }

    [Fact]
    public void General_invocation_by_handle_and_by_name()
    {
        var d = Load();
        var derived = d.CreateInstance(d.GetType("Game.Derived")!);
        Assert.Equal("derived you", d.Invoke(d.GetType("Game.Derived")!.GetMethod("Hello", 1)!, derived, "you"));
        // Invoking a handle runs exactly that method, with no virtual dispatch: Base's Hello
        // answers even though the instance is a Derived that overrides it.
        Assert.Equal("base me", d.Invoke(d.GetType("Game.Base")!.GetMethod("Hello", 1)!, derived, "me"));
        Assert.Equal(14, d.Invoke("Game.Plain", "Twice", null, 7));
        // Lookup by name also uses the number of arguments, so two arguments do not match the
        // one-parameter Twice.
        Assert.Throws<MissingMethodException>(() => d.Invoke("Game.Plain", "Twice", null, 1, 2));
    }

    [Fact]
    public void Invocation_context_passes_typed_values_and_allocates_nothing()
    {
        var d = Load();
        var wide = d.GetType("Game.Plain")!.GetMethod("Wide", 4)!;
        var nop = d.GetType("Game.Base")!.GetMethod("Nop", 0)!;
        var hit = d.GetType("Game.Base")!.GetMethod("Hit", 0)!;
        var inst = d.CreateInstance(d.GetType("Game.Derived")!);
        // Arguments are pushed in parameter order, each with the push for its type. The result is
        // 40 + (long)(0.5 * 4) = 42, and it is read before the using disposes the context.
        long Call() { using var c = d.BeginInvoke(wide); c.PushLong(40); c.PushDouble(0.5); c.PushFloat(4f); c.PushBool(true); c.Invoke(); return c.ReadLong(); }
        void Nop() { using var c = d.BeginInvoke(nop); c.Invoke(); }
        // For an instance method the receiver is pushed first, ahead of any arguments.
        void Hit() { using var c = d.BeginInvoke(hit); c.PushInstance(inst); c.Invoke(); }
        Assert.Equal(42, Call());
        // Warm past the runtime's own tiering of these paths, whose bookkeeping may allocate on this thread.
        for (int i = 0; i < 5000; i++) { Call(); Nop(); Hit(); }
        // The counter covers this thread only, so parallel tests do not disturb it. Nothing that
        // allocates, such as an assertion, may go between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { Call(); Nop(); Hit(); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // 5000 warm-up calls plus 1000 measured ones; changing either loop changes this number.
        Assert.Equal(6000, inst.GetField("Hits"));
    }

    /// <summary>A host struct crossing the API is copied: interpreted code storing into the field or the
    /// argument that took it changes its own box, never the boxed value the host holds.</summary>
    [Fact]
    public void Host_struct_values_handed_in_and_out_through_the_API_are_copies()
    {
        var d = Load();
        var type = d.GetType("Game.Mover")!;
        var m = d.CreateInstance(type);
        // Held as object so that the test keeps the very box it hands over; a write through that
        // box would show in the later asserts.
        object given = new System.Numerics.Vector3(1, 2, 3);
        m.SetField("Pos", given);
        var step = type.GetMethod("Step", 1)!;
        object delta = System.Numerics.Vector3.One;
        d.Invoke(step, m, delta);
        // Read between the two steps on purpose: the second Step must not alter a value already
        // handed out.
        var seen = m.GetField("Pos");
        d.Invoke(step, m, delta);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), (System.Numerics.Vector3)given);
        Assert.Equal(System.Numerics.Vector3.One, (System.Numerics.Vector3)delta);
        // First step: (1,2,3) + (1,1,1) = (2,3,4), then X += 10 gives 12.
        Assert.Equal(new System.Numerics.Vector3(12, 3, 4), (System.Numerics.Vector3)seen!);
        // Second step: (12,3,4) + (1,1,1) = (13,4,5), then X becomes 23.
        Assert.Equal(new System.Numerics.Vector3(23, 4, 5), (System.Numerics.Vector3)m.GetField("Pos")!);
        object arg = new System.Numerics.Vector3(5, 5, 5);
        using (var c = d.BeginInvoke(type.GetMethod("Bump", 1)!))
        {
            c.PushObject(arg);
            c.Invoke();
            // Bump adds one to each component and then zeroes Y, so (5,5,5) returns as (6,0,6)
            // while the caller's box stays unchanged.
            Assert.Equal(new System.Numerics.Vector3(6, 0, 6), c.ReadObject<System.Numerics.Vector3>());
        }
        Assert.Equal(new System.Numerics.Vector3(5, 5, 5), (System.Numerics.Vector3)arg);
    }

    [Fact]
    public void Method_record_finds_explicit_interface_implementations()
    {
        var d = Load();
        var steps = d.CreateInstance(d.GetType("Game.Steps")!);
        var moveNext = new MethodRecord("MoveNext", 0, typeof(System.Collections.IEnumerator));
        var byName = new MethodRecord("Reset", 0);
        // An explicit implementation carries the interface's full name as a prefix, so a plain
        // comparison with "MoveNext" would miss it.
        Assert.Equal("System.Collections.IEnumerator.MoveNext", moveNext.Find(steps.Type)!.Name);
        // The first call raises n to 1, which is below 3, hence true.
        Assert.Equal(true, moveNext.Invoke(d, steps, Array.Empty<object>()));
        // This record was built without an interface type, yet the short name still finds the
        // explicit Reset.
        Assert.NotNull(byName.Find(steps.Type));
        Assert.Null(new MethodRecord("Dispose", 0).Find(steps.Type));
        new MethodRecord("Dispose", 0).Invoke(d, steps); // nothing to call: no error
    }

    [Fact]
    public void Assembly_check_names_methods_using_unsupported_features()
    {
        var problems = AssemblyCheck.Check(new MemoryStream(HotCompiler.Compile(Source, true).Dll));
        // Single also proves that no other method in the sample source is reported.
        var p = Assert.Single(problems);
        Assert.Contains("Bad::Stack uses stack allocation", p);
        Assert.Empty(AssemblyCheck.Check(new MemoryStream(HotCompiler.Compile(Corpus.Source("Classes"), true).Dll)));
    }
}
