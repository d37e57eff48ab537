/*
 * Checks how keys and clicks move the selection between buttons. Scene starts an engine, lays out
 * five named buttons and hands both to the test, which must dispose the run. Press plays one
 * keystroke over two frames, and Selected asks the pointer module who holds the selection now.
 * SelectionProbe sits on the buttons Scene makes and writes gains and losses to one static
 * journal, which Scene clears before building.
 */
using Engine;

namespace Window.Tests;

/// <summary>Records selection moments by name, as the pointer module routes them.</summary>
public sealed class SelectionProbe : Behaviour
{
    /// <summary>
    /// Shared by the probes so that the order of moments across different buttons can be checked;
    /// it outlives a run, hence the clearing in Scene.
    /// </summary>
    public static readonly List<string> Journal = new();
    void OnSelected(PointerData _) => Journal.Add(Owner.Name + "+");
    void OnDeselected(PointerData _) => Journal.Add(Owner.Name + "-");
}

public class NavigationTests
{
    /// <summary>
    /// Buttons A B C in a row and D below B, on one canvas; E disabled between A and B's row.
    /// </summary>
    static (EngineRun run, Dictionary<string, Button> buttons) Scene()
    {
        var run = new EngineRun();
        SelectionProbe.Journal.Clear();
        var canvas = CanvasDrawingTests.Canvas();
        var buttons = new Dictionary<string, Button>();
        void Add(string name, float x, float y, bool usable = true)
        {
            var o = CanvasDrawingTests.Box(canvas, x, y, 120, 60, Color.white);
            // The probe writes the owner's name at the moment of the event, so the name must be
            // set before anything can be selected.
            o.Name = name;
            var b = o.AddComponent<Button>();
            b.interactable = usable;
            o.AddComponent<SelectionProbe>();
            buttons[name] = b;
        }
        // Tab follows the order of creation, so disabled E stands between C and D and has to be
        // skipped. E also lies nearer below A than D does, so Down from A reaches D only if
        // unusable buttons are ignored.
        Add("A", 0, 0); Add("B", 200, 0); Add("C", 400, 0); Add("E", 100, 100, usable: false); Add("D", 210, 200);
        run.Step();
        return (run, buttons);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so repeating it counts as a new press:
    /// three Tabs give three moves. Shift goes down before the key, so both are held in the same
    /// frame.
    /// </summary>
    static void Press(EngineRun run, Key key, bool shift = false)
    {
        if (shift) Input.SetKey(Key.LeftShift, true);
        Input.SetKey(key, true);
        run.Step();
        Input.SetKey(key, false);
        Input.SetKey(Key.LeftShift, false);
        run.Step();
    }

    /// <summary>
    /// Null when nothing is selected; needs a running engine, since the module is taken as present.
    /// </summary>
    static string? Selected() => GameLoop.GetModule<PointerEventModule>()!.Selected?.Name;

    [Theory]
    [InlineData(new[] { Key.Tab }, "A")]                                 // nothing selected: the first
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, "C")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "D")]      // the disabled one is skipped
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "A")]   // and round again
    [InlineData(new[] { Key.Right }, "A")]
    [InlineData(new[] { Key.Right, Key.Right }, "B")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Down }, "D")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Down, Key.Up }, "B")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Right }, "C")]   // nothing further right: stays
    [InlineData(new[] { Key.Right, Key.Down }, "D")]                          // down from A: the nearest below
    public void Tab_and_arrow_keys_move_the_selection_between_usable_selectables(Key[] keys, string expected)
    {
        var (run, _) = Scene();
        using var _r = run;
        foreach (var k in keys) Press(run, k);
        Assert.Equal(expected, Selected());
    }

    [Fact]
    public void Shift_tab_goes_back_and_each_move_deselects_the_old_one_first()
    {
        var (run, buttons) = Scene();
        using var _r = run;
        // With nothing selected, going backwards starts at the last usable button, D; the second
        // press then leads to C.
        Press(run, Key.Tab, shift: true);
        Assert.Equal("D", Selected());
        Press(run, Key.Tab, shift: true);
        Assert.Equal(["D+", "D-", "C+"], SelectionProbe.Journal);
        Assert.True(buttons["C"].IsSelected);
        Assert.False(buttons["D"].IsSelected);
        Assert.Equal(buttons["C"].selectedTint, buttons["C"].CurrentTint);
    }

    [Fact]
    public void Enter_submits_the_selected_button_and_a_click_moves_the_selection_too()
    {
        var (run, buttons) = Scene();
        using var _r = run;
        var clicks = new List<string>();
        // Each turn of the loop has its own name variable, so each listener adds its own button's
        // name.
        foreach (var (name, b) in buttons) b.OnClick.AddListener(() => clicks.Add(name));
        Press(run, Key.Tab);
        Press(run, Key.Enter);
        Press(run, Key.Right);
        Press(run, Key.Enter);
        Assert.Equal(["A", "B"], clicks);

        // The point lies on C, which spans x 400 to 520 and y 0 to 60. The click list was compared
        // before this, as the click would add "C" to it.
        Input.SetPointer(new Vector2(460, 30)); Input.SetPointerButton(0, true); run.Step();
        Input.SetPointerButton(0, false); run.Step();
        Assert.Equal("C", Selected());
        // Left leads from C to B, so the arrows go on from the button the pointer selected.
        Press(run, Key.Left);
        Assert.Equal("B", Selected());
    }

    [Fact]
    public void Only_the_topmost_canvas_with_something_to_select_takes_the_keyboard()
    {
        var (run, _) = Scene();
        using var _r = run;
        var overlay = CanvasDrawingTests.Canvas(sortOrder: Canvas.OverlaySortOrder);
        var panel = CanvasDrawingTests.Box(overlay, 300, 300, 200, 100, Color.black);
        panel.Name = "Close";
        panel.AddComponent<Button>();
        Press(run, Key.Tab);
        Assert.Equal("Close", Selected());
        // Close is alone on its canvas: Tab comes round to it again and Left finds nothing, though
        // A to D still stand on the canvas below.
        Press(run, Key.Tab);
        Press(run, Key.Left);
        Assert.Equal("Close", Selected());
        // The selected button goes with its canvas, so the next Tab starts afresh at A on the
        // canvas that is left.
        EngineObject.DestroyImmediate(overlay);
        Press(run, Key.Tab);
        Assert.Equal("A", Selected());
    }
}
