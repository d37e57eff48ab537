using System.Text.Json;
using Engine;

namespace NativeSide;

/// <summary>
/// The Java analytics object on the desktop: every call is written as one JSON line to
/// "analytics/analytics.jsonl" under the persistent-data folder and to the log. Tokens and app keys
/// are secrets of the deployment and are written redacted.
/// </summary>
public sealed class DesktopAnalytics : JavaInstanceBase
{
    public const string DistinctIdKey = "native.distinctId";
    const string Redacted = "[redacted]";

    /// <summary>Which argument of which method is a secret (attribution event tokens, analytics app keys).</summary>
    static readonly Dictionary<string, int[]> secretArgs = new()
    {
        ["logAdjustEvent"] = [0],
        ["logAdjustRevenueEvent"] = [0],
        ["initReyun"] = [1],
        ["initThinkingData"] = [1],
    };

    public string FilePath => Path.Combine(Platform.PersistentDataPath, "analytics", "analytics.jsonl");

    public DesktopAnalytics() : base("com.brindle.analytics.Analytics")
    {
        const JavaType O = JavaType.Object, S = JavaType.String, D = JavaType.Double;
        void Recorded(string name, params JavaType[] ps) => Methods.Add(name, ps, a => Record(name, a));
        Methods.Add("uploadAdjustUserDataToServer", [S, S], a =>
        {
            Record("uploadAdjustUserDataToServer", a);
            var (obj, func) = (a[0].AsString(), a[1].AsString());
            // No attribution server is reachable from the desktop stand-in: the upload is recorded and answered as done.
            if (obj is not null && func is not null) NativeClock.Instance.After(0.5, () => Messages.Post(obj, func, "0"));
        });
        Recorded("logAdjustEvent", S);
        Recorded("logAdjustRevenueEvent", S, D, S);
        Recorded("setAdjustNetwork", S);
        Recorded("initReyun", O, S, S);
        Recorded("logReYunRevenue", S, S, S, D);
        Recorded("logReYunRegister", S);
        Recorded("initThinkingData", O, S);
        Recorded("logThinkingDataEvent", S, S);
        Recorded("setThinkingDataVisitorID", S);
        Recorded("setThinkingDataUserID", S);
        Recorded("setThinkingDataLogout");
        Recorded("setThinkingDataUserSuperProperty", S);
        Recorded("unSetThinkingDataUserSuperProperty", S);
        Recorded("logThinkingDataTimeEvent", S);
        Recorded("setThinkingDataUserProperty", S);
        Recorded("setThinkingDataUserOnce", S);
        Recorded("setThinkingDataUserAdd", S);
        Recorded("deleteThinkingDataUser");
        Methods.Add("getThinkingDataDistinctId", S, [], a =>
        {
            Record("getThinkingDataDistinctId", a);
            var id = StoredSettings.GetString(DistinctIdKey);
            if (string.IsNullOrEmpty(id)) { id = Guid.NewGuid().ToString("N"); StoredSettings.SetString(DistinctIdKey, id); }
            return id;
        });
    }

    /// <summary>Writes one call as a JSON line to the file and to the log.</summary>
    public void Record(string method, IReadOnlyList<JavaValue> args)
    {
        var secret = secretArgs.GetValueOrDefault(method) ?? [];
        var values = args.Select((a, i) => secret.Contains(i) ? Redacted : a.Value switch
        {
            JavaObject o => "<" + o.ClassName + ">",
            var v => v,
        }).ToArray();
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.Now.ToString("o"),
            ["method"] = method,
            ["args"] = values,
        }, NativeJson.Default.DictionaryStringObject);
        Log.Info("Analytics: " + line);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics record could not be written to {FilePath}: {e.Message}");
        }
    }
}
