/*
 * Draws small canvas scenes in a real window and checks single pixels of the captured picture.
 * Each test opens a WindowRun, builds its scene from Canvas and Box, takes a Shot and probes
 * points on both sides of the edges it cares about. Coordinates start at the top-left corner with
 * y growing downwards, so the expected points follow from the box positions by plain addition. The
 * two builders also serve the allocation tests, so a change to them reaches beyond the drawing
 * checks.
 */
using Engine;
using Player;

namespace Window.Tests;

/// <summary>Canvases as the window draws them: masks, wrapped text, scaled canvases, the overlay and the shaken view.</summary>
[Collection("window")]
public class CanvasDrawingTests
{
    /// <summary>
    /// Black is also the expected background wherever nothing is drawn in the tests that create no
    /// camera.
    /// </summary>
    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Black = new(0, 0, 0, 255), White = new(255, 255, 255, 255);

    internal static SceneObject Canvas(int sortOrder = 0, Vector2 reference = default)
    {
        var o = new SceneObject("Canvas");
        var c = o.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        c.referenceResolution = reference;
        var r = o.AddComponent<RectLayout>();
        // Anchors at opposite corners with no size difference make the rectangle fill the whole
        // canvas area.
        r.anchorMin = Vector2.zero; r.anchorMax = Vector2.one; r.sizeDelta = Vector2.zero;
        return o;
    }

    /// <summary>A rectangle placed from the parent's top-left corner.</summary>
    internal static SceneObject Box(SceneObject parent, float x, float y, float w, float h, Color? colour = null)
    {
        var o = new SceneObject("Box");
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        var r = o.AddComponent<RectLayout>();
        // With both anchors and the pivot on one corner, anchoredPosition is the offset between
        // the two top-left corners and sizeDelta is the plain width and height.
        r.anchorMin = r.anchorMax = r.pivot = Vector2.zero;
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
        // Without a colour the box gets no Image and only provides layout, so the caller can add a
        // label or an image of its own.
        if (colour is { } c) o.AddComponent<Image>().color = c;
        return o;
    }

    [NeedsDisplayFact]
    public void A_mask_clips_what_lies_below_it()
    {
        using var run = new WindowRun();
        var canvas = Canvas();
        var mask = Box(canvas, 100, 100, 200, 100, new Color(0.2f, 0.2f, 0.2f));
        mask.AddComponent<Mask>();
        var inner = Box(mask, -50, -50, 150, 150, Color.red);      // sticks out above and left of the mask
        // Spans 50 to 450 both ways on the canvas, while the mask spans 100 to 300 by 100 to 200.
        // Unclipped, it would turn all four black probes blue. The probe at 290,190 lies beyond
        // its red parent, which ends at 200, so it also shows that a parent without a Mask does
        // not clip.
        Box(inner, 0, 0, 400, 400, Color.blue);                      // a grandchild, far past the mask's right and bottom
        Box(canvas, 320, 100, 50, 50, Color.red);                    // a sibling of the mask, not clipped
        var pic = run.Shot("mask");
        pic.Expect(110, 110, Blue, what: "grandchild inside the mask");
        pic.Expect(290, 190, Blue, what: "grandchild at the mask's far corner");
        pic.Expect(90, 150, Black, what: "left of the mask");
        pic.Expect(150, 90, Black, what: "above the mask");
        pic.Expect(310, 150, Black, what: "right of the mask");
        pic.Expect(150, 210, Black, what: "below the mask");
        pic.Expect(340, 120, Red, what: "sibling of the mask");
    }

    [NeedsDisplayFact]
    public void A_long_label_wraps_inside_its_rectangle()
    {
        using var run = new WindowRun();
        var box = Box(Canvas(), 40, 40, 200, 200);
        var label = box.AddComponent<TextLabel>();
        label.text = "Every word of this sentence stays inside the label's own rectangle";
        label.fontSize = 24;
        label.alignment = TextAlignment.UpperLeft;
        var pic = run.Shot("wrap");
        // The label ends at x = 240; counting starts two pixels further right, and any text found
        // there means a word ran past the edge.
        Assert.Equal(0, pic.Count(242, 0, pic.Width, pic.Height, White, 80));
        var rowsWithText = Enumerable.Range(40, 200).Count(y => pic.Count(40, y, 240, y + 1, White, 80) > 0);
        var lines = label.LayoutFor(200).Lines.Count;
        Assert.True(lines >= 3, $"{lines} lines");
        // The minimum grows with the number of laid-out lines: 3 lines need text on at least 36 of
        // the 200 pixel rows.
        Assert.InRange(rowsWithText, lines * 12, 200);   // glyph rows on every line, not only the first
    }

    [NeedsDisplayFact]
    public void A_canvas_with_a_reference_resolution_is_scaled_to_the_window()
    {
        using var run = new WindowRun(640, 360);
        var canvas = Canvas(reference: new Vector2(1280, 720));
        // The scale is 640 / 1280 = 0.5, so the box covers 50 to 150 by 50 to 100 in the window.
        Box(canvas, 100, 100, 200, 100, Color.red);   // reference units: half of it on the 640x360 window
        var corner = Box(canvas, 0, 0, 1280, 720);
        var r = corner.GetComponent<RectLayout>()!;
        // Replaces the top-left placement made by Box. The 80 by 40 units become 40 by 20 pixels,
        // covering 600 to 640 by 340 to 360; unscaled, the box would also cover the black probe at
        // 595,335.
        r.anchorMin = r.anchorMax = r.pivot = Vector2.one; r.anchoredPosition = Vector2.zero; r.sizeDelta = new Vector2(80, 40);
        corner.AddComponent<Image>().color = Color.blue;
        var pic = run.Shot("scaled-canvas");
        pic.Expect(52, 52, Red, what: "scaled box's top-left");
        pic.Expect(147, 97, Red, what: "scaled box's bottom-right");
        pic.Expect(155, 60, Black, what: "right of the scaled box");
        pic.Expect(60, 104, Black, what: "below the scaled box");
        pic.Expect(600, 345, Blue, what: "box anchored to the bottom-right corner");
        pic.Expect(595, 335, Black, what: "beyond the corner box's scaled size");
    }

