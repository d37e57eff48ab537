namespace Game;

/// <summary>What went wrong in an <see cref="LZMA4"/> operation.</summary>
public enum LzmaError
{
    /// <summary>The 13-byte container header is missing or unusable.</summary>
    InvalidHeader,
    /// <summary>The codec refused the settings: a bad properties byte or dictionary size.</summary>
    Parameter,
    /// <summary>The compressed data is corrupt or truncated.</summary>
    Data,
    /// <summary>The codec could not allocate memory.</summary>
    Memory,
    /// <summary>The decompressed data does not fit in one byte array.</summary>
    TooLarge,
    /// <summary>liblzma is missing or too old to provide the codec.</summary>
    LibraryUnavailable,
    /// <summary>liblzma reported a failure that points at a fault in the caller of the codec.</summary>
    Internal,
}

/// <summary>
/// The one failure type of <see cref="LZMA4"/>, so that callers can catch every codec and container
/// failure in one place; file errors of the platform pass through unchanged.
/// </summary>
public sealed class LzmaException : Exception
{
    public LzmaException(LzmaError error, string message, Exception? inner = null)
        : base(message, inner)
    {
        Error = error;
    }

    public LzmaError Error { get; }
}
