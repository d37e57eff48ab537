using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

[assembly: InternalsVisibleTo("Game.Tests")]

namespace Game.Lzma;

/// <summary>liblzma's return codes (lzma_ret).</summary>
internal enum LzmaRet
{
    Ok = 0,
    StreamEnd = 1,
    NoCheck = 2,
    UnsupportedCheck = 3,
    GetCheck = 4,
    MemError = 5,
    MemLimitError = 6,
    FormatError = 7,
    OptionsError = 8,
    DataError = 9,
    BufError = 10,
    ProgError = 11,
    SeekNeeded = 12,
}

/// <summary>liblzma's coding actions (lzma_action).</summary>
internal enum LzmaAction
{
    Run = 0,
    Finish = 3,
}

/// <summary>lzma_stream, laid out as liblzma 5.x declares it (136 bytes on 64-bit systems).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LzmaStream
{
    public byte* NextIn;
    public nuint AvailIn;
    public ulong TotalIn;
    public byte* NextOut;
    public nuint AvailOut;
    public ulong TotalOut;
    public void* Allocator;
    public void* Internal;
    public void* ReservedPtr1;
    public void* ReservedPtr2;
    public void* ReservedPtr3;
    public void* ReservedPtr4;
    public ulong SeekPos;
    public ulong ReservedInt2;
    public nuint ReservedInt3;
    public nuint ReservedInt4;
    public int ReservedEnum1;
    public int ReservedEnum2;
}

/// <summary>lzma_options_lzma, laid out as liblzma 5.4 declares it (112 bytes on 64-bit systems).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LzmaOptions
{
    public const uint ModeNormal = 2;
    public const uint MatchFinderBt4 = 0x14;
    public const uint AllowEndMarker = 0x01;

    public uint DictSize;
    public byte* PresetDict;
    public uint PresetDictSize;
    public uint Lc;
    public uint Lp;
    public uint Pb;
    public uint Mode;
    public uint NiceLen;
    public uint MatchFinder;
    public uint Depth;
    public uint ExtFlags;
    public uint ExtSizeLow;
    public uint ExtSizeHigh;
    public uint ReservedInt4;
    public uint ReservedInt5;
    public uint ReservedInt6;
    public uint ReservedInt7;
    public uint ReservedInt8;
    public int ReservedEnum1;
    public int ReservedEnum2;
    public int ReservedEnum3;
    public int ReservedEnum4;
    public void* ReservedPtr1;
    public void* ReservedPtr2;

    /// <summary>The uncompressed size the decoder expects; ulong.MaxValue when unknown.</summary>
    public void SetExtSize(ulong size)
    {
        ExtSizeLow = (uint)size;
        ExtSizeHigh = (uint)(size >> 32);
    }
}

/// <summary>lzma_filter: one entry of a filter chain, ended by an entry with id <see cref="Terminator"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LzmaFilter
{
    /// <summary>LZMA1 with an explicit uncompressed size: no end marker when the size is known.</summary>
    public const ulong Lzma1Ext = 0x4000000000000002;
    public const ulong Terminator = ulong.MaxValue;

    public ulong Id;
    public void* Options;
}

/// <summary>
/// The loaded liblzma and the few entry points the codec needs. The library is opened by hand
/// rather than through DllImport so that a missing or outdated liblzma becomes one readable
/// <see cref="LzmaException"/> instead of a loader exception at the first call, and so that no
/// assembly-wide import resolver is claimed.
/// </summary>
internal sealed unsafe class LzmaLibrary
{
    /// <summary>5.4.0 stable, the first release with LZMA_FILTER_LZMA1EXT.</summary>
    private const uint MinimumVersion = 50040002;

    private static readonly Lazy<LzmaLibrary> Shared = new(() => Load(DefaultNames()));

    public readonly delegate* unmanaged<LzmaStream*, LzmaFilter*, LzmaRet> RawEncoder;
    public readonly delegate* unmanaged<LzmaStream*, LzmaFilter*, LzmaRet> RawDecoder;
    public readonly delegate* unmanaged<LzmaStream*, LzmaAction, LzmaRet> Code;
    public readonly delegate* unmanaged<LzmaStream*, void> End;
    public readonly delegate* unmanaged<LzmaFilter*, void*, byte*, nuint, LzmaRet> PropertiesDecode;

    public string Version { get; }

    private LzmaLibrary(IntPtr handle)
    {
        RawEncoder = (delegate* unmanaged<LzmaStream*, LzmaFilter*, LzmaRet>)NativeLibrary.GetExport(handle, "lzma_raw_encoder");
        RawDecoder = (delegate* unmanaged<LzmaStream*, LzmaFilter*, LzmaRet>)NativeLibrary.GetExport(handle, "lzma_raw_decoder");
        Code = (delegate* unmanaged<LzmaStream*, LzmaAction, LzmaRet>)NativeLibrary.GetExport(handle, "lzma_code");
        End = (delegate* unmanaged<LzmaStream*, void>)NativeLibrary.GetExport(handle, "lzma_end");
        PropertiesDecode = (delegate* unmanaged<LzmaFilter*, void*, byte*, nuint, LzmaRet>)NativeLibrary.GetExport(handle, "lzma_properties_decode");
        var versionNumber = (delegate* unmanaged<uint>)NativeLibrary.GetExport(handle, "lzma_version_number");
        var versionString = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(handle, "lzma_version_string");
        Version = Marshal.PtrToStringUTF8((IntPtr)versionString()) ?? "?";
        if (versionNumber() < MinimumVersion)
            throw new LzmaException(LzmaError.LibraryUnavailable,
                $"liblzma {Version} is too old: LZMA compression needs liblzma 5.4.0 or newer. {InstallHint}");
    }

    /// <summary>The process-wide library; throws <see cref="LzmaException"/> on every use if it could not be loaded.</summary>
    public static LzmaLibrary Instance => Shared.Value;

    private const string InstallHint =
        "Install it with the system's package manager (Debian and Ubuntu: apt-get install liblzma5).";

    private static string[] DefaultNames()
    {
        if (OperatingSystem.IsWindows()) return ["liblzma.dll", "lzma.dll"];
        if (OperatingSystem.IsMacOS()) return ["liblzma.5.dylib", "liblzma.dylib", "/opt/homebrew/lib/liblzma.5.dylib", "/usr/local/lib/liblzma.5.dylib"];
        return ["liblzma.so.5", "liblzma.so"];
    }

    /// <summary>Opens the first library of <paramref name="names"/> that loads and offers the codec's entry points.</summary>
    internal static LzmaLibrary Load(IReadOnlyList<string> names)
    {
        var reasons = new List<string>();
        foreach (var name in names)
        {
            IntPtr handle;
            try
            {
                handle = NativeLibrary.Load(name);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                reasons.Add($"{name}: {e.Message}");
                continue;
            }
            try
            {
                return new LzmaLibrary(handle);
            }
            catch (EntryPointNotFoundException e)
            {
                NativeLibrary.Free(handle);
                reasons.Add($"{name}: {e.Message}");
            }
            catch (LzmaException)
            {
                NativeLibrary.Free(handle);
                throw;
            }
        }
        throw new LzmaException(LzmaError.LibraryUnavailable,
            $"liblzma could not be loaded ({string.Join("; ", reasons)}). {InstallHint}");
    }
}
