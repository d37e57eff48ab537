using System.Numerics;
using Raylib_cs;
using E = Engine;

namespace WindowBackend;

/// <summary>
/// The engine's window backend: a native desktop window drawn through Raylib. Each frame: input read
/// from the window; the render step draws the cameras (3D meshes, sprites) and then the canvases; the
/// GUI passes draw on top; the end of the frame writes a pending screen capture, shows the frame and
/// waits for the target frame rate. A capture at scale k draws that frame off-screen at k times the
/// window's size (glyphs rasterised at the larger size), writes it as PNG and shows it scaled down.
/// </summary>
public sealed unsafe class DesktopWindow : E.IEngineBackend
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Game";
    public bool Resizable { get; init; } = true;

    GpuCache? gpu;
    CameraDrawer? drawer;
    FontCache? fonts;
    TextPainter? text;
    CanvasPainter? canvas;
    GuiPainter? gui;
    bool open, focused = true;
    (string path, int scale)? capture;
    RenderTexture2D? captureTarget;

    /// <summary>The font cache of the open window (tests read how many glyphs were built).</summary>
    public FontCache? Fonts => fonts;

    static readonly (E.Key key, KeyboardKey rl)[] keyMap = BuildKeyMap();

    public void Open()
    {
        RaylibImageCodec.Install();
        if (!HasDisplay()) throw new InvalidOperationException("No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate(E.Application.TargetFrameRate);
        E.Application.TargetFrameRateChanged += ApplyFrameRate;
        E.Screen.Width = Raylib.GetScreenWidth();
        E.Screen.Height = Raylib.GetScreenHeight();
        gpu = new GpuCache();
        drawer = new CameraDrawer(gpu);
        fonts = FontCache.LoadDefault();
        text = new TextPainter(fonts);
        canvas = new CanvasPainter(gpu, text);
        gui = new GuiPainter(gpu, text);
        E.TextMeasure.Width = (t, size) => fonts.Measure(t, size);
        E.TextMeasure.Line = fonts.MeasureLine;
    }

    /// <summary>True when an X or Wayland display is there to open a window on.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);

    public bool CloseRequested => open && Raylib.WindowShouldClose();

    public void PollInput()
    {
        E.Input.BeginFrame();
        if (Raylib.IsWindowResized() || E.Screen.Width != Raylib.GetScreenWidth())
        {
            E.Screen.Width = Raylib.GetScreenWidth();
            E.Screen.Height = Raylib.GetScreenHeight();
        }
        var m = Raylib.GetMousePosition();
        E.Input.SetPointer(new E.Vector2(m.X, m.Y));
        E.Input.SetPointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        E.Input.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        E.Input.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        E.Input.SetScroll(Raylib.GetMouseWheelMove());
        foreach (var (key, rl) in keyMap) E.Input.SetKey(key, Raylib.IsKeyDown(rl));
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) E.Input.AddTypedText(char.ConvertFromUtf32(c));
        var f = Raylib.IsWindowFocused();
        if (f != focused) { focused = f; E.GameLoop.SetFocus(f); }
    }

    // GL blend factors and equation for "over" compositing with the alpha kept apart.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void Render()
    {
        Raylib.BeginDrawing();
        // Colour blends by the source's alpha; alpha itself composites "over" (a + b(1 - a)), so a
        // translucent drawing never leaves the frame or a render texture partly transparent (raw images
        // and image effects would let what is behind them show through, captures would be see-through).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(Color.Black);
        capture = E.ScreenCapture.Take();
        var scale = capture?.scale ?? 1;
        if (capture is not null)
        {
            captureTarget = Raylib.LoadRenderTexture(E.Screen.Width * scale, E.Screen.Height * scale);
            Raylib.BeginTextureMode(captureTarget.Value);
            Raylib.ClearBackground(Color.Black);
        }
        drawer!.FrameTarget = captureTarget;
        drawer.FrameScale = scale;
        text!.Scale = scale;
        E.Rendering.RenderFrame(drawer);
        Begin2D(scale);
        canvas!.Paint(overlay: false, scale, E.Screen.ViewOffset);
        Raylib.EndMode2D();
    }

    /// <summary>Screen-pixel drawing at the frame's scale, shifted by the view offset.</summary>
    static void Begin2D(int scale)
    {
        var o = E.Screen.ViewOffset;
        Raylib.BeginMode2D(new Camera2D { Zoom = scale, Offset = new Vector2(o.x * scale, o.y * scale), Target = Vector2.Zero, Rotation = 0 });
    }

    /// <summary>The GUI passes, then the overlay canvases above everything.</summary>
    public void RunGuiPasses(Action pass)
    {
        var scale = capture?.scale ?? 1;
        Begin2D(scale);
        try { E.ImmediateGui.RunPasses(pass, gui); }
        finally { Raylib.EndMode2D(); }
        Begin2D(scale);
        try { canvas!.Paint(overlay: true, scale, E.Screen.ViewOffset); }
        finally { Raylib.EndMode2D(); }
    }

    public void EndFrame()
    {
        if (capture is { } c && captureTarget is { } ct)
        {
            Raylib.EndTextureMode();
            var ok = false;
            try
            {
                var img = Raylib.LoadImageFromTexture(ct.Texture);
                Raylib.ImageFlipVertical(ref img);
                Directory.CreateDirectory(Path.GetDirectoryName(c.path)!);
                File.WriteAllBytes(c.path, RaylibImageCodec.ExportPng(img));
                Raylib.UnloadImage(img);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { E.Log.Warning($"Screen capture failed: {e.Message}"); }
            Raylib.DrawTexturePro(ct.Texture, new Rectangle(0, 0, ct.Texture.Width, -ct.Texture.Height),
                new Rectangle(0, 0, E.Screen.Width, E.Screen.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            Raylib.UnloadRenderTexture(ct);
            captureTarget = null;
            drawer!.FrameTarget = null;
            capture = null;
            E.ScreenCapture.Report(c.path, ok);
        }
        else
        {
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
        gpu!.Sweep();
    }

    public void Close()
    {
        if (!open) return;
        E.Application.TargetFrameRateChanged -= ApplyFrameRate;
        E.TextMeasure.Width = E.TextMeasure.Approximate;
        E.TextMeasure.Line = E.TextMeasure.ApproximateLine;
        fonts?.Dispose();
        gpu?.Dispose();
        Raylib.CloseWindow();
        open = false;
    }

    static (E.Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(E.Key, KeyboardKey)>
        {
            (E.Key.Space, KeyboardKey.Space), (E.Key.Enter, KeyboardKey.Enter), (E.Key.Escape, KeyboardKey.Escape),
            (E.Key.Backspace, KeyboardKey.Backspace), (E.Key.Tab, KeyboardKey.Tab), (E.Key.Left, KeyboardKey.Left),
            (E.Key.Right, KeyboardKey.Right), (E.Key.Up, KeyboardKey.Up), (E.Key.Down, KeyboardKey.Down),
            (E.Key.LeftShift, KeyboardKey.LeftShift), (E.Key.RightShift, KeyboardKey.RightShift),
            (E.Key.LeftControl, KeyboardKey.LeftControl), (E.Key.RightControl, KeyboardKey.RightControl),
        };
        for (var i = 0; i < 26; i++) list.Add((E.Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((E.Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((E.Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
