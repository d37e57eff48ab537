/*
 * Checks how pan gestures are recognised, by feeding positions frame by frame and comparing what
 * the recognizer reports. Positions come either from the pointer, through Pointer, or from a
 * TouchSource function that stands for several fingers. Pan registers a recognizer with the shared
 * GestureScript and copies each StateUpdated event into the reports list, which the tests then
 * compare in order. Nothing is recognised until Step runs a frame, so each input must be set
 * before the step that should see it.
 */
using Engine;
using Packages.Gestures;

namespace Packages.Tests;

public class GestureTests : EngineTest
{
    readonly List<(GestureState State, Vector2 Focus, float Dx, float Dy)> reports = new();

    PanGestureRecognizer Pan(float thresholdUnits = 0.5f, int min = 1, int max = 1)
    {
        // Initialisers assign in the written order and the later limit wins a conflict, so here
        // the minimum would prevail over a smaller maximum.
        var pan = new PanGestureRecognizer { ThresholdUnits = thresholdUnits, MaximumNumberOfTouchesToTrack = max, MinimumNumberOfTouchesToTrack = min };
        pan.StateUpdated += r =>
        {
            Assert.Same(pan, r);
            // The deltas are copied inside the event because the recognizer overwrites them on
            // later frames, as from 60 to 10 in the drag test.
            reports.Add((r.State, r.Focus, ((PanGestureRecognizer)r).DeltaX, ((PanGestureRecognizer)r).DeltaY));
        };
        GestureScript.Instance.AddGesture(pan);
        return pan;
    }

