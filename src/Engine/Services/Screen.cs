namespace Engine;

/// <summary>The screen (or window) size in pixels.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;

    /// <summary>
    /// Offset in screen pixels at which the whole view (cameras drawing to the screen, canvases, the
    /// immediate-mode GUI) is drawn; a short shake (vibration on the desktop) moves it. The pointer is
    /// hit-tested against the view where it is drawn.
    /// </summary>
    public static Vector2 ViewOffset { get; set; }
}
