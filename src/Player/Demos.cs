using Engine;
using Game;
using MoraSDK;

namespace Player;

/// <summary>
/// Scenes a scripted run can show instead of the boot (<c>--demo name</c>), so the window's drawing can be
/// looked at and captured: "scene" (3D meshes, a sprite, a render texture on a raw image, a second camera),
/// "radar" (fan and disc radar views among obstacles), "interstitial" (the scene under the desktop native
/// side's placeholder interstitial ad) and "toast" (the scene under a native toast).
/// </summary>
public static class Demos
{
    public static readonly string[] Names = ["scene", "radar", "interstitial", "toast"];

    /// <summary>Layer the main camera leaves out; only the second camera draws it.</summary>
    public const int HudLayer = 4;
    /// <summary>Layer no camera of the scene demo draws.</summary>
    public const int HiddenLayer = 3;

    public static readonly Color Backdrop = new(0.1f, 0.12f, 0.25f);
    public static readonly Color RenderTextureClear = new(0.5f, 0f, 0.5f);
    public static readonly Color RadarGround = new(0.25f, 0.32f, 0.22f);
    public static readonly Color ObstacleColour = new(0.45f, 0.3f, 0.2f);
    public const string ToastText = "Saved to the album";
    /// <summary>The obstacle that cuts fan A's middle rays.</summary>
    public const string FanABox = "Box by fan A";

    /// <summary>Builds a demo by name; false when there is no demo of that name.</summary>
    public static bool Build(string name)
    {
        switch (name)
        {
            case "scene": Scene(); return true;
            case "radar": Radar(); return true;
            case "interstitial": Scene(); Interstitial(); return true;
            case "toast": Scene(); CommonUtils.ShowToast(ToastText); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The main camera (perspective) sees a textured cube, a textured quad under a half-transparent pane
    /// and a sprite; a second camera draws a green bar of its own layer over it after clearing depth only;
    /// a third renders the cube into a render texture shown on a raw image in the top-left corner.
    /// </summary>
    public static void Scene()
    {
        var main = Camera("Main camera", new Vector3(0, 0, -10));
        main.clearColor = Backdrop;
        main.cullingMask = ~((1 << HudLayer) | (1 << HiddenLayer));

        Thing("Cube", Shapes.Cube(), new Material { texture = Shapes.Quarters() }, new Vector3(-3.2f, 0, 0), Quaternion.Euler(25, 35, 0), Vector3.one * 1.6f);
        Thing("Picture", Shapes.Quad(), new Material { texture = Shapes.Quarters() }, Vector3.zero, Quaternion.identity, new Vector3(3, 3, 1));
        Thing("Pane", Shapes.Quad(), new Material { color = new Color(1, 1, 1, 0.5f), translucent = true }, new Vector3(0.75f, 0.75f, -1), Quaternion.identity, new Vector3(2, 2, 1));
        Thing("Hidden", Shapes.Quad(), new Material { color = new Color(1, 0, 1) }, new Vector3(0, 3.5f, 0), Quaternion.identity, new Vector3(2, 1, 1), HiddenLayer);

        var sprite = new SceneObject("Sprite");
        sprite.Transform.Position = new Vector3(3.5f, 0, 0);
        sprite.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(Shapes.Quarters(), 2);

        var hud = Camera("HUD camera", new Vector3(0, 0, -10));
        hud.projection = Projection.Orthographic;
        hud.clearMode = ClearMode.DepthOnly;
        hud.cullingMask = 1 << HudLayer;
        hud.depth = 1;
        Thing("Bar", Shapes.Quad(), new Material { color = Color.green }, new Vector3(0, -3.6f, 5), Quaternion.identity, new Vector3(6, 0.6f, 1), HudLayer);

        var side = Camera("Render texture camera", new Vector3(-3.2f, 0, -4));
        side.targetTexture = new RenderTexture(256, 256) { Name = "Side view" };
        side.clearColor = RenderTextureClear;
        side.cullingMask = main.cullingMask;
        side.depth = -1;

        var canvas = Canvas("Demo canvas");
        var frame = Panel(canvas, "Frame", 0, 0, 16, 16, 208, 208, new Color(1, 1, 1, 1));
        var raw = Panel(frame, "Side view", 0, 0, 4, 4, 200, 200, null);
        raw.AddComponent<RawImage>().texture = side.targetTexture;
        var caption = Panel(canvas, "Caption", 1, 0, -16, 16, 300, 80, null);
        var label = caption.AddComponent<TextLabel>();
        label.text = "A cube, a picture under a pane, a sprite; the side view is a render texture.";
        label.fontSize = 20;
        label.alignment = TextAlignment.UpperRight;
    }

    /// <summary>Fan and disc radars among box obstacles, seen from above; each radar's rays are cut where they meet a box.</summary>
    public static void Radar()
    {
        var eye = Camera("Top camera", new Vector3(0, 20, 0));
        eye.Transform.Rotation = Quaternion.LookRotation(Vector3.down, Vector3.forward);
        eye.projection = Projection.Orthographic;
        eye.orthographicSize = 6;
        eye.clearColor = new Color(0.08f, 0.1f, 0.08f);

        Thing("Ground", Shapes.Quad(), new Material { color = RadarGround }, new Vector3(0, -0.5f, 0), Quaternion.Euler(90, 0, 0), new Vector3(20, 11, 1));

        // Fans look along their local +z; boxes stand across some of their rays.
        Radar<RadarView>("Fan A", new Vector3(-6, 0, -3), 20, Shapes.FanTexture(new Color(1f, 0.85f, 0.2f)));
        Obstacle(FanABox, new Vector3(-4.6f, 0, 0), new Vector3(1.2f, 1, 0.6f));
        Radar<RadarView>("Fan B", new Vector3(1, 0, -4), -35, Shapes.FanTexture(new Color(0.3f, 0.9f, 1f)));
        Obstacle("Box by fan B", new Vector3(-0.6f, 0, -1.4f), new Vector3(0.8f, 1, 0.8f));
        Radar<CircleRadarView>("Disc", new Vector3(5, 0, 1), 0, Shapes.DiscTexture(new Color(1f, 0.4f, 0.4f)));
        Obstacle("Box right of the disc", new Vector3(6.6f, 0, 1.2f), new Vector3(0.6f, 1, 1.6f));
        Obstacle("Box above the disc", new Vector3(4.2f, 0, 3.2f), new Vector3(1.4f, 1, 0.5f));
    }

    static void Interstitial()
    {
        var ads = new SceneObject(NativeSide.DesktopJavaSide.Settings.AdsCallbackObject).AddComponent<AdsManager>();
        var shown = false;
        ads.onInterstitialLoaded += () =>
        {
            if (shown) return;
            shown = true;
            ads.ShowInterstitial("demo");
        };
        ads.Init();
        new SceneObject("Score").AddComponent<DemoGui>();
    }

    static T Radar<T>(string name, Vector3 at, float yaw, Texture2D texture) where T : Behaviour
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.Euler(0, yaw, 0);
        // The radar keeps a renderer it finds, with its material: a translucent textured one.
        o.AddComponent<MeshRenderer>().material = new Material { texture = texture, translucent = true, color = new Color(1, 1, 1, 0.85f), Name = name };
        return o.AddComponent<T>();
    }

    static void Obstacle(string name, Vector3 at, Vector3 size)
    {
        var o = Thing(name, Shapes.Cube(), new Material { color = ObstacleColour }, at, Quaternion.identity, size);
        o.AddComponent<ColliderBox>();
    }

    static Camera Camera(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<Camera>();
    }

    static SceneObject Thing(string name, Mesh mesh, Material material, Vector3 at, Quaternion rotation, Vector3 scale, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return o;
    }

    static SceneObject Canvas(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>();
        var r = o.AddComponent<RectLayout>();
        r.anchorMin = Vector2.zero; r.anchorMax = Vector2.one; r.sizeDelta = Vector2.zero;
        return o;
    }

    /// <summary>A fixed-size rectangle at a corner anchor (x, y in 0 or 1), its pivot on that corner.</summary>
    static SceneObject Panel(SceneObject parent, string name, float ax, float ay, float x, float y, float w, float h, Color? colour)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        var r = o.AddComponent<RectLayout>();
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(ax, ay);
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
        if (colour is { } c) o.AddComponent<Image>().color = c;
        return o;
    }
}

