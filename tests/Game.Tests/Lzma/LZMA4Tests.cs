/*
 * Tests LZMA4 against itself and against the xz program: round trips, header bytes, damaged input,
 * stream handling and the output limit. Through repeats one operation on a byte array, a stream or
 * a file, so a test can take the form as a parameter. Inputs come from Samples, which builds the
 * same bytes for the same kind and length, and files live in a TempDir deleted at the end of the
 * test. A container here is a 13-byte header (5 properties bytes, 8 bytes of size) followed by the
 * compressed data.
 */
using System.Buffers.Binary;
using Game;
using Game.Lzma;

namespace GameTests.Lzma;

public enum Form { Array, Stream, File }

/// <summary>Drives LZMA4 through one of its three sources or sinks.</summary>
internal static class Through
{
    public static byte[] Compress(Form form, byte[] data, TempDir dir)
    {
        switch (form)
        {
            case Form.Array:
                return LZMA4.Compress(data);
            case Form.Stream:
                var output = new MemoryStream();
                LZMA4.Compress(data, output);
                // LZMA4 closes the output stream, but MemoryStream.ToArray still works on a closed
                // stream.
                return output.ToArray();
            default:
                var path = dir.File("out.lzma");
                LZMA4.Compress(data, path);
                return File.ReadAllBytes(path);
        }
    }

    public static byte[] Decompress(Form form, byte[] container, TempDir dir)
    {
        switch (form)
        {
            case Form.Array:
                return LZMA4.Decompress(container);
            case Form.Stream:
                return LZMA4.Decompress(new MemoryStream(container));
            default:
                var path = dir.File("in.lzma");
                File.WriteAllBytes(path, container);
                return LZMA4.Decompress(path);
        }
    }
}

public class LZMA4RoundTripTests
{
    /// <summary>
    /// Three ways to compress times three to decompress times three inputs gives 27 cases. The
    /// lengths cover no data, a single byte and 200,000 bytes of mixed content.
    /// </summary>
    public static TheoryData<Form, Form, string, int> FormPairs()
    {
        var data = new TheoryData<Form, Form, string, int>();
        foreach (var compress in Enum.GetValues<Form>())
            foreach (var decompress in Enum.GetValues<Form>())
                foreach (var (kind, length) in new[] { ("empty", 0), ("random", 1), ("mixed", 200_000) })
                    data.Add(compress, decompress, kind, length);
        return data;
    }

    [Theory]
    [MemberData(nameof(FormPairs))]
    public void Decompressing_a_compressed_input_gives_it_back_in_every_pair_of_forms(Form compress, Form decompress, string kind, int length)
    {
        using var dir = new TempDir();
        var input = Samples.Make(kind, length);
        var container = Through.Compress(compress, input, dir);
        Assert.Equal(input, Through.Decompress(decompress, container, dir));
    }

    /// <summary>
    /// The first byte packs three settings as (pb * 5 + lp) * 9 + lc, so 0x5D = 93 = (2 * 5 + 0) *
    /// 9 + 3 means lc 3, lp 0, pb 2. The next four bytes are the dictionary size in little-endian
    /// order: 0x00400000, or 4 MiB.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_793)] // 0x010101: every byte of the size field counts
    public void Every_form_writes_the_fixed_properties_then_the_input_length(int length)
    {
        using var dir = new TempDir();
        var container = LZMA4.Compress(Samples.Make("text", length));

        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00 }, container[..5]);
        Assert.Equal((long)length, BinaryPrimitives.ReadInt64LittleEndian(container.AsSpan(5, 8)));
        // The sample is made afresh for each form and is still identical, because its random seed
        // depends on kind and length alone.
        Assert.Equal(container, Through.Compress(Form.Stream, Samples.Make("text", length), dir));
        Assert.Equal(container, Through.Compress(Form.File, Samples.Make("text", length), dir));
    }

    [Fact]
    public void Compressing_over_a_longer_file_leaves_exactly_the_new_container()
    {
        using var dir = new TempDir();
        var path = dir.File("data.lzma");
        // The old file must be longer than the new container. Random bytes hardly compress and
        // repeated ones shrink a lot, so a write that did not truncate would leave old bytes at
        // the end and fail the comparison below.
        File.WriteAllBytes(path, Samples.Make("random", 300_000));

        var input = Samples.Make("repeated", 50_000);
        LZMA4.Compress(input, path);

        Assert.Equal(LZMA4.Compress(input), File.ReadAllBytes(path));
        Assert.Equal(input, LZMA4.Decompress(path));
    }
}

