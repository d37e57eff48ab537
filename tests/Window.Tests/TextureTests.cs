/*
 * Checks that Texture2D keeps the pixels written to it, counts applied changes and takes size and
 * content from encoded images. Pattern supplies a small texture whose colours depend on position,
 * so a test can tell one pixel from another after a write, a reload or a failed load. The
 * constructor installs the raylib codec before each test body, which the image loading tests need.
 */
using Engine;
using WindowBackend;

namespace Window.Tests;

public class TextureTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Install runs repeatedly in one process
    /// and has to allow that.
    /// </summary>
    public TextureTests() => RaylibImageCodec.Install();

    static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h);
        // Swapped axes or channels show up because each channel follows x and y differently. The
        // products fit a byte only for small sizes: x = 7 would give 280 and wrap.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 40), (byte)(y * 60), (byte)(x + y), (byte)(255 - x)));
        t.Apply();
        return t;
    }

    [Fact]
    public void Pixels_written_read_back_and_apply_grows_the_version()
    {
        var t = Pattern(5, 3);
        var v = t.Version;
        Assert.Equal(new Color32(80, 120, 4, 253), (Color32)t.GetPixel(2, 2));
        t.SetPixel(4, 0, Color.red);
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(5, 0));
        // One short of the 5 x 3 = 15 pixels the texture holds.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[14]));

        // (1, 6) is the last pixel of the new size; transparent black there shows that nothing of
        // the old pattern remains.
        t.Reinitialize(2, 7);
        Assert.Equal((2, 7, new Color32(0, 0, 0, 0)), (t.Width, t.Height, (Color32)t.GetPixel(1, 6)));
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel()
    {
        var t = Pattern(6, 4);
        var png = t.EncodeToPng();
        Assert.Equal(".png", RaylibImageCodec.Sniff(png));
        // Starting at 1 x 1 makes LoadImage take the size from the PNG.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((6, 4), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    /// <summary>A 16x8 baseline JPEG of solid orange (255, 128, 0), made with cjpeg at quality 95.</summary>
    const string OrangeJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD1yiiiv8qz/Sg//9k=";

    [Fact]
    public void Jpeg_bytes_decode_to_the_right_size_and_roughly_the_right_colour()
    {
        var jpeg = Convert.FromBase64String(OrangeJpeg);
        Assert.Equal(".jpg", RaylibImageCodec.Sniff(jpeg));
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(jpeg));
        Assert.Equal((16, 8), (t.Width, t.Height));
        Color32 c = t.GetPixel(8, 4);
        // JPEG is lossy, so the colour is checked by ranges around (255, 128, 0); it has no alpha,
        // which must come back opaque.
        Assert.InRange(c.r, 240, 255); Assert.InRange(c.g, 110, 145); Assert.InRange(c.b, 0, 20);
        Assert.Equal(255, c.a);
    }

    /// <summary>
    /// No data, bytes with no known signature, and a PNG signature with no usable image after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void Unreadable_bytes_leave_the_texture_unchanged(byte[] data)
    {
        var t = Pattern(3, 2);
        var before = t.GetPixels32();
        Assert.False(t.LoadImage(data));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels32());
    }
}
