/*
 * Tests how Adjust starts the attribution client and how it turns an attribution record into
 * analytics calls on the Java side. Tests create the engine, add the component through AddEntry,
 * then either invoke attributionChangedDelegate directly or go through
 * InitAdjustWithDeepConversion. AttributionClient.Service is static: putting a RecordingService
 * there before start-up captures the configuration and keeps the desktop answer out of the
 * results.
 */
using Engine;
using MoraSDK;
using Packages.Attribution;

namespace Sdk.Tests;

public class AdjustTests
{
    /// <summary>
    /// Notes the calls in order and keeps the configuration. It never reports an attribution, so
    /// analytics calls in a test that uses it come from records the test passes in itself.
    /// </summary>
    sealed class RecordingService : IAttributionService
    {
        public readonly List<string> Calls = new();
        public AttributionConfig? Config;
        public void Start(AttributionConfig config) { Calls.Add("start"); Config = config; }
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
    }

    /// <summary>
    /// Adds the component and runs one frame so that its first-frame work is done, then clears
    /// calls and lines. What a test reads afterwards therefore comes from its own steps.
    /// </summary>
    static Adjust AddEntry(SdkEngine engine)
    {
        var adjust = new SceneObject("Adjust").AddComponent<Adjust>();
        GameLoop.Step(0.01);
        JavaBridge.ClearCalls();
        engine.Lines.Clear();
        return adjust;
    }

    /// <summary>
    /// Gives the calls to the analytics class as the method name, a space and the first argument.
    /// Further arguments are dropped, and a call without arguments would throw.
    /// </summary>
    static string[] AnalyticsCalls() => JavaBridge.Calls.Where(c => c.ClassName == Analytics.JavaClassName)
        .Select(c => c.Method + " " + c.Args[0].Value).ToArray();

    [Fact]
    public void Without_override_the_handler_saves_the_attribution_then_sets_once_then_sets_campaign_and_source()
    {
        using var engine = new SdkEngine();
        var adjust = AddEntry(engine);
        // Start-up was not run, so no overriding tracker is set. Fields left out of the record
        // appear as empty strings, and USER_SOURCE stays empty although network is "net", so the
        // source is not taken from network.
        adjust.attributionChangedDelegate(new AttributionRecord { network = "net", campaign = "camp" });
        Assert.Equal(
        [
            "setAdjustNetwork ",
            "setThinkingDataUserOnce {\"adid\":\"\",\"network\":\"net\",\"adgroup\":\"\",\"campaign\":\"camp\",\"creative\":\"\",\"clickLabel\":\"\",\"trackerName\":\"\",\"trackerToken\":\"\"}",
            "setThinkingDataUserProperty {\"USER_CAMPAIGN\":\"camp\",\"USER_SOURCE\":\"\"}",
        ], AnalyticsCalls());
        Assert.Equal([(LogLevel.Error, "归因回传：net")], engine.Lines.Where(l => !l.text.StartsWith("Analytics:")));
    }

