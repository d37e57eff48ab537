using Engine;

namespace Pravek.Json.HostComm;

/// <summary>
/// Deployment settings of the host, read from "host.settings.json" in the packaged folder; each value
/// can be overridden by an environment variable. Nothing here is compiled in except the defaults.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "host.settings.json";
    public const string ResUrlVariable = "GAMEHOST_RES_URL";
    public const string DefaultResUrl = "http://127.0.0.1:9999/sgame/furrow/res/zh_android";

    static DeploymentSettings? cached;
    static string? cachedFor;

    /// <summary>Resource server base address, without trailing slash.</summary>
    public string ResUrl { get; private init; } = DefaultResUrl;

    /// <summary>Public key (SubjectPublicKeyInfo, base64) that verifies hot-fix assembly signatures; empty when none is deployed.</summary>
    public string HotfixPublicKey { get; private init; } = "";

    /// <summary>Address prefix of the private network on which the resource server's Date header is trusted.</summary>
    public string PrivateNetworkPrefix { get; private init; } = "http://192.168.";

    /// <summary>Host name of the resource server whose Date header is trusted.</summary>
    public string ResHostName { get; private init; } = "127.0.0.1";

    public const long DefaultHotfixMaxBytes = 64L << 20;
    public const int DefaultHotfixTimeoutSeconds = 60;

    /// <summary>The largest hot-fix assembly the loader reads or downloads, in bytes.</summary>
    public long HotfixMaxBytes { get; private init; } = DefaultHotfixMaxBytes;

    /// <summary>Time limit of each hot-fix assembly read or download, in seconds.</summary>
    public int HotfixTimeoutSeconds { get; private init; } = DefaultHotfixTimeoutSeconds;

    /// <summary>The settings of the current packaged folder (read again when that folder changes).</summary>
    public static DeploymentSettings Current
    {
        get
        {
            var dir = Platform.PackagedAssetsPath;
            if (cached is null || cachedFor != dir) { cached = Load(dir); cachedFor = dir; }
            return cached;
        }
    }

    /// <summary>Forgets the cached settings, so the next read sees a changed file or variable.</summary>
    public static void Reload() => cached = null;

    static DeploymentSettings Load(string dir)
    {
        string? resUrl = null, key = null, prefix = null, host = null;
        long? maxBytes = null, timeout = null;
        var path = Path.Combine(dir, FileName);
        SettingsFile.Read(path, root =>
        {
            resUrl = SettingsFile.Text(root, "resUrl");
            key = SettingsFile.Text(root, "hotfixPublicKey");
            prefix = SettingsFile.Text(root, "privateNetworkPrefix");
            host = SettingsFile.Text(root, "resHostName");
            maxBytes = SettingsFile.Number(root, "hotfixMaxBytes");
            timeout = SettingsFile.Number(root, "hotfixTimeoutSeconds");
        }, e => $"Deployment settings {path} are unreadable, defaults are used: {e.Message}");
        var env = Environment.GetEnvironmentVariable(ResUrlVariable);
        if (!string.IsNullOrWhiteSpace(env)) resUrl = env;
        return new DeploymentSettings
        {
            ResUrl = (resUrl ?? DefaultResUrl).TrimEnd('/'),
            HotfixPublicKey = key ?? "",
            PrivateNetworkPrefix = prefix ?? "http://192.168.",
            ResHostName = host ?? "127.0.0.1",
            HotfixMaxBytes = maxBytes is > 0 ? maxBytes.Value : DefaultHotfixMaxBytes,
            HotfixTimeoutSeconds = timeout is > 0 and <= int.MaxValue ? (int)timeout.Value : DefaultHotfixTimeoutSeconds,
        };
    }
}
