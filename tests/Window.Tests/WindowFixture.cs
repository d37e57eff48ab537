using System.Runtime.InteropServices;
using Engine;
using WindowBackend;

namespace Window.Tests;

/// <summary>One virtual screen for every in-process window test; the native DISPLAY points at it while it lives.</summary>
public sealed class SharedScreen : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    readonly VirtualScreen? screen;

    public SharedScreen()
    {
        if (VirtualScreen.XvfbPath is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        screen = new VirtualScreen();
        // The window library reads the display from the process's native environment, not from .NET's copy.
        if (OperatingSystem.IsLinux()) SetNativeEnvironment("DISPLAY", screen.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", screen.Display);
    }

    public void Dispose() => screen?.Dispose();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<SharedScreen>;

/// <summary>
/// An engine drawn into a real window on the shared virtual screen, on a hand-stepped clock, unpaced.
/// <see cref="Shot"/> captures the next frame to a PNG kept under the test output's screenshots folder.
/// </summary>
public sealed class WindowRun : IDisposable
{
    public static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    public readonly ManualClock Clock = new();
    public readonly DesktopWindow Window;
    readonly string root = Path.Combine(Path.GetTempPath(), "window-run-" + Guid.NewGuid().ToString("N"));

    public WindowRun(int width = 640, int height = 360)
    {
        Directory.CreateDirectory(root);
        Window = new DesktopWindow { Width = width, Height = height, Title = "Window test", Resizable = false };
        GameLoop.Start(new EngineOptions { Clock = Clock, PersistentDataPath = root, PackagedAssetsPath = root, LogFileName = null, LogToConsole = false, Backend = Window });
        Application.TargetFrameRate = -1;
    }

    public void Step(int frames = 1) { for (var i = 0; i < frames; i++) GameLoop.Step(1.0 / 60); }

    /// <summary>Draws one frame into a PNG of the given name and reads it back.</summary>
    public Picture Shot(string name, int scale = 1)
    {
        Directory.CreateDirectory(ShotFolder);
        var path = Path.Combine(ShotFolder, name + ".png");
        File.Delete(path);
        ScreenCapture.CaptureToFile(path, scale);
        Step();
        Assert.True(File.Exists(path), $"no capture written to {path}");
        return Picture.Load(path);
    }

    public void Dispose()
    {
        GameLoop.Shutdown();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>A captured frame with the checks the window tests make on it.</summary>
public sealed class Picture
{
    readonly Texture2D image;
    public string Path { get; }
    Picture(Texture2D image, string path) { this.image = image; Path = path; }

    public static Picture Load(string path)
    {
        RaylibImageCodec.Install();
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)), $"{path} is no readable PNG");
        return new Picture(t, path);
    }

    public int Width => image.Width;
    public int Height => image.Height;
    public Color32 At(int x, int y) => image.GetPixel(x, y);
    public Color32 At(float fx, float fy) => image.GetPixel(Math.Clamp((int)(fx * Width), 0, Width - 1), Math.Clamp((int)(fy * Height), 0, Height - 1));

    public int DistinctColours => image.GetPixels32().Distinct().Count();

    /// <summary>Asserts a pixel is within <paramref name="tolerance"/> of a colour on each channel.</summary>
    public void Expect(int x, int y, Color32 want, int tolerance = 12, string? what = null)
    {
        var got = At(x, y);
        var ok = Math.Abs(got.r - want.r) <= tolerance && Math.Abs(got.g - want.g) <= tolerance && Math.Abs(got.b - want.b) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"} at ({x}, {y}) of {System.IO.Path.GetFileName(Path)} is {got}, expected about {want}");
    }

    /// <summary>How many pixels of a rectangle are within the tolerance of a colour.</summary>
    public int Count(int x0, int y0, int x1, int y1, Color32 want, int tolerance = 12)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = At(x, y);
                if (Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance) n++;
            }
        return n;
    }
}
