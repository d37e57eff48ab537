using System.Reflection;
using System.Reflection.Emit;
using Interpreter;

namespace InterpreterTests;

/// <summary>Host struct members the interpreter computes itself instead of calling must be exactly those
/// whose body only computes (a member that writes, calls, reads statics or can throw stays a call); a
/// constructor run on the address of a host array element must leave the element as the constructor left
/// it, also when it throws.</summary>
public class HostStructPathTests
{
    public struct Probe
    {
        public float X, Y;
        public int N;
        static float shared = 2;
        public Probe(float x, float y, int n) { X = x; Y = y; N = n; }
        public Probe(float x, float y) { X = x; Y = y; N = 0; }
        public readonly float Sum => X + Y;
        public readonly float Scaled(float k) => -(X * k) / (Y - 0.5f);
        public readonly int Twice => N + N * 1;
        public static Probe Add(Probe a, Probe b) => new(a.X + b.X, a.Y + b.Y, a.N + b.N);
        public float Bump() { X += 1; return X; }
        public readonly float Root() => MathF.Sqrt(X);
        public static int Div(Probe p, int k) => p.N / k;
        public static float Mixed(Probe p) => p.N + p.X;
        public static float Shared(Probe p) => p.X + shared;
        public static Probe Half(Probe p) => new(p.X * 0.5f, p.Y);
        public static Probe Keep(Probe p) => p;
    }

    public static TheoryData<string, bool> Members() => new()
    {
        { "get_Sum", true }, { "Scaled", true }, { "get_Twice", true }, { "Add", false }, // Add: fields of two kinds
        { "Bump", false }, { "Root", false }, { "Div", false }, { "Mixed", false }, { "Shared", false }, { "Half", false }, { "Keep", false },
    };

    [Theory, MemberData(nameof(Members))]
    public void Only_members_that_compute_from_fields_and_arguments_are_computed_in_place(string member, bool computed)
    {
        var m = typeof(Probe).GetMethod(member)!;
        Assert.Equal(computed, StructMathCall.Of(m, new Domain()) != null);
    }

    /// <summary>A static <c>T.M(HostRange[] a, int lo, int hi)</c> running <c>HostRange</c>'s constructor on
    /// <c>ref a[1]</c> (as IL may, though C# builds a new value and stores it).</summary>
    static byte[] ConstructOnElement()
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("OnElement"), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule("OnElement");
        var t = mb.DefineType("T", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var il = t.DefineMethod("M", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(HostRange[]), typeof(int), typeof(int)]).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Ldelema, typeof(HostRange));
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, typeof(HostRange).GetConstructor([typeof(int), typeof(int)])!);
        il.Emit(OpCodes.Ret);
        t.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(2, 5, "[2..5]", null)]
    // the constructor sets Lo, then throws: the element keeps the new Lo, as when it runs on the element natively
    [InlineData(7, 0, "[7..1]", typeof(ArgumentException))]
    public void A_constructor_on_a_host_array_element_leaves_it_as_the_constructor_did(int lo, int hi, string expected, Type? thrown)
    {
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(ConstructOnElement()));
        var a = new[] { new HostRange(0, 0), new HostRange(0, 1), new HostRange(3, 4) };
        var e = Record.Exception(() => d.Invoke("T", "M", null, a, lo, hi));
        Assert.Equal(thrown, e?.GetType());
        Assert.Equal(expected, a[1].ToString());
        Assert.Equal("[0..0][3..4]", $"{a[0]}{a[2]}");
    }
}
