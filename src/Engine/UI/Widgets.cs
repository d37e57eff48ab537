namespace Engine;

public enum Axis { Horizontal, Vertical }

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A layout rectangle of the UI: anchors (fractions of the parent rectangle), a pivot, a position of the
/// pivot relative to the anchors, and a size relative to the anchors. Coordinates are canvas units with
/// y growing downwards from the top-left; one canvas unit is one screen pixel.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle of the parent layout, or of the canvas (the screen) at the top.</summary>
    public Rect ParentRect => Transform.Parent?.Owner.GetComponent<RectLayout>() is { } p ? p.WorldRect : new Rect(0, 0, Screen.Width, Screen.Height);

    /// <summary>This rectangle in canvas units.</summary>
    public Rect WorldRect
    {
        get
        {
            var pr = ParentRect;
            var aMin = new Vector2(pr.x + pr.width * anchorMin.x, pr.y + pr.height * anchorMin.y);
            var aMax = new Vector2(pr.x + pr.width * anchorMax.x, pr.y + pr.height * anchorMax.y);
            var size = (aMax - aMin) + sizeDelta;
            var pivotPos = aMin + Vector2.Scale(aMax - aMin, pivot) + anchoredPosition;
            return new Rect(pivotPos.x - size.x * pivot.x, pivotPos.y - size.y * pivot.y, size.x, size.y);
        }
    }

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

/// <summary>Measures text for layout; the window backend installs one that uses the real font.</summary>
public static class TextMeasure
{
    /// <summary>Width in canvas units of the widest line of a text at a font size.</summary>
    public static Func<string, int, float> Width { get; set; } = Approximate;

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
}

/// <summary>
/// The root of a UI hierarchy drawn over the cameras' images, in screen pixels. Canvases draw in
/// ascending <see cref="sortOrder"/>; inside one, in hierarchy order, later siblings on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortOrder;
    internal int registration;

    void OnEnable() => CanvasRegistry.Add(this);
    void OnDisable() => CanvasRegistry.Remove(this);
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

    public TextLabel() => raycastTarget = false;

    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>The width the text needs on one line per text line.</summary>
    public float PreferredWidth => TextMeasure.Width(text, fontSize);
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

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>True when it reacts to the pointer.</summary>
    public bool IsUsable => interactable && IsActiveAndEnabled;

    public Color CurrentTint => !interactable ? disabledTint : IsPressed ? pressedTint : IsHovered ? hoverTint : normalTint;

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
