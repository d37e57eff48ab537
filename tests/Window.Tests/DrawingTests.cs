using Engine;
using Player;

namespace Window.Tests;

/// <summary>What the window draws, checked on captured frames: colours expected where the scene puts them.</summary>
[Collection("window")]
public class DrawingTests
{
    static readonly Color32 Backdrop = Demos.Backdrop, Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Yellow = new(255, 255, 0, 255);

    static Camera Find(string name) => Camera.AllCameras.Single(c => c.Owner.Name == name);

    static (int x, int y) Pixel(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return ((int)p.x, (int)p.y);
    }

    static void Expect(Picture pic, Camera cam, Vector3 world, Color32 want, string what, int tolerance = 12)
    {
        var (x, y) = Pixel(cam, world);
        pic.Expect(x, y, want, tolerance, what);
    }

    [NeedsDisplayFact]
    public void The_scene_draws_textured_and_translucent_meshes_a_sprite_a_second_camera_and_a_render_texture()
    {
        using var run = new WindowRun(1280, 720);
        Demos.Scene();
        run.Step(2);
        var pic = run.Shot("scene");
        var main = Find("Main camera");

        // Texture rows run from the top, mesh v upwards: the picture shows the texture the right way up.
        Expect(pic, main, new Vector3(-0.75f, 0.75f, 0), Red, "picture top-left");
        Expect(pic, main, new Vector3(-0.75f, -0.75f, 0), Blue, "picture bottom-left");
        Expect(pic, main, new Vector3(0.75f, -0.75f, 0), Yellow, "picture bottom-right");
        // The half-transparent white pane over the green quarter.
        Expect(pic, main, new Vector3(0.75f, 0.75f, 0), new Color32(128, 255, 128, 255), "green under the pane", 20);
        Expect(pic, main, new Vector3(3.0f, 0.5f, 0), Red, "sprite top-left");
        Expect(pic, main, new Vector3(4.0f, -0.5f, 0), Yellow, "sprite bottom-right");
        var cube = pic.At(Pixel(main, new Vector3(-3.2f, 0, 0)).x, Pixel(main, new Vector3(-3.2f, 0, 0)).y);
        Assert.True(new[] { Red, Green, Blue, Yellow }.Any(c => Near(cube, c)), $"the cube's middle is {cube}");
        // The layer left out of every camera's mask is drawn nowhere.
        Assert.Equal(0, pic.Count(0, 0, pic.Width, pic.Height, new Color32(255, 0, 255, 255), 40));
        Expect(pic, main, new Vector3(0, 3.5f, 0), Backdrop, "where the masked-out quad is");

        // The second camera (orthographic, its own layer) clears depth only: its bar over the first camera's backdrop.
        var hud = Find("HUD camera");
        Expect(pic, hud, new Vector3(0, -3.6f, 5), Green, "bar centre");
        Expect(pic, hud, new Vector3(2.9f, -3.6f, 5), Green, "bar end (orthographic width)");
        Expect(pic, hud, new Vector3(3.3f, -3.6f, 5), Backdrop, "beside the bar");

        // The render texture on its raw image: the side camera's clear colour around the cube it looks at.
        pic.Expect(26, 26, Demos.RenderTextureClear, 12, "render texture corner");
        pic.Expect(18, 120, new Color32(255, 255, 255, 255), 12, "frame around the raw image");
        var middle = pic.At(120, 120);
        Assert.False(Near(middle, Demos.RenderTextureClear), "the render texture shows the cube in its middle");
    }

    static bool Near(Color32 a, Color32 b, int tolerance = 16) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    public static TheoryData<ClearMode, string, string> ClearModes => new()
    {
        // clear mode of the second camera, colour where both quads are, colour where neither is
        { ClearMode.SolidColor, "yellow", "grey" },     // the first camera's picture is wiped
        { ClearMode.DepthOnly, "yellow", "backdrop" },  // colour kept, depth cleared: the far quad shows in front
        { ClearMode.Nothing, "red", "backdrop" },       // depth kept too: the far quad hides behind the near one
    };

    [NeedsDisplayTheory]
    [MemberData(nameof(ClearModes))]
    public void A_second_camera_clears_as_its_clear_mode_says(ClearMode mode, string centre, string outside)
    {
        using var run = new WindowRun();
        var first = new SceneObject("First") { Transform = { Position = new Vector3(0, 0, -10) } }.AddComponent<Camera>();
        first.clearColor = Demos.Backdrop;
        first.cullingMask = 1;
        var second = new SceneObject("Second") { Transform = { Position = new Vector3(0, 0, -10) } }.AddComponent<Camera>();
        second.clearColor = new Color(0.5f, 0.5f, 0.5f);
        second.clearMode = mode;
        second.cullingMask = 1 << 4;
        second.depth = 1;
        Quad(new Vector3(0, 0, -5), 2, Color.red, 0);          // near, first camera
        Quad(new Vector3(0, 0, 5), 12, new Color(1, 1, 0), 4); // far and larger on screen, second camera
        run.Step();
        var pic = run.Shot("clear-" + mode);
        var colours = new Dictionary<string, Color32> { ["yellow"] = Yellow, ["red"] = Red, ["grey"] = new(128, 128, 128, 255), ["backdrop"] = Backdrop };
        Expect(pic, first, new Vector3(0, 0, -5), colours[centre], "centre");
        Expect(pic, first, new Vector3(1.6f, 0, -5), Yellow, "beside the near quad, on the far one");
        Expect(pic, first, new Vector3(11, 5, 5), colours[outside], "outside both quads");
    }

