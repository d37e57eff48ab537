/*
 * Compiles small C# programs held in strings, runs them in an interpreter domain and checks how
 * their failures reach the host: exception type, interpreted frames, file and line, and whether
 * the domain still works afterwards. The usual path is HotCompiler.Compile,
 * Differential.NewDomain, then Invoke by type and method name; HotStackTrace.Of reads the frames
 * from the caught exception. Tables of fault cases go through FaultsAt, which runs them in Debug
 * and Release. Expected line numbers count from the first line of each source string, so adding or
 * joining lines there shifts them. Each test sets up its own domain, so order does not matter.
 */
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
        // Frames come innermost first, and the whole list is compared, so an extra, missing or
        // repeated frame fails too.
        Assert.Equal(new[] { "Inner::Divide", "Program::Middle", "Program::Run" }, frames.Select(f => f.TypeName + "::" + f.MethodName));
        Assert.All(frames, f => Assert.Equal("Hot.cs", f.File));
        Assert.Equal(2, frames[0].Line);
        Assert.Equal(8, frames[1].Line);
        // The match stops before the offset digits because Debug and Release builds may place the
        // division at different IL offsets.
        Assert.Contains("at Inner::Divide (IL_", HotStackTrace.Format(e));
    }

    /// <summary>
    /// Each public method makes an exception leave by another route: raised by an instruction,
    /// thrown as a type the hot-fix code defines, raised inside a host method, rethrown, thrown
    /// again from a variable, or raised under deep recursion.
    /// </summary>
    const string Leaving = """
        using System;
        using System.Collections.Generic;
        public class GameError : Exception { public GameError(string m) : base(m) { } }
        public static class Program
        {
            static int Divide(int a, int b) => a / b;
            public static int HostError() => Divide(1, 0);
            public static void HotError() => Fail("level 3 has no flowers");
            static void Fail(string why) => throw new GameError(why);
            public static int FromHostCode() => new List<int>()[2];
            public static void Rethrown()
            {
                try { HotError(); }
                catch (GameError) { throw; }
            }
            public static void ThrownAgain()
            {
                Exception kept = null;
                try { HostError(); } catch (Exception e) { kept = e; }
                throw kept;
            }
            static int Deep(int n) => n == 0 ? Divide(1, 0) : Deep(n - 1) + 1;
            public static int DeepError() => Deep(250);
        }
        """;

    public static IEnumerable<object[]> LeavingCases() => new[]
    {
        new object[] { "HostError", "Program::Divide", 6 },
        new object[] { "HotError", "Program::Fail", 9 },
        new object[] { "FromHostCode", "Program::FromHostCode", 10 },
        new object[] { "Rethrown", "Program::Fail", 9 },
        new object[] { "ThrownAgain", "Program::ThrownAgain", 20 },
        new object[] { "DeepError", "Program::Divide", 6 },
    };

    [Theory]
    [MemberData(nameof(LeavingCases))]
    public void The_text_of_an_exception_leaving_hot_fix_code_shows_its_interpreted_frames(string method, string innermost, int line)
    {
        foreach (var release in new[] { false, true })
        {
            var d = Differential.NewDomain(HotCompiler.Compile(Leaving, release));
            var e = Assert.ThrowsAny<Exception>(() => d.Invoke("Program", method, null));
            var text = e.ToString();
            // The innermost interpreted frame, with file and line, and the entry method, once each.
            var first = HotStackTrace.Of(e)[0];
            Assert.Equal((innermost, line), (first.TypeName + "::" + first.MethodName, first.Line));
            // StackTrace is checked apart from ToString, since a host may log either one.
            Assert.Contains(first.ToString(), e.StackTrace);
            // The offset is taken from the frame itself, so the printed line must agree with it in
            // both builds.
            Assert.Contains($"at {innermost} (IL_{first.ILOffset:X4}) in Hot.cs:line {line}", text);
            Assert.Single(HotStackTrace.Of(e), f => f.MethodName == method);
            // The opening "(IL_" ends the method name, so a longer name with the same start cannot
            // match. For Rethrown and ThrownAgain this also shows that throwing a second time does
            // not list the entry method twice.
            Assert.Equal(1, CountOf(text, $"at Program::{method} (IL_"));
            // The text prints at most 200 frames. DeepError has 253: itself, Deep for n from 250
            // down to 0 (251 frames) and Divide. As the innermost and entry frames were both found
            // above, the frames left out must lie between them. The other cases stay far below 200
            // and print in full.
            Assert.Equal(Math.Min(200, HotStackTrace.Of(e).Count), CountOf(text, "at Program::"));
            // GameError exists only in the hot-fix code, so the host sees it as an
            // InterpretedException whose text must still open with the hot-fix type name and
            // message. The remaining cases raise ordinary runtime exceptions.
            if (e is InterpretedException ie) Assert.StartsWith("GameError: level 3 has no flowers", text);
        }
    }

    /// <summary>
    /// Callers and callees sit on separate lines so that a fault blamed on the wrong one shows up
    /// as a wrong line. Several entry methods first make a call that succeeds and then one that
    /// faults: InLoop adds W nine times, sets b to null when i is 8 and faults at i = 9;
    /// NullInBranch passes a null box only when the branch that reads it is taken.
    /// </summary>
    const string LeafFaults = """
        using System;
        public class Box
        {
            public Box Inner; public int W; public int Plain { get; set; }
            public int InnerW => Inner.W;
            public virtual int V => Inner.W;
        }
        public static class Program
        {
            static int WidthOf(Box b) => b.W;
            public static int NullArg() => WidthOf(null);
            public static int NullField() => new Box().InnerW;
            public static int NullVirtual() => new Box().V;
            public static int NullDelegate() { Func<Box, int> f = WidthOf; return f(null); }
            public static int InLoop() { int s = 0; var b = new Box { W = 1 }; for (int i = 0; i < 10; i++) { s += WidthOf(b); if (i == 8) b = null; } return s; }
            static Box InnerOf(Box b) => b.Inner;
            public static bool NullRefField() => InnerOf(new Box()) == InnerOf(null);
            public static int NullGetter() { var b = new Box { Inner = new Box() }; return b.Plain + b.Inner.Inner.Plain; }
            public static void NullSetter() { var b = new Box(); b.Plain = 1; b.Inner.Plain = 2; }
            static int Guarded(Box b, bool c) { int w = 0; if (c) w = b.W; return w; }
            public static int NullInBranch() => Guarded(new Box(), false) + Guarded(null, true);
            public static int NullThroughHost() { Func<Box, int> f = b => b.Inner.W; return System.Linq.Enumerable.Sum(new[] { new Box() }, f); }
            static int WidthIf(Box b, bool use) { if (use) return b.W; return -1; }
            public static int NullAfterBranch() => WidthIf(null, false) + WidthIf(null, true);
            static int Scaled(Box b, int k) { int m = k * 2; if (m > 4) m = 4; return b.W * m; }
            public static int NullAfterLocal() => Scaled(null, 3);
            static void SetIf(Box b, bool set, int w) { if (set) b.W = w; }
            public static int NullStoreAfterBranch() { SetIf(null, false, 1); SetIf(null, true, 2); return 0; }
            static void Clear(Box b) => b.W = -1;
            public static void NullStore() => Clear(null);
            static void Mark(Box b, bool f) { if (f) b.W = 3; }
            public static void NullStoreInFrame() => Mark(null, true);
            public static int NullReceiver() { Box b = null; return b.V; }
            public static void NullHostInterface() { System.IDisposable d = null; d.Dispose(); }
        }
        """;

    /// <summary>
    /// The second value lists the complete expected trace, innermost first, as Type::Method:line
    /// joined by spaces. In NullThroughHost the lambda's name contains 12, the zero-based position
    /// of that method among the members of Program, so adding a member above it changes the name.
    /// The Enumerable.Sum call between its two frames is host code and does not appear.
    /// </summary>
    public static IEnumerable<object[]> LeafFaultCases() => new[]
    {
        new object[] { "NullArg", "Program::WidthOf:10 Program::NullArg:11" },
        new object[] { "NullField", "Box::get_InnerW:5 Program::NullField:12" },
        new object[] { "NullVirtual", "Box::get_V:6 Program::NullVirtual:13" },
        new object[] { "NullDelegate", "Program::WidthOf:10 Program::NullDelegate:14" },
        new object[] { "InLoop", "Program::WidthOf:10 Program::InLoop:15" },
        new object[] { "NullRefField", "Program::InnerOf:16 Program::NullRefField:17" },
        // a getter or setter run at its call site: the null instance is the caller's fault
        new object[] { "NullGetter", "Program::NullGetter:18" },
        new object[] { "NullSetter", "Program::NullSetter:19" },
        new object[] { "NullInBranch", "Program::Guarded:20 Program::NullInBranch:21" },
        new object[] { "NullThroughHost", "Program+<>c::<NullThroughHost>b__12_0:22 Program::NullThroughHost:22" },
        new object[] { "NullAfterBranch", "Program::WidthIf:23 Program::NullAfterBranch:24" },
        new object[] { "NullAfterLocal", "Program::Scaled:25 Program::NullAfterLocal:26" },
        new object[] { "NullStoreAfterBranch", "Program::SetIf:27 Program::NullStoreAfterBranch:28" },
        new object[] { "NullStore", "Program::Clear:29 Program::NullStore:30" },
        new object[] { "NullStoreInFrame", "Program::Mark:31 Program::NullStoreInFrame:32" },
        new object[] { "NullReceiver", "Program::NullReceiver:33" },
        new object[] { "NullHostInterface", "Program::NullHostInterface:34" },
    };

    /// <summary>Small bodies (a field getter, a body with a forward branch or a local) run in place at their
    /// call, without a frame; when one would fault, the fault is raised in the callee's own frame, as for any
    /// call, with its locals as they start.</summary>
    [Theory]
    [MemberData(nameof(LeafFaultCases))]
    public void A_fault_in_a_small_callee_is_reported_in_its_frame(string method, string frames) =>
        FaultsAt(LeafFaults, method, typeof(NullReferenceException), frames);

    /// <summary>Runs <paramref name="method"/> of <paramref name="source"/>, Debug and Release, and checks the
    /// exception it raises and the interpreted frames (type, method, line) of its stack trace.</summary>
    static void FaultsAt(string source, string method, Type error, string frames)
    {
        // Both builds must give the same text, although optimisation changes the instructions and
        // so may change which bodies run in place.
        foreach (var release in new[] { false, true })
        {
            var d = Differential.NewDomain(HotCompiler.Compile(source, release));
            var e = Assert.ThrowsAny<Exception>(() => d.Invoke("Program", method, null));
            // IsType demands the exact class, where ThrowsAny above would accept a derived or
            // unrelated exception.
            Assert.IsType(error, e);
            Assert.Equal(frames, string.Join(" ", HotStackTrace.Of(e).Select(f => $"{f.TypeName}::{f.MethodName}:{f.Line}")));
        }
    }

    /// <summary>
    /// The indexes sit just past an edge or just before zero: column 3 of 3, row -1, character 2 of
    /// "ab". The two Inc callers fault on the same line for different reasons: GridIncrement gives
    /// a three elements, so a[2]++ succeeds and g[0, 2] fails, while ArrayIncrement gives it two,
    /// so a[2]++ fails first.
    /// </summary>
    const string ElementFaults = """
        using System;
        public static class Program
        {
            static int Cell(int[,] g, int y, int x) => g[y, x];
            public static int GridColumn() => Cell(new int[2, 3], 1, 3);
            public static int GridRow() => Cell(new int[2, 3], -1, 0);
            public static int GridNull() => Cell(null, 0, 0);
            static void Put(double[,,] g, int i) { g[0, i, 0] = 1; }
            public static void CubeStore() => Put(new double[1, 2, 1], 2);
            static void Bump(long[,] g) { g[1, 0]++; }
            public static void GridAddress() => Bump(new long[1, 1]);
            static int Sum(int[][] g, int y, int x) { int s = 1; s += g[y][x]; return s; }
            public static int JaggedNullRow() => Sum(new int[2][], 1, 0);
            public static int JaggedColumn() => Sum(new[] { new int[2] }, 0, 2);
            public static int JaggedRow() => Sum(new[] { new int[2] }, 1, 0);
            static char At(string s, int i) => s[i];
            public static char StringEnd() => At("ab", 2);
            public static char StringNull() => At(null, 0);
            static int Count(string s) { int n = 0; for (int i = 0; i <= s.Length; i++) if (char.IsLetter(s[i])) n++; return n; }
            public static int StringLoop() => Count("a1b");
            static void Inc(int[,] g, int[] a, int k) { a[k]++; g[0, k] += k; }
            public static void GridIncrement() => Inc(new int[2, 2], new int[3], 2);
            public static void ArrayIncrement() => Inc(new int[2, 2], new int[2], 2);
        }
        """;

    /// <summary>
    /// Null and range faults are kept apart by type. JaggedNullRow finds row 1 but the row is null,
    /// giving NullReferenceException; JaggedRow asks for row 1 of a single-row array, giving
    /// IndexOutOfRangeException.
    /// </summary>
    public static IEnumerable<object[]> ElementFaultCases() => new[]
    {
        new object[] { "GridColumn", typeof(IndexOutOfRangeException), "Program::Cell:4 Program::GridColumn:5" },
        new object[] { "GridRow", typeof(IndexOutOfRangeException), "Program::Cell:4 Program::GridRow:6" },
        new object[] { "GridNull", typeof(NullReferenceException), "Program::Cell:4 Program::GridNull:7" },
        new object[] { "CubeStore", typeof(IndexOutOfRangeException), "Program::Put:8 Program::CubeStore:9" },
        new object[] { "GridAddress", typeof(IndexOutOfRangeException), "Program::Bump:10 Program::GridAddress:11" },
        new object[] { "JaggedNullRow", typeof(NullReferenceException), "Program::Sum:12 Program::JaggedNullRow:13" },
        new object[] { "JaggedColumn", typeof(IndexOutOfRangeException), "Program::Sum:12 Program::JaggedColumn:14" },
        new object[] { "JaggedRow", typeof(IndexOutOfRangeException), "Program::Sum:12 Program::JaggedRow:15" },
        new object[] { "StringEnd", typeof(IndexOutOfRangeException), "Program::At:16 Program::StringEnd:17" },
        new object[] { "StringNull", typeof(NullReferenceException), "Program::At:16 Program::StringNull:18" },
        new object[] { "StringLoop", typeof(IndexOutOfRangeException), "Program::Count:19 Program::StringLoop:20" },
        new object[] { "GridIncrement", typeof(IndexOutOfRangeException), "Program::Inc:21 Program::GridIncrement:22" },
        new object[] { "ArrayIncrement", typeof(IndexOutOfRangeException), "Program::Inc:21 Program::ArrayIncrement:23" },
    };

    /// <summary>Element access the loop runs itself (grids, rows of arrays of arrays, characters of strings)
    /// faults as the runtime does, in the frame of the method that indexes, on its line.</summary>
    [Theory]
    [MemberData(nameof(ElementFaultCases))]
    public void A_bad_element_access_faults_in_the_frame_that_makes_it(string method, Type error, string frames) =>
        FaultsAt(ElementFaults, method, error, frames);

    /// <summary>
    /// The field none is left unassigned and so stays null, which makes BumpNull and LengthNull
    /// fail on the array before any index counts. BumpOut updates element 0 of a one-element array,
    /// then faults at i = 1, so the failing call follows a good one through the same code.
    /// </summary>
    const string ValueFaults = """
        using System;
        public struct Pt { public int X, Y; public int Len() => X + Y; }
        public static class Program
        {
            static Pt[] none;
            static int Copy(Pt[] a, int i) { var q = a[i]; return q.Y; }
            static void Put(Pt[] a, int i, Pt p) { a[i] = p; }
            static void Bump(Pt[] a, int i) { a[i].X += 1; }
            static int Length(Pt[] a, int i) => a[i].Len();
            static int Read(int? v) { int s = 1; s += v.Value; return s; }
            public static int CopyOut() => Copy(new Pt[2], 2);
            public static void PutNegative() => Put(new Pt[2], -1, new Pt());
            public static void BumpNull() => Bump(none, 0);
            public static void BumpOut() { var a = new Pt[1]; for (int i = 0; i < 3; i++) Bump(a, i); }
            public static int LengthNull() => Length(none, 1);
            public static int ReadNone() => Read(null) + Read(2);
        }
        """;

    /// <summary>
    /// ReadNone expects InvalidOperationException, which is what Value raises on an empty nullable.
    /// The property belongs to the host, so the innermost frame is Read; the later Read(2) is not
    /// reached.
    /// </summary>
    public static IEnumerable<object[]> ValueFaultCases() => new[]
    {
        new object[] { "CopyOut", typeof(IndexOutOfRangeException), "Program::Copy:6 Program::CopyOut:11" },
        new object[] { "PutNegative", typeof(IndexOutOfRangeException), "Program::Put:7 Program::PutNegative:12" },
        new object[] { "BumpNull", typeof(NullReferenceException), "Program::Bump:8 Program::BumpNull:13" },
        new object[] { "BumpOut", typeof(IndexOutOfRangeException), "Program::Bump:8 Program::BumpOut:14" },
        new object[] { "LengthNull", typeof(NullReferenceException), "Program::Length:9 Program::LengthNull:15" },
        new object[] { "ReadNone", typeof(InvalidOperationException), "Program::Read:10 Program::ReadNone:16" },
    };

    /// <summary>Copies, stores and field updates of struct elements and reads of nullables done in place
    /// fault as the instructions they stand for: the same exception, in the frame and line that made it.</summary>
    [Theory]
    [MemberData(nameof(ValueFaultCases))]
    public void A_fault_in_a_struct_or_nullable_operation_is_reported_at_its_line(string method, Type error, string frames) =>
        FaultsAt(ValueFaults, method, error, frames);

    /// <summary>
    /// Counts ordinal matches of part in text. The search resumes one character after each hit, so
    /// overlapping matches count as well: "aa" occurs twice in "aaa".
    /// </summary>
    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Runs the same failing program with its symbols withheld from the domain: frames must still
    /// be recorded, with a null file and a usable IL offset in place of a line.
    /// </summary>
    [Fact]
    public void Without_symbols_the_trace_has_offsets_only()
    {
        var c = HotCompiler.Compile(Faulty, false);
        var d = Differential.NewDomain(c, symbols: false);
        var e = Assert.Throws<DivideByZeroException>(() => d.Invoke("Program", "Run", null));
        Assert.All(HotStackTrace.Of(e), f => { Assert.Null(f.File); Assert.True(f.ILOffset >= 0); });
    }

    /// <summary>
    /// Checks the limit from both sides. With a limit of 200, Deep(400) needs 401 frames and must
    /// fail, while Deep(199) needs exactly 200 and must return 199.
    /// </summary>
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
        // Running on the domain that has just failed also shows that the aborted call's frames no
        // longer count towards the depth; any left over would push this call past the limit.
        Assert.Equal(limit - 1, d.Invoke("Program", "Deep", null, limit - 1));
        // Deep(100000) exceeds both limits, and here the error is caught by a catch block inside
        // the interpreted program instead of by the host.
        Assert.Equal("CallDepthExceededException", d.Invoke("Program", "Catches", null));
    }

    /// <summary>
    /// ViaHost(n) returns n, because Range(0, 1) yields one element and the selector runs once per
    /// level. Each level therefore puts LINQ's host frames between two interpreted ones and uses up
    /// native stack.
    /// </summary>
    const string ThroughHost = """
        using System;
        using System.Linq;
        public static class Program
        {
            public static int ViaHost(int n) => n == 0 ? 0 : Enumerable.Range(0, 1).Sum(_ => ViaHost(n - 1)) + 1;
            public static string Catches(int n) { try { return ViaHost(n).ToString(); } catch (Exception e) { return e.GetType().Name; } }
        }
        """;

    /// <summary>Recursion that passes through host frames between interpreted ones (a LINQ selector)
    /// on a thread with a small stack: the native stack runs short long before the depth limit, and
    /// the interpreter must stop it with its error, which hot-fix code can catch.</summary>
    [Theory]
    [InlineData(256)]
    [InlineData(1024)]
    public void Runaway_recursion_through_host_code_on_a_small_stack_fails_with_depth_error(int stackKb)
    {
        var d = Differential.NewDomain(HotCompiler.Compile(ThroughHost, true));
        // Set high enough that the native stack, not the frame count, is what ends the recursion.
        d.MaxCallDepth = 1_000_000;
        object? result = null;
        // Only a new thread can be given a chosen stack size. An exception escaping its delegate
        // would end the test process, so the program's own Catches turns the error into a returned
        // name. Join then guarantees that result is written before it is read.
        var t = new Thread(() => result = d.Invoke("Program", "Catches", null, 1_000_000), stackKb * 1024);
        t.Start();
        t.Join();
        Assert.Equal("CallDepthExceededException", result);
        // The same domain, now on the test's own thread, must still complete a shallow recursion
        // through host code.
        Assert.Equal("20", d.Invoke("Program", "Catches", null, 20));
    }

    /// <summary>
    /// Yields a label and the bytes for each kind of damage: nothing at all, plain text, the first
    /// third of a real assembly, and a full-length assembly with altered content.
    /// </summary>
    public static IEnumerable<object[]> BadImages()
    {
        var good = HotCompiler.Compile(Faulty, false).Dll;
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "text", "not an assembly"u8.ToArray() };
        yield return new object[] { "truncated", good[..(good.Length / 3)] };
        var corrupt = (byte[])good.Clone();
        // XOR with a nonzero value changes each byte it touches, so no byte from offset 512 up to
        // 1023 keeps its value, while the first 512 bytes and the length stay as they were. The
        // Math.Min bound keeps the loop inside a shorter image. Working on a clone leaves good
        // intact.
        for (int i = 0x200; i < Math.Min(corrupt.Length, 0x400); i++) corrupt[i] ^= 0x5A;
        yield return new object[] { "corrupt", corrupt };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Malformed_bytes_give_a_load_error(string kind, byte[] bytes)
    {
        var d = new Domain();
        var e = Assert.Throws<AssemblyLoadException>(() => d.LoadAssembly(new MemoryStream(bytes)));
        // The label serves as the failure message, so a blank error text can be traced to its kind
        // of damage.
        Assert.False(string.IsNullOrEmpty(e.Message), kind);
        // A refused load must leave no types behind in the domain.
        Assert.Empty(d.LoadedTypes);
    }

    [Fact]
    public void Beginning_an_invocation_with_an_empty_handle_fails_clearly()
    {
        var c = HotCompiler.Compile(Faulty, false);
        var d = Differential.NewDomain(c);
        // Looking up an unknown name gives null instead of throwing, so the error under test has
        // to come from BeginInvoke.
        var missing = d.GetType("Program")!.GetMethod("NoSuchMethod", 0);
        Assert.Null(missing);
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => { using var ctx = d.BeginInvoke(missing); });
        Assert.Contains("not an interpreted method", e.Message);
        // A method of a host type has no interpreted body to begin, so it must be refused with the
        // same exception type as the missing one.
        var host = d.GetHostType(typeof(object)).GetMethod("ToString", 0);
        Assert.Throws<NotSupportedByInterpreterException>(() => { using var ctx = d.BeginInvoke(host); });
    }

    /// <summary>
    /// Fails three invocations in a row on one domain, each context being disposed as its loop
    /// round ends, and then needs a fourth to succeed.
    /// </summary>
    [Fact]
    public void Context_is_released_when_the_call_throws()
    {
        var c = HotCompiler.Compile(Faulty, false);
        var d = Differential.NewDomain(c);
        var m = d.GetType("Inner")!.GetMethod("Divide", 2);
        for (int i = 0; i < 3; i++)
        {
            using var ctx = d.BeginInvoke(m);
            // Arguments are pushed in parameter order, a then b. Divide is static, so no instance
            // goes before them.
            ctx.PushInt(1); ctx.PushInt(0);
            // Assert.Fail throws an xUnit exception, which this catch does not match, so a call
            // that wrongly succeeds still fails the test.
            try { ctx.Invoke(); Assert.Fail("no error"); } catch (DivideByZeroException) { }
        }
        using var ok = d.BeginInvoke(m);
        ok.PushInt(9); ok.PushInt(3);
        ok.Invoke();
        // The result is read from the context after Invoke; 9 / 3 gives 3 only if the operands
        // pushed in the failed rounds play no part.
        Assert.Equal(3, ok.ReadInt());
    }
}