    /// <summary>An immediate-mode button over the whole left half.</summary>
    sealed class HalfButton : Behaviour
    {
        void OnGUI() => ImmediateGui.Button(new Rect(0, 0, 320, 360), "GUI");
    }

    [NeedsDisplayFact]
    public void The_overlay_canvas_is_drawn_above_the_gui_which_is_above_other_canvases()
    {
        using var run = new WindowRun();
        // The three layers overlap in steps: the overlay ends at x = 160, the button at 320 and
        // the blue canvas at 640. The probes at 80, 240 and 480 thus each see a different layer on
        // top. The overlay is created first, so creation order cannot be what puts it above.
        Box(Canvas(sortOrder: Engine.Canvas.OverlaySortOrder), 0, 0, 160, 360, Color.red);
        Box(Canvas(sortOrder: 50), 0, 0, 640, 360, Color.blue);
        new SceneObject("Gui").AddComponent<HalfButton>();
        var pic = run.Shot("overlay");
        pic.Expect(80, 300, Red, what: "overlay over the GUI button");
        var gui = pic.At(240, 300);
        // Tested by range, not exact colour: the blue canvas on its own, 0,0,255, fails both
        // conditions.
        Assert.True(gui.b < 120 && gui.r > 30, $"the GUI button is drawn over the sort-order-50 canvas, got {gui}");
        pic.Expect(480, 300, Blue, what: "the canvas where no GUI is");
    }

    sealed class SmallButton : Behaviour
    {
        /// <summary>
        /// The caption is empty so that the probes meet the button's box and not its text.
        /// </summary>
        void OnGUI() => ImmediateGui.Button(new Rect(200, 200, 60, 60), "");
    }

    [NeedsDisplayFact]
    public void The_view_offset_moves_cameras_canvases_and_the_gui_together()
    {
        using var run = new WindowRun();
        var cam = new SceneObject("Eye") { Transform = { Position = new Vector3(0, 0, -10) } }.AddComponent<Camera>();
        cam.clearColor = new Color(0.5f, 0.5f, 0.5f);
        var quad = new SceneObject("Quad").AddComponent<MeshRenderer>();
        quad.mesh = Shapes.Quad();
        quad.material = new Material { color = Color.blue };
        Box(Canvas(), 0, 0, 100, 100, Color.red);
        Box(Canvas(sortOrder: Engine.Canvas.OverlaySortOrder), 540, 0, 100, 100, Color.green);
        new SceneObject("Gui").AddComponent<SmallButton>();
        var still = run.Shot("offset-none");
        // Only the offset changes between the two shots; it shifts the picture 30 pixels right and
        // 20 down.
        Screen.ViewOffset = new Vector2(30, 20);
        var moved = run.Shot("offset-30-20");

        // Projected after the offset is set, yet used as unshaken positions: the test relies on
        // WorldToScreenPoint leaving ViewOffset out, so the probes of the moved picture add 30 and
        // 20 themselves.
        var centre = cam.WorldToScreenPoint(Vector3.zero);
        int cx = (int)centre.x, cy = (int)centre.y;
        var edge = cam.WorldToScreenPoint(new Vector3(0.5f, 0.5f, 0));
        int ex = (int)edge.x, ey = (int)edge.y;   // the quad's top-right corner before the shake
        still.Expect(ex - 3, ey + 3, Blue, what: "quad corner, still");
        still.Expect(ex + 10, ey + 3, new Color32(128, 128, 128, 255), what: "beside the quad, still");
        // This column lies 10 pixels outside the still quad but 20 inside the moved one, whose
        // right edge is now at ex + 30; the row stays 3 pixels below the top edge.
        moved.Expect(ex + 10, ey + 3 + 20, Blue, what: "quad corner moved with the view");
        moved.Expect(cx + 30, cy + 20, Blue, what: "quad centre moved");
        still.Expect(95, 95, Red, what: "canvas box, still");
        // The box now covers 30 to 130 by 20 to 120, so this point lies outside its old 100 by 100
        // area.
        moved.Expect(125, 115, Red, what: "canvas box moved");
        // The strip the shake uncovers shows the screen camera's clear colour.
        moved.Expect(15, 10, new Color32(128, 128, 128, 255), what: "uncovered strip at the left edge");
        var button = new Color32(56, 61, 77, 255);   // the default GUI button box
        still.Expect(205, 205, button, 10, "GUI button, still");
        moved.Expect(205, 205, new Color32(128, 128, 128, 255), what: "where the GUI button was");
        // The button has moved to 230 to 290 by 220 to 280, which also uncovers the earlier probe
        // at 205,205.
        moved.Expect(235, 225, button, 10, "GUI button moved");
        // The overlay box now starts at 570,20 and runs off the right edge; y = 110 is below its
        // old bottom at 100, so only the moved box can give green here.
        moved.Expect(585, 110, Color32FromColor(Color.green), what: "overlay box moved");
        moved.Expect(550, 10, new Color32(128, 128, 128, 255), what: "where the overlay box was");
    }

    /// <summary>
    /// Uses the implicit conversion from Color, so the expected pixel follows the engine's own
    /// definition of the colour.
    /// </summary>
    static Color32 Color32FromColor(Color c) => c;
}
