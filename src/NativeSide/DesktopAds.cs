/*
 * Simulates an ads SDK on the overlay: handlers registered under Java method names move a state
 * per ad kind, draw or remove a placeholder panel, and post text events to the scene object named
 * in the settings. Delayed steps run on NativeClock, so load results arrive in a later frame,
 * never inside the call. Interstitial, interspage and reward ads are first loaded by the delayed
 * step of initAds and again after each close; splash and native ads have load calls of their own,
 * and a banner needs none. Shown holds the panel of each kind on screen, and the closing paths
 * take panels down through it.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace NativeSide;

/// <summary>
/// The Java ads manager object on the desktop: loads answer with their request and loaded events after
/// realistic delays; a shown ad is an on-screen placeholder with a close button; events go back to the
/// scene object that carries the host's ads bridge ("Callback", "GetIDCallback", "ImpressionCallback").
/// </summary>
public sealed class DesktopAds : JavaInstanceBase
{
    public const string AdvertisingIdKey = "native.advertisingId";
    /// <summary>
    /// Stored as 1 for consent and 0 for refusal; while the key is absent, getGDPRStatus answers
    /// from the settings instead.
    /// </summary>
    public const string GdprConsentKey = "native.gdprConsent";
    public const string CoppaKey = "native.coppa";

    /// <summary>Delays in seconds of the engine's clock.</summary>
    public const double InitDelay = 0.5, LoadDelay = 1.5, SplashShowSeconds = 3.0;

    /// <summary>
    /// A load goes from Loading to Loaded, or back to None when there is no fill. Showing is
    /// entered only from Loaded, so an ad has to be loaded again before it can be shown again.
    /// </summary>
    public enum State { None, Loading, Loaded, Showing }

    readonly NativeSettings settings;
    bool initialised;
    /// <summary>
    /// Size given by the latest loadNativeAd call; showNativeAd passes only a position, so the
    /// panel takes its size from here.
    /// </summary>
    float nativeWidth = 600, nativeHeight = 300;

    public State Splash { get; private set; }
    public State Interstitial { get; private set; }
    public State IntersPage { get; private set; }
    public State Reward { get; private set; }
    public State Native { get; private set; }

    /// <summary>The placeholders on screen, by kind ("Splash", "Banner", "Interstitial", "IntersPage", "Reward", "Native").</summary>
    public Dictionary<string, SceneObject> Shown { get; } = new();

    /// <summary>Seconds left of the rewarded placeholder; 0 once it has been watched to the end.</summary>
    public int RewardSecondsLeft { get; private set; }

    /// <summary>
    /// Fills the method table: name, return type if there is one, parameter types, handler. The
    /// handlers index the full argument list, so where an object comes first the useful values
    /// start at a[1].
    /// </summary>
    public DesktopAds(NativeSettings settings) : base("com.brindle.ads.AdsManager")
    {
        this.settings = settings;
        const JavaType O = JavaType.Object, B = JavaType.Boolean, S = JavaType.String, D = JavaType.Double;
        Methods
            .Add("initAds", [O], _ => InitAds())
            .Add("getRealCountry", S, [], _ => settings.Country)
            .Add("getGDPRStatus", B, [], _ => StoredSettings.HasKey(GdprConsentKey) ? StoredSettings.GetInt(GdprConsentKey) == 1 : settings.GdprStatus)
            .Add("loadSplash", [O, B], _ => LoadSplash())
            .Add("showSplash", [O], _ => ShowSplash())
            .Add("showBanner", [O, B], a => ShowBanner(a[1].AsBoolean()))
            .Add("hideBanner", [], _ => Remove("Banner"))
            .Add("hasInterstitial", B, [O], _ => Interstitial == State.Loaded)
            .Add("showInterstitial", [O, S], a => ShowFullScreen("Interstitial", "INTERSTITIAL", a[1].AsString()))
            .Add("hasIntersPage", B, [O], _ => IntersPage == State.Loaded)
            .Add("showIntersPage", [O, S], a => ShowFullScreen("IntersPage", "INTERSPAGE", a[1].AsString()))
            .Add("hasRewardVideo", B, [O], _ => Reward == State.Loaded)
            .Add("showRewardVideo", [O, S], a => ShowReward(a[1].AsString()))
            .Add("agreeGDPR", [B], a => { StoredSettings.SetInt(GdprConsentKey, a[0].AsBoolean() ? 1 : 0); Log.Info($"Ads: GDPR consent {a[0].AsBoolean()}"); })
            .Add("agreeCOPPA", [B], a => { StoredSettings.SetInt(CoppaKey, a[0].AsBoolean() ? 1 : 0); Log.Info($"Ads: COPPA {a[0].AsBoolean()}"); })
            .Add("loadNativeAd", [O, D, D], a => LoadNative(a[1].AsDouble(), a[2].AsDouble()))
            .Add("hasNative", B, [], _ => Native == State.Loaded)
            .Add("showNativeAd", [O, D, D], a => ShowNative(a[1].AsDouble(), a[2].AsDouble()))
            .Add("hideNative", [], _ => { Remove("Native"); if (Native == State.Showing) Native = State.None; });
    }

    static NativeClock Clock => NativeClock.Instance;

    void Send(string message) => Messages.Post(settings.AdsCallbackObject, "Callback", message);

    /// <summary>A stable advertising id for this install.</summary>
    public static string AdvertisingId
    {
        get
        {
            var id = StoredSettings.GetString(AdvertisingIdKey);
            // Created on first read and stored, so later reads return the same id; storing it is
            // what keeps it stable between runs.
            if (string.IsNullOrEmpty(id)) { id = Guid.NewGuid().ToString("D"); StoredSettings.SetString(AdvertisingIdKey, id); }
            return id;
        }
    }

    void InitAds()
    {
        // INIT_SUCCEED and the id go out after 0.5 s, before any load starts; the first loaded or
        // failed events follow 1.5 s later, about 2 s after the call.
        Clock.After(InitDelay, () =>
        {
            initialised = true;
            Send("INIT_SUCCEED");
            Messages.Post(settings.AdsCallbackObject, "GetIDCallback", AdvertisingId);
            Load("INTERSTITIAL", s => Interstitial = s);
            Load("INTERSPAGE", s => IntersPage = s);
            Load("REWARD", s => Reward = s);
        });
    }

    /// <summary>Request event now, loaded (or failed) event after the load delay.</summary>
    void Load(string prefix, Action<State> set)
    {
        set(State.Loading);
        // INTERSPAGE falls to the null case: its load starts without a request event, and only the
        // loaded or failed event is sent.
        var request = prefix switch { "SPLASH" => "SPLASH_REQUEST", "INTERSTITIAL" => "INTERSTITIAL_REQUESTING", "REWARD" => "REWARD_REQUESTING", _ => null };
        if (request is not null) Send(request);
        // AdsFill is read when the delay ends, and the same value picks both the state and the
        // event suffix.
        Clock.After(LoadDelay, () =>
        {
            set(settings.AdsFill ? State.Loaded : State.None);
            Send(prefix + (settings.AdsFill ? "_LOADED" : "_FAILED"));
        });
    }

    void LoadSplash()
    {
        // A load under way or an ad on screen is left alone. A splash that is already Loaded does
        // load again, and cannot be shown until that load ends.
        if (Splash is State.Loading or State.Showing) return;
        Load("SPLASH", s => Splash = s);
    }

    void ShowSplash()
    {
        if (Splash != State.Loaded) { Log.Warning("Ads: showSplash without a loaded splash ad."); return; }
        Splash = State.Showing;
        // The empty action means that a click on the splash body sends no event.
        var panel = FullScreen("Splash", "Splash ad (placeholder)", () => { });
        Overlay.Button(panel, "Skip", "Skip", Overlay.At(1, 0, 140, 60, -20, 20), () => CloseSplash());
        Send("SPLASH_IMPRESSION");
        Impression("splash", null);
        Clock.After(SplashShowSeconds, CloseSplash);
    }

    void CloseSplash()
    {
        // Both the Skip button and the timer end here. If Skip has already set the state to None,
        // the timer's call finds nothing showing and returns. Closing a splash sends no event and
        // starts no new load.
        if (Splash != State.Showing) return;
        Remove("Splash");
        Splash = State.None;
    }

    void ShowBanner(bool top)
    {
        // Fill is tested at show time because a banner has no load step. Without fill the call
        // ends before Remove, so a banner already on screen stays.
        if (!settings.AdsFill) { Send("BANNER_FAILED"); return; }
        // Taking the old banner down first keeps a single one when the host switches between top
        // and bottom.
        Remove("Banner");
        var panel = Overlay.Panel("Ad.Banner", Overlay.At(0.5f, top ? 0 : 1, 640, 100), new Color(0.95f, 0.8f, 0.2f, 1));
        Overlay.Label(panel, "Text", top ? "Banner ad (top)" : "Banner ad (bottom)", 24);
        var click = panel.AddComponent<Button>();
        click.OnClick.AddListener(() => Send("BANNER_CLICK"));
        Shown["Banner"] = panel;
        Send("BANNER_IMPRESSION");
        Impression("banner", null);
    }

    void ShowFullScreen(string kind, string prefix, string? placement)
    {
        // The kind selects which state property is read and written, while the prefix builds the
        // event names; callers must pass a matching pair.
        var state = kind == "Interstitial" ? Interstitial : IntersPage;
        void Set(State s) { if (kind == "Interstitial") Interstitial = s; else IntersPage = s; }
        if (state != State.Loaded) { Log.Warning($"Ads: {kind} shown before it has loaded."); return; }
        Set(State.Showing);
        var panel = FullScreen(kind, $"{kind} ad (placeholder) · {placement}", () => Send(prefix + "_CLICK"));
        // Closing starts the next load itself, so the host need not ask: the kind is Loaded again
        // 1.5 s later if ads fill.
        Overlay.Button(panel, "Close", "Close", Overlay.At(1, 0, 140, 60, -20, 20), () =>
        {
            Remove(kind);
            Send(prefix + "_CLOSE");
            Load(prefix, Set);
        });
        Send(prefix + "_OPEN");
        Impression(kind.ToLowerInvariant(), placement);
    }

    void ShowReward(string? placement)
    {
        // A refused reward is reported to the host by event, where the other kinds only log a
        // warning.
        if (Reward != State.Loaded) { Send("REWARD_PLAY_ERROR"); return; }
        Reward = State.Showing;
        // A negative setting becomes 0, which counts as watched at once.
        RewardSecondsLeft = Math.Max(0, settings.RewardSeconds);
        var panel = FullScreen("Reward", $"Rewarded video (placeholder) · {placement}", () => Send("REWARD_CLICK"));
        var countdown = Overlay.Label(panel, "Countdown", CountdownText(), 32, Overlay.At(0.5f, 0.7f, 600, 60));
        var shownAt = NativeClock.Now;
        Clock.EachFrame(() =>
        {
            // Closing the ad destroys the label; this test then ends the per-frame step before it
            // writes to the label or to RewardSecondsLeft.
            if (countdown.IsDestroyed) return false;
            // Whole elapsed seconds are subtracted: with 5 s set and 2.3 s elapsed, 3 remain. The
            // tiny addition keeps a rounding error just below a whole second from delaying the
            // count.
            RewardSecondsLeft = Math.Max(0, settings.RewardSeconds - (int)Math.Floor(NativeClock.Now - shownAt + 1e-9));
            countdown.Text = CountdownText();
            return RewardSecondsLeft > 0;
        });
        Overlay.Button(panel, "Close", "Close", Overlay.At(1, 0, 140, 60, -20, 20), () =>
        {
            // Reaching 0 alone does not send the reward; the close button does, with
            // REWARD_COMPLETE at 0 and REWARD_CLOSE before it, never both.
            var watched = RewardSecondsLeft == 0;
            Remove("Reward");
            Send(watched ? "REWARD_COMPLETE" : "REWARD_CLOSE");
            Load("REWARD", s => Reward = s);
        });
        Send("REWARD_OPEN");
        Impression("rewarded", placement);
    }

    string CountdownText() => RewardSecondsLeft > 0
        ? "Reward in " + RewardSecondsLeft.ToString(CultureInfo.InvariantCulture) + " s"
        : "Reward earned: close the ad";

    void LoadNative(double width, double height)
    {
        // The size is kept even when the load below is skipped, so the next show uses the newest
        // numbers.
        nativeWidth = (float)width;
        nativeHeight = (float)height;
        if (Native is State.Loading or State.Showing) return;
        Native = State.Loading;
        Clock.After(LoadDelay, () =>
        {
            Native = settings.AdsFill ? State.Loaded : State.None;
            Send(settings.AdsFill ? "NATIVE_LOADED" : "NATIVE_FAILED");
        });
    }

    void ShowNative(double x, double y)
    {
        if (Native != State.Loaded) { Log.Warning("Ads: native ad shown before it has loaded."); return; }
        Native = State.Showing;
        var panel = Overlay.Panel("Ad.Native", r =>
        {
            // Anchors and pivot share one corner, so x and y are the distance between that corner
            // of the panel and the same corner of its parent, whatever the panel's size.
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(0, 0);
            r.anchoredPosition = new Vector2((float)x, (float)y);
            r.sizeDelta = new Vector2(nativeWidth, nativeHeight);
        }, new Color(0.3f, 0.6f, 0.9f, 1));
        Overlay.Label(panel, "Text", "Native ad (placeholder)", 22);
        panel.AddComponent<Button>().OnClick.AddListener(() => Send("NATIVE_CLICK"));
        // Unlike the full-screen kinds, closing does not reload: the host has to call loadNativeAd
        // again. hideNative also ends in None but sends no NATIVE_CLOSE.
        Overlay.Button(panel, "Close", "x", Overlay.At(1, 0, 48, 48), () => { Remove("Native"); Native = State.None; Send("NATIVE_CLOSE"); });
        Shown["Native"] = panel;
        Send("NATIVE_OPEN");
        Impression("native", null);
    }

    /// <summary>
    /// Replaces any panel of the same kind and records the new one in Shown. It adds no close
    /// button and leaves the state alone; both are up to the caller.
    /// </summary>
    SceneObject FullScreen(string kind, string title, Action onBodyClick)
    {
        Remove(kind);
        var panel = Overlay.Panel("Ad." + kind, Overlay.Fill, new Color(0, 0, 0, 0.92f));
        Overlay.Label(panel, "Title", title, 36, Overlay.At(0.5f, 0.4f, 900, 80));
        panel.AddComponent<Button>().OnClick.AddListener(() => onBodyClick());
        Shown[kind] = panel;
        return panel;
    }

    void Remove(string kind)
    {
        // Does nothing when the kind is not on screen, so callers need not check first. The state
        // is not touched.
        if (Shown.Remove(kind, out var o)) Overlay.Remove(o);
    }

    /// <summary>Impression data as a JSON text, as an ads mediation layer reports it per impression.</summary>
    void Impression(string format, string? placement)
    {
        var data = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["adFormat"] = format,
            ["placement"] = placement,
            ["network"] = "desktop-placeholder",
            ["country"] = settings.Country,
            ["revenue"] = 0.0,
            ["currency"] = "USD",
            ["precision"] = "estimated",
        }, NativeJson.Default.DictionaryStringObject);
        Messages.Post(settings.AdsCallbackObject, "ImpressionCallback", data);
    }

    /// <summary>
    /// Turns true in the delayed step of initAds, not when initAds is called.
    /// </summary>
    public bool IsInitialised => initialised;
}
