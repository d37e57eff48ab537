using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Tells a regular file from everything else that can stand at a path (a folder, a named pipe, a device
/// such as /dev/zero, a socket). Reading outside data only from regular files keeps a pipe that never
/// ends, or a device that never runs dry, from stalling a read or filling memory.
/// </summary>
public static class RegularFile
{
    /// <summary>True when <paramref name="path"/> names a regular file; symbolic links are followed.</summary>
    public static bool Is(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                var attributes = File.GetAttributes(path);
                return (attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
            }
            if (Kind(path) is { } mode) return (mode & TypeMask) == RegularType;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
        // A system without either call: the best that remains is "exists and is no folder".
        return File.Exists(path);
    }

    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;

    // The file type bits of st_mode, or null when this system offers neither call.
    static int? Kind(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            if (!statxMissing)
            {
                try
                {
                    // statx has one layout on every architecture; stx_mode is the 16-bit field at offset 28.
                    Span<byte> buffer = stackalloc byte[256];
                    unsafe
                    {
                        fixed (byte* b = buffer)
                            if (statx(CurrentFolder, path, 0, StatxType, b) != 0) return 0;
                    }
                    return BitConverter.ToUInt16(buffer[28..]);
                }
                catch (EntryPointNotFoundException) { statxMissing = true; }
                catch (DllNotFoundException) { statxMissing = true; }
            }
            return null;
        }
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS())
        {
            // Darwin's 64-bit-inode struct stat: st_dev (32 bits), then st_mode (16 bits) at offset 4.
            Span<byte> buffer = stackalloc byte[512];
            unsafe
            {
                fixed (byte* b = buffer)
                    if (stat(path, b) != 0) return 0;
            }
            return BitConverter.ToUInt16(buffer[4..]);
        }
        return null;
    }

    static bool statxMissing;
    const int CurrentFolder = -100; // AT_FDCWD
    const uint StatxType = 0x1;     // STATX_TYPE

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);
}
