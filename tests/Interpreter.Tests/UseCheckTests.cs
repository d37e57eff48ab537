/*
 * Checks what AssemblyCheck reports about compiled programs. Cases pairs a method body with a
 * verdict and part of the expected message; the theory puts the body into the Program source,
 * compiles it in both build modes, runs the check and, for clean and refused cases, compares a
 * native run with an interpreted one. The corpus test expects no warnings apart from those about
 * ahead-of-time builds. DiamondCheckTests emits its own assembly: its types are collected in the
 * list made, created in that order, then saved and passed to the check as bytes.
 */
using Interpreter;

namespace InterpreterTests;

/// <summary>What hot-fix code hands to host members that cannot work, or runs but differs from a native
/// run: the check refuses the first and warns about the second, naming the method and the member; each
/// case has a near miss that stays clean.</summary>
public class UseCheckTests
{
    /// <summary>
    /// The two dollar signs make only the double braces a hole, so the single braces of the program
    /// stay plain text. The body becomes the whole of Run and therefore has to return a string. The
    /// words "static int Len" also serve as the place where the theory inserts further helpers.
    /// </summary>
    static string Program(string body) => $$"""
        using System;
        using System.Collections.Generic;
        using System.Reflection;
        public delegate int Parse(string s);
        public enum Color { Red, Green }
        public struct Cell { public int V; public void Bump() { V++; } }
        public class Hot { public int X; public void Go() { X++; } }
        public class Key : IEquatable<Key> { public int K; public bool Equals(Key? o) => o != null && o.K == K; public override int GetHashCode() => K; }
        public class FullKey : IEquatable<FullKey>
        {
            public int K;
            public bool Equals(FullKey? o) => o != null && o.K == K;
            public override bool Equals(object? o) => Equals(o as FullKey);
            public override int GetHashCode() => K;
        }
        public static class Ext { public static int Twice(this string s) => s.Length * 2; }
        public static class Program
        {
            static int Len(string s) => s.Length;
            public static string Run()
            {
                {{body}}
            }
        }
        """;

    /// <summary>
    /// Clean means no problem, no warning and equal runs. Refused means a matching problem and runs
    /// that differ. Warned means a matching warning without a problem, and no runs are compared.
    /// </summary>
    public enum Verdict { Clean, Refused, Warned }

