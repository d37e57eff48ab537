namespace Engine;

/// <summary>An RGBA colour with 8-bit channels, the storage form of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
    public static implicit operator Color32(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>An image decoded to RGBA bytes, rows from the top down.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decoding of image file bytes (PNG, JPEG) and PNG encoding. The engine carries no codec of its own:
/// the window backend installs one (it works without a window, so headless runs install it too).
/// </summary>
public static class ImageCodec
{
    /// <summary>Turns file bytes into pixels; null when the bytes are no image it can read.</summary>
    public static Func<byte[], DecodedImage?>? Decoder { get; set; }

    /// <summary>Turns pixels into PNG file bytes.</summary>
    public static Func<DecodedImage, byte[]>? PngEncoder { get; set; }
}

/// <summary>
/// A 2D texture whose pixels live in memory (rows from the top down). Writes become visible to drawing
/// after <see cref="Apply"/>, which the window backend notices through <see cref="Version"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    int width, height;
    Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width; this.height = height;
        pixels = new Color32[width * height];
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Grows on each <see cref="Apply"/>, <see cref="Reinitialize"/> and successful <see cref="LoadImage"/>.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y) => pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color c) => pixels[Index(x, y)] = c;
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] data)
    {
        if (data.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {data.Length}.");
        Array.Copy(data, pixels, data.Length);
    }

    public Color[] GetPixels() => pixels.Select(p => (Color)p).ToArray();

    public void SetPixels(Color[] data)
    {
        if (data.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {data.Length}.");
        for (var i = 0; i < data.Length; i++) pixels[i] = data[i];
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c) { Color32 v = c; Array.Fill(pixels, v); }

    /// <summary>Makes pixel writes visible to drawing.</summary>
    public void Apply() => Version++;

    /// <summary>Gives the texture a new size; its pixels become transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "A texture needs a positive size.");
        width = newWidth; height = newHeight;
        pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the bytes cannot be read.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoder = ImageCodec.Decoder ?? throw new InvalidOperationException("No image decoder is installed (the window backend installs one).");
        var img = data is { Length: > 0 } ? decoder(data) : null;
        if (img is null) return false;
        width = img.Width; height = img.Height;
        pixels = new Color32[width * height];
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 4)
            pixels[i] = new Color32(img.Rgba[j], img.Rgba[j + 1], img.Rgba[j + 2], img.Rgba[j + 3]);
        Version++;
        return true;
    }

    /// <summary>The pixels as PNG file bytes.</summary>
    public byte[] EncodeToPng()
    {
        var encoder = ImageCodec.PngEncoder ?? throw new InvalidOperationException("No PNG encoder is installed (the window backend installs one).");
        return encoder(new DecodedImage(width, height, RawRgba()));
    }

    /// <summary>A copy of the pixels as RGBA bytes (rows from the top down).</summary>
    public byte[] RawRgba()
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 4)
        { bytes[j] = pixels[i].r; bytes[j + 1] = pixels[i].g; bytes[j + 2] = pixels[i].b; bytes[j + 3] = pixels[i].a; }
        return bytes;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {width}x{height}.");
        return y * width + x;
    }
}

/// <summary>
/// An image that cameras draw into and that can be drawn or copied like a texture. Its pixels live on
/// the graphics device in the window backend; headless it is a size only.
/// </summary>
public sealed class RenderTexture : Texture
{
    static readonly List<RenderTexture> pool = new();
    int width, height;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        this.width = width; this.height = height;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Grows when the size changes, so the device copy is made again.</summary>
    public int Version { get; private set; }

    internal bool pooledInUse;

    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height) return;
        width = newWidth; height = newHeight; Version++;
    }

    /// <summary>Frees the device copy; the object can still be drawn into later (it is made again).</summary>
    public void Release() => Released?.Invoke(this);

    /// <summary>The window backend frees device copies when this is raised.</summary>
    public static event Action<RenderTexture>? Released;

    /// <summary>A render texture of this size from a pool, for one frame's work; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        foreach (var rt in pool)
            if (!rt.pooledInUse && rt.width == width && rt.height == height && !rt.IsDestroyed) { rt.pooledInUse = true; return rt; }
        var n = new RenderTexture(width, height) { Name = "Temporary", pooledInUse = true };
        pool.Add(n);
        return n;
    }

    public static void ReleaseTemporary(RenderTexture? rt) { if (rt is not null) rt.pooledInUse = false; }

    /// <summary>Copies an image into a render texture, or onto the current screen target when <paramref name="destination"/> is null.</summary>
    public static void Copy(Texture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        Rendering.Drawer?.Copy(source, destination);
        Rendering.CopiesThisFrame++;
    }

    internal static void ResetPool() { pool.Clear(); Released = null; }
}
