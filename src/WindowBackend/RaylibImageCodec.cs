using Raylib_cs;

namespace WindowBackend;

/// <summary>
/// PNG and JPEG decoding and PNG encoding through Raylib's image loader. It runs on the CPU and needs no
/// window, so headless runs and tests install it too.
/// </summary>
public static unsafe class RaylibImageCodec
{
    public static void Install()
    {
        Engine.ImageCodec.Decoder = Decode;
        Engine.ImageCodec.PngEncoder = EncodePng;
    }

    /// <summary>The file type of image bytes by their signature, or null when they are neither PNG nor JPEG.</summary>
    public static string? Sniff(byte[] data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47) return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        return null;
    }

    public static Engine.DecodedImage? Decode(byte[] data)
    {
        var type = Sniff(data);
        if (type is null) return null;
        var img = Raylib.LoadImageFromMemory(type, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new Engine.DecodedImage(img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static byte[] EncodePng(Engine.DecodedImage d)
    {
        fixed (byte* p = d.Rgba)
        {
            var img = new Image { Data = p, Width = d.Width, Height = d.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return ExportPng(img);
        }
    }

    internal static byte[] ExportPng(Image img)
    {
        int size = 0;
        var type = ".png"u8;
        byte* file;
        fixed (byte* t = type)
        {
            var zt = stackalloc sbyte[5];
            for (var i = 0; i < 4; i++) zt[i] = (sbyte)t[i];
            zt[4] = 0;
            file = Raylib.ExportImageToMemory(img, zt, &size);
        }
        if (file == null || size <= 0) throw new InvalidOperationException("PNG encoding failed.");
        try { return new ReadOnlySpan<byte>(file, size).ToArray(); }
        finally { Raylib.MemFree(file); }
    }
}