    /// <summary>
    /// Each row holds a body, a verdict and a piece of the expected message, matched as a substring
    /// so that a row can stop before text it does not want to fix. Clean rows pass null, because
    /// nothing reads the third value for them.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // runtime handles, interface maps and pointer types of interpreted types
        new object[] { "return typeof(Hot).TypeHandle.Value.ToString();", Verdict.Refused, "uses System.Type::get_TypeHandle of the interpreted type Hot" },
        new object[] { "var h = new Hot(); return h.GetType().TypeHandle.Value.ToString();", Verdict.Refused, "uses System.Type::get_TypeHandle of the interpreted type Hot" },
        new object[] { "return (typeof(int).TypeHandle.Value != IntPtr.Zero).ToString();", Verdict.Clean, null! },
        new object[] { "return typeof(Hot).MakePointerType().Name;", Verdict.Refused, "uses System.Type::MakePointerType of the interpreted type Hot" },
        new object[] { "return typeof(Hot).GetMethod(\"Go\")!.MethodHandle.Value.ToString();", Verdict.Refused, "uses System.Reflection.MethodBase::get_MethodHandle of a member of the interpreted type Hot" },
        new object[] { "return typeof(Hot).GetField(\"X\")!.FieldHandle.Value.ToString();", Verdict.Refused, "uses System.Reflection.FieldInfo::get_FieldHandle of a member of the interpreted type Hot" },
        new object[] { "return typeof(Hot).GetMethod(\"Go\")!.Name + typeof(string).GetMethod(\"Trim\", Type.EmptyTypes)!.MethodHandle.Value.ToString().Length.ToString().Length;", Verdict.Clean, null! },
        // a hot-fix delegate handed to host code as Delegate
        new object[] { "Parse p = Len; Parse q = p + p; return (Delegate.Combine(p, q) != null).ToString() + (p == q) + p.Method.Name;", Verdict.Clean, null! },
        new object[] { "Parse p = Len; return new List<Delegate>().Count + (p.Target == null).ToString() + Keep(p);", Verdict.Clean, null! },
        new object[] { "Parse p = Len; Action<Delegate> keep = d => { }; keep(p); return \"\";", Verdict.Clean, null! },
        new object[] { "Parse p = Len; return Hand(p);", Verdict.Refused, "Program::Hand passes a delegate of the hot-fix delegate type Parse to " },
        // delegates of static methods closed over their first argument
        new object[] { "Func<int> f = \"abc\".Twice; return f().ToString();", Verdict.Refused, "makes a delegate of the static method Ext::Twice closed over its first argument" },
        new object[] { "Func<string, int> f = Ext.Twice; return f(\"abc\").ToString();", Verdict.Clean, null! },
        new object[] { "var m = typeof(Hot).GetMethod(\"Go\")!; var f = (Action)Delegate.CreateDelegate(typeof(Action), new Hot(), m); f(); return \"\";", Verdict.Clean, null! },
        new object[] { "var m = typeof(Ext).GetMethod(\"Twice\")!; var f = (Func<int>)Delegate.CreateDelegate(typeof(Func<int>), \"abc\", m); return f().ToString();", Verdict.Refused, "uses System.Delegate::CreateDelegate to make a delegate of the static method Ext::Twice closed over its first argument" },
        new object[] { "var f = typeof(Ext).GetMethod(\"Twice\")!.CreateDelegate<Func<int>>(\"abc\"); return f().ToString();", Verdict.Refused, "to make a delegate of the static method Ext::Twice closed over its first argument" },
        new object[] { "var h = new Hot { X = 4 }; var f = (Action<Hot>)Delegate.CreateDelegate(typeof(Action<Hot>), typeof(Hot).GetMethod(\"Go\")!); f(h); return h.X.ToString();", Verdict.Refused, "uses System.Delegate::CreateDelegate to make an open-instance delegate of Hot::Go" },
        new object[] { "var m = typeof(Ext).GetMethod(\"Twice\")!; var f = (Func<string, int>)Delegate.CreateDelegate(typeof(Func<string, int>), m); return f(\"abc\").ToString();", Verdict.Clean, null! },
        // interpreted type objects handed to host reflection
        new object[] { "return Convert.ChangeType(new Hot(), typeof(Hot)).ToString()!;", Verdict.Warned, "passes the interpreted type Hot to System.Convert::ChangeType: host code sees the interpreter's type object" },
        new object[] { "return (Activator.CreateInstance(typeof(Hot)) is Hot).ToString() + (typeof(Hot) == new Hot().GetType()) + new Dictionary<Type, int> { [typeof(Hot)] = 1 }.Count + Enum.GetName(typeof(Color), 1) + typeof(object).IsAssignableFrom(typeof(Hot));", Verdict.Clean, null! },
        new object[] { "return Nullable.GetUnderlyingType(typeof(int?))!.Name;", Verdict.Clean, null! },
        // what needs a registration in a Player built ahead of time, and type objects of nullables
        new object[] { "return InterpreterTests.HostApi.Apply8((a, b, c, d, e, f, g, h) => a + h).ToString();", Verdict.Warned, "passes an interpreted method as System.Func<System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32, System.Int32> to InterpreterTests.HostApi::Apply8: a Player built ahead of time" },
        new object[] { "return InterpreterTests.HostApi.Apply(a => a + 1, 2).ToString();", Verdict.Clean, null! },
        new object[] { "return typeof(Cell?).Name;", Verdict.Warned, "names the nullable of an interpreted struct or enum (" },
        new object[] { "return typeof(int?).Name + typeof(Cell).Name;", Verdict.Clean, null! },
        // differences that run: enums formatted by host code, keys compared by Equals(object)
        new object[] { "return string.Join(\",\", new List<Color> { Color.Green });", Verdict.Warned, "passes values of the interpreted enum Color to System.String::Join, which formats them as their underlying integers" },
        new object[] { "return string.Join(\",\", new List<int> { 1 }) + string.Join(\",\", new[] { Color.Green.ToString() });", Verdict.Clean, null! },
        new object[] { "var d = new Dictionary<Key, int>(); d[new Key { K = 1 }] = 1; return d.ContainsKey(new Key { K = 1 }).ToString();", Verdict.Warned, "makes System.Collections.Generic.Dictionary`2 keyed by the interpreted type Key, which implements IEquatable<T> without overriding Equals(object)" },
        new object[] { "var d = new HashSet<FullKey> { new FullKey { K = 1 } }; var l = new List<Key> { new Key() }; return d.Contains(new FullKey { K = 1 }).ToString() + l.Count;", Verdict.Clean, null! },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_use_is_refused_warned_or_clean(string body, Verdict verdict, string? expected)
    {
        // Puts Keep in front of Len in each program. The inserted text ends with the same words it
        // replaces, so the rest of Len's declaration still follows and the next replacement can
        // find its place again.
        var source = Program(body).Replace("static int Len", """
            static string Keep(Delegate d) => "";
            static int Len
            """);
        // Hand is added only where the body calls it. Its own l.Add(p) passes a hot-fix delegate
        // to host code, which is the very use the check refuses, so adding it to each program
        // would make the clean cases fail.
        if (body.Contains("Hand(", StringComparison.Ordinal))
            source = source.Replace("static int Len", "static string Hand(Parse p) { var l = new List<Delegate>(); l.Add(p); return l.Count.ToString(); }\n    static int Len");
        // The two build modes can compile the same source to different instructions, and the
        // verdict must be the same for both.
        foreach (var release in new[] { false, true })
        {
            var c = HotCompiler.Compile(source, release);
            var (problems, warnings) = AssemblyCheck.Run(new MemoryStream(c.Dll), null);
            switch (verdict)
            {
                case Verdict.Clean:
                    // Both lists must be empty, so a near miss that draws even a warning fails.
                    // The comparison of runs then confirms that the program really works when
                    // interpreted.
                    Assert.Empty(problems);
                    Assert.Empty(warnings);
                    Assert.Equal(Differential.RunNative(c).ToString(), Differential.RunInterpreted(c).ToString());
                    break;
                case Verdict.Refused:
                    // Only the class is fixed at the start of the message, because the fault may
                    // be reported in a helper: the Hand case names Program::Hand and not Run.
                    // Warnings below must name Run itself.
                    Assert.Contains(problems, p => p.Contains(expected!, StringComparison.Ordinal) && p.StartsWith("Program::", StringComparison.Ordinal));
                    Assert.NotEqual(Differential.RunNative(c).ToString(), Differential.RunInterpreted(c).ToString()); // what is refused cannot run
                    break;
                case Verdict.Warned:
                    // A warned use must not be refused as well, so a matching warning alone is not
                    // enough.
                    Assert.Empty(problems);
                    Assert.Contains(warnings, w => w.Contains(expected!, StringComparison.Ordinal) && w.StartsWith("Program::Run ", StringComparison.Ordinal));
                    break;
            }
        }
    }

