using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The platform the game believes it runs on, and its three storage folders.</summary>
public static class Platform
{
    public const string Android = "Android";

    /// <summary>"Android", "Linux", "Windows" or "OSX"; injectable through the engine options.</summary>
    public static string Name { get; internal set; } = DesktopName();

    public static bool IsAndroid => Name == Android;

    /// <summary>Writable, private to the app, survives updates.</summary>
    public static string PersistentDataPath { get; internal set; } = DefaultPersistentDataPath();

    /// <summary>Where the installed app's own data lies.</summary>
    public static string DataPath { get; internal set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>Read-only files shipped with the app.</summary>
    public static string PackagedAssetsPath { get; internal set; } = Path.Combine(AppContext.BaseDirectory, "Packaged");

    public static string DesktopName() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows" :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "OSX" : "Linux";

    /// <summary>Environment variable that moves the persistent-data folder.</summary>
    public const string PersistentDataVariable = "GAMEHOST_DATA_DIR";

    /// <summary>The per-user data folder of the game, unless the environment variable names another.</summary>
    public static string DefaultPersistentDataPath()
    {
        var env = Environment.GetEnvironmentVariable(PersistentDataVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "gamehost-user");
        return Path.Combine(baseDir, "GameHost");
    }
}

/// <summary>The engine's per-app key/value store, persisted as a file in the persistent-data folder.</summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";
    const long MaxFileBytes = 16 << 20;
    static readonly Dictionary<string, object> values = new();
    static bool dirty;

    static string FilePath => Path.Combine(Platform.PersistentDataPath, FileName);

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public static string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public static void SetInt(string key, int value) { values[key] = value; dirty = true; }
    public static void SetString(string key, string value) { values[key] = value ?? ""; dirty = true; }
    public static void SetFloat(string key, float value) { values[key] = value; dirty = true; }
    public static void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public static void DeleteAll() { values.Clear(); dirty = true; }

    /// <summary>Writes the store to disk now. The engine also saves at the end of any frame that changed it, and at quit.</summary>
    public static void Save()
    {
        dirty = false;
        var doc = new Dictionary<string, object>();
        foreach (var (k, v) in values)
            doc[k] = v switch { int i => new Dictionary<string, object> { ["int"] = i }, float f => new Dictionary<string, object> { ["float"] = f }, _ => new Dictionary<string, object> { ["text"] = v } };
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(doc, StorageJson.Default.DictionaryStringObject);
        if (!SafeFile.TryWriteAllBytes(FilePath, json, out var error))
            Log.Warning($"Stored settings could not be saved to {FilePath}: {error}");
    }

    internal static void SaveIfChanged() { if (dirty) Save(); }

    internal static void Load()
    {
        values.Clear();
        dirty = false;
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            // A pipe or a device in its place would never end; a store of this size is no store.
            if (!RegularFile.Is(path)) throw new IOException("it is not a regular file");
            if (new FileInfo(path).Length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes} bytes");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) values[p.Name] = iv;
                else if (p.Value.TryGetProperty("float", out var f) && f.TryGetSingle(out var fv)) values[p.Name] = fv;
                else if (p.Value.TryGetProperty("text", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String) values[p.Name] = t.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // A damaged store is set aside rather than lost, and the game starts with empty settings.
            Log.Error($"Stored settings at {path} are unreadable and were set aside: {e.Message}");
            try { File.Move(path, path + ".bad", overwrite: true); } catch (Exception) { }
        }
    }
}

/// <summary>File writes that never leave a torn file behind: write a temporary file, then move it into place.</summary>
public static class SafeFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception) { }
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes interrupted by a crash or a kill left in
    /// <paramref name="folder"/> (not in its sub-folders): those of processes that no longer run. Gives how
    /// many were removed; a folder that cannot be read is left alone.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        var removed = 0;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles(".*.tmp"))
            {
                if (!IsStaleTemporary(file.Name)) continue;
                try { file.Delete(); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return removed;
    }

    // ".<name>.<pid>.<32 hex digits>.tmp", written by a process that is gone.
    static bool IsStaleTemporary(string name)
    {
        var parts = name.Split('.');
        if (parts.Length < 5 || parts[0].Length != 0 || parts[^1] != "tmp") return false;
        if (parts[^2].Length != 32 || !parts[^2].All(Uri.IsHexDigit)) return false;
        if (!int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException) { return true; }          // no such process
        catch (InvalidOperationException) { return true; }
    }

    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        try { WriteAllBytes(path, bytes); error = null; return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
