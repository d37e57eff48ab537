using System.Diagnostics;
using Xunit;

namespace HotFix.Testing;

/// <summary>
/// Real file-system faults for tests: a small tmpfs mounted over a folder (full or read-only), a named
/// pipe, links to devices. Mounting needs root and a system that allows it; where it does not, the tests
/// that need it are skipped.
/// </summary>
public sealed class TempMount : IDisposable
{
    public string Path { get; }

    TempMount(string path) => Path = path;

    /// <summary>Mounts a tmpfs with <paramref name="options"/> (e.g. "size=256k" or "ro") over <paramref name="path"/>, or gives null.</summary>
    public static TempMount? TryTmpfs(string path, string options)
    {
        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path) == 0 ? new TempMount(path) : null;
    }

    public void Remount(string options) => Run("mount", "-o", "remount," + options, Path);

    /// <summary>Fills the file system until fewer than <paramref name="leaveBytes"/> bytes are free.</summary>
    public void Fill(long leaveBytes)
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var chunk = new byte[4096];
        try
        {
            while (new DriveInfo(Path).AvailableFreeSpace > leaveBytes + chunk.Length) fs.Write(chunk);
            fs.Flush();
        }
        catch (IOException) { }
    }

    public void Dispose() => Run("umount", "-l", Path);

    static readonly Lazy<bool> canMount = new(() =>
    {
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mount-probe-" + Guid.NewGuid().ToString("N"));
        using var m = TryTmpfs(probe, "size=64k");
        var ok = m is not null;
        m?.Dispose();
        try { Directory.Delete(probe); } catch (IOException) { }
        return ok;
    });

    public static bool CanMount => canMount.Value;

    /// <summary>Runs a system command quietly; its exit code, or -1 when it cannot start.</summary>
    public static int Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>Makes a named pipe at <paramref name="path"/> (nobody ever writes into it).</summary>
    public static void MakeFifo(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        if (Run("mkfifo", path) != 0) throw new InvalidOperationException("mkfifo failed for " + path);
    }
}

/// <summary>A fact that needs to mount a tmpfs; skipped where the system does not allow it.</summary>
public sealed class NeedsMountFactAttribute : FactAttribute
{
    public NeedsMountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !TempMount.CanMount) Skip = "Mounting a tmpfs is not allowed here (needs root on Linux).";
    }
}

/// <summary>A fact that needs named pipes and device files (Linux, macOS).</summary>
public sealed class NeedsUnixFactAttribute : FactAttribute
{
    public NeedsUnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Named pipes and /dev/zero are Unix file-system objects.";
    }
}

/// <summary>A theory that needs named pipes and device files (Linux, macOS).</summary>
public sealed class NeedsUnixTheoryAttribute : TheoryAttribute
{
    public NeedsUnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Named pipes and /dev/zero are Unix file-system objects.";
    }
}
