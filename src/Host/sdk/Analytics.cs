/*
 * Forwards analytics calls to one Java object, fetched when the class is initialised and replaced
 * only by Reload. Nearly all calls go through Send, which drops them when that object is missing;
 * nothing is queued or reported to the caller. Several methods first discard an empty event name,
 * token or id, and the property setters discard null. Dictionaries are turned into JSON text
 * before they cross, while the string overloads expect text that is already JSON.
 */
using Engine;

namespace MoraSDK;

/// <summary>
/// The bridge to the Java analytics object, which fronts the attribution service, the event-analytics
/// service and a second analytics service. Property sets cross as JSON text written by <see cref="Json"/>.
/// </summary>
public static class Analytics
{
    public const string JavaClassName = "com.brindle.analytics.Analytics";

    /// <summary>
    /// Null when the Java class or its instance is missing, and it stays null until Reload;
    /// ordinary calls do not retry.
    /// </summary>
    static JavaObject? AnalyitcsInstance = MakeInstance();

    static JavaObject? MakeInstance() => JavaClass.Find(JavaClassName)?.CallStaticObject("instance");

    /// <summary>Makes the Java object again: the engine restarted with a new Java side (tests).</summary>
    internal static void Reload() => AnalyitcsInstance = MakeInstance();

    /// <summary>
    /// The arguments are built before the null test here, so a dictionary is still serialised even
    /// when the call is then dropped.
    /// </summary>
    static void Send(string method, params JavaValue[] args) => AnalyitcsInstance?.Call(method, args);

    /// <summary>
    /// The two names are only passed along, so that Java can address its answer to a method on a
    /// named scene object; a wrong name is not noticed here.
    /// </summary>
    public static void UploadAdjustUserDataToServer(string gameObjectName, string gameObjectFuncName)
    {
        Log.Info("上传Adjust用户信息到服务端:");
        Send("uploadAdjustUserDataToServer", gameObjectName, gameObjectFuncName);
    }

    public static void LogAdjustEvent(string eventToken)
    {
        if (string.IsNullOrEmpty(eventToken)) return;
        Send("logAdjustEvent", eventToken);
    }

    /// <summary>
    /// Only the token is checked; a zero or negative price and an empty currency are passed on as
    /// given.
    /// </summary>
    public static void LogAdjustRevenueEvent(string eventToken, double prices, string currency)
    {
        if (string.IsNullOrEmpty(eventToken)) return;
        Send("logAdjustRevenueEvent", eventToken, prices, currency);
    }

    public static void SaveAttribution(string att) => Send("setAdjustNetwork", att);

    public static void InitReYunSDK(string appKey, string channelId) =>
        Send("initReyun", AndroidManager.GetCurrentlyActivity(), appKey, channelId);

    /// <summary>Note the order on the Java side: pay type second, price last.</summary>
    public static void LogReYunRevenueEvent(string transitionID, double prices, string currency, string payType) =>
        Send("logReYunRevenue", transitionID, payType, currency, prices);

    public static void LogReYunRegisterEvent(string account) => Send("logReYunRegister", account);

    /// <summary>Does nothing.</summary>
    public static void LogReYunEvent(string eventToken) { }

    public static void InitShuShuSDK(string appId)
    {
        // Tested here as well as by ?. in Send, because otherwise the activity would be asked for
        // its context even with no object to receive it.
        if (AnalyitcsInstance is null) return;
        AnalyitcsInstance.Call("initThinkingData", AndroidManager.GetContext(), appId);
    }

    /// <summary>
    /// A null dictionary does not stop the event: it goes through Json.Serialize and the event is
    /// still sent. SetThinkSuperProperties, by contrast, sends nothing for null.
    /// </summary>
    public static void SetThinkTrackEvent(string eventName, Dictionary<string, object>? dict)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Send("logThinkingDataEvent", eventName, Json.Serialize(dict));
    }

    /// <summary>
    /// The text is not validated, so it must already be well-formed JSON.
    /// </summary>
    public static void SetThinkTrackEvent(string eventName, string json)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Send("logThinkingDataEvent", eventName, json);
    }

    public static void SetThinkVistorID(string vistorName)
    {
        if (string.IsNullOrEmpty(vistorName)) return;
        Send("setThinkingDataVisitorID", vistorName);
    }

    public static void SetThinkLoginID(string loginID)
    {
        if (string.IsNullOrEmpty(loginID)) return;
        Send("setThinkingDataUserID", loginID);
    }

    public static void SetThinkLogout() => Send("setThinkingDataLogout");

    public static void SetThinkSuperProperties(Dictionary<string, object>? dict)
    {
        if (dict is null) return;
        Send("setThinkingDataUserSuperProperty", Json.Serialize(dict));
    }

    /// <summary>
    /// Takes one property name, not a dictionary, and undoes what SetThinkSuperProperties set under
    /// that name.
    /// </summary>
    public static void UnsetThinkProperties(string propertiesName)
    {
        if (string.IsNullOrEmpty(propertiesName)) return;
        Send("unSetThinkingDataUserSuperProperty", propertiesName);
    }

    public static void SetThinkTimeTrackEvent(string timeEventName)
    {
        if (string.IsNullOrEmpty(timeEventName)) return;
        Send("logThinkingDataTimeEvent", timeEventName);
    }

    /// <summary>
    /// In these pairs a bare null literal fits both overloads and does not compile; a typed null is
    /// dropped. An empty dictionary is not null, so it is still sent.
    /// </summary>
    public static void SetThinkUser(Dictionary<string, object>? dict) { if (dict is not null) Send("setThinkingDataUserProperty", Json.Serialize(dict)); }
    public static void SetThinkUser(string? json) { if (json is not null) Send("setThinkingDataUserProperty", json); }
    public static void SetThinkUserOnce(Dictionary<string, object>? dict) { if (dict is not null) Send("setThinkingDataUserOnce", Json.Serialize(dict)); }
    public static void SetThinkUserOnce(string? json) { if (json is not null) Send("setThinkingDataUserOnce", json); }
    public static void SetThinkUserAdd(Dictionary<string, object>? dict) { if (dict is not null) Send("setThinkingDataUserAdd", Json.Serialize(dict)); }
    public static void SetThinkUserAdd(string? json) { if (json is not null) Send("setThinkingDataUserAdd", json); }

    public static void DeleteThinkUser() => Send("deleteThinkingDataUser");

    /// <summary>The event-analytics distinct id as answered; the empty text when there is no Java analytics object.</summary>
    public static string? getThinkDataDistinctId() => AnalyitcsInstance is null ? "" : AnalyitcsInstance.CallString("getThinkingDataDistinctId");
}
