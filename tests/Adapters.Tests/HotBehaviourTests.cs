/*
 * Covers hot-fix behaviours in a domain where the hot-fix code itself registers BehaviourAdapter,
 * through Hosting.Domain. LoadAsTheLoaderDoes fills that field and must run before any method of
 * Hot.Scene that registers the adapter. The tests then invoke Hot.Scene to add and look up
 * components, step the engine, and compare the returned strings, the journal and the logged
 * errors. One test leaves the adapter out at first to see the error that results.
 */
using Engine;
using HotFix.Testing;
using Interpreter;
using Pravek.Json.HostILFun;

namespace AdaptersTests;

/// <summary>The domain hot-fix test code registers its own adapters with.</summary>
public static class Hosting
{
    /// <summary>
    /// Hot-fix code reads this field by name, so it must hold the domain that is running that code.
    /// One static slot is enough because the assembly turns off parallel tests.
    /// </summary>
    public static Domain? Domain;
}

/// <summary>
/// Hot-fix behaviours on a domain set up as the loader sets it up (no behaviour adapter), where the hot-fix
/// code registers the behaviour adapter itself: added by type argument or by type object, found again by
/// both, each hot-fix type apart although all share the adapter's one instance class.
/// </summary>
public class HotBehaviourTests : HotFixTest
{
    /// <summary>
    /// Scene keeps the object and its behaviours in static fields, so they survive between separate
    /// invokes: Build has to run before GetThing or Counts. Build returns its checks as one string,
    /// which lets the comparisons happen in hot-fix code, where the hot-fix types exist.
    /// </summary>
    const string Source = """
        using System;
        using Engine;
        using Pravek.Json.HostILFun;
        using AdaptersTests;

        namespace Hot
        {
            public class Mover : Behaviour
            {
                public int frames;
                void Start() => Journal.Add("Mover Start");
                void Update() => frames++;
            }
            public class Spinner : Behaviour
            {
                public int turns;
                void Update() { turns++; Journal.Add("Spinner Update"); }
            }
            public class FastMover : Mover { }
            public abstract class Shape : Behaviour { }
            public class GardenError : Exception { public GardenError(string m) : base(m) { } }
            public class Broken : Behaviour
            {
                int frames;
                void Update()
                {
                    if (++frames == 1) throw new InvalidOperationException("first frame broke");
                    Wilt();
                }
                void Wilt() => throw new GardenError("second frame wilted");
            }

            public static class Scene
            {
                public static SceneObject Thing;
                public static SceneObject GetThing() => Thing;
                public static Mover M; public static Spinner S; public static FastMover F;

                // The registration and the uses are in one method: its calls are prepared before it runs.
                public static string Build()
                {
                    Hosting.Domain.RegisterAdapter(new BehaviourAdapter());
                    Thing = new SceneObject("thing");
                    M = Thing.AddComponent<Mover>();
                    S = (Spinner)Thing.AddComponent(typeof(Spinner));
                    F = Thing.AddComponent(typeof(FastMover)) as FastMover;
                    return string.Join(" ",
                        Thing.GetComponent<Spinner>() == S, Thing.GetComponent<Mover>() == M, Thing.GetComponent<FastMover>() == F,
                        Thing.GetComponent(typeof(Spinner)) == S, M.GetComponent<Spinner>() == S, Thing.GetComponents<Mover>().Length,
                        Thing.GetComponent<Shape>() == null);
                }

                public static string Counts() => M.frames + " " + S.turns + " " + Thing.GetComponent<FastMover>().frames;

                public static string AddAbstract()
                {
                    try { new SceneObject("shape").AddComponent(typeof(Shape)); return "added"; }
                    catch (ArgumentException e) { return e.Message; }
                }

                public static bool Created() => Activator.CreateInstance(typeof(Spinner)) is Spinner s && s.turns == 0;

                public static Mover Early() => new SceneObject("early").AddComponent<Mover>();

                public static void AddBroken()
                {
                    Hosting.Domain.RegisterAdapter(new BehaviourAdapter());
                    new SceneObject("broken").AddComponent<Broken>();
                }
            }
        }
        """;

