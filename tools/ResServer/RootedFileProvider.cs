using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace ResServer;

/// <summary>
/// The served folder, confined to itself: a path whose real location (after every symbolic link on the
/// way is followed) lies outside the root is not there. Links that stay inside the root work as usual.
/// </summary>
public sealed class RootedFileProvider : IFileProvider, IDisposable
{
    readonly PhysicalFileProvider files;
    readonly string root;
    readonly string realRoot;

    public RootedFileProvider(string root)
    {
        this.root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        realRoot = RealPath(this.root) ?? this.root;
        files = new PhysicalFileProvider(this.root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        if (!Inside(subpath, out var real)) return new NotFoundFileInfo(subpath);
        // A file reached through a link inside the root is served as the file it names (its own length and date).
        return real is not null && File.Exists(real) ? new PhysicalFileInfo(new FileInfo(real)) : files.GetFileInfo(subpath);
    }

    // No listings are served; a folder outside the root is not even said to exist.
    public IDirectoryContents GetDirectoryContents(string subpath) =>
        Inside(subpath, out _) ? files.GetDirectoryContents(subpath) : NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => files.Dispose();

    bool Inside(string subpath, out string? real)
    {
        real = null;
        var full = Path.GetFullPath(Path.Combine(root, subpath.TrimStart('/', '\\')));
        if (full != root && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        real = RealPath(full);
        // A path that does not exist is served as missing by the file provider itself.
        if (real is null) return true;
        return real == realRoot || real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path with every symbolic link on the way followed, or null when some part of it does not
    /// exist. A link loop counts as outside: it gives the root itself back only when it is the root.
    /// </summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var rootPart = Path.GetPathRoot(full) ?? "/";
        var pending = new Stack<string>(full[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var current = rootPart;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists && info.LinkTarget is null) return null;
            if (info.LinkTarget is { } target)
            {
                if (++links > 40) return null;
                // The link's text, relative to its own folder, stands in for this part.
                var resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                var full2 = Path.GetFullPath(resolved);
                var root2 = Path.GetPathRoot(full2) ?? "/";
                foreach (var p in full2[root2.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                    pending.Push(p);
                current = root2;
                continue;
            }
            current = next;
        }
        return current.Length > rootPart.Length ? current.TrimEnd(Path.DirectorySeparatorChar) : current;
    }
}
