using System.Numerics;
using Raylib_cs;
using E = Engine;

namespace WindowBackend;

/// <summary>Text in a rectangle with an alignment, line by line, with glyphs at the drawn pixel size.</summary>
internal sealed class TextPainter
{
    readonly FontCache fonts;
    public int Scale { get; set; } = 1;

    public TextPainter(FontCache fonts) => this.fonts = fonts;

    public void Draw(E.Rect r, string text, int fontSize, E.TextAlignment align, E.Color color, float lineSpacing = 0.25f, E.Color? shadow = null, E.Vector2 shadowOffset = default)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var atlasSize = fontSize * Scale;
        var font = fonts.Get(atlasSize, text);
        var lines = text.Split('\n');
        var lineHeight = fontSize * (1 + lineSpacing);
        var total = lines.Length * lineHeight - fontSize * lineSpacing;
        var col = (int)align % 3; var row = (int)align / 3;
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        foreach (var line in lines)
        {
            var w = fonts.LineWidth(line, fontSize, atlasSize);
            var x = col switch { 0 => r.x, 1 => r.x + (r.width - w) / 2, _ => r.xMax - w };
            if (shadow is { a: > 0 } sc)
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x + shadowOffset.x), MathF.Round(y + shadowOffset.y)), fontSize, 0, CameraDrawer.ToR(sc));
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, 0, CameraDrawer.ToR(color));
            y += lineHeight;
        }
    }
}

/// <summary>Draws the canvases: every active layout rectangle's graphics in hierarchy order, later on top.</summary>
internal sealed class CanvasPainter
{
    readonly GpuCache gpu;
    readonly TextPainter text;

    public CanvasPainter(GpuCache gpu, TextPainter text) { this.gpu = gpu; this.text = text; }

    public void PaintAll()
    {
        foreach (var layout in E.CanvasRegistry.LayoutsInDrawOrder())
            foreach (var c in layout.Owner.Components)
                if (c is E.Graphic g && g.IsActiveAndEnabled) Paint(g, layout.WorldRect);
    }

    void Paint(E.Graphic g, E.Rect r)
    {
        var color = g.DrawColor;
        switch (g)
        {
            case E.Image img: PaintImage(img, r, color); break;
            case E.RawImage raw when raw.texture is not null:
            {
                var (tex, flipped) = gpu.Image(raw.texture);
                var uv = raw.uvRect;
                var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
                if (flipped) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height);
                Raylib.DrawTexturePro(tex, src, R(r), Vector2.Zero, 0, CameraDrawer.ToR(color));
                break;
            }
            case E.TextLabel label:
                text.Draw(r, label.text, label.fontSize, label.alignment, color, label.lineSpacing, label.shadowColor, label.shadowOffset);
                break;
        }
    }

    void PaintImage(E.Image img, E.Rect r, E.Color color)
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
        var roundness = img.cornerRadius <= 0 ? 0 : MathF.Min(1, img.cornerRadius * 2 / MathF.Max(1, MathF.Min(r.width, r.height)));
        if (img.gradientBottom.a > 0 && roundness == 0)
            Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height), c, CameraDrawer.ToR(img.gradientBottom));
        else if (roundness > 0) Raylib.DrawRectangleRounded(rec, roundness, 12, c);
        else Raylib.DrawRectangleRec(rec, c);
        if (img.outlineColor.a > 0)
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 12, img.outlineWidth, CameraDrawer.ToR(img.outlineColor));
    }

    static Rectangle R(E.Rect r) => new(r.x, r.y, r.width, r.height);
}

/// <summary>Draws immediate-mode GUI elements as the passes place them.</summary>
internal sealed class GuiPainter : E.IGuiPainter
{
    readonly GpuCache gpu;
    readonly TextPainter text;

    public GuiPainter(GpuCache gpu, TextPainter text) { this.gpu = gpu; this.text = text; }

    public void Paint(E.GuiDrawn element, E.GuiStyleState state)
    {
        var r = element.Rect;
        if (state.background is { } bg)
        {
            var tex = gpu.Texture(bg);
            if (element.Kind == E.GuiElementKind.Button && bg.Width == 1 && bg.Height == 1)
                Raylib.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width, r.height), 0.25f, 8, CameraDrawer.ToR(bg.GetPixel(0, 0)));
            else
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, Color.White);
        }
        text.Draw(r, element.Text, element.FontSize, element.Alignment, element.TextColor, 0.15f);
    }
}
