/*
 * Checks the numbers behind the engine's UI: where text breaks, how large a canvas is drawn and
 * which object lies under the pointer. Each test first opens an EngineRun and keeps it until the
 * end, since text, canvases and the static Screen values are used within a running engine.
 * Canvases and boxes come from the helpers in CanvasDrawingTests; the expected values follow from
 * box positions, screen size and reference resolution.
 */
using Engine;

namespace Window.Tests;

/// <summary>UI layout done by the engine (the same with every backend): line breaking, masks, scaled canvases.</summary>
public class UiLayoutTests
{
    // Headless measure: Latin characters 0.55 em, CJK 1 em; at 20 px that is 11 and 20 px each.
    [Theory]
    [InlineData("one two three", 60f, new[] { "one", "two", "three" })]
    [InlineData("one two three", 100f, new[] { "one two", "three" })]
    [InlineData("one   two", 50f, new[] { "one", "two" })]                      // spaces at a break are dropped
    [InlineData("unbreakable", 44f, new[] { "unbr", "eaka", "ble" })]           // a word wider than the line
    [InlineData("a\nb c", 0f, new[] { "a", "b c" })]                             // no width: only the text's own breaks
    [InlineData("first\n\nthird", 500f, new[] { "first", "", "third" })]
    [InlineData("你好世界", 45f, new[] { "你好", "世界" })]                      // CJK breaks between characters
    [InlineData("ab 你好", 70f, new[] { "ab 你", "好" })]
    [InlineData("你好，世界", 45f, new[] { "你", "好，", "世界" })]              // the comma stays with what it closes
    [InlineData("one\r\ntwo", 0f, new[] { "one", "two" })]
    public void Text_breaks_into_lines_that_fit_the_width(string text, float width, string[] expected)
    {
        // At width 100, "one two" takes 7 x 11 = 77 px and fits, while adding " three" would make
        // 143. In the comma case two characters take 40 of 45 px, but the comma may not start a
        // line, so the character before it moves down too.
        using var run = new EngineRun();
        var lines = new TextLayout().Update(text, 20, width).Lines;
        // A line is a start and length within the source text, so dropped spaces and line breaks
        // are simply covered by no line.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        // Width 0 means no limit, so there is nothing to check; the small margin absorbs rounding
        // in summed float widths.
        if (width > 0) Assert.All(lines, l => Assert.True(l.Width <= width + 1e-3f, $"{l} is wider than {width}"));
    }

    [Fact]
    public void A_label_lays_out_again_only_when_its_text_size_or_width_changes()
    {
        using var run = new EngineRun();
        var label = new SceneObject("L").AddComponent<TextLabel>();
        label.text = "one two three";
        label.fontSize = 20;
        var first = label.LayoutFor(60);
        Assert.Equal(3, first.Lines.Count);
        // Three lines of 20 px with two gaps between them: lineSpacing is a share of the font size
        // and is not added after the last line.
        Assert.Equal(20 * (3 + 2 * label.lineSpacing), label.PreferredHeight(60), 3);
        label.text = "one";
        Assert.Single(label.LayoutFor(60).Lines);
        // Without wrapping the width of 60 is ignored, and the 143 px text stays on one line.
        label.wrap = false;
        label.text = "one two three";
        Assert.Single(label.LayoutFor(60).Lines);
    }

    [Theory]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(1280, 1440, 0f, 1f)]     // matched to the width
    [InlineData(1280, 1440, 1f, 2f)]     // matched to the height
    [InlineData(1280, 1440, 0.5f, 1.41421f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void A_reference_resolution_scales_the_canvas_by_width_height_or_between(int w, int h, float match, float factor)
    {
        using var run = new EngineRun();
        Screen.Width = w; Screen.Height = h;
        var canvas = CanvasDrawingTests.Canvas(reference: new Vector2(1280, 720));
        canvas.GetComponent<Canvas>()!.matchWidthOrHeight = match;
        // The factor blends the two ratios geometrically: 2560 / 1280 = 2 and 720 / 720 = 1 at
        // match 0.5 give the square root of 2, not 1.5.
        Assert.Equal(factor, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        var box = CanvasDrawingTests.Box(canvas, 100, 50, 200, 100).GetComponent<RectLayout>()!;
        // WorldRect stays in reference units whatever the screen size; only ScreenRect carries the
        // factor.
        Assert.Equal(new Rect(100, 50, 200, 100), box.WorldRect);
        var s = box.ScreenRect;
        Assert.Equal((100 * factor, 50 * factor, 200 * factor), (s.x, s.y, s.width), new Tolerance());
    }

    sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f;
        /// <summary>
        /// Tuples that differ slightly can still count as equal, so they must share a hash code; a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    [Theory]
    [InlineData(150, 150, "Inner")]    // inside the mask: the child on top
    [InlineData(290, 190, "Inner")]
    [InlineData(150, 250, "Back")]     // the child is there, but clipped away: what lies below is hit
    [InlineData(350, 150, "Back")]
    [InlineData(700, 500, null)]
    public void The_pointer_hits_only_what_a_mask_leaves_visible(float x, float y, string? expected)
    {
        // The mask spans 100 to 300 across and 100 to 200 down, while Inner is 400 x 400 and
        // reaches past it. So (150, 250) is below the mask's edge and (350, 150) right of it, and
        // both fall through to Back; (700, 500) is outside Back as well.
        using var run = new EngineRun();
        var canvas = CanvasDrawingTests.Canvas();
        CanvasDrawingTests.Box(canvas, 0, 0, 600, 400, Color.white).Name = "Back";
        var mask = CanvasDrawingTests.Box(canvas, 100, 100, 200, 100);
        mask.AddComponent<Mask>();
        mask.Name = "Mask";
        CanvasDrawingTests.Box(mask, 0, 0, 400, 400, Color.red).Name = "Inner";
        Assert.Equal(expected, CanvasRegistry.HitTest(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void On_a_scaled_canvas_and_in_a_shaken_view_the_pointer_hits_where_things_are_drawn()
    {
        using var run = new EngineRun();
        Screen.Width = 640; Screen.Height = 360;
        var canvas = CanvasDrawingTests.Canvas(reference: new Vector2(1280, 720));
        CanvasDrawingTests.Box(canvas, 200, 200, 200, 200, Color.red).Name = "Box";   // drawn at 100..200 px
        Assert.Equal("Box", CanvasRegistry.HitTest(new Vector2(150, 150))?.Name);
        // (250, 250) lies inside the box in canvas units, 200 to 400, so a hit test that forgot
        // the scale of 0.5 would fail here.
        Assert.Null(CanvasRegistry.HitTest(new Vector2(250, 250)));
        // The offset is in screen pixels and moves the drawn box to 160..260 across: x = 110 was
        // inside before and now misses, x = 250 the other way round.
        Screen.ViewOffset = new Vector2(60, 0);
        Assert.Null(CanvasRegistry.HitTest(new Vector2(110, 150)));
        Assert.Equal("Box", CanvasRegistry.HitTest(new Vector2(250, 150))?.Name);
    }
}
