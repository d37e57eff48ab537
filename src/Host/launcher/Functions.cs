using System.Globalization;
using System.Text;
using Engine;

namespace Pravek.Json.HostComm;

/// <summary>
/// The host's static file and path utilities: location forms for the web-request layer, file writes,
/// lenient conversions, and the byte scrambler of hot-fix assembly files. Declared as a behaviour but
/// never attached or instantiated.
/// </summary>
public class Functions : Behaviour
{
    /// <summary>The local-file prefix that the path operations add and remove.</summary>
    public static readonly string filelink = "file://";

    // The scrambler's three constants. The hot-fix file tool scrambles with these same members.
    const byte ScrambleA = 0x5A;
    const byte ScrambleB = 0x3D;
    const byte ScrambleC = 0xA7;

    protected Functions() { }

    /// <summary>The persistent-data folder as a web-request location.</summary>
    public static string GetLocalPath() => WithPrefix(Platform.PersistentDataPath);

    /// <summary>The app's data folder as a web-request location.</summary>
    public static string GetdataPath() => WithPrefix(Platform.DataPath);

    /// <summary>The packaged asset folder as a web-request location.</summary>
    public static string GetStreamAssetsPath() => WithPrefix(Platform.PackagedAssetsPath);

    static string WithPrefix(string folder) => Platform.IsAndroid ? folder : string.Format("{0}{1}", filelink, folder);

    /// <summary>The name of this platform's resource folder.</summary>
    public static string ResForder() => "android";

    /// <summary>Removes every "file://" when the path begins with it.</summary>
    public static string ReplaceFileStart(string path) =>
        path.StartsWith(filelink, StringComparison.Ordinal) ? path.Replace(filelink, "", StringComparison.Ordinal) : path;

    public static bool FileExists(string path) => File.Exists(ReplaceFileStart(path));

    /// <summary>The folder part of a path, with forward slashes and without the prefix.</summary>
    public static string GetFileDirectory(string path)
    {
        var p = ReplaceFileStart(path.Replace("\\", "/"));
        var i = p.LastIndexOf('/');
        return i < 0 ? "" : p[..i];
    }

    /// <summary>
    /// Deletes a folder and everything under it. Symbolic links inside are removed as links: what they
    /// point to, outside the folder, is never touched.
    /// </summary>
    public static void DeleteDirectory(string path)
    {
        path = ReplaceFileStart(path);
        var info = new DirectoryInfo(path);
        if (!info.Exists) return;
        if (info.LinkTarget is not null) { info.Delete(); return; }
        foreach (var entry in info.EnumerateFileSystemInfos())
        {
            if (entry is FileInfo || entry.LinkTarget is not null) entry.Delete();
            else DeleteDirectory(entry.FullName);
        }
        info.Delete(recursive: true);
    }

    /// <summary>Writes text (UTF-8, no byte-order mark) as the file's whole content; a failure is logged.</summary>
    public static void StreamWriter(string path, string content) =>
        Write(path, new UTF8Encoding(false).GetBytes(content ?? ""));

    /// <summary>Writes bytes as the file's whole content; true on success, false (and one log line) on failure.</summary>
    public static bool StreamWriter(string path, byte[] bytes) => Write(path, bytes);

    // The new content goes to a temporary file that is then moved over the old one, so an interrupted
    // write never leaves a torn file for the next start to trip over.
    static bool Write(string path, byte[] bytes)
    {
        path = ReplaceFileStart(path);
        try
        {
            RefuseLinkedFolders(path);
            var dir = GetFileDirectory(path);
            if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            SafeFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("文件写入失败:" + path + " Error:" + e.Message);
            return false;
        }
    }

    // A write into the persistent-data folder stays inside it: a symbolic link standing for a folder on
    // the way (say V2 -> /somewhere) would carry the file to wherever it points. The persistent folder
    // itself may be a link; what lies below it may not.
    static void RefuseLinkedFolders(string path)
    {
        if (LinkedFolderOnTheWay(path) is { } folder)
            throw new IOException($"{folder} is a symbolic link; files are not written through it");
    }

    /// <summary>
    /// The first folder between the persistent-data folder and <paramref name="path"/> that is a symbolic
    /// link, or null when there is none (or the path lies elsewhere). Writes and removals in the persistent
    /// folder never pass through such a folder.
    /// </summary>
    public static string? LinkedFolderOnTheWay(string path)
    {
        var root = Path.GetFullPath(Platform.PersistentDataPath).TrimEnd('/', '\\');
        var full = Path.GetFullPath(ReplaceFileStart(path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        for (var folder = Path.GetDirectoryName(full); folder is not null && folder.Length > root.Length; folder = Path.GetDirectoryName(folder))
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null) return folder;
        }
        return null;
    }

    /// <summary>
    /// Removes the temporary files of saves that were interrupted (a kill, a crash) from the persistent-data
    /// folder and the folders the host writes into ("main" and the "V&lt;n&gt;" folders); folders that are
    /// symbolic links are not entered.
    /// </summary>
    public static void RemoveStaleTemporaries()
    {
        var root = Platform.PersistentDataPath;
        SafeFile.RemoveStaleTemporaries(root);
        try
        {
            foreach (var dir in new DirectoryInfo(root).EnumerateDirectories())
            {
                if (dir.LinkTarget is not null) continue;
                if (dir.Name == "main" || (dir.Name.Length > 1 && dir.Name[0] == 'V' && dir.Name.Skip(1).All(char.IsAsciiDigit)))
                    SafeFile.RemoveStaleTemporaries(dir.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The empty text for an absent value, else the value's own text form.</summary>
    public static string ObjToStr(object? o) => o is null ? "" : o.ToString() ?? "";

    static readonly string[] dateForms =
    [
        "yyyy-MM-dd HH:mm:ss", "r", "ddd, dd MMM yyyy HH:mm:ss 'GMT'", "o", "s", "yyyy/MM/dd HH:mm:ss", "yyyy-MM-dd",
    ];

    /// <summary>Parses leniently as a date-time (HTTP "Date" header form, the form of <see cref="DateTime2Str"/>); now when absent or unparsable.</summary>
    public static DateTime ObjToDateTime(object? o)
    {
        var s = ObjToStr(o).Trim();
        if (s.Length == 0) return DateTime.Now;
        if (DateTime.TryParseExact(s, dateForms, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var exact))
        {
            // The HTTP form is universal time; give it in local time like the rest of the host.
            return s.EndsWith("GMT", StringComparison.Ordinal) ? DateTime.SpecifyKind(exact, DateTimeKind.Utc).ToLocalTime() : exact;
        }
        if (DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var any)) return any;
        return DateTime.Now;
    }

    public static int ObjToInt32(object? o) =>
        int.TryParse(ObjToStr(o).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static long ObjToInt64(object? o) =>
        long.TryParse(ObjToStr(o).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>"yyyy-MM-dd HH:mm:ss".</summary>
    public static string DateTime2Str(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Scrambles every byte in place; returns the array it was given.</summary>
    public static byte[] dllJia(byte[] data)
    {
        for (var i = 0; i < data.Length; i++) data[i] = jiad(data[i]);
        return data;
    }

    /// <summary>Unscrambles every byte in place; returns the array it was given.</summary>
    public static byte[] dllJie(byte[] data)
    {
        for (var i = 0; i < data.Length; i++) data[i] = jied(data[i]);
        return data;
    }

    static byte jiad(byte b) => (byte)((byte)((b ^ ScrambleA) - ScrambleB) ^ ScrambleC);

    static byte jied(byte b) => (byte)((byte)((b ^ ScrambleC) + ScrambleB) ^ ScrambleA);
}
