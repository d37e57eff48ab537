namespace Engine;

public enum Axis { Horizontal, Vertical }

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A layout rectangle of the UI: anchors (fractions of the parent rectangle), a pivot, a position of the
/// pivot relative to the anchors, and a size relative to the anchors. Coordinates are canvas units with
/// y growing downwards from the top-left; on a canvas without a reference resolution one canvas unit is
/// one screen pixel, on a scaled canvas <see cref="ScreenRect"/> gives the rectangle in pixels.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle of the parent layout, or of the canvas (the screen in canvas units) at the top.</summary>
    public Rect ParentRect => Transform.Parent?.Owner.GetComponent<RectLayout>() is { } p ? p.WorldRect : CanvasRect(RootCanvas);

    /// <summary>This rectangle in canvas units.</summary>
    public Rect WorldRect => RectIn(ParentRect);

    /// <summary>This rectangle in screen pixels (canvas units times the canvas's scale factor).</summary>
    public Rect ScreenRect => ToScreen(WorldRect, RootCanvas?.ScaleFactor ?? 1f);

    /// <summary>This rectangle placed in a parent rectangle, in the parent's units.</summary>
    public Rect RectIn(Rect pr)
    {
        var aMin = new Vector2(pr.x + pr.width * anchorMin.x, pr.y + pr.height * anchorMin.y);
        var aMax = new Vector2(pr.x + pr.width * anchorMax.x, pr.y + pr.height * anchorMax.y);
        var size = (aMax - aMin) + sizeDelta;
        var pivotPos = aMin + Vector2.Scale(aMax - aMin, pivot) + anchoredPosition;
        return new Rect(pivotPos.x - size.x * pivot.x, pivotPos.y - size.y * pivot.y, size.x, size.y);
    }

    /// <summary>The outermost enabled canvas on this object or above it, which sets the scale; null when there is none.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) found = c;
            return found;
        }
    }

    /// <summary>The whole screen in the canvas's units.</summary>
    internal static Rect CanvasRect(Canvas? c)
    {
        var k = c?.ScaleFactor ?? 1f;
        return new Rect(0, 0, Screen.Width / k, Screen.Height / k);
    }

    internal static Rect ToScreen(Rect r, float k) => k == 1f ? r : new Rect(r.x * k, r.y * k, r.width * k, r.height * k);

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => WorldRect.size;

    /// <summary>Sets the width or height, keeping the anchors as they are.</summary>
    public void SetSizeKeepingAnchors(Axis axis, float size)
    {
        var pr = ParentRect;
        if (axis == Axis.Horizontal) sizeDelta.x = size - pr.width * (anchorMax.x - anchorMin.x);
        else sizeDelta.y = size - pr.height * (anchorMax.y - anchorMin.y);
    }

    /// <summary>True when a canvas point lies inside.</summary>
    public bool Contains(Vector2 point) => WorldRect.Contains(point);
}

/// <summary>Measures text for layout; the window backend installs measures that use the real font.</summary>
public static class TextMeasure
{
    /// <summary>Measures one line of characters at a font size, in canvas units.</summary>
    public delegate float LineMeasure(ReadOnlySpan<char> line, int fontSize);

    /// <summary>Width in canvas units of the widest line of a text at a font size.</summary>
    public static Func<string, int, float> Width { get; set; } = Approximate;

    /// <summary>Width of one line (no line breaks inside), used to break labels into lines.</summary>
    public static LineMeasure Line { get; set; } = ApproximateLine;

    /// <summary>A font-free estimate: wide glyphs (CJK) are one em, others about half an em.</summary>
    public static float Approximate(string text, int fontSize)
    {
        float widest = 0, line = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; continue; }
            line += (ch >= 0x2E80 ? 1.0f : 0.55f) * fontSize;
        }
        return MathF.Max(widest, line);
    }

    public static float ApproximateLine(ReadOnlySpan<char> line, int fontSize)
    {
        float w = 0;
        foreach (var ch in line) w += (ch >= 0x2E80 ? 1.0f : 0.55f) * fontSize;
        return w;
    }
}

/// <summary>One line of a laid-out text: a range of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A text broken into lines: at its line breaks, and, when a width is given, wherever a line would get
/// wider than it (between words, around CJK characters, inside a word only when the word alone is too
/// wide). The lines are kept until the text, size, width or measure changes, so a steady label lays out
/// once and drawing it allocates nothing.
/// </summary>
public sealed class TextLayout
{
    readonly List<TextLine> lines = new();
    string? text;
    int fontSize;
    float maxWidth = float.NaN;
    TextMeasure.LineMeasure? measure;

    public IReadOnlyList<TextLine> Lines => lines;
    public string Text => text ?? "";

