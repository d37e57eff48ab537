/*
 * Tests when the engine calls a component's callbacks, and how object state, hierarchy, transforms
 * and time change between frames. Journal components append "tag:callback" lines to the static
 * list Journal.Entries, and the tests compare that list after calling GameLoop.Step, which runs
 * one frame of the given length. The constructor clears the list before a test and Dispose shuts
 * the test engine down. Many tests clear it again after their setup, so that only the entries
 * under test remain.
 */
using Engine;

namespace EngineTests;

public class LifecycleTests : IDisposable
{
    readonly TestEngine engine = new();

    /// <summary>
    /// The list is static and outlives the test class instance, so entries of an earlier test would
    /// otherwise show up here. The engine field is initialised before this body runs.
    /// </summary>
    public LifecycleTests() => Journal.Entries.Clear();
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// On an active object AddComponent runs Awake and OnEnable before the tag is set, so those two
    /// entries read ":Awake" and ":OnEnable". On an inactive object they run later and carry the
    /// tag, as in "a:Awake".
    /// </summary>
    static Journal Add(SceneObject o, string tag)
    {
        var j = o.AddComponent<Journal>();
        j.tag = tag;
        return j;
    }

    [Fact]
    public void A_frame_runs_the_callbacks_in_the_documented_order()
    {
        var o = new SceneObject("a");
        var j = o.AddComponent<Journal>();
        // Drops the untagged Awake and OnEnable entries, leaving only what the frame adds.
        Journal.Entries.Clear();
        j.tag = "a";
        // The frame is exactly one fixed step long, so FixedUpdate appears once.
        GameLoop.Step(0.02);
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI"], Journal.Entries);
    }

    [Fact]
    public void Creation_and_enable_run_at_once_when_added_to_an_active_object()
    {
        var o = new SceneObject("a");
        o.AddComponent<Journal>();
        Assert.Equal([":Awake", ":OnEnable"], Journal.Entries);
    }

