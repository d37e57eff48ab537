/*
 * Checks small host support classes on a running test engine: a list of named rows that becomes a
 * dictionary and back, a pool component with one shared instance per type, and an animator
 * behaviour that sets parameters when a state is entered or left. The constructor starts the
 * engine and then clears the shared pool instances, because that static state outlives a test;
 * Dispose ends the harness. Some tests call the hooks directly, while others let a scene load or
 * stepped frames trigger them. Time moves only through explicit steps, so the waits can be worked
 * out by hand.
 */
using System.Collections;
using Engine;
using Pravek.Json.HostILFun;

namespace HostTests;

public class SupportClassTests : IDisposable
{
    readonly BootHarness h = new();
    public SupportClassTests()
    {
        h.StartEngine();
        // The shared instance lives for the whole process; each test starts as a fresh process would.
        ResetInstance<ILPoolEnumerator>();
        ResetInstance<OtherPool>();
    }

    /// <summary>
    /// Each closed generic type has its own static inst, so every pool type used here needs its own
    /// reset. The property is found by its name as text: renaming it still compiles, but then the
    /// lookup gives null and the constructor throws.
    /// </summary>
    static void ResetInstance<T>() where T : Component =>
        typeof(ILEnumeratorBase<T>).GetProperty("inst")!.SetValue(null, null);
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Builds rows in the order given and gives each one a new target, even when names repeat. A
    /// repeated row that later has a null target has therefore lost it in the restore and did not
    /// start without one.
    /// </summary>
    static ILSerializationData WithRows(params string[] names)
    {
        var data = new SceneObject("data").AddComponent<ILSerializationData>();
        foreach (var n in names) data.listData.Add(new ILSerializationData.KeyValue { name = n, target = new SceneObject(n) });
        return data;
    }

    [Fact]
    public void Repeated_names_get_numbered_keys_with_empty_targets()
    {
        // One counter of repeats is shared by all names: the second "a" is repeat 1, the second
        // "b" is repeat 2 and the third "a" is repeat 3. A counter for each name would give b(1)
        // and a(2) instead.
        var data = WithRows("a", "a", "b", "b", "a");
        var first = data.listData[0].target;
        data.AfterRestore();
        Assert.Equal(["a", "a(1)", "b", "b(2)", "a(3)"], data.dict.Keys);
        Assert.Same(first, data.dict["a"]);
        Assert.Null(data.dict["a(1)"]);
        Assert.Null(data.dict["a(3)"]);
        // The store writes the rows back from the dictionary, so the numbered names replace the
        // repeated ones, and the last row, which began with a target, now has none.
        data.BeforeStore();
        Assert.Equal(["a", "a(1)", "b", "b(2)", "a(3)"], data.listData.Select(r => r.name));
        Assert.Null(data.listData[4].target);
    }

    [Fact]
    public void Distinct_rows_survive_a_restore_and_a_store_in_order_and_empty_stays_empty()
    {
        var data = WithRows("x", "y", "z");
        // ToArray takes the targets before the round trip. A lazy Select would read the list only
        // at the assertion and compare it with itself.
        var targets = data.listData.Select(r => r.target).ToArray();
        data.AfterRestore();
        data.BeforeStore();
        Assert.Equal(["x", "y", "z"], data.listData.Select(r => r.name));
        Assert.Equal(targets, data.listData.Select(r => r.target));
        var empty = WithRows();
        empty.AfterRestore();
        Assert.Empty(empty.dict);
        empty.BeforeStore();
        Assert.Empty(empty.listData);
    }

    [Fact]
    public void A_scene_file_fills_the_dictionary_by_name()
    {
        // The second "hero" row has no target, and the test never calls AfterRestore itself:
        // loading the scene has to fill the dictionary, including the numbered key.
        Scenes.AddSceneSource("S", """
        { "objects": [ { "id": "t", "name": "Target" },
          { "name": "Data", "components": [ { "type": "ILSerializationData", "fields": {
              "listData": [ { "name": "hero", "target": { "ref": "t" } }, { "name": "hero" } ] } } ] } ] }
        """);
        Scenes.Load("S");
        var d = SceneObject.Find("Data")!.GetComponent<ILSerializationData>()!;
        Assert.Same(SceneObject.Find("Target"), d.dict["hero"]);
        Assert.True(d.dict.ContainsKey("hero(1)"));
    }

    /// <summary>
    /// A second closed type of the same base, used to show that one type's instance does not block
    /// another's.
    /// </summary>
    public class OtherPool : ILEnumeratorBase<OtherPool> { }