    /// <summary>Lays the text out unless it already is for these inputs; <paramref name="width"/> ≤ 0 or infinite: no wrapping.</summary>
    public TextLayout Update(string value, int size, float width)
    {
        if (!(width > 0) || float.IsInfinity(width)) width = float.PositiveInfinity;
        var m = TextMeasure.Line;
        // Equal text (a label given a fresh but equal string each frame) keeps its lines.
        if (string.Equals(value, text, StringComparison.Ordinal) && size == fontSize && width == maxWidth && m == measure) return this;
        text = value; fontSize = size; maxWidth = width; measure = m;
        lines.Clear();
        var start = 0;
        for (var i = 0; i <= value.Length; i++)
        {
            if (i < value.Length && value[i] != '\n') continue;
            BreakParagraph(value, start, i > start && value[i - 1] == '\r' ? i - 1 : i, m);
            start = i + 1;
        }
        return this;
    }

    void BreakParagraph(string s, int from, int to, TextMeasure.LineMeasure m)
    {
        if (float.IsPositiveInfinity(maxWidth) || from == to)
        {
            lines.Add(new TextLine(from, to - from, m(s.AsSpan(from, to - from), fontSize)));
            return;
        }
        var lineStart = from;
        while (lineStart < to)
        {
            // Take characters while they fit; remember the last place a line may end.
            float width = 0;
            int i = lineStart, lastBreak = -1;
            while (i < to)
            {
                var n = char.IsHighSurrogate(s[i]) && i + 1 < to ? 2 : 1;
                var w = m(s.AsSpan(i, n), fontSize);
                if (s[i] == ' ') { lastBreak = i; width += w; i += n; continue; }
                if (width + w > maxWidth && i > lineStart) break;
                if (IsWide(s[i]) && i > lineStart && !ClosesPhrase(s[i])) lastBreak = i;
                width += w;
                i += n;
                if (IsWide(s[i - n]) && !(i < to && ClosesPhrase(s[i]))) lastBreak = i;
            }
            int end;
            if (i >= to) end = to;
            else if (lastBreak > lineStart) end = lastBreak;
            else end = i;   // one word wider than the line: broken inside
            var trimmed = end;
            while (trimmed > lineStart && s[trimmed - 1] == ' ') trimmed--;
            lines.Add(new TextLine(lineStart, trimmed - lineStart, m(s.AsSpan(lineStart, trimmed - lineStart), fontSize)));
            lineStart = end;
            while (lineStart < to && s[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>CJK and other wide scripts: a line may break before or after each such character.</summary>
    static bool IsWide(char c) => c >= 0x2E80;

    /// <summary>Wide punctuation that never starts a line (it stays with the character before it).</summary>
    static bool ClosesPhrase(char c) => "，。、！？；：）」』】》〉…".Contains(c);
}

/// <summary>
/// The root of a UI hierarchy drawn over the cameras' images. Canvases draw in ascending
/// <see cref="sortOrder"/>; inside one, in hierarchy order, later siblings on top. Canvases from
/// <see cref="OverlaySortOrder"/> up are drawn after the immediate-mode GUI too, above everything.
/// With a <see cref="referenceResolution"/>, the canvas is laid out at that size and scaled to the
/// screen: by width (<see cref="matchWidthOrHeight"/> 0), by height (1), or a blend in between.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The sort order from which a canvas is drawn above everything (the native side's overlay).</summary>
    public const int OverlaySortOrder = 10000;

    public int sortOrder;
    /// <summary>The screen size the layout is made for; zero for one canvas unit per screen pixel.</summary>
    public Vector2 referenceResolution;
    public float matchWidthOrHeight;
    internal int registration;

    public bool IsOverlay => sortOrder >= OverlaySortOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (referenceResolution.x <= 0 || referenceResolution.y <= 0) return 1f;
            var byWidth = MathF.Log2(Math.Max(1, Screen.Width) / referenceResolution.x);
            var byHeight = MathF.Log2(Math.Max(1, Screen.Height) / referenceResolution.y);
            return MathF.Pow(2, byWidth + (byHeight - byWidth) * MathUtil.Clamp01(matchWidthOrHeight));
        }
    }

    /// <summary>A screen point in this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 p) { var k = ScaleFactor; return new Vector2(p.x / k, p.y / k); }

    void OnEnable() => CanvasRegistry.Add(this);
    void OnDisable() => CanvasRegistry.Remove(this);
}

/// <summary>Clips the drawing of everything below its object to its rectangle; the pointer cannot hit what is clipped away.</summary>
public sealed class Mask : Behaviour
{
}

/// <summary>Something a canvas draws on its layout rectangle. A raycast target can be hit by the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The colour to draw with: <see cref="color"/> tinted by a selectable's state on the same object.</summary>
    public Color DrawColor
    {
        get
        {
            var s = Owner.GetComponent<Selectable>();
            if (s is null || (s.targetGraphic is not null && s.targetGraphic != this)) return color;
            var t = s.CurrentTint;
            return new Color(color.r * t.r, color.g * t.g, color.b * t.b, color.a * t.a);
        }
    }
}