    [Fact]
    public void An_inactive_object_wakes_its_components_only_when_activated()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        Add(o, "a");
        GameLoop.Step(0.02);
        // Filtering on the tag is enough here: it is set while the object is inactive, so an early
        // callback would carry it.
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("a:"));
        o.SetActive(true);
        GameLoop.Step(0.02);
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI"], Journal.Entries);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_stops_its_callbacks()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, "c");
        GameLoop.Step(0.02);
        Journal.Entries.Clear();
        parent.SetActive(false);
        // OnDisable comes from within SetActive on the parent, without waiting for a frame.
        Assert.Equal(["c:OnDisable"], Journal.Entries);
        Assert.False(child.ActiveInHierarchy);
        GameLoop.Step(0.02);
        Assert.Equal(["c:OnDisable"], Journal.Entries);
        parent.SetActive(true);
        // Awake isn't repeated on reactivation; the child gets OnEnable alone.
        Assert.Equal(["c:OnDisable", "c:OnEnable"], Journal.Entries);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_frame_callbacks_and_starts_when_enabled()
    {
        var o = new SceneObject("a");
        var j = Add(o, "a");
        // Disabled before its first frame, the behaviour hasn't had Start yet. Start stays pending
        // until a frame finds it enabled.
        j.Enabled = false;
        Journal.Entries.Clear();
        GameLoop.Step(0.02);
        Assert.Empty(Journal.Entries);
        j.Enabled = true;
        GameLoop.Step(0.02);
        Assert.Equal(["a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI"], Journal.Entries);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_destroy_is_not()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Add(a, "a");
        Add(b, "b");
        GameLoop.Step(0.02);
        Journal.Entries.Clear();

        EngineObject.Destroy(a);
        // The conversion to bool tells whether the object is still alive. After Destroy it stays
        // true until the frame has run, and no callback has been made yet.
        Assert.True(a);
        Assert.Empty(Journal.Entries);
        GameLoop.Step(0.02);
        Assert.False(a);
        Assert.Contains("a:OnDisable", Journal.Entries);
        // Other callbacks may still run in that last frame, so the test only asks that OnDestroy
        // is the final entry.
        Assert.Equal("a:OnDestroy", Journal.Entries.Last(e => e.StartsWith("a:")));

        Journal.Entries.Clear();
        EngineObject.DestroyImmediate(b);
        Assert.False(b);
        Assert.Equal(["b:OnDisable", "b:OnDestroy"], Journal.Entries);
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_components()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        c.Transform.SetParent(p.Transform);
        var j = Add(c, "c");
        EngineObject.DestroyImmediate(p);
        Assert.False(c);
        Assert.False(j);
        Assert.Equal("c:OnDestroy", Journal.Entries.Last());
    }

    [Fact]
    public void A_component_that_was_never_awake_gets_no_destruction_callback()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        Add(o, "a");
        EngineObject.DestroyImmediate(o);
        // The object was inactive all along, so Awake never ran, and neither OnDisable nor
        // OnDestroy follows.
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void An_error_in_one_callback_is_logged_and_the_others_still_run()
    {
        var o = new SceneObject("a");
        // Added ahead of the journal, so a loop that goes in order of adding meets the exception
        // first.
        o.AddComponent<Throws>();
        Add(o, "a");
        Journal.Entries.Clear();
        GameLoop.Step(0.02);
        Assert.Contains("a:Update", Journal.Entries);
        Assert.Contains(engine.Errors, e => e.Contains("boom in Update"));
    }

    /// <summary>
    /// Update is private and overrides nothing, so the engine has to find it by its name.
    /// </summary>
    class Throws : Behaviour { void Update() => throw new InvalidOperationException("boom in Update"); }

    [Fact]
    public void Find_and_component_lookup_follow_the_hierarchy()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var j = leaf.AddComponent<Journal>();
        Assert.Same(leaf, SceneObject.Find("leaf"));
        Assert.Same(leaf, SceneObject.Find("root/mid/leaf"));
        Assert.Same(j, root.GetComponentInChildren<Journal>());
        mid.SetActive(false);
        // Switching off the middle object hides the leaf as well, although the leaf's own flag is
        // untouched.
        Assert.Null(SceneObject.Find("leaf"));
        Assert.Null(root.GetComponentInChildren<Journal>());
        Assert.Same(j, root.GetComponentInChildren<Journal>(includeInactive: true));
    }

    [Fact]
    public void Focus_and_quit_reach_every_live_component()
    {
        Add(new SceneObject("a"), "a");
        Journal.Entries.Clear();
        GameLoop.SetFocus(false);
        GameLoop.SetFocus(true);
        GameLoop.Quit();
        Assert.Equal(["a:Focus False", "a:Focus True", "a:Quit"], Journal.Entries);
    }

    [Fact]
    public void World_transform_follows_the_parent()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        c.Transform.SetParent(p.Transform, keepWorld: false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        var w = c.Transform.Position;
        // A turn of 90 degrees about Y takes the child's local +Z to world +X, so x is 10 + 1 = 11
        // and z is 0. The same turn makes Forward point along +X.
        Assert.Equal(11f, w.x, 4);
        Assert.Equal(0f, w.z, 4);
        Assert.Equal(1f, c.Transform.Forward.x, 4);
        // With keepWorld true the local values are recomputed on detaching; otherwise the child
        // would land at its local (0, 0, 1).
        c.Transform.SetParent(null, keepWorld: true);
        Assert.Equal(11f, c.Transform.Position.x, 4);
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_real_time()
    {
        GameLoop.Step(0.1);
        GameTime.TimeScale = 0.5f;
        GameLoop.Step(0.1);
        // Game time is 0.1 at scale 1 plus 0.1 × 0.5, so 0.15, while real time is the plain sum
        // 0.2.
        Assert.Equal(0.15f, GameTime.Time, 4);
        Assert.Equal(0.2f, GameTime.RealTimeSinceStart, 4);
        Assert.Equal(2, GameTime.FrameCount);
        GameTime.TimeScale = 0;
        GameLoop.Step(0.1);
        Assert.Equal(0.15f, GameTime.Time, 4);
        Assert.Equal(0f, GameTime.DeltaTime);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_with_an_accumulator()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        Journal.Entries.Clear();
        GameLoop.Step(0.05);   // 2 steps of 0.02, 0.01 left over
        GameLoop.Step(0.01);   // 1 more
        // The frames add up to 0.06, three steps of 0.02. If the remainder of the first frame were
        // dropped, the second would be too short for a step and the count would be 2.
        Assert.Equal(3, Journal.Entries.Count(e => e == "a:FixedUpdate"));
    }
}
