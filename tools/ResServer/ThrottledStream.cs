namespace ResServer;

/// <summary>
/// An answer body that reaches the client at a set rate: writes go out in slices of a twentieth of a
/// second's worth, each after the time its bytes are due. For seeing a download on a slow network.
/// </summary>
sealed class ThrottledStream(Stream inner, long bytesPerSecond) : Stream
{
    readonly int slice = (int)Math.Clamp(bytesPerSecond / 20, 1, 64 * 1024);
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    long sent;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var part = buffer[..Math.Min(slice, buffer.Length)];
            var due = TimeSpan.FromSeconds((double)(sent + part.Length) / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, cancellationToken);
            await inner.WriteAsync(part, cancellationToken);
            // Each slice is sent at once rather than gathered by the server's buffers.
            await inner.FlushAsync(cancellationToken);
            sent += part.Length;
            buffer = buffer[part.Length..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => sent; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