    /// <summary>
    /// Each call is exactly one frame, with position and button set before the step so that both
    /// are seen together.
    /// </summary>
    static void Pointer(float x, float y, bool down)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.SetPointerButton(0, down);
        Step();
    }

    [Fact]
    public void A_pointer_drag_past_the_threshold_begins_executes_and_ends_a_pan()
    {
        GestureScript.PixelsPerUnit = 96;
        var pan = Pan(thresholdUnits: 0.5f); // 48 pixels

        Pointer(100, 100, down: true);
        Pointer(140, 100, down: true);
        // The pointer has moved 40 pixels, less than the 48 needed.
        Assert.Empty(reports);
        Assert.Equal(GestureState.Possible, pan.State);

        // Now 60 pixels from where it went down, so the pan begins here.
        Pointer(160, 100, down: true);
        Pointer(170, 105, down: true);
        Pointer(170, 105, down: true); // no move: nothing to report
        Pointer(170, 105, down: false);

        // Began carries the whole 60 pixels since the press, not the 20 of its own frame;
        // Executing carries only the last move, and Ended repeats the last focus and delta.
        Assert.Equal(
            [(GestureState.Began, new Vector2(160, 100), 60f, 0f), (GestureState.Executing, new Vector2(170, 105), 10f, 5f), (GestureState.Ended, new Vector2(170, 105), 10f, 5f)],
            reports);
        Assert.Equal(GestureState.Possible, pan.State);
        Assert.Equal((170f, 105f), (pan.FocusX, pan.FocusY));

        // The next drag is a gesture of its own, measured from where it went down.
        reports.Clear();
        Pointer(300, 300, down: true);
        // Again 40 pixels is too short and 60 is enough; a start point left over from the first
        // drag would have begun the pan at once.
        Pointer(300, 340, down: true);
        Assert.Empty(reports);
        Pointer(300, 360, down: true);
        Assert.Equal(GestureState.Began, Assert.Single(reports).State);
    }

    /// <summary>
    /// Rows two and five fail on opposite sides: one finger where two are the minimum, and three
    /// where two are the maximum.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, true)]
    [InlineData(2, 2, 1, false)]
    [InlineData(2, 2, 2, true)]
    [InlineData(1, 2, 2, true)]
    [InlineData(1, 2, 3, false)]
    public void A_pan_is_recognised_only_with_a_tracked_number_of_touches(int min, int max, int fingers, bool recognised)
    {
        var pan = Pan(thresholdUnits: 0.1f, min: min, max: max);
        var offset = 0f;
        // The function reads offset at each call, so changing it between steps moves all fingers
        // together by 100.
        GestureScript.Instance.TouchSource = () => Enumerable.Range(0, fingers).Select(i => new Vector2(10 + 50 * i + offset, 10)).ToArray();

        Step();
        offset = 100;
        Step();

        Assert.Equal(recognised, reports.Any(r => r.State == GestureState.Began));
        // The focus is the mean of the fingers: two of them at 10 and 60 give 35, and the move of
        // 100 makes it 135.
        if (recognised) Assert.Equal(10 + 25 * (fingers - 1) + 100, pan.FocusX);
    }

    [Fact]
    public void A_touch_more_than_tracked_cancels_the_pan_and_lifting_all_ends_nothing_more()
    {
        var pan = Pan(thresholdUnits: 0.1f, min: 1, max: 2);
        // The touch source captures the variable, not the array, so each new array assigned below
        // is what the next step sees.
        Vector2[] touches = [new(0, 0)];
        GestureScript.Instance.TouchSource = () => touches;
        Step();
        touches = [new(50, 0)];
        Step();
        // Three touches exceed the maximum of two, which cancels the running pan; the empty array
        // afterwards must not add an Ended.
        touches = [new(50, 0), new(60, 0), new(70, 0)];
        Step();
        touches = [];
        Step();

        Assert.Equal([GestureState.Began, GestureState.Cancelled], reports.Select(r => r.State));
        Assert.Equal(GestureState.Possible, pan.State);
    }

    [Fact]
    public void Disabled_or_removed_recognizers_hear_nothing()
    {
        // Both recognizers report into the same list, so one empty list covers the disabled one
        // and the removed one.
        var disabled = Pan(thresholdUnits: 0.1f);
        disabled.Enabled = false;
        var removed = Pan(thresholdUnits: 0.1f);
        Assert.True(GestureScript.Instance.RemoveGesture(removed));
        Pointer(0, 0, down: true);
        Pointer(100, 0, down: true);
        Assert.Empty(reports);
    }

    [Fact]
    public void The_gesture_script_is_one_shared_behaviour_that_survives_scene_loads()
    {
        var script = GestureScript.Instance;
        var pan = new PanGestureRecognizer();
        script.AddGesture(pan);
        // Adding the same recognizer twice must register it once, or it would be fed every frame
        // twice.
        script.AddGesture(pan);
        Assert.Same(script, GestureScript.Instance);
        Assert.Single(script.Gestures);
        Assert.Equal(Scenes.KeptSceneName, script.Owner.Scene!.Name);

        Scenes.AddSceneSource("Other", "{ \"objects\": [] }");
        Scenes.Load("Other");
        Step();
        Assert.Same(script, GestureScript.Instance);

        // A restarted engine gets a fresh one.
        GameLoop.Start(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.GetTempPath(), PackagedAssetsPath = Path.GetTempPath(), LogFileName = null, LogToConsole = false });
        // Start was called while the engine was still running, so the new instance must come
        // without a Shutdown and without the old gestures.
        Assert.NotSame(script, GestureScript.Instance);
        Assert.Empty(GestureScript.Instance.Gestures);
    }

    /// <summary>
    /// The minimum is assigned first: 3 then a maximum of 1 pulls the minimum down to 1, and zeros
    /// are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1, 1)]
    [InlineData(1, 4, 1, 4)]
    [InlineData(0, 0, 1, 1)]
    public void Tracked_touch_limits_stay_ordered_with_the_last_one_set_winning(int min, int max, int expectedMin, int expectedMax)
    {
        var pan = new PanGestureRecognizer { MinimumNumberOfTouchesToTrack = min, MaximumNumberOfTouchesToTrack = max };
        Assert.Equal((expectedMin, expectedMax), (pan.MinimumNumberOfTouchesToTrack, pan.MaximumNumberOfTouchesToTrack));
    }
}
