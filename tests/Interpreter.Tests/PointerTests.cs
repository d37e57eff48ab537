/*
 * Compiles small unsafe programs, in Debug and in Release, and hands the resulting bytes to
 * `AssemblyCheck.Check`. Each case is a body for `Program.Run`, plus a helper method where one is
 * needed, spliced into one shared template. Pointer bodies must first run natively without an
 * error and then be reported against `Run`. Their pointer-free neighbours must leave the problem
 * list empty and give the same outcome interpreted as native.
 */
using Interpreter;

namespace InterpreterTests;

/// <summary>Unmanaged pointers cannot run interpreted (a pointer is a plain integer there), so the
/// assembly check must name every method that uses one; code next to them that needs no pointer
/// (references, native-sized integers) passes the check and runs as natively.</summary>
public class PointerTests
{
    /// <summary>
    /// The template declares `Cell`, with its pointer field, in every program. The pointer-free
    /// cases therefore also require that a struct which merely declares such a field, and is not
    /// used, is not reported. `body` has to return a string on every path, and `members` lands at
    /// class level.
    /// </summary>
    static string Program(string body, string members = "") => $$"""
        using System;
        using System.Runtime.InteropServices;
        public unsafe struct Cell { public int V; public int* Next; }
        public static unsafe class Program
        {
            {{members}}
            public static string Run()
            {
                {{body}}
            }
        }
        """;

    /// <summary>
    /// Every body touches a pointer in `Run` itself, even where a helper does too, because the test
    /// looks for `Program::Run` by name. Rows without a helper have two elements and leave
    /// `members` at its default.
    /// </summary>
    public static IEnumerable<object[]> PointerCases() => new[]
    {
        new object[] { "address of a local as byte*", "int x = 0x01020304; byte* p = (byte*)&x; return p[0].ToString();" },
        new object[] { "reading *p twice", "int x = 5; int* p = &x; int a = *p; *p = 7; return (a + *p).ToString();" },
        new object[] { "a pointer read with no pointer local", "int x = 9; return (*(byte*)&x).ToString();" },
        new object[] { "IntPtr.ToPointer", "var h = GCHandle.Alloc(new byte[4], GCHandleType.Pinned); try { void* v = h.AddrOfPinnedObject().ToPointer(); return (v != null).ToString(); } finally { h.Free(); }" },
        new object[] { "an array of pointers", "var ps = new int*[2]; int x = 3; ps[1] = &x; return (*ps[1]).ToString();" },
        new object[] { "out into an array of pointers", "var ps = new int*[2]; Fill(out ps[0]); return (ps[0] == null).ToString();", "static void Fill(out int* p) { p = null; }" },
        new object[] { "a fixed statement", "var a = new[] { 1, 2, 3 }; fixed (int* p = a) { return p[2].ToString(); }" },
        new object[] { "a pointer parameter", "int x = 4; return Twice(&x).ToString();", "static int Twice(int* p) => *p * 2;" },
        new object[] { "a struct with a pointer field", "var c = new Cell { V = 1 }; return (c.Next == null).ToString();" },
        new object[] { "a field address as a pointer", "var c = new Cell { V = 6 }; int* p = &c.V; return (*p).ToString();" },
        new object[] { "a pointer through IntPtr", "int x = 8; var ip = (IntPtr)(&x); return (*(int*)ip).ToString();" },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void The_check_names_each_method_that_uses_pointers(string what, string body, string members = "")
    {
        // The two configurations give different IL: Debug code goes through locals that Release
        // code may keep on the stack, so the check has to recognise a pointer in either form.
        foreach (var release in new[] { false, true })
        {
            var c = HotCompiler.Compile(Program(body, members), release);
            Assert.Null(Differential.RunNative(c).ErrorType); // real code that runs natively
            var problems = AssemblyCheck.Check(new MemoryStream(c.Dll));
            // Searches the list instead of comparing it whole, since a helper such as `Twice(int*
            // p)` may be reported beside `Run`.
            Assert.True(problems.Any(p => p.StartsWith("Program::Run uses unmanaged pointers", StringComparison.Ordinal) && p.EndsWith("which is not supported", StringComparison.Ordinal)),
                $"{what} ({(release ? "Release" : "Debug")}): {string.Join(" | ", problems)}");
        }
    }

    /// <summary>
    /// The bodies have definite results: `At` returns a reference to the element 2, which becomes
    /// 42, and the native-sized sum is 5 * 2 + 7, giving "17True4" with the comparison and
    /// `sizeof(int)` appended.
    /// </summary>
    public static IEnumerable<object[]> NearCases() => new[]
    {
        new object[] { "ref locals and ref returns", "var a = new[] { 1, 2, 3 }; ref int r = ref At(a, 1); r += 40; return a[1].ToString();", "static ref int At(int[] a, int i) => ref a[i];" },
        new object[] { "native-sized integers", "nint n = 5; nuint u = 7; IntPtr z = IntPtr.Zero; return (n * 2 + (nint)u).ToString() + (z == IntPtr.Zero) + sizeof(int);" },
        new object[] { "out into an array element", "var a = new string[2]; Set(out a[1]); return a[1];", "static void Set(out string s) { s = \"set\"; }" },
    };

    [Theory]
    [MemberData(nameof(NearCases))]
    public void Code_without_pointers_passes_and_runs_as_natively(string what, string body, string members = "")
    {
        foreach (var release in new[] { false, true })
        {
            var c = HotCompiler.Compile(Program(body, members), release);
            Assert.True(AssemblyCheck.Check(new MemoryStream(c.Dll)).Count == 0, what + ": " + string.Join(" | ", AssemblyCheck.Check(new MemoryStream(c.Dll))));
            // The native run supplies the expected outcome, so a new row needs only its code.
            Assert.Equal(Differential.RunNative(c).ToString(), Differential.RunInterpreted(c).ToString());
        }
    }
}
