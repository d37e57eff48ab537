using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Game.Lzma;

/// <summary>
/// Raw LZMA1 encoding and decoding over liblzma, without any container: <see cref="LZMA4"/> writes
/// and reads the header, this class moves the bytes through the codec.
/// </summary>
internal static unsafe class LzmaCodec
{
    private const int OutputChunk = 1 << 20;
    private const int InputChunk = 1 << 18;

    /// <summary>
    /// Up to this many bytes are set aside at once for a size taken from a header, so that a
    /// damaged or hostile size field cannot make a small input claim gigabytes of memory up front.
    /// </summary>
    private const int TrustedInitialCapacity = 64 << 20;

    /// <summary>Encodes all of <paramref name="input"/> with <paramref name="options"/> and writes the raw stream to <paramref name="output"/>.</summary>
    public static void Encode(ReadOnlySpan<byte> input, LzmaOptions options, Stream output)
    {
        var lib = LzmaLibrary.Instance;
        var filters = stackalloc LzmaFilter[2];
        filters[0] = new LzmaFilter { Id = LzmaFilter.Lzma1Ext, Options = &options };
        filters[1] = new LzmaFilter { Id = LzmaFilter.Terminator, Options = null };

        var strm = (LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaStream));
        var chunk = (byte*)NativeMemory.Alloc(OutputChunk);
        try
        {
            Check(lib.RawEncoder(strm, filters));
            fixed (byte* src = input)
            {
                strm->NextIn = src;
                strm->AvailIn = (nuint)input.Length;
                while (true)
                {
                    strm->NextOut = chunk;
                    strm->AvailOut = OutputChunk;
                    var ret = lib.Code(strm, LzmaAction.Finish);
                    var produced = OutputChunk - (int)strm->AvailOut;
                    if (produced > 0) output.Write(new ReadOnlySpan<byte>(chunk, produced));
                    if (ret == LzmaRet.StreamEnd) break;
                    Check(ret);
                }
            }
        }
        finally
        {
            lib.End(strm);
            NativeMemory.Free(strm);
            NativeMemory.Free(chunk);
        }
    }

    /// <summary>
    /// Lets liblzma read the 5 property bytes (lc/lp/pb and dictionary size) into decoder options,
    /// so that it alone judges which values it supports.
    /// </summary>
    public static LzmaOptions DecodeProperties(ReadOnlySpan<byte> properties)
    {
        var lib = LzmaLibrary.Instance;
        var filter = new LzmaFilter { Id = LzmaFilter.Lzma1Ext };
        LzmaRet ret;
        fixed (byte* p = properties)
            ret = lib.PropertiesDecode(&filter, null, p, (nuint)properties.Length);
        if (ret != LzmaRet.Ok)
        {
            // On failure liblzma has freed the options itself and left the pointer null.
            throw Failure(ret, $"The LZMA properties 0x{properties[0]:X2} with dictionary size " +
                               $"{BinaryPrimitives.ReadUInt32LittleEndian(properties[1..])} are not supported by the codec");
        }
        // liblzma allocated the options with the C allocator (no custom allocator was given).
        var options = *(LzmaOptions*)filter.Options;
        NativeMemory.Free(filter.Options);
        return options;
    }

    /// <summary>
    /// Decodes the raw stream read from <paramref name="input"/> until <paramref name="size"/>
    /// bytes are produced, or until the end marker when the size is unknown (-1). A seekable input
    /// is left just after the last byte the codec used. With an unknown size, more than
    /// <paramref name="maxOutput"/> bytes fail the decoding.
    /// </summary>
    public static byte[] Decode(Stream input, LzmaOptions options, long size, long maxOutput = long.MaxValue)
    {
        var lib = LzmaLibrary.Instance;
        options.ExtFlags = LzmaOptions.AllowEndMarker;
        options.SetExtSize(size < 0 ? ulong.MaxValue : (ulong)size);
        var filters = stackalloc LzmaFilter[2];
        filters[0] = new LzmaFilter { Id = LzmaFilter.Lzma1Ext, Options = &options };
        filters[1] = new LzmaFilter { Id = LzmaFilter.Terminator, Options = null };

        long limit = size < 0 ? Math.Min(Array.MaxLength, maxOutput) : size;
        var buffer = size < 0
            ? new byte[(int)Math.Min(64 << 10, limit)]
            : GC.AllocateUninitializedArray<byte>((int)Math.Min(size, TrustedInitialCapacity));
        int produced = 0;
        byte scratch = 0;

        var strm = (LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaStream));
        var chunk = (byte*)NativeMemory.Alloc(InputChunk);
        try
        {
            Check(lib.RawDecoder(strm, filters));
            bool endOfInput = false;
            while (true)
            {
                if (strm->AvailIn == 0 && !endOfInput)
                {
                    int read = input.Read(new Span<byte>(chunk, InputChunk));
                    strm->NextIn = chunk;
                    strm->AvailIn = (nuint)read;
                    endOfInput = read == 0;
                }
                if (produced == buffer.Length && produced < limit)
                {
                    var grown = GC.AllocateUninitializedArray<byte>((int)Math.Min(limit, Math.Max(2L * buffer.Length, 64 << 10)));
                    buffer.AsSpan(0, produced).CopyTo(grown);
                    buffer = grown;
                }

                LzmaRet ret;
                if (produced < buffer.Length)
                {
                    fixed (byte* dst = buffer)
                    {
                        strm->NextOut = dst + produced;
                        strm->AvailOut = (nuint)(buffer.Length - produced);
                        ret = lib.Code(strm, endOfInput ? LzmaAction.Finish : LzmaAction.Run);
                        produced = buffer.Length - (int)strm->AvailOut;
                    }
                }
                else
                {
                    // All the bytes the size allows are out; the codec may still need input to see
                    // whether an end marker follows. It gets one spare byte, which it must not use.
                    strm->NextOut = &scratch;
                    strm->AvailOut = 1;
                    ret = lib.Code(strm, endOfInput ? LzmaAction.Finish : LzmaAction.Run);
                    if (strm->AvailOut == 0)
                    {
                        throw size >= 0
                            ? new LzmaException(LzmaError.Internal, "The codec produced more bytes than the header states")
                            : limit < Array.MaxLength
                                ? new LzmaException(LzmaError.TooLarge, $"The decompressed data exceeds the limit of {limit} bytes")
                                : new LzmaException(LzmaError.TooLarge, $"The decompressed data exceeds {Array.MaxLength} bytes, the largest byte array");
                    }
                }

                if (ret == LzmaRet.StreamEnd) break;
                // At the end of the input liblzma answers a call that can make no progress with
                // LZMA_BUF_ERROR, which Check reports as truncated data.
                Check(ret);
            }

            if (input.CanSeek && strm->AvailIn > 0)
                input.Seek(-(long)strm->AvailIn, SeekOrigin.Current);
        }
        finally
        {
            lib.End(strm);
            NativeMemory.Free(strm);
            NativeMemory.Free(chunk);
        }

        return produced == buffer.Length ? buffer : buffer.AsSpan(0, produced).ToArray();
    }

    private static void Check(LzmaRet ret)
    {
        if (ret != LzmaRet.Ok) throw Failure(ret, null);
    }

    /// <summary>Turns a liblzma failure code into the codec's error.</summary>
    private static LzmaException Failure(LzmaRet ret, string? detail) => ret switch
    {
        LzmaRet.OptionsError => new LzmaException(LzmaError.Parameter, detail ?? "The codec does not support the given LZMA settings"),
        LzmaRet.DataError => new LzmaException(LzmaError.Data, detail ?? "The compressed data is corrupt"),
        LzmaRet.BufError => new LzmaException(LzmaError.Data, detail ?? "The compressed data is truncated"),
        LzmaRet.MemError => new LzmaException(LzmaError.Memory, detail ?? "The codec could not allocate memory"),
        LzmaRet.MemLimitError => new LzmaException(LzmaError.Memory, detail ?? "The codec's memory limit was reached"),
        _ => new LzmaException(LzmaError.Internal, detail ?? $"liblzma failed with code {(int)ret}"),
    };
}
