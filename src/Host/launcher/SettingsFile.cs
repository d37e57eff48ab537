using System.Text.Json;
using Engine;

namespace Pravek.Json.HostComm;

/// <summary>Reading of the JSON settings files that the package carries (deployment, platform services).</summary>
internal static class SettingsFile
{
    const long MaxBytes = 1 << 20;

    /// <summary>
    /// Hands the root of the file at <paramref name="path"/> to <paramref name="read"/> when the file exists.
    /// An unreadable file is logged at error level with the text <paramref name="unreadable"/> makes of the
    /// failure, and counts as absent.
    /// </summary>
    public static void Read(string path, Action<JsonElement> read, Func<Exception, string> unreadable)
    {
        if (!File.Exists(path)) return;
        try
        {
            if (!RegularFile.Is(path)) throw new IOException("it is not a regular file");
            if (new FileInfo(path).Length > MaxBytes) throw new IOException($"it is larger than {MaxBytes} bytes");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            read(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Error(unreadable(e));
        }
    }

    /// <summary>A whole-number member of a settings object, or null when it is missing or not a whole number.</summary>
    public static long? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;

    /// <summary>A text member of a settings object, or null when it is missing or not a text.</summary>
    public static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
