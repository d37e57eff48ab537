using System.Text.Json;
using Engine;

namespace NativeSide;

/// <summary>
/// What the desktop Java side reads from the package: "native.settings.json" in the packaged folder.
/// Every member is optional; the defaults make a plain desktop install.
/// </summary>
public sealed class NativeSettings
{
    public const string FileName = "native.settings.json";

    /// <summary>Name of the scene object that carries the ads bridge (agreed with the host's splash scene).</summary>
    public string AdsCallbackObject { get; init; } = "Splash";
    public string Country { get; init; } = "CN";
    /// <summary>Whether the user falls under GDPR consent rules, until the game passes a consent.</summary>
    public bool GdprStatus { get; init; }
    /// <summary>False makes every ad load fail (to exercise the failure events).</summary>
    public bool AdsFill { get; init; } = true;
    /// <summary>Length of the placeholder rewarded video in seconds.</summary>
    public int RewardSeconds { get; init; } = 5;
    /// <summary>The manifest values that "getChannelName" reads by key.</summary>
    public Dictionary<string, string> Manifest { get; init; } = new() { ["CHANNEL_NAME"] = "desktop" };
    public string? VersionName { get; init; }
    public int VersionCode { get; init; } = 1;
    /// <summary>Package names or URL schemes of apps that count as installed.</summary>
    public List<string> InstalledApps { get; init; } = new();
    /// <summary>Permissions granted from the start.</summary>
    public List<string> GrantedPermissions { get; init; } = new();
    /// <summary>Folders for saved media, downloads and shared files; under the persistent-data folder by default.</summary>
    public string? PicturesFolder { get; init; }
    public string? DownloadsFolder { get; init; }
    public string? SharedFolder { get; init; }
    /// <summary>Use xclip / wl-copy when present; false keeps the clipboard in memory.</summary>
    public bool SystemClipboard { get; init; } = true;

    public string Pictures => PicturesFolder ?? Path.Combine(Platform.PersistentDataPath, "Pictures");
    public string Downloads => DownloadsFolder ?? Path.Combine(Platform.PersistentDataPath, "Download");
    public string Shared => SharedFolder ?? Path.Combine(Platform.PersistentDataPath, "Shared");

    public static NativeSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new NativeSettings();
        try { return JsonSerializer.Deserialize(File.ReadAllText(path), NativeJson.Default.NativeSettings) ?? new NativeSettings(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Error($"Native-side settings {path} are unreadable, defaults are used: {e.Message}");
            return new NativeSettings();
        }
    }
}
