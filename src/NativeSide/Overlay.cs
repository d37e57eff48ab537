using Engine;

namespace NativeSide;

/// <summary>
/// The layer the Java side draws over the game (ads, toasts, dialogs): a canvas above every other,
/// kept across scene loads, built from the engine's UI widgets at run time.
/// </summary>
public static class Overlay
{
    const int SortOrder = 10000;
    static SceneObject? root;

    public static SceneObject Root
    {
        get
        {
            if (root is null || root.IsDestroyed)
            {
                root = new SceneObject("NativeOverlay");
                root.AddComponent<Canvas>().sortOrder = SortOrder;
                Fill(root.AddComponent<RectLayout>());
                SceneObject.KeepAcrossLoads(root);
            }
            return root;
        }
    }

    /// <summary>Stretches a rectangle over its whole parent.</summary>
    public static void Fill(RectLayout r)
    {
        r.anchorMin = new Vector2(0, 0);
        r.anchorMax = new Vector2(1, 1);
        r.sizeDelta = new Vector2(0, 0);
        r.anchoredPosition = new Vector2(0, 0);
    }

    /// <summary>A rectangle of a fixed size whose pivot sits at an anchor of the parent.</summary>
    public static Action<RectLayout> At(float ax, float ay, float width, float height, float x = 0, float y = 0) => r =>
    {
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(ax, ay);
        r.sizeDelta = new Vector2(width, height);
        r.anchoredPosition = new Vector2(x, y);
    };

    public static SceneObject Panel(string name, Action<RectLayout> place, Color background, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Root).Transform, keepWorld: false);
        place(o.AddComponent<RectLayout>());
        o.AddComponent<Image>().color = background;
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, int fontSize, Action<RectLayout>? place = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        (place ?? Fill)(o.AddComponent<RectLayout>());
        var l = o.AddComponent<TextLabel>();
        l.fontSize = fontSize;
        l.Text = text;
        return l;
    }

    public static Button Button(SceneObject parent, string name, string caption, Action<RectLayout> place, Action onClick)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        place(o.AddComponent<RectLayout>());
        o.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f, 0.9f);
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(() => onClick());
        Label(o, "Caption", caption, 22);
        return b;
    }

    /// <summary>Removes a piece of the overlay at once, so a name lookup no longer finds it.</summary>
    public static void Remove(SceneObject? o)
    {
        if (o is not null && !o.IsDestroyed) EngineObject.DestroyImmediate(o);
    }
}
