using System.Globalization;
using System.Text.Json;
using Engine;
using Packages.Attribution;
using Pravek.Json.HostComm;

namespace MoraSDK;

/// <summary>
/// Deployment settings of the platform services: the attribution app token, app secret and event tokens,
/// and the keys of the analytics services. Read from "sdk.settings.json" in the packaged folder; each
/// value can be overridden by an environment variable. These are secrets: they are never logged, and
/// the text form of this object redacts them.
/// </summary>
public sealed class SdkSettings
{
    public const string FileName = "sdk.settings.json";
    public const string AppTokenVariable = "GAMEHOST_ADJUST_APP_TOKEN";
    /// <summary>Five integers separated by commas: the secret id and its four parts.</summary>
    public const string AppSecretVariable = "GAMEHOST_ADJUST_APP_SECRET";
    /// <summary>Prefix of the variables that give event tokens, e.g. GAMEHOST_ADJUST_EVENT_INTERSTITIAL.</summary>
    public const string EventTokenVariablePrefix = "GAMEHOST_ADJUST_EVENT_";
    public const string ReYunAppKeyVariable = "GAMEHOST_REYUN_APP_KEY";
    public const string ThinkingDataAppIdVariable = "GAMEHOST_THINKINGDATA_APP_ID";

    public string AdjustAppToken { get; private init; } = "";
    public AppSecret? AdjustAppSecret { get; private init; }
    public string ReYunAppKey { get; private init; } = "";
    public string ThinkingDataAppId { get; private init; } = "";
    readonly Dictionary<string, string> eventTokens = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The event token deployed under this name (e.g. "interstitial"); the empty text when none is.</summary>
    public string EventToken(string name)
    {
        var env = Environment.GetEnvironmentVariable(EventTokenVariablePrefix + name.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        return eventTokens.GetValueOrDefault(name, "");
    }

    public static SdkSettings Current => Load(Platform.PackagedAssetsPath);

    public static SdkSettings Load(string folder)
    {
        string? token = null, secret = null, reyun = null, thinking = null;
        var tokens = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var path = Path.Combine(folder, FileName);
        SettingsFile.Read(path, root =>
        {
            token = SettingsFile.Text(root, "adjustAppToken");
            secret = SettingsFile.Text(root, "adjustAppSecret");
            reyun = SettingsFile.Text(root, "reyunAppKey");
            thinking = SettingsFile.Text(root, "thinkingDataAppId");
            if (root.TryGetProperty("adjustEventTokens", out var ev) && ev.ValueKind == JsonValueKind.Object)
                foreach (var p in ev.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) tokens[p.Name] = p.Value.GetString()!;
        },
        // The message names the file only: the parser's message could quote a secret.
        e => $"Platform-service settings {path} are unreadable ({e.GetType().Name}); none are used.");
        token = Env(AppTokenVariable) ?? token;
        secret = Env(AppSecretVariable) ?? secret;
        reyun = Env(ReYunAppKeyVariable) ?? reyun;
        thinking = Env(ThinkingDataAppIdVariable) ?? thinking;
        var s = new SdkSettings
        {
            AdjustAppToken = token ?? "",
            AdjustAppSecret = ParseSecret(secret),
            ReYunAppKey = reyun ?? "",
            ThinkingDataAppId = thinking ?? "",
        };
        foreach (var (k, v) in tokens) s.eventTokens[k] = v;
        return s;
    }

    /// <summary>Five comma-separated integers; anything else gives no secret (and a line that does not quote it).</summary>
    internal static AppSecret? ParseSecret(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var n = new long[5];
        if (parts.Length != 5 || !parts.Select((p, i) => long.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])).All(ok => ok))
        {
            Log.Error("The attribution app secret setting is malformed (five integers separated by commas are expected).");
            return null;
        }
        return new AppSecret(n[0], n[1], n[2], n[3], n[4]);
    }

    static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;

    public override string ToString() =>
        $"SdkSettings(app token {(AdjustAppToken.Length > 0 ? "set" : "unset")}, app secret {(AdjustAppSecret is null ? "unset" : "set")}, {eventTokens.Count} event tokens)";
}