public enum ImageShape { Rectangle, Ellipse }

/// <summary>A sprite, or a plain shape when there is none, filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units (plain rectangles).</summary>
    public float cornerRadius;
    /// <summary>When not transparent, a vertical gradient from <see cref="Graphic.color"/> at the top to this at the bottom.</summary>
    public Color gradientBottom = Color.clear;
    public Color outlineColor = Color.clear;
    public float outlineWidth = 2f;
}

/// <summary>A texture drawn as it is (a render texture, a texture painted at run time).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>The part of the texture shown, in fractions (0,0 top-left).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}

/// <summary>A text label of the UI.</summary>
public class TextLabel : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    /// <summary>A drop shadow drawn under the text when not transparent.</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(2, 3);
    /// <summary>Extra space between lines, in fractions of the font size.</summary>
    public float lineSpacing = 0.25f;

    /// <summary>Breaks lines that are wider than the rectangle (between words, or around CJK characters).</summary>
    public bool wrap = true;

    readonly TextLayout layout = new();

    public TextLabel() => raycastTarget = false;

    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>The width the text needs on one line per text line.</summary>
    public float PreferredWidth => TextMeasure.Width(text, fontSize);

    /// <summary>The lines drawn in a rectangle of this width (canvas units), wrapped when <see cref="wrap"/> is set.</summary>
    public TextLayout LayoutFor(float width) => layout.Update(text ?? "", fontSize, wrap ? width : 0);

    /// <summary>The height the text needs in a rectangle of this width.</summary>
    public float PreferredHeight(float width)
    {
        var n = LayoutFor(width).Lines.Count;
        return n == 0 ? 0 : fontSize * (n + (n - 1) * lineSpacing);
    }
}

/// <summary>
/// A widget the pointer can use: it tints its graphic by state (normal, hovered, pressed, unusable)
/// and can be selected.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The graphic tinted by state; the first graphic on the same object when unset.</summary>
    public Graphic? targetGraphic;
    public Color normalTint = Color.white;
    public Color hoverTint = new(0.93f, 0.93f, 0.93f);
    public Color pressedTint = new(0.78f, 0.78f, 0.78f);
    public Color disabledTint = new(0.7f, 0.7f, 0.7f, 0.55f);
    /// <summary>The tint while selected (by a click or the keyboard) and not pressed.</summary>
    public Color selectedTint = new(0.88f, 0.92f, 1f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>True when it reacts to the pointer.</summary>
    public bool IsUsable => interactable && IsActiveAndEnabled;

    public Color CurrentTint => !interactable ? disabledTint : IsPressed ? pressedTint : IsHovered ? hoverTint : IsSelected ? selectedTint : normalTint;

    void OnPointerEnter(PointerData _) => IsHovered = true;
    void OnPointerExit(PointerData _) => IsHovered = false;
    void OnPointerPress(PointerData _) => IsPressed = interactable;
    void OnPointerRelease(PointerData _) => IsPressed = false;
    void OnSelected(PointerData _) => IsSelected = true;
    void OnDeselected(PointerData _) => IsSelected = false;
    void OnPointerClick(PointerData _) => Activate();
    void OnSubmit(PointerData _) => Activate();

    void OnDisable() { IsHovered = IsPressed = false; }

    /// <summary>What a click (or the submit key while selected) does.</summary>
    protected abstract void Activate();
}

/// <summary>A clickable button of the UI.</summary>
public class Button : Selectable
{
    /// <summary>Raised on each click while the button is usable.</summary>
    public EngineEvent OnClick { get; } = new();

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click()
    {
        if (!IsUsable) return;
        OnClick.Invoke();
    }

    protected override void Activate() => Click();
}

/// <summary>An on/off switch; a click flips it. <see cref="checkmark"/> is shown while on.</summary>
public class Toggle : Selectable
{
    public bool isOn;
    public Graphic? checkmark;

    /// <summary>Raised with the new state each time it changes.</summary>
    public EngineEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowState();
            OnValueChanged.Invoke(value);
        }
    }

    void Start() => ShowState();

    void ShowState() { if (checkmark) checkmark!.Owner.SetActive(isOn); }

    protected override void Activate() { if (IsUsable) IsOn = !IsOn; }
}
