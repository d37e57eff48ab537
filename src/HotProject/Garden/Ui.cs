/*
 * Builds scene objects with a RectLayout and the components of the garden's panels, labels and
 * buttons. Label and Button start from Rect, Button also adds a Panel and a Fill child for its
 * text, and callers attach the click listeners themselves.
 */
using Engine;

namespace HotProject.Garden;

/// <summary>Small builders for the garden's widgets, in canvas pixels from the top-left.</summary>
public static class Ui
{
    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the size itself and position is an offset
    /// from that point. With an anchor y of 1, the parent's bottom edge, a negative y moves the
    /// widget up.
    /// </summary>
    public static SceneObject Rect(SceneObject? parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        var r = o.AddComponent<RectLayout>();
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return o;
    }

    /// <summary>
    /// The anchors span the parent's corners, so a zero sizeDelta makes the object exactly as large
    /// as its parent.
    /// </summary>
    public static SceneObject Fill(SceneObject? parent, string name)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        var r = o.AddComponent<RectLayout>();
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.one;
        r.sizeDelta = Vector2.zero;
        return o;
    }

    public static Image Panel(SceneObject o, Color colour, float cornerRadius = 0, ImageShape shape = ImageShape.Rectangle)
    {
        var image = o.AddComponent<Image>();
        image.color = colour;
        image.cornerRadius = cornerRadius;
        image.shape = shape;
        return image;
    }

    public static TextLabel Label(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, int fontSize, Color colour, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = Rect(parent, name, anchor, size, position).AddComponent<TextLabel>();
        label.fontSize = fontSize;
        label.color = colour;
        label.alignment = alignment;
        return label;
    }

    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color colour, string text, Color ink)
    {
        var o = Rect(parent, name, anchor, size, position);
        Panel(o, colour, 16);
        var button = o.AddComponent<Button>();
        // Empty text adds no label child and leaves a plain coloured button.
        if (text.Length > 0)
        {
            var label = Fill(o, "Text").AddComponent<TextLabel>();
            label.text = text;
            label.fontSize = 26;
            label.color = ink;
        }
        return button;
    }
}