    static void Quad(Vector3 at, float size, Color colour, int layer)
    {
        var o = new SceneObject("Quad") { Layer = layer };
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size, size, 1);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Shapes.Quad();
        r.material = new Material { color = colour };
    }

    [NeedsDisplayFact]
    public void Translucent_drawing_leaves_render_textures_and_the_frame_opaque()
    {
        using var run = new WindowRun();
        // Through an image effect the view is drawn into a temporary render texture and copied onto the frame,
        // whose own clear is black: a see-through texture would let the black darken the picture.
        var cam = new SceneObject("Eye") { Transform = { Position = new Vector3(0, 0, -10) } }.AddComponent<Camera>();
        cam.clearColor = new Color(0, 0, 1);
        cam.Owner.AddComponent<ImageEffectProbe>();
        var pane = new SceneObject("Pane") { Transform = { LocalScale = new Vector3(4, 4, 1) } }.AddComponent<MeshRenderer>();
        pane.mesh = Shapes.Quad();
        pane.material = new Material { color = new Color(1, 1, 1, 0.5f), translucent = true };
        run.Step();
        var pic = run.Shot("translucent-through-effect");
        var (x, y) = Pixel(cam, Vector3.zero);
        pic.Expect(x, y, new Color32(128, 128, 255, 255), 6, "white at half over blue");
        Assert.Equal(255, pic.At(x, y).a);
        Assert.Equal(255, pic.At(5, 5).a);
    }

    [NeedsDisplayFact]
    public void Radar_views_draw_translucent_textured_shapes_cut_short_by_obstacles()
    {
        using var run = new WindowRun();
        Demos.Radar();
        run.Step(4);   // every radar has refreshed (each does on every second frame)
        var pic = run.Shot("radar");
        var eye = Find("Top camera");
        Color32 ground = Demos.RadarGround, obstacle = Demos.ObstacleColour;

        Expect(pic, eye, new Vector3(0, 0, 4.5f), ground, "open ground");
        Expect(pic, eye, new Vector3(-4.6f, 0.5f, 0), obstacle, "an obstacle's top");
        // Fan A: apex at (-6, -3), turned 20 degrees; its box stands about 3 units out on the middle rays.
        var apex = new Vector3(-6, 0, -3);
        var dir = new Vector3(MathF.Sin(25 * MathUtil.Deg2Rad), 0, MathF.Cos(25 * MathUtil.Deg2Rad));
        var near = pic.At(Pixel(eye, apex + dir * 1.5f).x, Pixel(eye, apex + dir * 1.5f).y);
        Assert.True(near.r > ground.r + 60 && near.g > ground.g + 40 && near.b < near.g, $"the fan near its apex is {near}, ground {ground}");
        Expect(pic, eye, apex + dir * 4.2f, ground, "beyond the box the fan's rays are cut", 6);
        // The disc around (5, 1): tinted near its centre, cut where a box stands across its rays.
        foreach (var inside in new[] { new Vector3(4, 0, 0.5f), new Vector3(5.5f, 0, -1) })
        {
            var disc = pic.At(Pixel(eye, inside).x, Pixel(eye, inside).y);
            Assert.True(disc.r > ground.r + 60 && disc.r > disc.g + 30, $"the disc at {inside} is {disc}");
        }
        Expect(pic, eye, new Vector3(7.5f, 0, 1f), ground, "beyond the box on the disc's right", 6);

        // The box moves away: the fan grows back (its mesh rewritten in place, same vertex count) and is drawn so.
        SceneObject.Find(Demos.FanABox)!.Transform.Position = new Vector3(-4.6f, 0, 30);
        run.Step(4);
        var after = run.Shot("radar-box-moved");
        var behind = after.At(Pixel(eye, apex + dir * 4.2f).x, Pixel(eye, apex + dir * 4.2f).y);
        Assert.True(behind.r > ground.r + 25 && behind.g > ground.g + 15, $"where the box cut the fan, now {behind}");
    }
}

/// <summary>A theory that needs an X server, like <see cref="NeedsDisplayFactAttribute"/>.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (VirtualScreen.XvfbPath is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X server: Xvfb is not installed (Debian package xvfb) and DISPLAY is unset.";
    }
}
