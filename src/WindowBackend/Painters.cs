/*
 * Turns canvas graphics and immediate-mode GUI elements into Raylib draw calls. CanvasPainter
 * collects the canvas items, sets the scissor for each and picks the drawing by graphic type;
 * GuiPainter receives one element at a time and draws its background before its text. Both take
 * device textures from GpuCache and leave text to TextPainter, which places lines that are already
 * laid out. Calls must come inside an active Raylib drawing pass, and their order decides what
 * lies on top. The painters reuse buffers and layouts between calls, so one instance cannot serve
 * two draws at once.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using E = Engine;

namespace WindowBackend;

/// <summary>
/// Text in a rectangle with an alignment, line by line as the engine laid it out, with glyphs at the
/// drawn pixel size. Lines go to Raylib as UTF-8 from one reused buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class TextPainter
{
    readonly FontCache fonts;
    byte[] utf8 = new byte[256];
    /// <summary>
    /// Multiplies only the atlas size, not the drawn size: font size 16 at scale 2 uses 32-pixel
    /// glyphs drawn 16 units high, which keeps them sharp when the view is magnified.
    /// </summary>
    public int Scale { get; set; } = 1;

    public TextPainter(FontCache fonts) => this.fonts = fonts;

    public void Draw(E.Rect r, E.TextLayout layout, int fontSize, E.TextAlignment align, E.Color color, float lineSpacing = 0.25f, E.Color? shadow = null, E.Vector2 shadowOffset = default)
    {
        var text = layout.Text;
        var lines = layout.Lines;
        if (text.Length == 0 || lines.Count == 0 || fontSize <= 0) return;
        // The whole text is requested once before any line is drawn. A new character makes
        // FontCache unload its atlases, so a font fetched before that would be invalid.
        var font = fonts.Get(fontSize * Scale, text);
        var lineHeight = fontSize * (1 + lineSpacing);
        // No spacing follows the last line: three lines at size 20 with spacing 0.25 advance 25
        // each and total 75 - 5 = 70.
        var total = lines.Count * lineHeight - fontSize * lineSpacing;
        // Alignments count along rows of three, so value 5 gives column 2 and row 1: right,
        // middle.
        var col = (int)align % 3; var row = (int)align / 3;
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        var tint = CameraDrawer.ToR(color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length > 0)
            {
                var x = col switch { 0 => r.x, 1 => r.x + (r.width - line.Width) / 2, _ => r.xMax - line.Width };
                // Encoding comes before the pinning because it may replace the buffer with a
                // larger one.
                Encode(text.AsSpan(line.Start, line.Length));
                fixed (byte* p = utf8)
                {
                    // The shadow is drawn first so that the text covers it; a fully transparent
                    // one is skipped.
                    if (shadow is { a: > 0 } sc)
                        Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x + shadowOffset.x), MathF.Round(y + shadowOffset.y)), fontSize, 0, CameraDrawer.ToR(sc));
                    Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, 0, tint);
                }
            }
            y += lineHeight;
        }
    }

    /// <summary>The characters as zero-terminated UTF-8 in the reused buffer.</summary>
    void Encode(ReadOnlySpan<char> chars)
    {
        // Reserves the worst case plus the final zero. For 100 characters that is 303 + 1 = 304
        // bytes, so the initial 256 grow to 512.
        var need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(chars, utf8);
        // The zero ends the string here, hiding bytes left over from a longer line.
        utf8[n] = 0;
    }
}

/// <summary>
/// Draws the canvases: every active layout rectangle's graphics in drawing order, later on top, each
/// clipped by the masks above it. The overlay canvases (sort order from <see cref="E.Canvas.OverlaySortOrder"/>)
/// are drawn in a separate step after the immediate-mode GUI.
/// </summary>
internal sealed class CanvasPainter
{
    readonly GpuCache gpu;
    readonly TextPainter text;
    readonly List<E.CanvasItem> items = new();
    int scale = 1;
    E.Vector2 offset;
    /// <summary>
    /// Together with currentClip this mirrors Raylib's scissor state, so scissor changes made
    /// elsewhere during Paint would go unnoticed.
    /// </summary>
    bool scissor;
    E.Rect currentClip;

    public CanvasPainter(GpuCache gpu, TextPainter text) { this.gpu = gpu; this.text = text; }

    /// <summary>Draws the canvases below (false) or from (true) the overlay sort order.</summary>
    public void Paint(bool overlay, int frameScale, E.Vector2 viewOffset)
    {
        scale = frameScale;
        offset = viewOffset;
        E.CanvasRegistry.Collect(items);
        foreach (var item in items)
        {
            if (item.Canvas.IsOverlay != overlay) continue;
            if (item.Clipped && !item.IsShown) continue;
            var comps = item.Layout.Owner.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is E.Graphic g && g.IsActiveAndEnabled)
                {
                    // Set only once a graphic is about to be drawn, so items without an active one
                    // cause no scissor change.
                    Clip(item);
                    Paint(g, item.ScreenRect, item.Canvas.ScaleFactor);
                }
        }
        // Without this the last mask would also cut whatever is drawn next.
        EndClip();
        items.Clear();
    }

    /// <summary>Scissors to the item's mask clip (in frame pixels), changing the scissor only when the clip changes.</summary>
    void Clip(in E.CanvasItem item)
    {
        if (!item.Clipped) { EndClip(); return; }
        if (scissor && currentClip == item.Clip) return;
        var c = item.Clip;
        // The scissor ignores the drawing transform, so offset and scale are applied by hand: x 10
        // with offset 5 and scale 2 gives 30.
        Raylib.BeginScissorMode((int)MathF.Round((c.x + offset.x) * scale), (int)MathF.Round((c.y + offset.y) * scale),
            (int)MathF.Round(c.width * scale), (int)MathF.Round(c.height * scale));
        scissor = true;
        currentClip = c;
    }

    void EndClip()
    {
        if (!scissor) return;
        Raylib.EndScissorMode();
        scissor = false;
    }

    /// <summary>
    /// The factor k converts canvas units to screen units for font sizes, radii and outlines; the
    /// rectangle is used as it is. A raw image without a texture draws nothing.
    /// </summary>
    void Paint(E.Graphic g, E.Rect r, float k)
    {
        var color = g.DrawColor;
        switch (g)
        {
            case E.Image img: PaintImage(img, r, color, k); break;
            case E.RawImage raw when raw.texture is not null:
            {
                var (tex, flipped) = gpu.Image(raw.texture);
                var uv = raw.uvRect;
                var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
                // Rows are stored bottom-up, so the region is measured from the other end and its
                // negative height makes Raylib flip it. At height 100, a region at y 0 of height
                // 25 becomes y 75 with height -25.
                if (flipped) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height);
                Raylib.DrawTexturePro(tex, src, R(r), Vector2.Zero, 0, CameraDrawer.ToR(color));
                break;
            }
            case E.TextLabel label:
            {
                // Laid out in canvas units, drawn in screen pixels: the font size scales with the canvas.
                var size = Math.Max(1, (int)MathF.Round(label.fontSize * k));
                // At scale 1 the label's own layout serves. Otherwise lines are broken again at
                // the rounded scaled size, with width 0 for labels that do not wrap.
                var layout = k == 1f ? label.LayoutFor(r.width) : scaled.Update(label.text ?? "", size, label.wrap ? r.width : 0);
                text.Draw(r, layout, size, label.alignment, color, label.lineSpacing, label.shadowColor, label.shadowOffset * k);
                break;
            }
        }
    }

    /// <summary>
    /// Overwritten by each scaled label, so a layout must be drawn before the next Update.
    /// </summary>
    readonly E.TextLayout scaled = new();

    /// <summary>
    /// A sprite takes precedence over the shape, and an ellipse over the rectangle styles; both
    /// return early.
    /// </summary>
    void PaintImage(E.Image img, E.Rect r, E.Color color, float k)
    {
        var c = CameraDrawer.ToR(color);
        if (img.sprite is { } s)
        {
            var tex = gpu.Texture(s.Texture);
            Raylib.DrawTexturePro(tex, new Rectangle(s.Rect.x, s.Rect.y, s.Rect.width, s.Rect.height), R(r), Vector2.Zero, 0, c);
            return;
        }
        if (img.shape == E.ImageShape.Ellipse)
        {
            var centre = r.center;
            Raylib.DrawEllipse((int)centre.x, (int)centre.y, r.width / 2, r.height / 2, c);
            if (img.outlineColor.a > 0) Raylib.DrawEllipseLines((int)centre.x, (int)centre.y, r.width / 2, r.height / 2, CameraDrawer.ToR(img.outlineColor));
            return;
        }
        var rec = R(r);
        // Raylib wants the radius as a fraction of half the shorter side: radius 10 on 100 by 40
        // gives 20 / 40 = 0.5. The inner maximum prevents division by zero, and the result is
        // capped at 1.
        var roundness = img.cornerRadius <= 0 ? 0 : MathF.Min(1, img.cornerRadius * k * 2 / MathF.Max(1, MathF.Min(r.width, r.height)));
        // The gradient applies only to square corners; with rounded ones the plain colour is used.
        if (img.gradientBottom.a > 0 && roundness == 0)
            Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height), c, CameraDrawer.ToR(img.gradientBottom));
        else if (roundness > 0) Raylib.DrawRectangleRounded(rec, roundness, 12, c);
        else Raylib.DrawRectangleRec(rec, c);
        if (img.outlineColor.a > 0)
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 12, img.outlineWidth * k, CameraDrawer.ToR(img.outlineColor));
    }

    static Rectangle R(E.Rect r) => new(r.x, r.y, r.width, r.height);
}

/// <summary>Draws immediate-mode GUI elements as the passes place them.</summary>
internal sealed class GuiPainter : E.IGuiPainter
{
    readonly GpuCache gpu;
    readonly TextPainter text;
    readonly E.TextLayout layout = new();

    public GuiPainter(GpuCache gpu, TextPainter text) { this.gpu = gpu; this.text = text; }

    public void Paint(E.GuiDrawn element, E.GuiStyleState state)
    {
        var r = element.Rect;
        if (state.background is { } bg)
        {
            var tex = gpu.Texture(bg);
            // A button whose background is a single pixel is drawn as a rounded rectangle in that
            // pixel's colour; other backgrounds are stretched over the element.
            if (element.Kind == E.GuiElementKind.Button && bg.Width == 1 && bg.Height == 1)
                Raylib.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width, r.height), 0.25f, 8, CameraDrawer.ToR(bg.GetPixel(0, 0)));
            else
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, Color.White);
        }
        text.Draw(r, layout.Update(element.Text, element.FontSize, 0), element.FontSize, element.Alignment, element.TextColor, 0.15f);
    }
}
