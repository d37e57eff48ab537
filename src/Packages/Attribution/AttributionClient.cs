using Engine;

namespace Packages.Attribution;

/// <summary>What carries the client's work to the attribution service; replaceable so tests can watch it.</summary>
public interface IAttributionService
{
    void Start(AttributionConfig config);
    void Pause();
    void Resume();
}

/// <summary>
/// The attribution service client: started once with a configuration, told when the app pauses and
/// resumes, and calling the configuration's attribution callback on the main thread.
/// </summary>
public static class AttributionClient
{
    static IAttributionService service = new LocalAttributionService();

    public static IAttributionService Service { get => service; set => service = value ?? new LocalAttributionService(); }

    /// <summary>The configuration the client runs with; absent until started.</summary>
    public static AttributionConfig? Config { get; private set; }

    public static bool IsStarted => Config is not null;
    public static bool IsPaused { get; private set; }

    /// <summary>The device id the service gave this install, once an attribution has arrived.</summary>
    public static string? Adid { get; internal set; }

    /// <summary>Starts the client. An empty app token or a second start is refused with a log line.</summary>
    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrEmpty(config.AppToken)) { Log.Error("Attribution client: missing app token, not started."); return; }
        if (Config is not null) { Log.Warning("Attribution client: already started; the new configuration is ignored."); return; }
        Config = config;
        IsPaused = false;
        if (config.LogLevel <= AttributionLogLevel.Info) Log.Info($"Attribution client started: {config}");
        service.Start(config);
    }

    public static void OnPause()
    {
        if (Config is null || IsPaused) return;
        IsPaused = true;
        service.Pause();
    }

    public static void OnResume()
    {
        if (Config is null || !IsPaused) return;
        IsPaused = false;
        service.Resume();
    }

    /// <summary>Forgets the started state and puts back the local service (the engine restarted; tests).</summary>
    public static void Reset()
    {
        Config = null;
        IsPaused = false;
        Adid = null;
        service = new LocalAttributionService();
    }

    /// <summary>Hands an attribution to the configured callback on the main thread.</summary>
    public static void Deliver(AttributionRecord record)
    {
        var config = Config;
        if (config is null) return;
        MainThread.Post(() =>
        {
            Adid = record.adid ?? Adid;
            config.AttributionChanged?.Invoke(record);
        });
    }
}

/// <summary>
/// The desktop's service: no network. It gives this install a stable device id (kept in the stored
/// settings) and answers the start with one attribution: the default tracker when one is configured,
/// else organic.
/// </summary>
public sealed class LocalAttributionService : IAttributionService
{
    public const string DeviceIdKey = "attribution.adid";

    public void Start(AttributionConfig config)
    {
        var adid = StoredSettings.GetString(DeviceIdKey);
        if (string.IsNullOrEmpty(adid)) { adid = Guid.NewGuid().ToString("N"); StoredSettings.SetString(DeviceIdKey, adid); }
        var tracker = config.DefaultTracker;
        AttributionClient.Deliver(new AttributionRecord
        {
            adid = adid,
            network = string.IsNullOrEmpty(tracker) ? "Organic" : "Desktop",
            trackerName = string.IsNullOrEmpty(tracker) ? "Organic" : "Desktop::" + tracker,
            trackerToken = string.IsNullOrEmpty(tracker) ? null : tracker,
        });
    }

    public void Pause() { }
    public void Resume() { }
}

/// <summary>The client's entry component: tells the client when the app is paused and resumed.</summary>
public class AttributionEntry : Behaviour
{
    void OnApplicationPause(bool paused)
    {
        if (paused) AttributionClient.OnPause();
        else AttributionClient.OnResume();
    }
}