    /// <summary>
    /// Used in place of the inherited Load, which would register the behaviour adapter up front and
    /// leave nothing for the hot-fix code to prove.
    /// </summary>
    Domain LoadAsTheLoaderDoes(bool release)
    {
        var domain = HotSource.Load(Source, release, typeof(Journal).Assembly);
        Hosting.Domain = domain;
        return domain;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Behaviours_added_once_the_hot_fix_code_registered_the_adapter_are_found_by_their_own_type(bool release)
    {
        var domain = LoadAsTheLoaderDoes(release);
        // The number is 2 because FastMover derives from Mover and counts as one. GetComponent for
        // Mover still gives M, which was added first. The last True means that a lookup for Shape
        // finds nothing, although the three behaviours share one host class with any Shape there
        // could be.
        Assert.Equal("True True True True True 2 True", domain.Invoke("Hot.Scene", "Build", null));
        var thing = (SceneObject)domain.Invoke("Hot.Scene", "GetThing", null)!;
        Assert.Equal(4, thing.Components.Count); // the transform and three hot-fix behaviours
        // The host class is the same for all three, so only the paired Instance can tell a Mover
        // from a Spinner.
        Assert.All(thing.Components.Skip(1), c => Assert.NotNull(Assert.IsType<BehaviourAdapter.Adaptor>(c).Instance));

        Step(3);
        // Each behaviour has counted its own three frames. FastMover's count lives in the field
        // inherited from Mover but is separate from that of M.
        Assert.Equal("3 3 3", domain.Invoke("Hot.Scene", "Counts", null));
        // Two entries, from the Mover and from the FastMover that inherits its Start. Spinner
        // declares no Start and adds none.
        Assert.Equal(["Mover Start", "Mover Start"], Journal.Entries.Where(e => e.EndsWith("Start")));
        // The ArgumentException is caught by the hot-fix method, which returns its message. The
        // message names the hot-fix type, not the adapter.
        Assert.Equal("'Hot.Shape' is not a concrete component type.", domain.Invoke("Hot.Scene", "AddAbstract", null));
        Assert.Equal(true, domain.Invoke("Hot.Scene", "Created", null));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_error_of_a_hot_fix_behaviour_logged_by_the_engine_shows_the_hot_fix_frames()
    {
        var domain = LoadAsTheLoaderDoes(release: false);
        domain.Invoke("Hot.Scene", "AddBroken", null);
        // Broken counts its frames: the first throws directly in Update, the second goes on to
        // Wilt. The second error also shows that the behaviour stayed active after the first.
        Step(2);
        Assert.Equal(2, Errors.Count);
        // A host exception raised in hot-fix code, then a hot-fix exception one call deeper.
        Assert.StartsWith("System.InvalidOperationException: first frame broke", Errors[0]);
        Assert.Matches(@"at Hot\.Broken::Update \(IL_[0-9A-F]{4}\) in Hot\.cs:line \d+", Errors[0]);
        Assert.StartsWith("Hot.GardenError: second frame wilted", Errors[1]);
        // The frames are listed innermost first, so Wilt must stand directly before its caller
        // Update. Offsets and line numbers are matched by pattern only, which lets the hot-fix
        // source be edited without touching this test.
        Assert.Matches(@"at Hot\.Broken::Wilt \(IL_[0-9A-F]{4}\) in Hot\.cs:line \d+\s+at Hot\.Broken::Update", Errors[1]);
    }

    [Fact]
    public void Without_the_adapter_the_error_names_it()
    {
        var domain = LoadAsTheLoaderDoes(true);
        // Early adds a Mover without registering anything. The message has to name the host type
        // that lacks an adapter, since that is what a game developer needs to act on. The failed
        // call must leave the domain usable, because the same method is invoked again below.
        var e = Assert.Throws<NotSupportedByInterpreterException>(() => domain.Invoke("Hot.Scene", "Early", null));
        Assert.Contains("register an adapter for the host type Engine.Behaviour", e.Message);

        // Registered later, it serves the same call.
        domain.RegisterAdapter(new BehaviourAdapter());
        Assert.IsType<BehaviourAdapter.Adaptor>(domain.Invoke("Hot.Scene", "Early", null));
    }
}
