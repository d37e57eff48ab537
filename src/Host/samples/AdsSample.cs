/*
 * Drives a test screen for ads: clicks go to the shared ads manager, and the manager's events come
 * back as log lines and as changes to which buttons can be pressed. Start subscribes the handlers,
 * storing an undo action for each in one list, and OnDestroy runs that list so the manager keeps
 * no handler of a dead scene. Button state follows the ad life cycle, with loaded enabling and
 * opened disabling. The attribution calls stand apart from this and take their tokens and secrets
 * from the deployment settings.
 */
using System.Globalization;
using Engine;
using MoraSDK;

/// <summary>
/// The ads demonstration: buttons for banner, interstitial and rewarded ads and the attribution start-up,
/// and a log line for every ads event. A rewarded video watched to the end earns a coin. The Java side
/// calls back to the scene object "AdsSample" that carries it.
/// </summary>
public class AdsSample : Behaviour
{
    public TextLabel? coinText;
    public Button? bannerBtn;
    public Button? hideBannerBtn;
    public Button? interstitialBtn;
    public Button? rewardVideoBtn;
    public Button? floatingAdBtn;
    public Toggle? topToggleBtn;
    /// <summary>
    /// Kept in memory only, so the count starts at 0 with each new instance.
    /// </summary>
    int coin;

    /// <summary>Names under which the deployment's settings give the attribution event tokens.</summary>
    public const string InterstitialEventName = "interstitial", RewardEventName = "reward";

    const string Marker = "[AdsSample] ";

    /// <summary>What <see cref="OnDestroy"/> undoes: the handlers stay on the shared ads manager, which outlives this scene.</summary>
    readonly List<Action> unsubscribe = new();
    /// <summary>
    /// Remembered so that OnDestroy can tell whether the manager's single id slot still holds this
    /// scene's handler.
    /// </summary>
    Action<string>? advertisingIdHandler;

    /// <summary>
    /// Looked up anew at each use and may be null, so each caller handles a missing manager.
    /// </summary>
    static AdsManager? Ads => AdsManager.instance;

    void Start()
    {
        SubscribeAdsEvents();
        // The callback is passed by name: renaming OnAdjustServerCallback or the scene object
        // means changing these strings too.
        TimerSchedule.Schedule(this, 5f, () => Analytics.UploadAdjustUserDataToServer("AdsSample", "OnAdjustServerCallback"));
    }

    static void LogLine(object? message) => Log.Info(Marker + message);

    public void OnAdjustServerCallback(string args) => LogLine("Adjust深处转策略返回" + args);

    /// <summary>
    /// An unassigned toggle counts as off and passes false.
    /// </summary>
    public void OnClickShowBanner() => Ads?.ShowBanner(topToggleBtn is { } t && t.IsOn);

    /// <summary>
    /// Switches the buttons at once instead of waiting for an event; the banner impression handler
    /// switches them back.
    /// </summary>
    public void OnClickHideBanner()
    {
        SetUsable(bannerBtn, true);
        SetUsable(hideBannerBtn, false);
        Ads?.HideBanenr();
    }

    public void initAdjustWithAndroid()
    {
        LogLine("初始化Adjust");
        var settings = SdkSettings.Current;
        if (Adjust.instance is not { } adjust) { Log.Error(Marker + "No attribution entry is in the scene; Adjust is not started."); return; }
        if (settings.AdjustAppSecret is not { } secret)
        {
            Log.Warning(Marker + "No attribution app secret is deployed (adjustAppSecret); Adjust is not started.");
            return;
        }
        // Info is read by index from 0 to 3, so the deployed secret needs at least four entries.
        adjust.InitAdjustWithDeepConversion(settings.AdjustAppToken, secret.SecretId, secret.Info[0], secret.Info[1], secret.Info[2], secret.Info[3], false, "");
    }

    public void OnClickShowInterstitialBtn()
    {
        // Logged before the availability check, so a click counts even when no ad is ready to
        // show.
        Analytics.LogAdjustEvent(EventToken(InterstitialEventName));
        if (Ads is { } ads && ads.IsAvailableInterstitial()) ads.ShowInterstitial("inter1");
    }

    public void OnClickShowRewardVideoBtn()
    {
        Analytics.LogAdjustEvent(EventToken(RewardEventName));
        if (Ads is { } ads && ads.IsAvailableRewardVideo()) ads.ShowRewardVideo("rv1");
    }