public class LZMA4XzInteropTests
{
    /// <summary>
    /// The second and third rows change the properties byte to 18 = (0 * 5 + 2) * 9 + 0 and 184 =
    /// (4 * 5 + 0) * 9 + 4, with other dictionary sizes. Decoding must therefore take its settings
    /// from the header rather than assume the ones LZMA4 writes.
    /// </summary>
    [Theory]
    [InlineData("--format=lzma")]
    [InlineData("--format=lzma --lzma1=preset=1,lc=0,lp=2,pb=0,dict=64KiB")]
    [InlineData("--format=lzma --lzma1=preset=9,lc=4,lp=0,pb=4,dict=1MiB")]
    public void A_file_written_by_xz_with_an_end_marker_decompresses(string options)
    {
        using var dir = new TempDir();
        var input = Samples.Make("mixed", 120_000);
        var path = dir.File("xz.lzma");
        File.WriteAllBytes(path, Xz.Run($"{options} --compress --stdout", input));
        // xz streams its output, so it states no size and ends the stream with a marker.
        Assert.Equal(-1L, BinaryPrimitives.ReadInt64LittleEndian(File.ReadAllBytes(path).AsSpan(5, 8)));

        Assert.Equal(input, LZMA4.Decompress(path));
        Assert.Equal(input, LZMA4.Decompress(File.ReadAllBytes(path)));
    }

    [Fact]
    public void A_known_size_followed_by_an_end_marker_decompresses()
    {
        var input = Samples.Make("text", 40_000);
        var container = Xz.Run("--format=lzma --compress --stdout", input);
        // Replaces the -1 with the real size while the end marker stays in the data, so the
        // decoder has to accept a marker after the last promised byte.
        BinaryPrimitives.WriteInt64LittleEndian(container.AsSpan(5, 8), input.Length);

        Assert.Equal(input, LZMA4.Decompress(container));
    }

    /// <summary>
    /// Checks the opposite direction. Xz.Run also asserts exit code 0, so a container that xz
    /// rejects fails here even if the output matched.
    /// </summary>
    [Theory]
    [InlineData("empty", 0)]
    [InlineData("mixed", 300_000)]
    public void Xz_decompresses_our_containers(string kind, int length)
    {
        var input = Samples.Make(kind, length);
        Assert.Equal(input, Xz.Run("--format=lzma --decompress --stdout", LZMA4.Compress(input)));
    }
}

public class LZMA4FailureTests
{
    /// <summary>
    /// The header needs 5 + 8 = 13 bytes, so 12 is the longest input that is too short. The bytes
    /// come from a valid container, which leaves the length as the one thing wrong.
    /// </summary>
    [Theory]
    [InlineData(Form.Array, 0)]
    [InlineData(Form.Array, 12)]
    [InlineData(Form.Stream, 12)]
    [InlineData(Form.File, 12)]
    public void Fewer_than_13_header_bytes_are_not_a_valid_input(Form form, int length)
    {
        using var dir = new TempDir();
        var container = LZMA4.Compress(Samples.Make("text", 1000))[..length];

        var e = Assert.Throws<LzmaException>(() => Through.Decompress(form, container, dir));
        Assert.Equal(LzmaError.InvalidHeader, e.Error);
        Assert.Equal("Input stream is not valid", e.Message);
    }

