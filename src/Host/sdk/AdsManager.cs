/*
 * Carries advertisement requests to a Java object and turns that object's text messages into C#
 * events. Awake publishes the shared instance and fetches the Java object, so it must run before
 * Init or any request can reach Java. Requests pass through without a record here; their results
 * come back separately, when Callback matches a message against the text constants and raises an
 * event. The only state an incoming message changes is the initialisation flag that
 * IsAdsInitSucceed reports. The Raise methods reach some of the same events without a message and
 * leave that flag alone.
 */
using Engine;

namespace MoraSDK;

/// <summary>
/// The bridge to the Java ads manager: starts the ads layer, asks it to load and show splash, banner,
/// interstitial, interstitial-page, rewarded and native advertisements, passes consent, and turns the
/// event messages the Java side sends back (<see cref="Callback"/>) into events. One shared instance.
/// </summary>
public class AdsManager : Behaviour
{
    public const string JavaClassName = "com.brindle.ads.AdsManager";

    /// <summary>The shared instance: the first ads manager that is created. Never cleared.</summary>
    public static AdsManager? instance;

    /// <summary>A plain delegate rather than an event: a subscriber may replace every earlier handler (the ads demonstration scene does).</summary>
    public Action<string>? onGetAdvertismentID;

    /// <summary>
    /// Written only by Callback, on INIT_SUCCEED and INIT_FAIL. It starts false, so false covers
    /// both a failed start and one that has not been answered yet.
    /// </summary>
    bool isInitAdsSucceed;
    JavaObject? AndroidAdsManager;

    /// <summary>
    /// The manager's object is kept across scene loads, so a handler added by a scene's component
    /// stays attached after that scene is gone unless it is removed with -=. Events are not
    /// replayed: code that subscribes after INIT_SUCCEED has arrived must ask IsAdsInitSucceed
    /// instead.
    /// </summary>
    public event Action? onInitAdsSucceed;
    public event Action? onInitAdsFailed;
    public event Action? onSplashRequest;
    public event Action? onSplashLoadedFailed;
    public event Action? onSplashLoaded;
    public event Action? onSplashImpression;
    public event Action? onBannerImpression;
    public event Action? onBannerLoadedFailed;
    public event Action? onBannerClick;
    public event Action? onInterstitialRequest;
    public event Action? onInterstitialLoaded;
    public event Action? onInterstitialLoadedFailed;
    public event Action? onInterstitialClick;
    public event Action? onInterstitialOpen;
    public event Action? onInterstitialClose;
    public event Action? onIntersPageLoaded;
    public event Action? onIntersPageLoadedFailed;
    public event Action? onIntersPageClick;
    public event Action? onIntersPageOpen;
    public event Action? onIntersPageClose;
    public event Action? onNativeLoaded;
    public event Action? onNativeLoadedFailed;
    public event Action? onNativeClick;
    public event Action? onNativeOpen;
    public event Action? onNativeClose;
    public event Action? onRewardRequest;
    public event Action? onRewardLoaded;
    public event Action? onRewardLoadFialed;
    public event Action? onRewardOpen;
    public event Action? onRewardClick;
    public event Action? onRewardPlayError;
    public event Action? onRewardInterrupt;
    public event Action? onRewardComplete;

    /// <summary>
    /// Carries the text given to ImpressionCallback unparsed; reading its format is up to the
    /// handler.
    /// </summary>
    public event Action<string>? onImpressionDataCallback;