    [Fact]
    public void The_corpus_has_no_warnings()
    {
        foreach (var name in Corpus.Names)
        {
            var c = HotCompiler.Compile(Corpus.Source(name), true);
            // one program hands host delegates of up to 8 parameters over on purpose: a Player built ahead of time needs their shapes
            var warnings = AssemblyCheck.Warnings(new MemoryStream(c.Dll), null).Where(w => !w.Contains("built ahead of time", StringComparison.Ordinal)).ToList();
            // The message is built by hand so that a failure names the corpus program and lists
            // its warnings; the loop stops at the first program that has any.
            Assert.True(warnings.Count == 0, name + ": " + string.Join(" | ", warnings));
        }
    }
}

/// <summary>A class inheriting two most specific default implementations of one interface method is
/// refused. The C# compiler refuses to build one, so the assemblies are emitted directly.</summary>
public class DiamondCheckTests
{
    /// <summary>I1.M, overridden by I2 and I3 (each an interface over I1); <paramref name="classBody"/>
    /// makes the classes.</summary>
    readonly List<System.Reflection.Emit.TypeBuilder> made = new();

    /// <summary>
    /// Builds I1 with an abstract M, and I2 and I3 whose overrides of it return 2 and 3, then lets
    /// classBody define more types and returns the finished assembly as bytes. classBody must put
    /// each type it defines into made, because only the types in that list are created before the
    /// save.
    /// </summary>
    byte[] Assembly(Action<System.Reflection.Emit.ModuleBuilder, Type, Type, Type, System.Reflection.MethodInfo> classBody)
    {
        const System.Reflection.TypeAttributes iface = System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Interface | System.Reflection.TypeAttributes.Abstract;
        // This builder can write its assembly to a stream, which is needed because the check reads
        // bytes and not loaded types.
        var ab = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName("Diamonds"), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule("Diamonds");
        var i1 = mb.DefineType("I1", iface);
        made.Add(i1);
        var m = i1.DefineMethod("M", System.Reflection.MethodAttributes.Public | System.Reflection.MethodAttributes.Virtual | System.Reflection.MethodAttributes.Abstract
            | System.Reflection.MethodAttributes.HideBySig | System.Reflection.MethodAttributes.NewSlot, typeof(int), Type.EmptyTypes);
        // Makes an interface that extends I1 and gives M a default body returning value. I2 and I3
        // come out of this unrelated to each other, which is what sets up the conflict.
        Type Over(string name, int value)
        {
            var t = mb.DefineType(name, iface);
            made.Add(t);
            t.AddInterfaceImplementation(i1);
            Override(t, m, value);
            return t;
        }
        var i2 = Over("I2", 2);
        var i3 = Over("I3", 3);
        classBody(mb, i1, i2, i3, m);
        // Runs in list order, so the list must hold an interface before the types that implement
        // it. Saving comes after the loop because the types have to be complete by then.
        foreach (var t in made) t.CreateType();
        var bytes = new MemoryStream();
        ab.Save(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// Gives t, an interface or a class, a private body for m, the way an explicit interface
    /// implementation is compiled.
    /// </summary>
    static void Override(System.Reflection.Emit.TypeBuilder t, System.Reflection.MethodInfo m, int value)
    {
        var body = t.DefineMethod("I1.M", System.Reflection.MethodAttributes.Private | System.Reflection.MethodAttributes.Final | System.Reflection.MethodAttributes.Virtual
            | System.Reflection.MethodAttributes.HideBySig | System.Reflection.MethodAttributes.NewSlot, typeof(int), Type.EmptyTypes);
        var il = body.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4, value);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        // This link makes the body an implementation of m; the name I1.M alone would not, since it
        // differs from M.
        t.DefineMethodOverride(body, m);
    }

    /// <summary>
    /// Makes a public class that lists the given interfaces but has no M of its own, so M comes
    /// from the interfaces' default bodies unless the caller passes the result on to Override.
    /// </summary>
    System.Reflection.Emit.TypeBuilder Class(System.Reflection.Emit.ModuleBuilder mb, string name, params Type[] interfaces)
    {
        var c = mb.DefineType(name, System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Class, typeof(object));
        made.Add(c);
        foreach (var i in interfaces) c.AddInterfaceImplementation(i);
        c.DefineDefaultConstructor(System.Reflection.MethodAttributes.Public);
        return c;
    }

    [Fact]
    public void A_class_with_two_most_specific_implementations_is_refused_and_one_that_settles_it_is_not()
    {
        var dll = Assembly((mb, i1, i2, i3, m) =>
        {
            // I2 and I3 each override M and neither extends the other, so neither body is more
            // specific and the class has no single answer.
            Class(mb, "Both", i2, i3);
            Override(Class(mb, "Own", i2, i3), m, 4); // implements it itself
            Class(mb, "One", i2); // I2's is the only one
            var i4 = mb.DefineType("I4", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Interface | System.Reflection.TypeAttributes.Abstract);
            // The list already holds I1, I2, I3 and three classes. Index 3 puts I4 straight after
            // the interfaces it extends and ahead of the classes, including Settled, which is
            // appended later.
            made.Insert(3, i4);
            i4.AddInterfaceImplementation(i2);
            i4.AddInterfaceImplementation(i3);
            // I4 extends both I2 and I3, so its body is more specific than theirs. Settled
            // therefore has one answer although it lists all three interfaces.
            Override(i4, m, 5);
            Class(mb, "Settled", i4, i2, i3); // I4 overrides both
        });
        var problems = AssemblyCheck.Check(new MemoryStream(dll));
        // Expecting exactly one problem also shows that Own, One and Settled were accepted.
        var problem = Assert.Single(problems);
        // The prefix stops at the letter I, so the message may name the two interfaces in either
        // order; the asserts below check that both appear.
        Assert.StartsWith("Both::I1.M has two most specific default implementations, in I", problem);
        Assert.Contains("I2", problem);
        Assert.Contains("I3", problem);
    }
}