    /// <summary>
    /// The highest value the format can express is (4 * 5 + 4) * 9 + 8 = 224, so 225 is the first
    /// one out of range.
    /// </summary>
    [Theory]
    [InlineData(225)] // pb 5
    [InlineData(255)]
    [InlineData(8)] // lc 8: allowed by the format, refused by liblzma, which needs lc + lp <= 4
    public void A_bad_properties_byte_is_the_codecs_parameter_error(byte properties)
    {
        var container = LZMA4.Compress(Samples.Make("text", 1000));
        container[0] = properties;

        var e = Assert.Throws<LzmaException>(() => LZMA4.Decompress(container));
        Assert.Equal(LzmaError.Parameter, e.Error);
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would leave the
    /// container intact, and the test would fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "first stream byte", "last byte cut", "half cut", "size too large", "size too small", "size unknown without marker", "garbage" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Corrupt_or_truncated_data_is_the_codecs_data_error(string damage)
    {
        var input = Samples.Make("mixed", 30_000);
        var container = LZMA4.Compress(input);
        // The span points into the array as it is now. The cut cases replace the container
        // variable with a shorter copy, so a write through the span after a cut would not reach
        // the data under test.
        var sizeField = container.AsSpan(5, 8);
        switch (damage)
        {
            case "first stream byte": container[13] = 0xFF; break; // the range coder's first byte is always 0
            case "last byte cut": container = container[..^1]; break;
            case "half cut": container = container[..(container.Length / 2)]; break;
            // The header now promises 30,001 bytes while the data yields 30,000; the next case
            // promises 29,999 and leaves one byte over.
            case "size too large": BinaryPrimitives.WriteInt64LittleEndian(sizeField, input.Length + 1); break;
            case "size too small": BinaryPrimitives.WriteInt64LittleEndian(sizeField, input.Length - 1); break;
            // With -1 the decoder can stop only at an end marker, which LZMA4 did not write, so
            // the input runs out first.
            case "size unknown without marker": BinaryPrimitives.WriteInt64LittleEndian(sizeField, -1); break;
            // The header stays valid and the first data byte is set back to 0, so the error has to
            // come from the noise after it and not from the check on that byte.
            case "garbage": Samples.Make("random", container.Length - 13).CopyTo(container, 13); container[13] = 0; break;
        }

        var e = Assert.Throws<LzmaException>(() => LZMA4.Decompress(container));
        Assert.Equal(LzmaError.Data, e.Error);
    }

    /// <summary>
    /// In the size field -1 means unknown. Any other negative number is meaningless, and it is
    /// reported as a header error rather than as damaged data.
    /// </summary>
    [Fact]
    public void A_negative_size_other_than_minus_one_is_not_a_valid_input()
    {
        var container = LZMA4.Compress(Samples.Make("text", 100));
        BinaryPrimitives.WriteInt64LittleEndian(container.AsSpan(5, 8), -2);

        Assert.Equal(LzmaError.InvalidHeader, Assert.Throws<LzmaException>(() => LZMA4.Decompress(container)).Error);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so these exceptions must reach the caller without being
    /// wrapped in an LzmaException. Compress does not create missing parent folders.
    /// </summary>
    [Fact]
    public void File_failures_are_the_platforms_file_errors()
    {
        using var dir = new TempDir();
        Assert.Throws<FileNotFoundException>(() => LZMA4.Decompress(dir.File("missing.lzma")));
        Assert.Throws<DirectoryNotFoundException>(() => LZMA4.Compress([1, 2, 3], dir.File("no/such/folder.lzma")));
    }

    /// <summary>
    /// Failing to load a library and loading one that lacks the functions must end in the same
    /// error code. The message has to name the library that was tried and the package to install.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/liblzma.so.5")] // not installed
    [InlineData("libc.so.6")] // a library without the codec's entry points
    public void A_missing_liblzma_is_a_readable_error(string library)
    {
        var e = Assert.Throws<LzmaException>(() => LzmaLibrary.Load([library]));
        Assert.Equal(LzmaError.LibraryUnavailable, e.Error);
        Assert.Contains(library, e.Message);
        Assert.Contains("apt-get install liblzma5", e.Message);
    }
}

public class LZMA4StreamTests
{
    [Fact]
    public void Compress_writes_at_the_current_position_and_closes_the_output()
    {
        var input = Samples.Make("text", 5000);
        var output = new MemoryStream();
        // Moves the position to 3, so the container has to follow these bytes instead of
        // overwriting them.
        output.Write("abc"u8);

        LZMA4.Compress(input, output);

        Assert.False(output.CanWrite);
        Assert.Equal([.. "abc"u8.ToArray(), .. LZMA4.Compress(input)], output.ToArray());
    }

    [Fact]
    public void Compress_closes_the_output_also_when_writing_fails()
    {
        // 10,000 random bytes stay close to that size when compressed, so the output is certain to
        // pass 100 bytes and trigger the failure.
        var output = new FailingStream(failAfter: 100);

        Assert.Throws<IOException>(() => LZMA4.Compress(Samples.Make("random", 10_000), output));
        Assert.True(output.Disposed);
    }

    /// <summary>
    /// At 5 bytes a read even the 13-byte header needs at least three reads, so a decoder that took
    /// one short read for the end of the input would fail.
    /// </summary>
    [Fact]
    public void Decompress_reads_a_stream_that_gives_a_few_bytes_at_a_time_and_has_no_length()
    {
        var input = Samples.Make("mixed", 50_000);
        var src = new TrickleStream(LZMA4.Compress(input), chunk: 5);

        Assert.Equal(input, LZMA4.Decompress(src));
    }

    /// <summary>
    /// The end of a container is known in two ways: by counting the output against the size in the
    /// header, or by meeting the end marker. Neither may consume bytes that belong to whatever
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Decompress_leaves_the_stream_open_just_after_the_container(bool endMarker)
    {
        var input = Samples.Make("text", 20_000);
        var container = endMarker ? Xz.Run("--format=lzma --compress --stdout", input) : LZMA4.Compress(input);
        // Position 4 skips "head", so decoding starts in the middle of the stream. The expected
        // final position is therefore 4 plus the container length, where the 't' of "tail" is
        // next.
        var src = new MemoryStream([.. "head"u8.ToArray(), .. container, .. "tail"u8.ToArray()]) { Position = 4 };

        Assert.Equal(input, LZMA4.Decompress(src));
        Assert.Equal(4 + container.Length, src.Position);
        Assert.Equal((byte)'t', src.ReadByte());
    }

    /// <summary>Accepts a few bytes, then fails like a full disk.</summary>
    private sealed class FailingStream(int failAfter) : MemoryStream
    {
        public bool Disposed { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is stored, so a refused write adds no bytes. With 90 bytes
            // held and a limit of 100, a write of 10 passes and one of 11 throws.
            if (Length + count > failAfter) throw new IOException("disk full");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Routes span writes through the array overload, so the limit applies whichever one the
        /// caller uses.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        /// <summary>
        /// Both Close and Dispose on a stream end up here, so the flag is set whichever way LZMA4
        /// closes it.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }

    /// <summary>A pipe-like source: no seeking, no length, and short reads.</summary>
    private sealed class TrickleStream(byte[] data, int chunk) : Stream
    {
        private int _position;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Gives the smallest of the chunk size, the room in the buffer and the bytes left.
            // Once the data is used up this is 0, which tells the reader that the stream has
            // ended.
            int n = Math.Min(Math.Min(chunk, buffer.Length), data.Length - _position);
            data.AsSpan(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Throws like a real pipe, so a decoder that asked for the length or position would fail
        /// the test.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The output limit of the decode calls, for data from outside: a small input must not claim or unfold to gigabytes.</summary>
public class LZMA4OutputLimitTests
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 zero bytes, which compress to under 4 KB. The array is shared by
    /// the tests, so it must not be changed.
    /// </summary>
    static readonly byte[] Zeros = new byte[4 << 20];

    // The same data with its size in the header, and (as xz writes a stream it reads from a pipe) without it.
    public static TheoryData<Form, bool> Cases()
    {
        var data = new TheoryData<Form, bool>();
        foreach (var form in Enum.GetValues<Form>())
            foreach (var sized in new[] { true, false })
                data.Add(form, sized);
        return data;
    }

    static byte[] Container(bool sized) => sized ? LZMA4.Compress(Zeros) : Xz.Run("--format=lzma -c", Zeros);

    static byte[] Decompress(Form form, byte[] container, long limit, TempDir dir) => form switch
    {
        Form.Array => LZMA4.Decompress(container, limit),
        Form.Stream => LZMA4.Decompress(new MemoryStream(container), limit),
        _ => LZMA4.Decompress(Write(dir, container), limit),
    };

    static string Write(TempDir dir, byte[] container)
    {
        var path = dir.File("limited.lzma");
        File.WriteAllBytes(path, container);
        return path;
    }

    /// <summary>
    /// With a size in the header the excess is known before decoding; without one it shows only as
    /// output is produced. Both routes must give the same error in all three forms.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void More_output_than_the_limit_is_refused_before_it_is_held_in_memory(Form form, bool sized)
    {
        using var dir = new TempDir();
        var container = Container(sized);
        Assert.Equal(sized ? Zeros.Length : -1L, BinaryPrimitives.ReadInt64LittleEndian(container.AsSpan(5, 8)));
        Assert.True(container.Length < 4096, "the sample should be a small input that unfolds to megabytes");

        // The counter adds up what this thread allocates and does not fall after a collection, so
        // a buffer already freed still counts. Holding the full 4 MiB would exceed the 1 MiB (1 <<
        // 20) allowed here, while the small container and the exception fit.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LzmaException>(() => Decompress(form, container, 100_000, dir));
        Assert.Equal(LzmaError.TooLarge, e.Error);
        Assert.Contains("limit of 100000 bytes", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the refused output was held in memory");

        // Exactly the limit is allowed, and so is anything below it.
        Assert.Equal(Zeros, Decompress(form, container, Zeros.Length, dir));
        // Without a limit argument the default must let these 4 MiB through.
        Assert.Equal(Zeros.Length, LZMA4.Decompress(container).Length);
    }

    [Fact]
    public void A_limit_of_zero_allows_only_empty_data_and_a_negative_one_is_refused()
    {
        Assert.Empty(LZMA4.Decompress(LZMA4.Compress([]), 0));
        // xz states no size, so even one byte over a limit of 0 has to be noticed from the output
        // itself.
        Assert.Equal(LzmaError.TooLarge, Assert.Throws<LzmaException>(() => LZMA4.Decompress(Xz.Run("--format=lzma -c", [1]), 0)).Error);
        // A negative limit is a mistake of the caller, so it raises an argument exception even
        // though the data is valid and empty.
        Assert.Throws<ArgumentOutOfRangeException>(() => LZMA4.Decompress(LZMA4.Compress([]), -1));
    }
}