/// <summary>An immediate-mode score line, so the overlay can be seen drawn above the GUI.</summary>
public sealed class DemoGui : Behaviour
{
    static readonly GuiStyle style = new() { fontSize = 28, normal = new GuiStyleState { textColor = Color.yellow } };
    void OnGUI() => ImmediateGui.Label(new Rect(20, 240, 600, 40), "Score 1200 (immediate-mode GUI)", style);
}

/// <summary>Meshes and textures the demos are made of.</summary>
public static class Shapes
{
    /// <summary>A unit quad in the x-y plane facing -z, uv (0,0) at the bottom-left.</summary>
    public static Mesh Quad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>A unit cube centred on the origin, each face with the whole texture.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            var b = v.Count;
            var c = n * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.back, Vector3.right, Vector3.up);
        Face(Vector3.forward, Vector3.left, Vector3.up);
        Face(Vector3.left, Vector3.back, Vector3.up);
        Face(Vector3.right, Vector3.forward, Vector3.up);
        Face(Vector3.up, Vector3.right, Vector3.forward);
        Face(Vector3.down, Vector3.right, Vector3.back);
        return new Mesh { Name = "Cube", Vertices = v.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
    }

    /// <summary>Four solid quarters, point-filtered: red top-left, green top-right, blue bottom-left, yellow bottom-right.</summary>
    public static Texture2D Quarters()
    {
        var t = new Texture2D(4, 4) { filterMode = FilterMode.Point, Name = "Quarters" };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                t.SetPixel(x, y, (x < 2, y < 2) switch { (true, true) => Color.red, (false, true) => Color.green, (true, false) => Color.blue, _ => new Color(1, 1, 0) });
        t.Apply();
        return t;
    }

    /// <summary>A fan's sight: strong at the apex (v = 0, the bottom row), fading towards the far edge, with range rings.</summary>
    public static Texture2D FanTexture(Color c)
    {
        const int n = 64;
        var t = new Texture2D(4, n) { Name = "Fan" };
        for (var y = 0; y < n; y++)
        {
            var v = 1f - (y + 0.5f) / n;   // rows run from the top (v = 1) down
            var ring = (int)(v * 8) % 2 == 0 ? 1f : 0.8f;
            for (var x = 0; x < 4; x++) t.SetPixel(x, y, new Color(c.r * ring, c.g * ring, c.b * ring, 0.9f - 0.6f * v));
        }
        t.Apply();
        return t;
    }

    /// <summary>A disc's sight: strong at the centre, fading to the rim.</summary>
    public static Texture2D DiscTexture(Color c)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "Disc" };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n - 0.5f; var dy = (y + 0.5f) / n - 0.5f;
                var r = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy) * 2);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, 0.9f - 0.6f * r));
            }
        t.Apply();
        return t;
    }
}
