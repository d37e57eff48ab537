using MoraSDK;

/// <summary>The analytics demonstration: each button makes one call of the analytics bridge with fixed sample values.</summary>
public class AnalyticsSample : Engine.Behaviour
{
    /// <summary>Names under which the deployment's settings give the attribution event tokens.</summary>
    public const string SampleEventName = "sample", RevenueEventName = "revenue";

    public void LogAdjustEvent() => Analytics.LogAdjustEvent(AdsSample.EventToken(SampleEventName));

    public void LogAdjustRevenueEvent() => Analytics.LogAdjustRevenueEvent(AdsSample.EventToken(RevenueEventName), 1.0, "USD");

    public void SetThinkTrackEvent() =>
        Analytics.SetThinkTrackEvent("test_key", new Dictionary<string, object> { ["param1"] = 1, ["param2"] = true, ["param3"] = "test" });

    public void SetThinkLoginID() => Analytics.SetThinkLoginID("Test_user_id");

    public void SetThinkVistorID() => Analytics.SetThinkVistorID("Test_vistor_id");

    public void SetThinkLogout() => Analytics.SetThinkLogout();

    public void SetThinkSuperProperties() =>
        Analytics.SetThinkSuperProperties(new Dictionary<string, object> { ["superPropertie1"] = 2, ["superPropertie2"] = false, ["superPropertie3"] = "s3" });

    public void UnsetThinkProperties() => Analytics.UnsetThinkProperties("superPropertie1");

    /// <summary>Starts the timed event now and ends it ten seconds of game time later.</summary>
    public void SetThinkTimeTrackEvent()
    {
        Analytics.SetThinkTrackEvent("test_duration_times", (Dictionary<string, object>?)null);
        TimerSchedule.Schedule(this, 10f, () => Analytics.SetThinkTimeTrackEvent("test_duration_times"));
    }

    public void SetThinkUser() =>
        Analytics.SetThinkUser(new Dictionary<string, object> { ["Propertie1"] = 2, ["Propertie2"] = true, ["Propertie3"] = "p3" });

    public void SetThinkUserOnce() =>
        Analytics.SetThinkUserOnce(new Dictionary<string, object> { ["p1"] = 2, ["p2"] = true, ["p3"] = "p3", ["p4"] = "p4" });

    public void SetThinkUserAdd() => Analytics.SetThinkUserAdd(new Dictionary<string, object> { ["test_user_add"] = 2 });

    public void DeleteThinkUser() => Analytics.DeleteThinkUser();
}