    /// <summary>
    /// These texts are the protocol with the Java side. Callback compares them exactly, case
    /// included, so changing a value here without its Java counterpart silently stops the matching
    /// event.
    /// </summary>
    public const string INIT_SUCCEED = "INIT_SUCCEED";
    public const string INIT_FAIL = "INIT_FAIL";
    public const string NEED_SHOW_GDPR = "NEED_SHOW_GDPR";
    public const string SPLASH_REQUEST = "SPLASH_REQUEST";
    public const string SPLASH_LOADED = "SPLASH_LOADED";
    public const string SPLASH_FAILED = "SPLASH_FAILED";
    public const string SPLASH_IMPRESSION = "SPLASH_IMPRESSION";
    /// <summary>
    /// The constant's name is shorter than its text: the message BANNER_IMPRESSION raises
    /// onBannerImpression, while a message reading BANNER_IM would match no case and be dropped.
    /// </summary>
    public const string BANNER_IM = "BANNER_IMPRESSION";
    public const string BANNER_CLICK = "BANNER_CLICK";
    public const string BANNER_FAILED = "BANNER_FAILED";
    public const string INTERSTITIAL_REQUESTING = "INTERSTITIAL_REQUESTING";
    public const string INTERSTITIAL_LOADED = "INTERSTITIAL_LOADED";
    public const string INTERSTITIAL_FAILED = "INTERSTITIAL_FAILED";
    public const string INTERSTITIAL_OPEN = "INTERSTITIAL_OPEN";
    public const string INTERSTITIAL_CLOSE = "INTERSTITIAL_CLOSE";
    public const string INTERSTITIAL_CLICK = "INTERSTITIAL_CLICK";
    public const string REWARD_REQUESTING = "REWARD_REQUESTING";
    public const string REWARD_LOADED = "REWARD_LOADED";
    public const string REWARD_FAILED = "REWARD_FAILED";
    public const string REWARD_OPEN = "REWARD_OPEN";
    public const string REWARD_CLOSE = "REWARD_CLOSE";
    public const string REWARD_PLAY_ERROR = "REWARD_PLAY_ERROR";
    public const string REWARD_COMPLETE = "REWARD_COMPLETE";
    public const string REWARD_CLICK = "REWARD_CLICK";
    public const string NATIVE_LOADED = "NATIVE_LOADED";
    public const string NATIVE_FAILED = "NATIVE_FAILED";
    public const string NATIVE_CLICK = "NATIVE_CLICK";
    public const string NATIVE_OPEN = "NATIVE_OPEN";
    public const string NATIVE_CLOSE = "NATIVE_CLOSE";
    /// <summary>
    /// A separate family from the INTERSTITIAL texts: INTERSPAGE_OPEN raises onIntersPageOpen and
    /// leaves onInterstitialOpen silent.
    /// </summary>
    public const string INTERSPAGE_LOADED = "INTERSPAGE_LOADED";
    public const string INTERSPAGE_FAILED = "INTERSPAGE_FAILED";
    public const string INTERSPAGE_OPEN = "INTERSPAGE_OPEN";
    public const string INTERSPAGE_CLOSE = "INTERSPAGE_CLOSE";
    public const string INTERSPAGE_CLICK = "INTERSPAGE_CLICK";

    void Awake()
    {
        // A later manager leaves this reference alone, yet still keeps its own object across loads
        // and fetches its own Java reference below.
        instance ??= this;
        SceneObject.KeepAcrossLoads(Owner);
        // Stays null when the Java class is not found or its static method gives nothing. It is
        // fetched only here, so Init does not try again.
        AndroidAdsManager = JavaClass.Find(JavaClassName)?.CallStaticObject("instance");
    }

    /// <summary>
    /// Read at each use, so a call gets the activity AndroidManager holds at that moment. The ?. in
    /// the operations skips their arguments too: without the Java ads object this is not evaluated.
    /// </summary>
    static JavaObject? Act => AndroidManager.GetCurrentlyActivity();

    /// <summary>Starts the ads layer; the outcome arrives later as "INIT_SUCCEED" or "INIT_FAIL".</summary>
    public void Init()
    {
        Log.Info("初始化广告");
        if (AndroidAdsManager is null)
        {
            // Only the log tells of this case: neither onInitAdsSucceed nor onInitAdsFailed is
            // raised, because no request went out that could be answered.
            Log.Error("聚合初始化异常");
            return;
        }
        AndroidAdsManager.Call("initAds", Act);
    }

    // Without the Java ads object the operations below do nothing and answer false or the empty text,
    // rather than failing with a null reference in the caller.

