namespace Engine;

/// <summary>The look of one state of an immediate-mode element: a background image (none when null) and a text colour.</summary>
public sealed class GuiStyleState
{
    public Texture2D? background;
    public Color textColor = Color.white;
}

/// <summary>How an immediate-mode label or button looks. A new style has no background, white text and the default size.</summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 16;

    /// <summary>Pixel size of the text; 0 for <see cref="DefaultFontSize"/>.</summary>
    public int fontSize;
    public TextAlignment alignment = TextAlignment.UpperLeft;
    public GuiStyleState normal = new();
    /// <summary>Used while the pointer is over a button; null falls back to <see cref="normal"/>.</summary>
    public GuiStyleState? hover;

    public int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;

    /// <summary>The style buttons get when none is given: a dark box with centred text.</summary>
    public static GuiStyle DefaultButton() => new()
    {
        alignment = TextAlignment.MiddleCenter,
        normal = new GuiStyleState { background = SolidTexture(new Color(0.22f, 0.24f, 0.3f, 0.92f)), textColor = Color.white },
        hover = new GuiStyleState { background = SolidTexture(new Color(0.3f, 0.33f, 0.42f, 0.95f)), textColor = Color.white },
    };

    static Texture2D SolidTexture(Color c) { var t = new Texture2D(1, 1) { Name = "GuiBox" }; t.Fill(c); t.Apply(); return t; }
}

public enum GuiPassKind { PointerPress, PointerRelease, Repaint }

public enum GuiElementKind { Label, Button }

/// <summary>One element drawn in a repaint pass, as recorded for tests and drawn by the window backend.</summary>
public readonly record struct GuiDrawn(GuiElementKind Kind, Rect Rect, string Text, int FontSize, Color TextColor, bool HasBackground, TextAlignment Alignment, int Pass);

/// <summary>What the window backend does with each element of a repaint pass, at the moment it is called.</summary>
public interface IGuiPainter
{
    void Paint(GuiDrawn element, GuiStyleState state);
}

/// <summary>
/// The immediate-mode GUI: labels and buttons placed each pass in screen pixels from the top-left.
/// A frame runs one pass per pointer press or release of the primary button (where buttons notice
/// clicks), then one repaint pass that draws. Where an overlay canvas (drawn above the GUI) is under
/// the pointer, buttons neither notice it nor light up. Every element of the frame's repaint passes is kept in
/// <see cref="Drawn"/> until the next frame's passes begin.
/// </summary>
public static class ImmediateGui
{
    static readonly List<GuiDrawn> drawn = new();
    static IGuiPainter? painter;
    static Rect? pressedRect;
    static bool pointerBlocked;
    static int passIndex;

    public static GuiPassKind CurrentPass { get; private set; } = GuiPassKind.Repaint;

    /// <summary>Elements of the last frame's repaint passes, in drawing order.</summary>
    public static IReadOnlyList<GuiDrawn> Drawn => drawn;

    /// <summary>Passes run in the current (or last) frame.</summary>
    public static int PassesThisFrame => passIndex;

    /// <summary>Runs the passes of one frame; the backend gives its painter (null headless).</summary>
    public static void RunPasses(Action pass, IGuiPainter? withPainter)
    {
        drawn.Clear();
        passIndex = 0;
        painter = withPainter;
        // The overlay canvases are drawn above the GUI, so where they are the pointer is theirs.
        pointerBlocked = CanvasRegistry.OverlayHit(Input.PointerPosition);
        try
        {
            if (Input.GetPointerButtonDown(0)) RunOne(pass, GuiPassKind.PointerPress);
            if (Input.GetPointerButtonUp(0)) { RunOne(pass, GuiPassKind.PointerRelease); pressedRect = null; }
            RunOne(pass, GuiPassKind.Repaint);
        }
        finally { painter = null; CurrentPass = GuiPassKind.Repaint; }
    }

    static void RunOne(Action pass, GuiPassKind kind)
    {
        CurrentPass = kind;
        passIndex++;
        pass();
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        if (CurrentPass != GuiPassKind.Repaint) return;
        style ??= labelDefault;
        Emit(GuiElementKind.Label, rect, text ?? "", style, style.normal);
    }

    /// <summary>Draws a button; true in the pass where a press that began on it is released on it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var pointer = Input.PointerPosition - Screen.ViewOffset;   // where the shaken view is drawn
        var over = !pointerBlocked && rect.Contains(pointer);
        switch (CurrentPass)
        {
            case GuiPassKind.PointerPress:
                if (over) pressedRect = rect;
                return false;
            case GuiPassKind.PointerRelease:
                return pressedRect == rect && over;
        }
        style ??= buttonDefault ??= GuiStyle.DefaultButton();
        var state = over && style.hover is not null ? style.hover : style.normal;
        Emit(GuiElementKind.Button, rect, text ?? "", style, state);
        return false;
    }

    static readonly GuiStyle labelDefault = new();
    static GuiStyle? buttonDefault;

    static void Emit(GuiElementKind kind, Rect rect, string text, GuiStyle style, GuiStyleState state)
    {
        var e = new GuiDrawn(kind, rect, text, style.EffectiveFontSize, state.textColor, state.background is not null, style.alignment, passIndex);
        drawn.Add(e);
        painter?.Paint(e, state);
    }

    internal static void Reset() { drawn.Clear(); pressedRect = null; pointerBlocked = false; passIndex = 0; buttonDefault = null; CurrentPass = GuiPassKind.Repaint; }
}
