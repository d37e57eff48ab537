using Engine;

/// <summary>
/// Frame-stall watchdog: measures the real time between consecutive frames, counts every gap above one
/// of five thresholds (in the bucket of the largest threshold it exceeds), logs it, and draws a red
/// summary line plus a large red warning per stall, each shown for three seconds of game time.
/// </summary>
public class ANRCheck : Behaviour
{
    bool bStart = false;
    List<float> ANRThreshold = new() { 1f, 2f, 4f, 5f, 8f };
    List<int> ANRResult = new() { 0, 0, 0, 0, 0 };
    float lastCheck = 0;
    float nowT = 0;
    float subT = 0;
    List<string> bigMsgList = new();
    float bigshowbtime = 0;
    bool showbiging = false;
    string? bigMsg;
#pragma warning disable CS0414 // kept with the other fields; nothing reads it
    bool bigTxtEnable = false;
#pragma warning restore CS0414
    string anrTxt = "Anr Checking ...";
    GuiStyle fontStyle = new();
    GuiStyle fontBigStyle = new();

    /// <summary>The summary line as drawn.</summary>
    public string SummaryText => anrTxt;

    /// <summary>Warnings waiting to be shown, oldest first.</summary>
    public IReadOnlyList<string> QueuedWarnings => bigMsgList;

    /// <summary>The warning on screen, or null.</summary>
    public string? WarningOnScreen => showbiging ? bigMsg : null;

    /// <summary>Stall counts per threshold (1, 2, 4, 5, 8 seconds).</summary>
    public IReadOnlyList<int> Counts => ANRResult;

    public bool IsChecking => bStart;

    void Start()
    {
        lastCheck = GameTime.RealTimeSinceStart;
        bStart = true;
        fontStyle.normal.background = null;
        fontStyle.normal.textColor = new Color(1, 0, 0, 1);
        fontStyle.fontSize = 36;
        fontBigStyle.normal.background = null;
        fontBigStyle.normal.textColor = new Color(1, 0, 0, 1);
        fontBigStyle.fontSize = 60;
    }

    void Update()
    {
        if (!bStart) return;
        nowT = GameTime.RealTimeSinceStart;
        var hit = -1;
        for (var k = 0; k < 5; k++)
        {
            subT = nowT - lastCheck;
            if (subT > ANRThreshold[k]) hit = k;
        }
        if (hit >= 0)
        {
            ANRResult[hit] += 1;
            bigMsgList.Add("Warning ANR > " + ANRThreshold[hit] + "s");
            var parts = new string[5];
            for (var k = 0; k < 5; k++) parts[k] = ANRThreshold[k] + "s:(" + ANRResult[k] + ")";
            anrTxt = "Anr->" + string.Join(", ", parts);
            Log.Info("ANR " + ANRThreshold[hit] + "s : " + subT + " , all count : " + ANRResult[hit]);
        }
        lastCheck = nowT;
        ShowBig();
    }

    void ShowBig()
    {
        if (showbiging)
        {
            if (GameTime.Time < bigshowbtime) return;
            showbiging = false;
            return;
        }
        if (bigMsgList.Count == 0) return;
        bigMsg = bigMsgList[0];
        bigMsgList.RemoveAt(0);
        showbiging = true;
        bigshowbtime = GameTime.Time + 3;
    }

    void OnGUI()
    {
        ImmediateGui.Label(new Rect(20, 35, 680, 50), anrTxt, fontStyle);
        if (showbiging) ImmediateGui.Label(new Rect(20, 300, 680, 150), bigMsg, fontBigStyle);
    }

    void OnApplicationFocus(bool focus)
    {
        if (focus) lastCheck = GameTime.RealTimeSinceStart;
    }

    void OnApplicationQuit()
    {
        bStart = false;
    }
}
