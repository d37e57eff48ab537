using Engine;
using Packages.Attribution;

namespace MoraSDK;

/// <summary>
/// The attribution entry behaviour that a scene provides: starts the attribution client with deep
/// conversion and copies every new attribution into the event-analytics user properties.
/// </summary>
public class Adjust : AttributionEntry
{
    public const string ImpressionDataClassName = "com.brindle.analytics.AdjustAdImpressionData";

    /// <summary>The first entry behaviour that is created.</summary>
    public static Adjust? instance;

    /// <summary>Seconds from 1970-01-01 00:00:00 to the creation of this component, on the device's local clock.</summary>
    public long initTime;

    /// <summary>The tracker override passed at start-up; absent until then.</summary>
    public string? mOverwriteTracker;

    void Awake()
    {
        instance ??= this;
        initTime = (long)Math.Round((DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds);
        SceneObject.KeepAcrossLoads(Owner);
    }

    /// <summary>Configures and starts the attribution client; an empty app token does nothing at all.</summary>
    public void InitAdjustWithDeepConversion(string appToken, long secretID, long s1, long s2, long s3, long s4, bool productionModel, string? overwriteTracker)
    {
        if (string.IsNullOrEmpty(appToken)) return;
        Log.Info("初始化深度归因的Adjust");
        var config = new AttributionConfig(appToken, productionModel ? AttributionEnvironment.Production : AttributionEnvironment.Sandbox, allowSuppressLogLevel: productionModel)
        {
            LogLevel = productionModel ? AttributionLogLevel.Suppress : AttributionLogLevel.Verbose,
            CallbackObjectName = "Adjust",
            AttributionChanged = attributionChangedDelegate,
        };
        config.SetAppSecret(secretID, s1, s2, s3, s4);
        if (!string.IsNullOrEmpty(overwriteTracker))
        {
            mOverwriteTracker = overwriteTracker;
            config.DefaultTracker = overwriteTracker;
        }
        AttributionClient.Start(config);
        JavaClass.Find(ImpressionDataClassName)?.CallStatic("updateAdImpressionData");
    }

    /// <summary>Copies a new attribution into the event-analytics user properties.</summary>
    public void attributionChangedDelegate(AttributionRecord attribution)
    {
        string F(string? v) => v ?? "";
        Log.Error("归因回传：" + F(attribution.network));
        Analytics.SaveAttribution(F(attribution.adid));
        Analytics.SetThinkUserOnce(new Dictionary<string, object>
        {
            ["adid"] = F(attribution.adid),
            ["network"] = F(attribution.network),
            ["adgroup"] = F(attribution.adgroup),
            ["campaign"] = F(attribution.campaign),
            ["creative"] = F(attribution.creative),
            ["clickLabel"] = F(attribution.clickLabel),
            ["trackerName"] = F(attribution.trackerName),
            ["trackerToken"] = F(attribution.trackerToken),
        });
        if (string.IsNullOrEmpty(mOverwriteTracker))
        {
            Analytics.SetThinkUser(new Dictionary<string, object> { ["USER_CAMPAIGN"] = F(attribution.campaign), ["USER_SOURCE"] = F(attribution.trackerName) });
        }
        else
        {
            Analytics.SetThinkUserOnce(new Dictionary<string, object> { ["USER_ONCE_SOURCE"] = mOverwriteTracker });
            Analytics.SetThinkUser(new Dictionary<string, object> { ["USER_SOURCE"] = mOverwriteTracker });
        }
    }
}
