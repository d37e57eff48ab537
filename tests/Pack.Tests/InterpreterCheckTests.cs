/*
 * Compiles small C# hot-fix projects and packs them with the real interpreter check, to compare
 * what gets through with what is turned away. Each data row supplies type declarations, and for
 * accepted code also statements for the init method, which are pasted into a complete entry class.
 * Accepted rows must exit with 0 and produce the versioned file, with one warning or none. Refused
 * rows must exit with 1, print the problem and leave the folder as it was.
 */
using HotFix.Testing;

namespace Pack.Tests;

/// <summary>
/// Pack agrees with run time on hot-fix code compiled from C#: what needs an adapter the host leaves to the
/// game is packed with a warning naming that adapter; what no adapter could serve, and unmanaged pointers,
/// are refused with the method named; nothing is written for a refused assembly.
/// </summary>
public class InterpreterCheckTests
{
    /// <summary>
    /// The doubled dollar sign makes single braces plain C# text and double braces the insertions.
    /// The types land beside the entry class inside the namespace, so their full names start with
    /// HotProject, as the expected messages require. The rest satisfies the entry contract, so a
    /// refusal comes from the inserted code.
    /// </summary>
    static byte[] HotProject(string types, string init = "") => HotSource.Compile($$"""
        using System;
        using Engine;
        namespace HotProject
        {
            {{types}}
            public static class ILMain
            {
                public static void ILMainInit(int a, int b, string c, string d) { {{init}} }
                public static void Update() { }
                public static void LateUpdate() { }
                public static void FixedUpdate() { }
                public static void OnGUI() { }
                public static void OnDestroy() { }
                public static void ILAtlasLoaderCallback(string tag, Action<object> done) { }
            }
        }
        """, release: true, assemblyName: "HotProject").Dll;

    /// <summary>
    /// Each row holds a label, the types, the init statements and a piece of the expected warning;
    /// null in the last place means that no warning may appear.
    /// </summary>
    public static TheoryData<string, string, string, string?> Accepted() => new()
    {
        {
            "a behaviour added by type argument",
            "public class Mover : Behaviour { void Update() { } }",
            "new SceneObject(\"m\").AddComponent<Mover>();",
            "HotProject.Mover::.ctor: HotProject.Mover derives from the host type Engine.Behaviour, which no registered adapter serves; register Pravek.Json.HostILFun.BehaviourAdapter before making one (hot-fix code registers it with ILRoot.inst.appdomain.RegisterAdapter)"
        },
        {
            "a behaviour added by type object",
            "public class Mover : Behaviour { }",
            "new SceneObject(\"m\").AddComponent(typeof(Mover));",
            "register Pravek.Json.HostILFun.BehaviourAdapter before making one"
        },
        {
            "an interpreted type handed to host reflection",
            "public class Hot { }",
            "System.Console.WriteLine(System.Convert.ChangeType(new Hot(), typeof(Hot)));",
            "HotProject.ILMain::ILMainInit passes the interpreted type HotProject.Hot to System.Convert::ChangeType: host code sees the interpreter's type object"
        },
        {
            "a hot-fix exception and a routine, served by the interpreter and the loader",
            "public class GameError : Exception { public GameError() : base(\"x\") { } } public class Steps : System.Collections.IEnumerator { public object Current => null; public bool MoveNext() => false; public void Reset() { } }",
            "try { throw new GameError(); } catch (GameError) { }",
            null
        },
    };

    /// <summary>
    /// The label is there to name the case in the test report and is otherwise ignored.
    /// </summary>
    [Theory, MemberData(nameof(Accepted))]
    public void Packs_what_runs_and_warns_of_the_adapter_the_game_must_register(string _, string types, string init, string? warning)
    {
        using var w = new Workspace(HotProject(types, init));
        Assert.Equal(0, w.Run(w.Options(server: false)));
        var output = w.Console.ToString();
        // Single fails on zero or several warning lines, so a row also proves that the packer does
        // not repeat itself or warn about something else. The expected text may be a fragment of
        // that line.
        if (warning is null) Assert.DoesNotContain("Warning:", output);
        else Assert.Contains(warning, output.Split('\n').Single(l => l.StartsWith("Warning: ", StringComparison.Ordinal)));
        Assert.Contains("package/V3/HotProject.dll", w.Files());
    }

    /// <summary>
    /// Two of these rows fail although nothing creates an instance: the init body is empty, yet the
    /// generated constructor is reported, because it would have to call the host base constructor.
    /// </summary>
    public static TheoryData<string, string, string> Refused() => new()
    {
        {
            "a class deriving from a host class no adapter serves",
            "public class Dice : Random { }",
            "HotProject.Dice::.ctor: HotProject.Dice derives from the host type System.Random, which no adapter serves, so it cannot be made"
        },
        {
            "an exception deriving from a host exception other than System.Exception",
            "public class Broken : InvalidOperationException { }",
            "HotProject.Broken::.ctor: HotProject.Broken derives from the host exception System.InvalidOperationException; hot-fix exceptions must derive from System.Exception"
        },
        {
            "unmanaged pointers",
            "public static unsafe class Bytes { public static int Low(int x) => *(byte*)&x; }",
            "HotProject.Bytes::Low uses unmanaged pointers (the address of a location taken as a pointer), which is not supported"
        },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Refuses_what_cannot_run_naming_the_method(string _, string types, string problem)
    {
        using var w = new Workspace(HotProject(types));
        Assert.Equal(1, w.Run(w.Options()));
        // The two leading spaces are part of the expectation: problems are printed as indented
        // lines.
        Assert.Contains("  " + problem, w.Console.ToString());
        // Just the two input files remain, so the refusal came before any key, package or server
        // file was written.
        Assert.Equal(["built/HotProject.dll", "datas.json"], w.Files());
    }
}
