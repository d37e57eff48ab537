/*
 * Checks which widget hears which pointer event, and in what order. Scene builds two overlapping
 * panels, each with a PointerProbe that lists its events, and returns the running engine for the
 * test to dispose. Press, MoveTo and Release change Input and then step one frame, because events
 * are raised only while a frame runs. The tests play such a sequence and compare the whole list,
 * so an extra or misplaced event fails them too.
 */
using Engine;

namespace Window.Tests;

/// <summary>Records the pointer events an object receives.</summary>
public sealed class PointerProbe : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Null until the first event, then the data of the latest one; after a finished drag that is
    /// the dragend data.
    /// </summary>
    public PointerData? Last;
    void Note(string e, PointerData d) { Events.Add(e); Last = d; }
    void OnPointerPress(PointerData d) => Note("press", d);
    void OnPointerRelease(PointerData d) => Note("release", d);
    void OnPointerClick(PointerData d) => Note("click", d);
    void OnPointerEnter(PointerData d) => Note("enter", d);
    void OnPointerExit(PointerData d) => Note("exit", d);
    void OnDragBegin(PointerData d) => Note("dragbegin", d);
    void OnDrag(PointerData d) => Note("drag", d);
    void OnDragEnd(PointerData d) => Note("dragend", d);
}

public class PointerTests
{
    /// <summary>A canvas with two overlapping panels: "below" (0..400) and the later sibling "above" (200..600).</summary>
    static (EngineRun run, PointerProbe below, PointerProbe above) Scene()
    {
        var run = new EngineRun();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var full = canvas.AddComponent<RectLayout>();
        // Anchors at opposite corners with no extra size stretch the root over the whole canvas.
        full.anchorMin = Vector2.zero; full.anchorMax = Vector2.one; full.sizeDelta = Vector2.zero;
        PointerProbe Panel(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(canvas.Transform, keepWorld: false);
            var r = o.AddComponent<RectLayout>();
            // With anchors and pivot at zero, x is the panel's left edge: 200 with a width of 400
            // covers 200 to 600.
            r.anchorMin = r.anchorMax = Vector2.zero; r.pivot = Vector2.zero;
            r.anchoredPosition = new Vector2(x, 0); r.sizeDelta = new Vector2(400, 400);
            // The image gives the pointer something to hit; without it the panel would get no
            // events of its own.
            o.AddComponent<Image>();
            return o.AddComponent<PointerProbe>();
        }
        // The order of these two calls decides who is on top: the later sibling covers the earlier
        // one from x 200 to 400.
        var below = Panel("Below", 0);
        var above = Panel("Above", 200);
        // The pointer is parked outside both panels before the first frame, so no enter event is
        // recorded ahead of the test's own moves.
        Input.SetPointer(new Vector2(1000, 700));
        run.Step();
        return (run, below, above);
    }

    /// <summary>
    /// Move and press fall in the same frame, so a panel reached this way records "enter" and then
    /// "press".
    /// </summary>
    static void Press(EngineRun run, float x, float y) { Input.SetPointer(new Vector2(x, y)); Input.SetPointerButton(0, true); run.Step(); }
    static void MoveTo(EngineRun run, float x, float y) { Input.SetPointer(new Vector2(x, y)); run.Step(); }
    /// <summary>
    /// The release happens wherever the pointer was last set; a test can move it first without a
    /// step to have both in one frame.
    /// </summary>
    static void Release(EngineRun run) { Input.SetPointerButton(0, false); run.Step(); }

    [Theory]
    [InlineData(300, "above")]   // the overlap: the later sibling is on top
    [InlineData(100, "below")]
    [InlineData(500, "above")]
    [InlineData(700, null)]
    public void A_click_lands_on_the_topmost_widget_only(float x, string? expected)
    {
        var (run, below, above) = Scene();
        using var _ = run;
        Press(run, x, 100);
        Release(run);
        // The panel that is not expected must have an empty list, so a covered panel hears
        // nothing; at x 700 both lists are empty.
        Assert.Equal(expected == "above" ? ["enter", "press", "release", "click"] : [], above.Events.ToArray());
        Assert.Equal(expected == "below" ? ["enter", "press", "release", "click"] : [], below.Events.ToArray());
    }

    [Fact]
    public void A_drag_does_not_click_and_carries_its_data()
    {
        var (run, below, _) = Scene();
        using var __ = run;
        Press(run, 50, 50);
        MoveTo(run, 55, 52);           // within the threshold: still a press
        // 40 pixels right of the press, this passes the threshold and raises "dragbegin" and
        // "drag" in one frame; the next move adds only "drag".
        MoveTo(run, 90, 60);
        MoveTo(run, 120, 70);
        Release(run);
        Assert.Equal(["enter", "press", "dragbegin", "drag", "drag", "release", "dragend"], below.Events.ToArray());
        var d = below.Last!;
        // PressPosition keeps the starting point, while Position follows the pointer to where it
        // was let go.
        Assert.Equal(new Vector2(50, 50), d.PressPosition);
        Assert.Equal(new Vector2(120, 70), d.Position);
        Assert.Equal(0, d.Button);
    }

    [Fact]
    public void Press_on_one_widget_and_release_on_another_is_no_click()
    {
        var (run, below, above) = Scene();
        using var _ = run;
        Press(run, 100, 100);
        // No step here, so the move and the release reach the engine in one frame. The release
        // still goes to the panel that was pressed, and neither panel gets a click.
        Input.SetPointer(new Vector2(500, 100));
        Release(run);
        Assert.DoesNotContain("click", below.Events);
        Assert.DoesNotContain("click", above.Events);
        Assert.Contains("exit", below.Events);
        Assert.Contains("release", below.Events);
    }

    [Fact]
    public void Buttons_click_when_usable_and_toggles_flip()
    {
        var (run, below, above) = Scene();
        using var _ = run;
        var button = above.Owner.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var toggle = below.Owner.AddComponent<Toggle>();
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);

        // At x 500 only Above is hit, as Below ends at 400.
        Press(run, 500, 10); Release(run);
        button.interactable = false;
        Press(run, 500, 10); Release(run);
        Assert.Equal(1, clicks);
        // Read while the button is disabled: the image on the same object is drawn in the tint for
        // unusable buttons.
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 0.55f), above.Owner.GetComponent<Image>()!.DrawColor);

        // At x 50 only Below is hit. Two clicks give true and then false, so the toggle starts
        // switched off.
        Press(run, 50, 10); Release(run);
        Press(run, 50, 10); Release(run);
        Assert.Equal([true, false], states);
    }

    [Fact]
    public void Enter_goes_to_the_hit_widget_and_its_parents_and_exit_when_the_pointer_leaves()
    {
        var (run, below, above) = Scene();
        using var _ = run;
        var canvasProbe = below.Owner.Transform.Parent!.Owner.AddComponent<PointerProbe>();
        MoveTo(run, 100, 100);
        // The pointer passes straight from one child to the other; the canvas, parent of both,
        // stays entered, which is why its probe ends with a single enter and exit.
        MoveTo(run, 300, 100);
        MoveTo(run, 900, 650);
        Assert.Equal(["enter", "exit"], below.Events.ToArray());
        Assert.Equal(["enter", "exit"], above.Events.ToArray());
        // The canvas itself has no graphic to hit: it hears of the pointer through its children only.
        Assert.Equal(["enter", "exit"], canvasProbe.Events.ToArray());
    }
}