    [Fact]
    public void With_override_the_handler_sets_once_twice_and_the_source_alone()
    {
        using var engine = new SdkEngine();
        var adjust = AddEntry(engine);
        AttributionClient.Service = new RecordingService();
        adjust.InitAdjustWithDeepConversion("token", 1, 2, 3, 4, 5, false, "trk");
        // Drops the calls made by start-up itself, such as the impression data update.
        JavaBridge.ClearCalls();
        adjust.attributionChangedDelegate(new AttributionRecord { adid = "A", network = "n", trackerName = "tn" });
        var calls = AnalyticsCalls();
        Assert.Equal(4, calls.Length);
        Assert.Equal("setAdjustNetwork A", calls[0]);
        Assert.StartsWith("setThinkingDataUserOnce {\"adid\":\"A\"", calls[1]);
        Assert.Equal("setThinkingDataUserOnce {\"USER_ONCE_SOURCE\":\"trk\"}", calls[2]);
        // The tracker given at start-up, "trk", wins over the record's trackerName "tn", and
        // USER_CAMPAIGN is not sent at all.
        Assert.Equal("setThinkingDataUserProperty {\"USER_SOURCE\":\"trk\"}", calls[3]);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Start_up_with_an_empty_app_token_does_nothing_at_all(string? token)
    {
        using var engine = new SdkEngine();
        var adjust = AddEntry(engine);
        var service = new RecordingService();
        AttributionClient.Service = service;
        // Every other argument is usable, so the empty token alone must stop start-up, and before
        // the tracker is stored or anything is logged.
        adjust.InitAdjustWithDeepConversion(token!, 1, 2, 3, 4, 5, true, "trk");
        Assert.Empty(engine.Lines);
        Assert.Empty(service.Calls);
        Assert.Empty(JavaBridge.Calls);
        Assert.Null(adjust.mOverwriteTracker);
        Assert.False(AttributionClient.IsStarted);
    }

    /// <summary>
    /// The production flag picks environment and log level together: true gives Production with
    /// Suppress, false gives Sandbox with Verbose. An empty tracker ends up as null, both in the
    /// configuration and on the component.
    /// </summary>
    [Theory]
    [InlineData(true, AttributionEnvironment.Production, AttributionLogLevel.Suppress, "trk")]
    [InlineData(false, AttributionEnvironment.Sandbox, AttributionLogLevel.Verbose, "")]
    public void Start_up_configures_and_starts_the_client_then_starts_impression_data(bool production, AttributionEnvironment env, AttributionLogLevel level, string tracker)
    {
        using var engine = new SdkEngine();
        var adjust = AddEntry(engine);
        var service = new RecordingService();
        AttributionClient.Service = service;
        adjust.InitAdjustWithDeepConversion("wrt5kd8hmc3e", 11, 22, 918273645, 44, 55, production, tracker);
        var c = service.Config!;
        Assert.Equal(["start"], service.Calls);
        Assert.Equal("wrt5kd8hmc3e", c.AppToken);
        Assert.Equal(env, c.Environment);
        Assert.Equal(level, c.LogLevel);
        Assert.Equal(11, c.Secret!.SecretId);
        // The first of the five numbers becomes the secret's id, and the other four keep their
        // order as its info: 11, then 22, 918273645, 44 and 55.
        Assert.Equal([22L, 918273645, 44, 55], c.Secret.Info);
        Assert.Equal("Adjust", c.CallbackObjectName);
        Assert.Equal(tracker == "" ? null : tracker, c.DefaultTracker);
        Assert.Equal(tracker == "" ? null : tracker, adjust.mOverwriteTracker);
        var call = Assert.Single(JavaBridge.Calls);
        Assert.Equal((JavaCallKind.Static, Adjust.ImpressionDataClassName, "updateAdImpressionData", 0), (call.Kind, call.ClassName, call.Method, call.Args.Count));
        Assert.Equal((LogLevel.Info, "初始化深度归因的Adjust"), engine.Lines[0]);
        // Neither the app token nor the secret reaches a log line.
        Assert.DoesNotContain(engine.Lines, l => l.text.Contains("wrt5kd8hmc3e") || l.text.Contains("918273645"));
        Assert.DoesNotContain("wrt5kd8hmc3e", c.ToString());
    }

    [Fact]
    public void The_desktop_client_answers_with_an_attribution_that_reaches_the_handler_and_pause_resume_reach_the_service()
    {
        using var engine = new SdkEngine();
        var adjust = AddEntry(engine);
        Assert.Same(adjust, Adjust.instance);
        // initTime counts seconds from 1970 in local time, not UTC, so the expected value is built
        // from DateTime.Now as well. Five seconds either way allow for a slow run.
        Assert.InRange(adjust.initTime, (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds - 5, (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds + 5);
        // No recording service is set here, so the client's own service answers, and its
        // attribution has reached the handler after the next frame.
        adjust.InitAdjustWithDeepConversion("token", 1, 2, 3, 4, 5, false, "");
        GameLoop.Step(0.01);
        var first = AnalyticsCalls();
        Assert.StartsWith("setAdjustNetwork ", first[0]);
        Assert.Equal(32, first[0].Length - "setAdjustNetwork ".Length);
        Assert.Equal("setThinkingDataUserProperty {\"USER_CAMPAIGN\":\"\",\"USER_SOURCE\":\"Organic\"}", first[^1]);

        var service = new RecordingService();
        // The service is swapped after start-up, so "start" is absent from its list and pause and
        // resume go to whichever service is current.
        AttributionClient.Service = service;
        GameLoop.SetPaused(true);
        // Pausing an engine that is already paused must not reach the service again, so two pauses
        // and one resume give one entry each.
        GameLoop.SetPaused(true);
        GameLoop.SetPaused(false);
        Assert.Equal(["pause", "resume"], service.Calls);
    }
}
