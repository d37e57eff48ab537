/*
 * Tests routines, that is, IEnumerator methods started on a behaviour and moved on by the game
 * loop. Steps writes a begin line, yields the given wait object and then writes an end line, so
 * the trace list shows when a wait was over. StartRoutine runs the first part at once, and later
 * parts run inside GameLoop.Step or engine.Frames. The engine, trace and runner are fresh for each
 * test.
 */
using System.Collections;
using Engine;

namespace EngineTests;

public class RoutineTests : IDisposable
{
    readonly TestEngine engine = new();
    readonly List<string> trace = new();
    readonly Runner runner;

    /// <summary>
    /// The engine field is initialised before this body, so it is already there when the runner's
    /// object is created.
    /// </summary>
    public RoutineTests() => runner = new SceneObject("r").AddComponent<Runner>();
    public void Dispose() => engine.Dispose();

    class Runner : Behaviour { }

    IEnumerator Steps(object? wait, string name)
    {
        trace.Add(name + " begin");
        yield return wait;
        trace.Add(name + " end");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_waits_one_frame()
    {
        runner.StartRoutine(Steps(null, "a"));
        Assert.Equal(["a begin"], trace);
        GameLoop.Step(0.02);
        Assert.Equal(["a begin", "a end"], trace);
    }

    /// <summary>
    /// The frame count is the wait divided by the frame length: 0.5 / 0.1 gives 5. A wait of 0
    /// needs no frame, so the routine ends within StartRoutine.
    /// </summary>
    public static TheoryData<float, double, int> GameSecondsCases => new()
    {
        // wait, frame length, frames before the routine goes on
        { 1f, 0.25, 4 },
        { 0.5f, 0.1, 5 },
        { 0f, 0.1, 0 },
    };

    [Theory]
    [MemberData(nameof(GameSecondsCases))]
    public void Waiting_game_seconds_resumes_after_that_much_game_time(float seconds, double frame, int frames)
    {
        runner.StartRoutine(Steps(new WaitSeconds(seconds), "w"));
        for (var i = 0; i < frames; i++)
        {
            // Checked before each frame, so finishing a frame early fails too. For 0 frames the
            // loop is skipped and only the last check counts.
            Assert.DoesNotContain("w end", trace);
            GameLoop.Step(frame);
        }
        Assert.Contains("w end", trace);
    }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_zero_and_real_seconds_do_not()
    {
        GameTime.TimeScale = 0;
        runner.StartRoutine(Steps(new WaitSeconds(0.1f), "game"));
        runner.StartRoutine(Steps(new WaitRealSeconds(0.1f), "real"));
        // Five frames of 0.05 make 0.25 of real time, well past the wait of 0.1, while game time
        // stays at 0.
        engine.Frames(5, 0.05);
        Assert.Contains("real end", trace);
        Assert.DoesNotContain("game end", trace);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        IEnumerator Outer()
        {
            trace.Add("outer begin");
            yield return Steps(null, "inner");
            trace.Add("outer end");
        }
        runner.StartRoutine(Outer());
        GameLoop.Step(0.02);
        // One frame is enough for all four lines: the inner routine's null wait ends in it, and
        // the outer one goes on in that same frame.
        Assert.Equal(["outer begin", "inner begin", "inner end", "outer end"], trace);
    }

    [Fact]
    public void A_routine_waits_for_an_engine_operation()
    {
        Scenes.AddSceneSource("Extra", """{ "objects": [ { "name": "extra" } ] }""");
        Scenes.CreateScene("Base");
        var op = Scenes.LoadInBackground("Extra", SceneLoadMode.Additive)!;
        runner.StartRoutine(Steps(op, "op"));
        Assert.DoesNotContain("op end", trace);
        engine.Frames(3);
        Assert.True(op.IsDone);
        Assert.Contains("op end", trace);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Routines_stop_for_good_when_their_object_goes(string how)
    {
        IEnumerator Forever() { while (true) { trace.Add("tick"); yield return null; } }
        runner.StartRoutine(Forever());
        GameLoop.Step(0.02);
        switch (how)
        {
            case "deactivate": runner.Owner.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(runner.Owner); break;
            default: runner.StopAllRoutines(); break;
        }
        // Counted after the stop. Reactivating the object below must not revive the routine, so
        // the count has to stay the same through three more frames.
        var ticks = trace.Count;
        if (how == "deactivate") runner.Owner.SetActive(true);
        engine.Frames(3);
        Assert.Equal(ticks, trace.Count);
    }

    [Fact]
    public void An_error_inside_a_routine_ends_it_and_is_logged()
    {
        // The yield comes first so that the exception is thrown during a frame and not inside
        // StartRoutine.
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("routine broke"); }
        runner.StartRoutine(Fails());
        engine.Frames(2);
        Assert.Contains(engine.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        runner.Owner.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Steps(null, "x")));
    }
}
