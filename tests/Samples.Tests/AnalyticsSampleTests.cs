/*
 * Checks that the buttons of the analytics scene reach the Java analytics class with the right
 * method and arguments. Each test opens the scene in a SampleRun of its own, clicks a button and
 * compares the calls recorded for that class. The later tests cover the delayed end of a timed
 * event and where event tokens come from: the settings, an environment variable, or nowhere.
 */
using Engine;
using MoraSDK;

namespace Samples.Tests;

public class AnalyticsSampleTests
{
    const string Analytics_ = Analytics.JavaClassName;

    /// <summary>
    /// Button name and expected call, written as the method, a colon, and the arguments with their
    /// types, separated by bars. LogAdjustRevenueEvent has three of them, a method without
    /// arguments ends at the colon, and a null string reads "String null".
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { "LogAdjustEvent", "logAdjustEvent:String hb7gou" },
        { "LogAdjustRevenueEvent", "logAdjustRevenueEvent:String zl4ydn|double 1|String USD" },
        { "SetThinkTrackEvent", "logThinkingDataEvent:String test_key|String {\"param1\":1,\"param2\":true,\"param3\":\"test\"}" },
        { "SetThinkLoginID", "setThinkingDataUserID:String Test_user_id" },
        { "SetThinkVistorID", "setThinkingDataVisitorID:String Test_vistor_id" },
        { "SetThinkLogout", "setThinkingDataLogout:" },
        { "SetThinkSuperProperties", "setThinkingDataUserSuperProperty:String {\"superPropertie1\":2,\"superPropertie2\":false,\"superPropertie3\":\"s3\"}" },
        { "UnsetThinkProperties", "unSetThinkingDataUserSuperProperty:String superPropertie1" },
        { "SetThinkTimeTrackEvent", "logThinkingDataEvent:String test_duration_times|String null" },
        { "SetThinkUser", "setThinkingDataUserProperty:String {\"Propertie1\":2,\"Propertie2\":true,\"Propertie3\":\"p3\"}" },
        { "SetThinkUserOnce", "setThinkingDataUserOnce:String {\"p1\":2,\"p2\":true,\"p3\":\"p3\",\"p4\":\"p4\"}" },
        { "SetThinkUserAdd", "setThinkingDataUserAdd:String {\"test_user_add\":2}" },
        { "DeleteThinkUser", "deleteThinkingDataUser:" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_makes_its_one_analytics_call(string button, string call)
    {
        using var run = new SampleRun();
        run.Open("AnalyticsSample");
        SampleRun.Click(button);
        Assert.Equal([call], run.Calls(Analytics_));
        // The call must also go to an instance of the Java class, not to a static method.
        Assert.All(JavaBridge.Calls.Where(c => c.ClassName == Analytics_), c => Assert.Equal(JavaCallKind.Instance, c.Kind));
    }

    [Fact]
    public void The_timed_event_ends_ten_seconds_of_game_time_later()
    {
        using var run = new SampleRun();
        run.Open("AnalyticsSample");
        SampleRun.Click("SetThinkTimeTrackEvent");
        // One call at 9.9 s, the second by 10.1 s, and still two at 20.1 s, so the end of the
        // event is sent once and does not repeat.
        run.Run(9.9);
        Assert.Single(run.Calls(Analytics_));
        run.Run(0.2);
        Assert.Equal(["logThinkingDataEvent:String test_duration_times|String null", "logThinkingDataTimeEvent:String test_duration_times"], run.Calls(Analytics_));
        run.Run(10);
        Assert.Equal(2, run.Calls(Analytics_).Count);
    }

    [Theory]
    [InlineData("LogAdjustEvent", "'sample'")]
    [InlineData("LogAdjustRevenueEvent", "'revenue'")]
    public void Without_a_deployed_event_token_nothing_is_sent_and_the_missing_name_is_logged(string button, string name)
    {
        using var run = new SampleRun(sdkSettings: false);
        run.Open("AnalyticsSample");
        SampleRun.Click(button);
        Assert.Empty(run.Calls(Analytics_));
        // The quotes are part of the searched text, so the warning has to name the event itself.
        Assert.Contains(run.Lines, l => l.level == LogLevel.Warning && l.text.Contains(name));
    }

    [Fact]
    public void An_event_token_can_come_from_the_environment_instead_of_the_settings_file()
    {
        using var run = new SampleRun(sdkSettings: false);
        run.Open("AnalyticsSample");
        // The variable name ends in the event name in capitals. It is set after the scene has
        // opened, so the token must be looked up later than that. The finally block removes it
        // because the environment belongs to the whole process, and tests that expect no token
        // would otherwise find this one.
        Environment.SetEnvironmentVariable(SdkSettings.EventTokenVariablePrefix + "SAMPLE", "envtok");
        try
        {
            SampleRun.Click("LogAdjustEvent");
        }
        finally { Environment.SetEnvironmentVariable(SdkSettings.EventTokenVariablePrefix + "SAMPLE", null); }
        Assert.Equal(["logAdjustEvent:String envtok"], run.Calls(Analytics_));
    }
}
