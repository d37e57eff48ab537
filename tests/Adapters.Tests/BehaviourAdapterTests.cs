/*
 * Exercises BehaviourAdapter, which lets a hot-fix class derive from the engine's Behaviour. Each
 * test loads the hot-fix source into a domain, has Hot.Spawn create a behaviour there, and
 * receives the adapter's host object back. Stepping the game loop or calling Awake directly then
 * makes the adapter forward to the hot-fix methods, which write to Journal. Exceptions that the
 * engine catches arrive in Errors, while those of a direct call reach the test itself.
 */
using Engine;
using Interpreter;
using Pravek.Json.HostILFun;

namespace AdaptersTests;

public class BehaviourAdapterTests : HotFixTest
{
    /// <summary>
    /// Mover's members differ in visibility on purpose: Awake is public while Start and Update are
    /// private, and all three must be forwarded. The constructor writes an entry too, which lets a
    /// test place the creation callback relative to pairing.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections;
        using Engine;
        using AdaptersTests;

        namespace Hot
        {
            public class Mover : Behaviour
            {
                public int frames;
                public Mover() { Journal.Add("constructed"); }
                public void Awake() => Journal.Add("Awake");
                void Start() => Journal.Add("Start");
                void Update() { frames++; Journal.Add("Update " + frames); }
            }

            // Found on the interpreted base.
            public class Walker : Mover { }

            // Other parameter counts: none of the three is forwarded.
            public class Odd : Behaviour
            {
                public void Awake(int x) => Journal.Add("Awake");
                void Start(bool x) => Journal.Add("Start");
                void Update(float dt) => Journal.Add("Update");
            }

            // Starts a hot-fix routine on itself.
            public class Counter : Behaviour
            {
                void Start() => StartRoutine(Count());

                IEnumerator Count()
                {
                    for (var i = 1; i <= 3; i++)
                    {
                        Journal.Add("count " + i);
                        yield return null;
                    }
                }
            }

            public class Failing : Behaviour
            {
                public void Awake() => throw new InvalidOperationException("awake failed");
                void Update() => throw new InvalidOperationException("update failed");
            }

            public static class Spawn
            {
                public static Behaviour Add(string type)
                {
                    var o = new SceneObject(type);
                    switch (type)
                    {
                        case "Mover": return o.AddComponent<Mover>();
                        case "Walker": return o.AddComponent<Walker>();
                        case "Odd": return o.AddComponent<Odd>();
                        case "Counter": return o.AddComponent<Counter>();
                        case "Failing": return o.AddComponent<Failing>();
                        default: throw new ArgumentException(type);
                    }
                }

                // A behaviour made by a constructor is created by the adapter, not by the engine.
                public static Behaviour Make() => new Mover();
            }
        }
        """;

    /// <summary>
    /// The invoke result must be exactly the adapter class, not merely a Behaviour: the hot-fix
    /// object crosses to the host as its adapter.
    /// </summary>
    static BehaviourAdapter.Adaptor Add(Domain domain, string type) =>
        Assert.IsType<BehaviourAdapter.Adaptor>(domain.Invoke("Hot.Spawn", "Add", null, type));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_behaviour_added_by_hot_fix_code_is_paired_and_forwards_its_first_frame_and_each_frame(bool release)
    {
        var domain = Load(Source, release);
        var mover = Add(domain, "Mover");

        // The engine's creation callback came before pairing and was ignored; the constructor ran after pairing.
        Assert.Equal(["constructed"], Journal.Entries);
        // Pairing links three things: the interpreted instance, the domain that runs it, and the
        // host object. The link from the instance back to the same adapter is what keeps one
        // identity on both sides.
        Assert.Equal("Hot.Mover", mover.Instance!.Type.FullName);
        Assert.Same(domain, mover.AppDomain);
        Assert.Same(mover, mover.Instance.HostObject);

        Step(3);
        // Start comes once and before the first Update, within the same frame, so three frames
        // give one Start and three Updates.
        Assert.Equal(["constructed", "Start", "Update 1", "Update 2", "Update 3"], Journal.Entries);
        Assert.Equal(3, mover.Instance.GetField("frames"));

        // The same Awake that was ignored at creation is forwarded now, because the adapter has an
        // instance to look on.
        mover.Awake();
        Assert.Equal("Awake", Journal.Entries[^1]);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("Walker", new[] { "constructed", "Start", "Update 1", "Update 2" })]
    [InlineData("Odd", new string[0])]
    public void Methods_are_found_on_interpreted_bases_and_only_with_no_parameters(string type, string[] expected)
    {
        var behaviour = Add(Load(Source), type);
        Step(2);
        behaviour.Awake();
        // Walker declares nothing itself, so its entries come from Mover. Odd has methods of the
        // same names but with one parameter each, so its journal stays empty even after the
        // explicit Awake, and no error is raised.
        Assert.Equal(expected.Concat(type == "Walker" ? ["Awake"] : []), Journal.Entries);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_hot_fix_routine_runs_on_its_hot_fix_behaviour()
    {
        Add(Load(Source), "Counter");
        // One frame more than there are counts, so an entry after "count 3" would show up as a
        // failure.
        Step(4);
        Assert.Equal(["count 1", "count 2", "count 3"], Journal.Entries);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Hot_fix_errors_reach_the_caller_and_the_engine()
    {
        var failing = Add(Load(Source), "Failing");
        // The direct call gets the hot-fix exception with its own type and message, not wrapped in
        // another one. Creation did not raise it, since the engine's Awake callback came before
        // pairing.
        Assert.Equal("awake failed", Assert.IsType<InvalidOperationException>(Record.Exception(failing.Awake)).Message);

        Step(2);
        // One error per frame: a failing Update is logged by the engine and the behaviour is still
        // updated on the next frame.
        Assert.Equal(2, Errors.Count(e => e.Contains("update failed")));
    }

    [Fact]
    public void A_behaviour_that_is_never_paired_ignores_its_creation_and_fails_every_frame()
    {
        // Adding the adapter class itself from host code gives a component with no interpreted
        // instance, the state in which the engine's creation callback finds every adapter added by
        // hot-fix code.
        var unpaired = new SceneObject("Unpaired").AddComponent<BehaviourAdapter.Adaptor>();
        unpaired.Awake();
        Assert.Empty(Errors);

        Step(2);
        // Start once, then Update on each frame: nothing is remembered while there is no instance to look on.
        Assert.Equal(3, Errors.Count(e => e.Contains(nameof(NullReferenceException))));
    }

    [Fact]
    public void A_found_method_needs_the_domain()
    {
        var made = Assert.IsType<BehaviourAdapter.Adaptor>(Load(Source).Invoke("Hot.Spawn", "Make", null));
        // The instance is present, so this is not the unpaired case in which Awake returns
        // quietly. With the domain then removed, Awake can still be found on the instance but not
        // run, hence the exception.
        Assert.NotNull(made.Instance);
        made.AppDomain = null;
        Assert.IsType<NullReferenceException>(Record.Exception(made.Awake));
    }
}
