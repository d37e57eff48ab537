using System.Buffers.Binary;
using Game.Lzma;

namespace Game;

/// <summary>
/// LZMA compression into and out of the LZMA-alone container (".lzma"), offered to hot-fix code.
/// The container is a 13-byte header (properties byte, 32-bit dictionary size, signed 64-bit
/// uncompressed size, all little-endian) followed by the raw LZMA stream; liblzma does the coding.
/// Every failure is raised: codec and container failures as <see cref="LzmaException"/>, file
/// failures as the platform's I/O exceptions.
/// </summary>
public static class LZMA4
{
    private const int HeaderSize = 13;
    private const int PropertiesSize = 5;
    private const string InvalidHeader = "Input stream is not valid";

    /// <summary>lc 3, lp 0, pb 2, 4 MiB dictionary, bt4 match finder, 32 fast bytes, optimal parsing.</summary>
    private static LzmaOptions EncoderSettings => new()
    {
        DictSize = 1u << 22,
        Lc = 3,
        Lp = 0,
        Pb = 2,
        Mode = LzmaOptions.ModeNormal,
        NiceLen = 32,
        MatchFinder = LzmaOptions.MatchFinderBt4,
        Depth = 0, // liblzma's default search depth for the match finder
        ExtFlags = 0, // the size lives in the header, so no end marker is written
    };

    /// <summary>Compresses <paramref name="src"/> and returns the whole container.</summary>
    public static byte[] Compress(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var output = new MemoryStream(src.Length / 2 + 256);
        Compress(src, output);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the container for <paramref name="src"/> to <paramref name="output"/> at its current
    /// position, then closes <paramref name="output"/>, also when writing or encoding fails.
    /// </summary>
    public static void Compress(byte[] src, Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        try
        {
            ArgumentNullException.ThrowIfNull(src);
            var settings = EncoderSettings;
            Span<byte> header = stackalloc byte[HeaderSize];
            header[0] = (byte)((settings.Pb * 5 + settings.Lp) * 9 + settings.Lc);
            BinaryPrimitives.WriteUInt32LittleEndian(header[1..], settings.DictSize);
            BinaryPrimitives.WriteInt64LittleEndian(header[PropertiesSize..], src.LongLength);
            output.Write(header);
            LzmaCodec.Encode(src, settings, output);
        }
        finally
        {
            output.Dispose();
        }
    }

    /// <summary>
    /// Writes the container for <paramref name="src"/> to the file <paramref name="file_path"/>,
    /// creating it or replacing all of its earlier content.
    /// </summary>
    public static void Compress(byte[] src, string file_path)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(file_path);
        // FileMode.Create truncates: a shorter result must not leave the tail of an older file behind.
        var file = new FileStream(file_path, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0, // the codec already writes in large chunks
        });
        Compress(src, file);
    }

    /// <summary>Decompresses a complete container held in memory.</summary>
    public static byte[] Decompress(byte[] src) => Decompress(src, NoLimit);

    /// <summary>
    /// Decompresses a complete container held in memory, refusing (with <see cref="LzmaError.TooLarge"/>) to
    /// produce more than <paramref name="maxOutputBytes"/> bytes: the form for data from outside, where a
    /// small input may claim or unfold to gigabytes.
    /// </summary>
    public static byte[] Decompress(byte[] src, long maxOutputBytes)
    {
        ArgumentNullException.ThrowIfNull(src);
        using var input = new MemoryStream(src, writable: false);
        return Decompress(input, maxOutputBytes);
    }

    /// <summary>No limit beyond the largest byte array.</summary>
    public const long NoLimit = long.MaxValue;

    /// <summary>
    /// Reads one container from the current position of <paramref name="src"/> and returns the
    /// decompressed bytes. The stream needs no known length: the codec stops at the stated size or
    /// at the end marker. <paramref name="src"/> stays open; if it can seek, it is left just after
    /// the compressed data.
    /// </summary>
    public static byte[] Decompress(Stream src) => Decompress(src, NoLimit);

    /// <summary>
    /// <see cref="Decompress(Stream)"/> that refuses (with <see cref="LzmaError.TooLarge"/>) a container
    /// whose size field, or whose decoded data, passes <paramref name="maxOutputBytes"/>; the refusal comes
    /// before that much memory is used.
    /// </summary>
    public static byte[] Decompress(Stream src, long maxOutputBytes)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentOutOfRangeException.ThrowIfNegative(maxOutputBytes);
        Span<byte> header = stackalloc byte[HeaderSize];
        // A single Read may return less than is there (pipes, network streams): read until the
        // header is complete or the stream ends.
        if (src.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize)
            throw new LzmaException(LzmaError.InvalidHeader, InvalidHeader);

        long size = BinaryPrimitives.ReadInt64LittleEndian(header[PropertiesSize..]);
        if (size < -1)
            throw new LzmaException(LzmaError.InvalidHeader, $"{InvalidHeader}: the uncompressed size {size} is negative");
        if (size > Array.MaxLength)
            throw new LzmaException(LzmaError.TooLarge, $"The uncompressed size {size} exceeds {Array.MaxLength} bytes, the largest byte array");
        if (size > maxOutputBytes)
            throw new LzmaException(LzmaError.TooLarge, $"The uncompressed size {size} exceeds the limit of {maxOutputBytes} bytes");

        var options = LzmaCodec.DecodeProperties(header[..PropertiesSize]);
        return LzmaCodec.Decode(src, options, size, maxOutputBytes);
    }

    /// <summary>Decompresses the container in the existing file <paramref name="file_path"/>.</summary>
    public static byte[] Decompress(string file_path) => Decompress(file_path, NoLimit);

    /// <summary><see cref="Decompress(string)"/> with an output limit, as <see cref="Decompress(Stream, long)"/>.</summary>
    public static byte[] Decompress(string file_path, long maxOutputBytes)
    {
        ArgumentNullException.ThrowIfNull(file_path);
        using var file = new FileStream(file_path, new FileStreamOptions
        {
            Mode = FileMode.Open,
            Access = FileAccess.Read,
            Share = FileShare.Read,
            BufferSize = 0, // the codec already reads in large chunks
        });
        return Decompress(file, maxOutputBytes);
    }
}
