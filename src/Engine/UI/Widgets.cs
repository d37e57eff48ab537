namespace Engine;

public enum Axis { Horizontal, Vertical }

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A layout rectangle of the UI: anchors (fractions of the parent rectangle), a pivot, a position of the
/// pivot relative to the anchors, and a size relative to the anchors. Coordinates are canvas units with
/// y growing downwards from the top-left.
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
    /// <summary>Width in canvas units of one line of text at a font size.</summary>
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

/// <summary>A text label of the UI.</summary>
public class TextLabel : Behaviour
{
    public string text = "";
    public int fontSize = 24;
    public Color color = Color.white;
    public TextAlignment alignment = TextAlignment.MiddleCenter;

    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>The width the text needs on one line per text line.</summary>
    public float PreferredWidth => TextMeasure.Width(text, fontSize);
}

/// <summary>A clickable button of the UI.</summary>
public class Button : Behaviour
{
    public bool interactable = true;

    /// <summary>Raised on each click while the button is usable.</summary>
    public EngineEvent OnClick { get; } = new();

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
