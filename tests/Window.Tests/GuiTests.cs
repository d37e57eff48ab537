/*
 * Drives the immediate-mode GUI without a window and reads back what it recorded in
 * ImmediateGui.Drawn. GuiUser issues the same label and button on each OnGUI pass and counts
 * clicks; the tests steer it by setting Input, which takes effect at the next Step. The panel
 * tests call Show and Clear on a HotfixDevPanel and read the same list after a Step. Input and
 * ImmediateGui are static, so each test opens its own EngineRun first and disposes it at the end.
 */
using Engine;

namespace Window.Tests;

/// <summary>An immediate-mode GUI user: a label and a button each pass.</summary>
public sealed class GuiUser : Behaviour
{
    /// <summary>
    /// OnGUI can run twice in a frame, so one click counts once only if Button returns true in a
    /// single pass.
    /// </summary>
    public int Clicks;
    public readonly GuiStyle Style = new() { fontSize = 30, normal = new GuiStyleState { textColor = Color.yellow } };
    void OnGUI()
    {
        ImmediateGui.Label(new Rect(10, 20, 300, 40), "Score 12", Style);
        // The rectangle spans x 100 to 300 and y 100 to 160: the tests' point (150, 120) is on it,
        // (500, 500) is not.
        if (ImmediateGui.Button(new Rect(100, 100, 200, 60), "Play")) Clicks++;
    }
}

public class GuiTests
{
    [Fact]
    public void Each_frame_records_what_its_repaint_pass_drew()
    {
        using var run = new EngineRun();
        new SceneObject("Gui").AddComponent<GuiUser>();
        run.Step();
        Assert.Equal(2, ImmediateGui.Drawn.Count);
        var label = ImmediateGui.Drawn[0];
        Assert.Equal((GuiElementKind.Label, new Rect(10, 20, 300, 40), "Score 12", 30, Color.yellow, false),
            (label.Kind, label.Rect, label.Text, label.FontSize, label.TextColor, label.HasBackground));
        var button = ImmediateGui.Drawn[1];
        Assert.Equal((GuiElementKind.Button, "Play", true, GuiStyle.DefaultFontSize), (button.Kind, button.Text, button.HasBackground, button.FontSize));
        run.Step();
        Assert.Equal(2, ImmediateGui.Drawn.Count);
        // With no input a frame needs one pass; the click test below sees two in the frame where
        // the pointer button goes down.
        Assert.Equal(1, ImmediateGui.PassesThisFrame);
    }

    [Theory]
    [InlineData(150, 120, 150, 120, 1)]   // press and release on the button
    [InlineData(150, 120, 500, 500, 0)]   // released elsewhere
    [InlineData(500, 500, 150, 120, 0)]   // pressed elsewhere
    public void A_button_reports_a_click_once_when_press_and_release_are_on_it(float px, float py, float rx, float ry, int clicks)
    {
        using var run = new EngineRun();
        var user = new SceneObject("Gui").AddComponent<GuiUser>();
        run.Step();
        Input.SetPointer(new Vector2(px, py)); Input.SetPointerButton(0, true);
        run.Step();
        Assert.Equal(2, ImmediateGui.PassesThisFrame);
        Input.SetPointer(new Vector2(rx, ry)); Input.SetPointerButton(0, false);
        run.Step();
        // A further frame without input shows that the click is not reported again.
        run.Step();
        Assert.Equal(clicks, user.Clicks);
        Assert.Equal(2, ImmediateGui.Drawn.Count);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]    // an overlay canvas over the button takes the pointer
    public void A_button_under_an_overlay_canvas_gets_no_click(bool overlay, int clicks)
    {
        using var run = new EngineRun();
        var user = new SceneObject("Gui").AddComponent<GuiUser>();
        // The canvas exists in both cases and only its sort order differs, so the lost click is
        // due to the overlay order and not to the box being there.
        var canvas = CanvasDrawingTests.Canvas(sortOrder: overlay ? Canvas.OverlaySortOrder : 0);
        CanvasDrawingTests.Box(canvas, 90, 90, 100, 100, Color.black);
        run.Step();
        Input.SetPointer(new Vector2(150, 120)); Input.SetPointerButton(0, true);
        run.Step();
        Input.SetPointerButton(0, false);
        run.Step();
        Assert.Equal(clicks, user.Clicks);
    }
}

/// <summary>The panel the Player's reload on save shows over the game while the last hot-fix build failed.</summary>
public class HotfixDevPanelTests
{
    [Fact]
    public void Shows_the_title_and_the_first_error_lines_until_cleared()
    {
        using var run = new EngineRun();
        var panel = new SceneObject("HotfixDev").AddComponent<Player.HotfixDevPanel>();
        run.Step();
        Assert.Empty(ImmediateGui.Drawn);

        // 15 numbered errors and one long line make 16; 12 are shown, which leaves the 4 named in
        // the closing line.
        var errors = Enumerable.Range(1, 15).Select(i => $"Game.cs({i},1): error CS1002: ; expected").Append(new string('x', 400)).ToArray();
        panel.Show("Hot-fix build failed", errors);
        run.Step();

        // Elements without text are dropped, so index 0 is the title, 1 to 12 the errors and 13
        // the closing line.
        var texts = ImmediateGui.Drawn.Where(d => d.Text.Length > 0).Select(d => d.Text).ToArray();
        Assert.Equal("Hot-fix build failed", texts[0]);
        Assert.Equal(errors.Take(12), texts[1..13]);
        Assert.Equal("… and 4 more (see the log)", texts[13]);
        Assert.True(ImmediateGui.Drawn[0].HasBackground);
        // Every line fits the screen's width.
        Assert.All(ImmediateGui.Drawn, d => Assert.InRange(d.Rect.x + d.Rect.width, 0, Screen.Width));

        panel.Show("Hot-fix build failed", [new string('x', 400)]);
        run.Step();
        // The 400 characters come out as one element of 151: a long line is cut, not wrapped.
        Assert.Equal(151, ImmediateGui.Drawn.Single(d => d.Text.StartsWith('x')).Text.Length);

        panel.Clear();
        run.Step();
        Assert.Empty(ImmediateGui.Drawn);
    }
}