    public string GetIPAddress() => AndroidAdsManager?.CallString("getRealCountry") ?? "";
    public bool CheckGdprStatus() => AndroidAdsManager?.CallBoolean("getGDPRStatus") ?? false;
    public void LoadSplash(bool isTop) => AndroidAdsManager?.Call("loadSplash", Act, isTop);
    public void ShowSplash() => AndroidAdsManager?.Call("showSplash", Act);
    public void ShowBanner(bool isTop) => AndroidAdsManager?.Call("showBanner", Act, isTop);
    public void HideBanenr() => AndroidAdsManager?.Call("hideBanner");
    /// <summary>
    /// The ?. makes the answer a nullable bool and ?? settles the missing case, so false means
    /// either that Java said no or that there is no Java object to ask.
    /// </summary>
    public bool IsAvailableInterstitial() => AndroidAdsManager?.CallBoolean("hasInterstitial", Act) ?? false;
    /// <summary>
    /// Does not ask IsAvailableInterstitial itself; that check is the caller's. The text goes to
    /// Java unchanged, and what happens next is learned only from the INTERSTITIAL messages.
    /// </summary>
    public void ShowInterstitial(string scenes) => AndroidAdsManager?.Call("showInterstitial", Act, scenes);
    public bool IsAvailableIntersPage() => AndroidAdsManager?.CallBoolean("hasIntersPage", Act) ?? false;
    public void ShowIntersPage(string scenes) => AndroidAdsManager?.Call("showIntersPage", Act, scenes);
    public bool IsAvailableRewardVideo() => AndroidAdsManager?.CallBoolean("hasRewardVideo", Act) ?? false;
    public void ShowRewardVideo(string scenes) => AndroidAdsManager?.Call("showRewardVideo", Act, scenes);
    public void AgreeGDPR(bool isAuthorization) => AndroidAdsManager?.Call("agreeGDPR", isAuthorization);
    public void AgreeCOPPA(bool state) => AndroidAdsManager?.Call("agreeCOPPA", state);
    /// <summary>
    /// Both numbers cross unconverted and in this order, weight before height; ShowNative likewise
    /// sends x before y.
    /// </summary>
    public void LoadNative(double weight, double height) => AndroidAdsManager?.Call("loadNativeAd", Act, weight, height);
    public bool IsAvailableNative() => AndroidAdsManager?.CallBoolean("hasNative") ?? false;
    public void ShowNative(double x, double y) => AndroidAdsManager?.Call("showNativeAd", Act, x, y);
    public void HideNative() => AndroidAdsManager?.Call("hideNative");

    /// <summary>
    /// Can turn from true back to false, since a later INIT_FAIL clears the flag.
    /// </summary>
    public bool IsAdsInitSucceed() => isInitAdsSucceed;

    /// <summary>Does nothing on this platform.</summary>
    public void ShowRewardVideoVerify(string customString) { }

    /// <summary>The empty text on this platform.</summary>
    public string GetIOSIDFA() => "";