    void OnReward()
    {
        // Returns before the increment, so without a label the reward is not counted.
        if (!coinText) return;
        coin += 1;
        coinText!.Text = "金币数量:" + coin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The deployed token of an attribution event; a missing one is named (never a token) and nothing is sent.</summary>
    internal static string EventToken(string name)
    {
        var token = SdkSettings.Current.EventToken(name);
        if (token.Length == 0) Log.Warning(Marker + $"No attribution event token is deployed under '{name}' (adjustEventTokens).");
        return token;
    }

    static void SetUsable(Selectable? s, bool usable)
    {
        // A button the scene leaves unassigned is skipped, so handlers can call this without
        // checking.
        if (s) s!.interactable = usable;
    }

    void SubscribeAdsEvents()
    {
        if (Ads is not { } ads) { Log.Error(Marker + "No ads manager is running; the ads events are not shown."); return; }
        // Captures one delegate for both adding and removing; a lambda written again at removal
        // would not equal the subscribed one and would stay attached.
        void On(Action<Action> add, Action<Action> remove, Action handler) { add(handler); unsubscribe.Add(() => remove(handler)); }

        // Carries a string, which On's parameterless handlers cannot take, so it is paired with
        // its removal by hand.
        Action<string> impression = data => LogLine("用户级别的数据展示" + data);
        ads.onImpressionDataCallback += impression;
        unsubscribe.Add(() => ads.onImpressionDataCallback -= impression);
        On(h => ads.onBannerImpression += h, h => ads.onBannerImpression -= h, () => LogLine("Banner显示成功"));
        On(h => ads.onBannerClick += h, h => ads.onBannerClick -= h, () => LogLine("Banner点击"));
        // An ad loaded before this subscription raised its event unheard, so the present state is
        // asked once.
        if (ads.IsAvailableInterstitial()) SetUsable(interstitialBtn, true);
        if (ads.IsAvailableRewardVideo()) SetUsable(rewardVideoBtn, true);
        // Replaced, not added to: the advertising id goes to this scene alone.
        ads.onGetAdvertismentID = advertisingIdHandler = id => LogLine("获取到的广告id" + id);
        On(h => ads.onBannerLoadedFailed += h, h => ads.onBannerLoadedFailed -= h, () => LogLine("Banner加载失败"));
        // Second handler on this event: the earlier one logs, this one swaps the show and hide
        // buttons.
        On(h => ads.onBannerImpression += h, h => ads.onBannerImpression -= h, () =>
        {
            SetUsable(bannerBtn, false);
            SetUsable(hideBannerBtn, true);
        });
        On(h => ads.onInterstitialRequest += h, h => ads.onInterstitialRequest -= h, () => LogLine("插屏广告正在加载中"));
        On(h => ads.onInterstitialLoadedFailed += h, h => ads.onInterstitialLoadedFailed -= h, () => LogLine("插屏广告加载失败"));
        // Opening uses up the loaded ad, so the button stays disabled through closing until
        // onInterstitialLoaded enables it again.
        On(h => ads.onInterstitialOpen += h, h => ads.onInterstitialOpen -= h, () =>
        {
            LogLine("插屏广告打开");
            SetUsable(interstitialBtn, false);
        });
        On(h => ads.onInterstitialClose += h, h => ads.onInterstitialClose -= h, () => LogLine("插屏广告关闭"));
        On(h => ads.onInterstitialClick += h, h => ads.onInterstitialClick -= h, () => LogLine("插屏广告点击"));
        On(h => ads.onInterstitialLoaded += h, h => ads.onInterstitialLoaded -= h, () =>
        {
            LogLine("插屏广告加载成功");
            SetUsable(interstitialBtn, true);
        });
        On(h => ads.onRewardLoadFialed += h, h => ads.onRewardLoadFialed -= h, () => LogLine("激励视频加载失败"));
        On(h => ads.onRewardLoaded += h, h => ads.onRewardLoaded -= h, () =>
        {
            LogLine("激励加载成功");
            SetUsable(rewardVideoBtn, true);
        });
        On(h => ads.onRewardInterrupt += h, h => ads.onRewardInterrupt -= h, () => LogLine("中途关闭广告"));
        On(h => ads.onRewardOpen += h, h => ads.onRewardOpen -= h, () =>
        {
            SetUsable(rewardVideoBtn, false);
            LogLine("激励打开");
        });
        On(h => ads.onRewardClick += h, h => ads.onRewardClick -= h, () => LogLine("激励点击"));
        On(h => ads.onRewardPlayError += h, h => ads.onRewardPlayError -= h, () => LogLine("激励视频播放失败"));
        // Only completion pays the coin; onRewardInterrupt, for a video closed midway, just logs.
        On(h => ads.onRewardComplete += h, h => ads.onRewardComplete -= h, () =>
        {
            LogLine("激励用户");
            OnReward();
        });
    }

    void OnDestroy()
    {
        // Each action holds the manager it subscribed to, so removal works even if Ads now gives
        // another one or null.
        foreach (var u in unsubscribe) u();
        unsubscribe.Clear();
        // Cleared only while it is still this scene's handler; if another instance has replaced it
        // since, that one stays.
        if (Ads is { } ads && ads.onGetAdvertismentID == advertisingIdHandler) ads.onGetAdvertismentID = null;
    }
}
