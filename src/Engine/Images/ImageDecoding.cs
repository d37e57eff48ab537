using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Decodes image file bytes into a texture. The installed codec (<see cref="ImageCodec.Decoder"/>, from the
/// window backend) is used when there is one; without it the engine reads PNG files itself (8 bits per
/// channel, not interlaced), so headless runs can decode the images the game downloads.
/// </summary>
public static class ImageDecoding
{
    /// <summary>Gives the texture the image's size and pixels; false (texture unchanged) when the bytes cannot be read.</summary>
    public static bool DecodeInto(Texture2D texture, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var img = Decode(fileBytes);
        if (img is null) return false;
        var pixels = new Color32[img.Width * img.Height];
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 4)
            pixels[i] = new Color32(img.Rgba[j], img.Rgba[j + 1], img.Rgba[j + 2], img.Rgba[j + 3]);
        texture.Reinitialize(img.Width, img.Height);
        texture.SetPixels32(pixels);
        texture.Apply();
        return true;
    }

    /// <summary>The pixels of image file bytes; null when they are no image that can be read.</summary>
    public static DecodedImage? Decode(byte[]? fileBytes)
    {
        if (fileBytes is not { Length: > 0 }) return null;
        return (ImageCodec.Decoder is { } codec ? codec(fileBytes) : null) ?? PngReader.Read(fileBytes);
    }
}

/// <summary>The engine's own PNG reader: greyscale, grey with alpha, RGB, RGBA and palette images of 8 bits per channel.</summary>
internal static class PngReader
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static DecodedImage? Read(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        byte[]? palette = null, alphas = null;
        var compressed = new MemoryStream();
        var pos = 8;
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            pos += 8;
            if (length < 0 || pos + length + 4 > data.Length) return null;
            var body = data.AsSpan(pos, length);
            pos += length + 4;   // the checksum is not checked: a damaged image fails in decompression or decodes wrongly
            if (type == "IEND") break;
            switch (type)
            {
                case "IHDR" when length >= 13:
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; colour = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": alphas = body.ToArray(); break;
                case "IDAT": compressed.Write(body); break;
            }
        }
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (width <= 0 || height <= 0 || depth != 8 || interlace != 0 || channels == 0 || (colour == 3 && palette is null)) return null;
        if ((long)width * height > 1 << 26) return null;

        var stride = width * channels;
        var rgba = new byte[width * height * 4];
        var line = new byte[stride];
        var previous = new byte[stride];
        try
        {
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            for (var y = 0; y < height; y++)
            {
                var filter = z.ReadByte();
                if (filter < 0) return null;
                z.ReadExactly(line);
                if (!Unfilter(filter, line, previous, channels)) return null;
                ToRgba(line, rgba.AsSpan(y * width * 4, width * 4), colour, palette, alphas);
                (line, previous) = (previous, line);
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException) { return null; }
        return new DecodedImage(width, height, rgba);
    }

    static bool Unfilter(int filter, byte[] line, byte[] up, int bpp)
    {
        if (filter > 4) return false;
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            line[i] += filter switch
            {
                0 => 0,
                1 => (byte)a,
                2 => (byte)b,
                3 => (byte)((a + b) / 2),
                _ => Paeth(a, b, c),
            };
        }
        return true;
    }

    static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    static void ToRgba(byte[] line, Span<byte> into, int colour, byte[]? palette, byte[]? alphas)
    {
        for (int x = 0, o = 0; o < into.Length; x++, o += 4)
        {
            switch (colour)
            {
                case 0: into[o] = into[o + 1] = into[o + 2] = line[x]; into[o + 3] = 255; break;
                case 4: into[o] = into[o + 1] = into[o + 2] = line[2 * x]; into[o + 3] = line[2 * x + 1]; break;
                case 2: into[o] = line[3 * x]; into[o + 1] = line[3 * x + 1]; into[o + 2] = line[3 * x + 2]; into[o + 3] = 255; break;
                case 6: line.AsSpan(4 * x, 4).CopyTo(into[o..]); break;
                case 3:
                    var i = line[x];
                    if (3 * i + 2 < palette!.Length) { into[o] = palette[3 * i]; into[o + 1] = palette[3 * i + 1]; into[o + 2] = palette[3 * i + 2]; }
                    into[o + 3] = alphas is not null && i < alphas.Length ? alphas[i] : (byte)255;
                    break;
            }
        }
    }
}