    /// <summary>Receives an ads event name from the Java side and raises the one matching event; others are ignored.</summary>
    public void Callback(string message)
    {
        // A null or unknown message matches no case and leaves no log line. Handlers run
        // synchronously inside this call, so an exception in one stops the handlers after it and
        // reaches whoever called Callback.
        switch (message)
        {
            // The flag is set before the event, so a handler that asks IsAdsInitSucceed already
            // sees the new value.
            case INIT_SUCCEED: isInitAdsSucceed = true; onInitAdsSucceed?.Invoke(); break;
            case INIT_FAIL: isInitAdsSucceed = false; onInitAdsFailed?.Invoke(); break;
            case SPLASH_REQUEST: onSplashRequest?.Invoke(); break;
            case SPLASH_LOADED: onSplashLoaded?.Invoke(); break;
            case SPLASH_FAILED: onSplashLoadedFailed?.Invoke(); break;
            case SPLASH_IMPRESSION: onSplashImpression?.Invoke(); break;
            case BANNER_IM: onBannerImpression?.Invoke(); break;
            case BANNER_CLICK: onBannerClick?.Invoke(); break;
            case BANNER_FAILED: onBannerLoadedFailed?.Invoke(); break;
            case INTERSTITIAL_REQUESTING: onInterstitialRequest?.Invoke(); break;
            case INTERSTITIAL_LOADED: onInterstitialLoaded?.Invoke(); break;
            case INTERSTITIAL_FAILED: onInterstitialLoadedFailed?.Invoke(); break;
            case INTERSTITIAL_OPEN: onInterstitialOpen?.Invoke(); break;
            case INTERSTITIAL_CLOSE: onInterstitialClose?.Invoke(); break;
            case INTERSTITIAL_CLICK: onInterstitialClick?.Invoke(); break;
            case INTERSPAGE_LOADED: onIntersPageLoaded?.Invoke(); break;
            case INTERSPAGE_FAILED: onIntersPageLoadedFailed?.Invoke(); break;
            case INTERSPAGE_OPEN: onIntersPageOpen?.Invoke(); break;
            case INTERSPAGE_CLOSE: onIntersPageClose?.Invoke(); break;
            case INTERSPAGE_CLICK: onIntersPageClick?.Invoke(); break;
            case REWARD_REQUESTING: onRewardRequest?.Invoke(); break;
            case REWARD_LOADED: onRewardLoaded?.Invoke(); break;
            case REWARD_FAILED: onRewardLoadFialed?.Invoke(); break;
            case REWARD_OPEN: onRewardOpen?.Invoke(); break;
            // A close message is reported as an interrupt. Nothing here remembers an earlier
            // REWARD_COMPLETE: if both messages arrive for one advertisement, both events are
            // raised, so a subscriber must not take the interrupt alone as proof that the reward
            // was missed.
            case REWARD_CLOSE: onRewardInterrupt?.Invoke(); break;
            case REWARD_PLAY_ERROR: onRewardPlayError?.Invoke(); break;
            case REWARD_COMPLETE: onRewardComplete?.Invoke(); break;
            case REWARD_CLICK: onRewardClick?.Invoke(); break;
            case NATIVE_LOADED: onNativeLoaded?.Invoke(); break;
            case NATIVE_FAILED: onNativeLoadedFailed?.Invoke(); break;
            case NATIVE_OPEN: onNativeOpen?.Invoke(); break;
            case NATIVE_CLOSE: onNativeClose?.Invoke(); break;
            case NATIVE_CLICK: onNativeClick?.Invoke(); break;
        }
    }

    /// <summary>
    /// Hands the id to whatever the delegate field holds at this moment; an id that arrives before
    /// a handler is assigned is lost, since it is not stored.
    /// </summary>
    void GetIDCallback(string id) => onGetAdvertismentID?.Invoke(id);

    public void ImpressionCallback(string data)
    {
        // Logged before the handlers run, so the data is in the log even if one of them throws.
        Log.Info("用户级别的数据返回" + data);
        onImpressionDataCallback?.Invoke(data);
    }

    // Raisers for the on-screen placeholder, which sends the same events without the Java side.
    internal void RaiseBannerImpression() => onBannerImpression?.Invoke();
    /// <summary>
    /// An event can be raised only from inside its declaring class, which is why other code needs
    /// these methods. They skip the switch in Callback, so handlers added to that event cannot tell
    /// the two sources apart.
    /// </summary>
    internal void RaiseInterstitialOpen() => onInterstitialOpen?.Invoke();
    internal void RaiseInterstitialClose() => onInterstitialClose?.Invoke();
    internal void RaiseInterstitialLoaded() => onInterstitialLoaded?.Invoke();
    internal void RaiseRewardOpen() => onRewardOpen?.Invoke();
    internal void RaiseRewardComplete() => onRewardComplete?.Invoke();
    internal void RaiseRewardInterrupt() => onRewardInterrupt?.Invoke();
    internal void RaiseRewardLoaded() => onRewardLoaded?.Invoke();
}
