/*
 * Exercises the Analytics facade through the Java calls it produces. Table and Refused hold
 * operations as delegates, so nothing runs until a theory has created its SdkEngine and invokes
 * the delegate. The theories then read the recorded calls: accepted input must give one instance
 * call with exact arguments, refused input none. Two further tests cover a run without the Java
 * side and the desktop implementation, which writes JSON lines and answers the upload through a
 * scene object.
 */
using Engine;
using MoraSDK;

namespace Sdk.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// Builds a fresh dictionary on each call. Its insertion order has to match SetJson, because
    /// the tests compare the serialized text as a whole.
    /// </summary>
    static Dictionary<string, object> Set() => new() { ["param1"] = 1, ["param2"] = true, ["param3"] = "test" };
    const string SetJson = "{\"param1\":1,\"param2\":true,\"param3\":\"test\"}";

    /// <summary>
    /// A row holds a label, the operation, the Java method name and the arguments as described text
    /// joined by "|"; an empty last column means no arguments. The Java order can differ from the
    /// C# order: LogReYunRevenueEvent("t", 1.5, "USD", "card") is expected as t, card, USD, 1.5.
    /// </summary>
    public static TheoryData<string, Action, string, string> Table => new()
    {
        { "Upload", () => Analytics.UploadAdjustUserDataToServer("AdsSample", "OnCb"), "uploadAdjustUserDataToServer", "String AdsSample|String OnCb" },
        { "Event", () => Analytics.LogAdjustEvent("tok"), "logAdjustEvent", "String tok" },
        { "Revenue", () => Analytics.LogAdjustRevenueEvent("tok", 1.0, "USD"), "logAdjustRevenueEvent", "String tok|double 1|String USD" },
        { "Attribution", () => Analytics.SaveAttribution("att"), "setAdjustNetwork", "String att" },
        { "ReYun", () => Analytics.InitReYunSDK("key", "ch"), "initReyun", "act|String key|String ch" },
        { "ReYunRevenue", () => Analytics.LogReYunRevenueEvent("t", 1.5, "USD", "card"), "logReYunRevenue", "String t|String card|String USD|double 1.5" },
        { "ReYunRegister", () => Analytics.LogReYunRegisterEvent("acc"), "logReYunRegister", "String acc" },
        { "Thinking", () => Analytics.InitShuShuSDK("app"), "initThinkingData", "ctx|String app" },
        { "TrackSet", () => Analytics.SetThinkTrackEvent("test_key", Set()), "logThinkingDataEvent", "String test_key|String " + SetJson },
        { "TrackNull", () => Analytics.SetThinkTrackEvent("e", (Dictionary<string, object>?)null), "logThinkingDataEvent", "String e|String null" },
        { "TrackJson", () => Analytics.SetThinkTrackEvent("e", "{ raw }"), "logThinkingDataEvent", "String e|String { raw }" },
        { "Visitor", () => Analytics.SetThinkVistorID("v"), "setThinkingDataVisitorID", "String v" },
        { "Login", () => Analytics.SetThinkLoginID("u"), "setThinkingDataUserID", "String u" },
        { "Logout", () => Analytics.SetThinkLogout(), "setThinkingDataLogout", "" },
        { "Super", () => Analytics.SetThinkSuperProperties(Set()), "setThinkingDataUserSuperProperty", "String " + SetJson },
        { "Unset", () => Analytics.UnsetThinkProperties("p"), "unSetThinkingDataUserSuperProperty", "String p" },
        { "Timed", () => Analytics.SetThinkTimeTrackEvent("d"), "logThinkingDataTimeEvent", "String d" },
        { "User", () => Analytics.SetThinkUser(Set()), "setThinkingDataUserProperty", "String " + SetJson },
        { "UserJson", () => Analytics.SetThinkUser("j"), "setThinkingDataUserProperty", "String j" },
        { "Once", () => Analytics.SetThinkUserOnce(Set()), "setThinkingDataUserOnce", "String " + SetJson },
        { "Add", () => Analytics.SetThinkUserAdd("j"), "setThinkingDataUserAdd", "String j" },
        { "Delete", () => Analytics.DeleteThinkUser(), "deleteThinkingDataUser", "" },
        { "Distinct", () => Analytics.getThinkDataDistinctId(), "getThinkingDataDistinctId", "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_operation_calls_its_method_on_the_Java_analytics_object(string _, Action op, string method, string args)
    {
        // The engine has to exist before the operation runs, since the calls are recorded against
        // it.
        using var engine = new SdkEngine();
        op();
        // Single fails on a second call to the analytics object as well as on a missing one, so an
        // operation may not split its work over two calls.
        var call = Assert.Single(engine.CallsTo(Analytics.JavaClassName));
        Assert.Equal(JavaCallKind.Instance, call.Kind);
        Assert.Equal(method, call.Method);
        // One string comparison covers the count, order, type and value of the arguments; with no
        // arguments the join gives "".
        Assert.Equal(args, string.Join("|", call.Args.Select(CommonUtilsTests.Describe)));
    }

    /// <summary>
    /// Input that must stop before the Java side is reached. The casts on null select between the
    /// dictionary and string overloads. The last row differs from the others: "x" is not empty, yet
    /// LogReYunEvent is still expected to call nothing.
    /// </summary>
    public static TheoryData<string, Action> Refused => new()
    {
        { "empty token", () => Analytics.LogAdjustEvent("") },
        { "null token", () => Analytics.LogAdjustEvent(null!) },
        { "empty revenue token", () => Analytics.LogAdjustRevenueEvent("", 1, "USD") },
        { "empty event name", () => Analytics.SetThinkTrackEvent("", Set()) },
        { "empty visitor", () => Analytics.SetThinkVistorID("") },
        { "empty login", () => Analytics.SetThinkLoginID("") },
        { "absent super set", () => Analytics.SetThinkSuperProperties(null) },
        { "empty unset", () => Analytics.UnsetThinkProperties("") },
        { "empty timed", () => Analytics.SetThinkTimeTrackEvent("") },
        { "absent user set", () => Analytics.SetThinkUser((Dictionary<string, object>?)null) },
        { "absent once text", () => Analytics.SetThinkUserOnce((string?)null) },
        { "ReYun event", () => Analytics.LogReYunEvent("x") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_failed_condition_calls_nothing(string _, Action op)
    {
        using var engine = new SdkEngine();
        op();
        // Checks the whole call record rather than the analytics class alone, so a call to some
        // other Java class would fail too.
        Assert.Empty(JavaBridge.Calls);
    }

    [Fact]
    public void Without_the_Java_object_only_the_upload_line_is_written_and_the_distinct_id_is_empty()
    {
        using var engine = new SdkEngine(javaSide: false);
        Analytics.UploadAdjustUserDataToServer("AdsSample", "Cb");
        Analytics.LogAdjustEvent("tok");
        Analytics.InitShuShuSDK("app");
        Assert.Equal("", Analytics.getThinkDataDistinctId());
        // The complete log is compared, which also proves that the event, the initialisation and
        // the distinct id query add no line of their own.
        Assert.Equal([(LogLevel.Info, "上传Adjust用户信息到服务端:")], engine.Lines);
        Assert.Empty(JavaBridge.Calls);
    }

    [Fact]
    public void Desktop_analytics_records_json_lines_with_secrets_redacted_and_answers_the_upload()
    {
        using var engine = new SdkEngine();
        // The upload addresses its answer by object name and method name, so the scene object's
        // name must equal the first argument and Receiver must have a method named like the
        // second.
        var cb = new SceneObject("AdsSample").AddComponent<Receiver>();
        Analytics.LogAdjustEvent("tn8wzb");
        Analytics.SetThinkUser(Set());
        Analytics.UploadAdjustUserDataToServer("AdsSample", "OnAdjustServerCallback");
        // A second of frames gives the answer time to reach the receiver before it is checked.
        engine.Run(1);
        var lines = File.ReadAllLines(NativeSide.DesktopJavaSide.Analytics.FilePath);
        // Three operations give three lines in call order, which is why the indexes below can be
        // fixed.
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"method\":\"logAdjustEvent\"", lines[0]);
        Assert.Contains("setThinkingDataUserProperty", lines[1]);
        Assert.DoesNotContain(engine.Lines, l => l.text.Contains("tn8wzb"));
        Assert.DoesNotContain(lines, l => l.Contains("tn8wzb"));
        Assert.Equal(["0"], cb.Got);
    }

    sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Nothing calls this directly; it is reached through the name passed to the upload, so
        /// renaming it means changing that string as well.
        /// </summary>
        void OnAdjustServerCallback(string args) => Got.Add(args);
    }
}
