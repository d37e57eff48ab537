using Engine;
using MoraSDK;
using Pravek.Json.HostComm;

/// <summary>
/// The splash screen, the first host code that runs: keeps its object across scene loads, attaches the
/// launcher and the ads bridge, shows the network-error dialog on request, offers the tips panel, and
/// closes when the hot-fix code declares the startup finished.
/// </summary>
public class SplashADSample : Behaviour
{
#pragma warning disable CS0414 // async, isLoadAd and openSplashAd record the splash flow; nothing reads them
    string lang = "zh";
    public RectLayout? rectSplash;
    SceneOperation? async;
    public SceneObject? splashAD;
    public Button? skipBtn;
    public RectLayout? tipsRect;
    public TextLabel? tipsTxt;
    public TextLabel? tipTitle;
    public string? nextSceneName;
    public bool loadover;
    bool isLoadAd;
    bool openSplashAd;
#pragma warning restore CS0414
    public UIWorkError? uiWorkerror;
    static SplashADSample? _instance;
    int bfinish;

    public const string FirstInstallKey = "isFirstInstall";

    /// <summary>The single instance.</summary>
    public static SplashADSample inst { get => _instance!; set => _instance = value; }

    /// <summary>Finish state: 0 running, 1 finish requested, -1 closed.</summary>
    public int FinishState => bfinish;

    /// <summary>The language whose tips set is shown.</summary>
    public string Language => lang;

    static readonly Dictionary<string, string[]> tips = new()
    {
        ["zh"] = ["小提示", "找不到的话记得用放大镜哦"],
        ["ch"] = ["小提示", "塗色中長按畫作的空白處可以快速選擇塗色"],
        ["en"] = ["Tips", "You can use a Magic Brush to save time.", "Try to save your coloring works.", "Tap to share the signed works with your friends!"],
        ["de"] = ["Tipps", "Versuchen Sie, Ihre Ausmalarbeiten zu speichern."],
        ["es"] = ["Consejos", "Puedes usar el Pincel mágico para ahorrar tiempo.", "Intenta guardar tus trabajo coloreados."],
        ["fr"] = ["Astuces", "Essayez de sauvegarder vos travaux de coloriage."],
    };

    void Start()
    {
        inst = this;
        SceneObject.KeepAcrossLoads(Owner);
        // The dialog's root object outlives the splash scene too: hot-fix code reports errors after SplashFinish.
        if (uiWorkerror) SceneObject.KeepAcrossLoads(uiWorkerror!);
        lang = "en";
        if (string.IsNullOrEmpty(nextSceneName))
        {
            Log.Error("请设置下一个要显示的场景名称");
            return;
        }
        if (string.IsNullOrEmpty(StoredSettings.GetString(FirstInstallKey)))
            StoredSettings.SetString(FirstInstallKey, "1");
        Owner.AddComponent<GameRoot>();
        Owner.AddComponent<AdsManager>();
        AdsManager.instance!.Init();
        splashAD?.SetActive(true);
        loadover = true;
        openSplashAd = false;
        var ads = AdsManager.instance;
        ads.onSplashLoaded += () => { AdsManager.instance!.ShowSplash(); isLoadAd = true; };
        ads.onSplashLoadedFailed += () => loadover = true;
        ads.onSplashImpression += () => loadover = true;
    }

    void Update()
    {
        if (loadover && bfinish == 1)
        {
            bfinish = -1;
            async = null;
            Log.Info("SplashAD is cLosed!");
            if (rectSplash) Destroy(rectSplash!.Owner);
        }
    }

    /// <summary>Shows the network-error dialog with a built-in message.</summary>
    public void ShowNetworkError(int type)
    {
        Log.Error("报错了" + type);
        uiWorkerror!.Show(type);
    }

    /// <summary>Shows the network-error dialog with a caller's text and retry action.</summary>
    public void ShowNetworkError(string _showtxt, Action? _buttonAction)
    {
        Log.Error("报错了 : " + _showtxt);
        uiWorkerror!.Show(_showtxt, _buttonAction);
    }

    public void HideNetworkError() => uiWorkerror!.Close();

    /// <summary>Declares the startup finished: scene 0 is unloaded and the splash panel goes on the next frame.</summary>
    public void SplashFinish()
    {
        bfinish = 1;
        Scenes.UnloadInBackground(0);
    }

    void ShowTips()
    {
        tipsRect!.Owner.SetActive(true);
        if (tips.TryGetValue(lang, out var set))
        {
            var i = RandomValues.Range(1, set.Length);
            tipTitle!.Text = set[0];
            tipsTxt!.Text = Functions.ObjToStr(set[i]);
        }
        tipsRect.SetSizeKeepingAnchors(Axis.Horizontal, tipsTxt!.PreferredWidth + 84 + 48);
    }
}
