using System.Text.Json;

namespace Packages.Attribution;

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>
/// The app secret that signs the client's requests: an id and four parts. It is never written out:
/// its text form is redacted so that no log line can carry it.
/// </summary>
public sealed class AppSecret
{
    readonly long[] parts;

    public AppSecret(long secretId, long info1, long info2, long info3, long info4) => parts = [secretId, info1, info2, info3, info4];

    public long SecretId => parts[0];

    /// <summary>The four parts after the id, in order.</summary>
    public IReadOnlyList<long> Info => parts[1..];

    public override string ToString() => "AppSecret(redacted)";
}

/// <summary>The client's configuration: app token, environment, log level, app secret, default tracker and the attribution callback.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
    {
        AppToken = appToken;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public bool AllowSuppressLogLevel { get; }

    AttributionLogLevel logLevel = AttributionLogLevel.Info;

    /// <summary>How much the client logs; suppress needs <see cref="AllowSuppressLogLevel"/> (else it falls back to assert).</summary>
    public AttributionLogLevel LogLevel
    {
        get => logLevel;
        set => logLevel = value == AttributionLogLevel.Suppress && !AllowSuppressLogLevel ? AttributionLogLevel.Assert : value;
    }

    public AppSecret? Secret { get; private set; }

    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4) =>
        Secret = new AppSecret(secretId, info1, info2, info3, info4);

    /// <summary>Tracker to attribute the install to when no other attribution is known.</summary>
    public string? DefaultTracker { get; set; }

    /// <summary>Name of the scene object that receives the client's messages.</summary>
    public string? CallbackObjectName { get; set; }

    /// <summary>Called on the main thread with each new attribution.</summary>
    public Action<AttributionRecord>? AttributionChanged { get; set; }

    /// <summary>A text form for logs: the app token and the secret never appear in it.</summary>
    public override string ToString() => $"AttributionConfig({Environment}, log {LogLevel}, token redacted, secret {(Secret is null ? "none" : "redacted")}, default tracker {DefaultTracker ?? "none"})";
}

/// <summary>One attribution as the client delivers it; each field may be absent.</summary>
public sealed class AttributionRecord
{
    public string? adid;
    public string? network;
    public string? adgroup;
    public string? campaign;
    public string? creative;
    public string? clickLabel;
    public string? trackerName;
    public string? trackerToken;

    public static readonly string[] FieldNames = ["adid", "network", "adgroup", "campaign", "creative", "clickLabel", "trackerName", "trackerToken"];

    /// <summary>Reads a record from its JSON text (the form the client's messages carry); unknown members are ignored.</summary>
    public static AttributionRecord FromJson(string json)
    {
        var r = new AttributionRecord();
        using var doc = JsonDocument.Parse(json);
        string? S(string n) => doc.RootElement.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        r.adid = S("adid"); r.network = S("network"); r.adgroup = S("adgroup"); r.campaign = S("campaign");
        r.creative = S("creative"); r.clickLabel = S("clickLabel"); r.trackerName = S("trackerName"); r.trackerToken = S("trackerToken");
        return r;
    }

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string?>
    {
        ["adid"] = adid, ["network"] = network, ["adgroup"] = adgroup, ["campaign"] = campaign,
        ["creative"] = creative, ["clickLabel"] = clickLabel, ["trackerName"] = trackerName, ["trackerToken"] = trackerToken,
    }, AttributionJson.Default.DictionaryStringString);
}