    [Fact]
    public void The_first_pool_component_of_a_type_wins_and_later_ones_destroy_their_object()
    {
        var first = new SceneObject("pool1");
        var pool = first.AddComponent<ILPoolEnumerator>();
        Assert.Same(pool, ILEnumeratorBase<ILPoolEnumerator>.inst);
        var second = new SceneObject("pool2");
        second.AddComponent<ILPoolEnumerator>();
        // The variable still holds a reference, so this tests the engine object's conversion to
        // bool, which is false once the object is destroyed. No frame is stepped first, so adding
        // the component must destroy its object at once.
        Assert.False(second);
        Assert.Same(pool, ILEnumeratorBase<ILPoolEnumerator>.inst);

        var other = new SceneObject("other").AddComponent<OtherPool>();
        Assert.Same(other, ILEnumeratorBase<OtherPool>.inst);

        // Destroying the winner does not free its place: inst still refers to the dead component,
        // and a third pool object is destroyed like the second. This is why the constructor has to
        // reset inst between tests.
        EngineObject.DestroyImmediate(first);
        var third = new SceneObject("pool3");
        third.AddComponent<ILPoolEnumerator>();
        Assert.False(third);
        Assert.Same(pool, ILEnumeratorBase<ILPoolEnumerator>.inst);
    }

    [Fact]
    public void The_shared_one_second_wait_serves_several_routines_at_once()
    {
        var pool = new SceneObject("pool-host").AddComponent<ILPoolEnumerator>();
        var done = new List<string>();
        IEnumerator Wait(string name) { yield return pool.waitForOneSecond; done.Add(name); }
        // Routine "a" starts at 0 s and "b" at 0.5 s, both on the same wait object. After three
        // steps of 0.2 s the clock is at 1.1 s: "a" is due, but "b" has waited only 0.6 s. Two
        // more steps bring "b" to 1.1 s. If the shared object held the elapsed time, the two would
        // disturb each other.
        pool.StartRoutine(Wait("a"));
        Steps(2, 0.25);
        pool.StartRoutine(Wait("b"));
        Steps(3, 0.2);
        Assert.Equal(["a"], done);
        Steps(2, 0.25);
        Assert.Equal(["a", "b"], done);
        Assert.Same(pool.waitForOneSecond, pool.waitForOneSecond);
    }

    static void Steps(int n, double seconds) { for (var i = 0; i < n; i++) GameLoop.Step(seconds); }

    [Fact]
    public void Animator_parameters_change_on_state_enter_and_exit_booleans_first()
    {
        // "open" is used for both a boolean and a float, which shows that the kinds are stored
        // apart. No boolean is set for the exit, so "open" must still be true in the last state.
        var change = new ILAnimatorParmChange
        {
            BoolEnter = [new() { name = "open", data = true }],
            FloatEnter = [new() { name = "open", data = 2.5f }],
            IntEnter = [new() { name = "count", data = 3 }],
            IntExit = [new() { name = "count", data = 0 }],
        };
        var anim = new SceneObject("anim").AddComponent<Animator>();
        anim.states.Add(new AnimatorState { name = "Idle", length = 1f, next = "Done", behaviours = { change } });
        anim.states.Add(new AnimatorState { name = "Done" });
        anim.defaultState = "Idle";
        GameLoop.Step(0.1);
        Assert.True(anim.GetBool("open"));
        Assert.Equal(2.5f, anim.GetFloat("open"));
        Assert.Equal(3, anim.GetInteger("count"));
        Assert.True(anim.CurrentState.IsName("Idle"));
        h.RunUntil(() => anim.CurrentState.IsName("Done"), 5);
        Assert.Equal(0, anim.GetInteger("count"));
        Assert.True(anim.GetBool("open"));

        // The order shows where a change fails part-way: everything of the kinds before the missing
        // array is set, nothing after it. Booleans come first, then floats, then integers.
        foreach (var missing in new[] { "bools", "floats", "ints" })
        {
            // A new animator for each round keeps values set in one round out of the next.
            var partial = new SceneObject("order-" + missing).AddComponent<Animator>();
            var failing = new ILAnimatorParmChange
            {
                BoolEnter = missing == "bools" ? null! : [new() { name = "b", data = true }],
                FloatEnter = missing == "floats" ? null! : [new() { name = "f", data = 1.5f }],
                IntEnter = missing == "ints" ? null! : [new() { name = "i", data = 4 }],
            };
            Assert.Throws<NullReferenceException>(() => failing.OnStateEnter(partial, default, 0));
            // With floats missing, b is true while f and i stay 0; with ints missing, f is 1.5 as
            // well; with bools missing, nothing is set. The integer is 0 in all three rounds
            // because it comes last.
            Assert.Equal(missing is "floats" or "ints", partial.GetBool("b"));
            Assert.Equal(missing == "ints" ? 1.5f : 0f, partial.GetFloat("f"));
            Assert.Equal(0, partial.GetInteger("i"));
        }
    }

    [Fact]
    public void A_missing_parameter_array_fails_after_the_sets_made_before_it()
    {
        var anim = new SceneObject("anim").AddComponent<Animator>();
        var change = new ILAnimatorParmChange { BoolEnter = [new() { name = "b", data = true }], FloatEnter = null! };
        Assert.Throws<NullReferenceException>(() => change.OnStateEnter(anim, default, 0));
        Assert.True(anim.GetBool("b"));
    }
}
