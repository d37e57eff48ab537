/*
 * Tests AdsManager in both directions: text messages from the Java side that become C# events, and
 * C# operations that become calls on the Java ads object. Tests made with javaSide set to false
 * pass messages in by hand, so nothing else can raise events; the others run against the desktop
 * ads layer, whose answers arrive as the engine is stepped. CountEvents and the dispatch table
 * work by event name through reflection, so the names in the table must match the members exactly.
 * Time passes only through engine.Run and GameLoop.Step.
 */
using System.Reflection;
using Engine;
using MoraSDK;
using NativeSide;

namespace Sdk.Tests;

public class AdsManagerTests
{
    /// <summary>
    /// Pairs each message with the event it raises. The names do not follow one pattern:
    /// REWARD_CLOSE raises onRewardInterrupt, for example, and onRewardLoadFialed has to be spelled
    /// as the member is.
    /// </summary>
    static readonly (string message, string evt)[] dispatch =
    [
        ("INIT_SUCCEED", "onInitAdsSucceed"), ("INIT_FAIL", "onInitAdsFailed"), ("SPLASH_REQUEST", "onSplashRequest"),
        ("SPLASH_LOADED", "onSplashLoaded"), ("SPLASH_FAILED", "onSplashLoadedFailed"), ("SPLASH_IMPRESSION", "onSplashImpression"),
        ("BANNER_IMPRESSION", "onBannerImpression"), ("BANNER_CLICK", "onBannerClick"), ("BANNER_FAILED", "onBannerLoadedFailed"),
        ("INTERSTITIAL_REQUESTING", "onInterstitialRequest"), ("INTERSTITIAL_LOADED", "onInterstitialLoaded"),
        ("INTERSTITIAL_FAILED", "onInterstitialLoadedFailed"), ("INTERSTITIAL_OPEN", "onInterstitialOpen"),
        ("INTERSTITIAL_CLOSE", "onInterstitialClose"), ("INTERSTITIAL_CLICK", "onInterstitialClick"),
        ("INTERSPAGE_LOADED", "onIntersPageLoaded"), ("INTERSPAGE_FAILED", "onIntersPageLoadedFailed"), ("INTERSPAGE_OPEN", "onIntersPageOpen"),
        ("INTERSPAGE_CLOSE", "onIntersPageClose"), ("INTERSPAGE_CLICK", "onIntersPageClick"),
        ("REWARD_REQUESTING", "onRewardRequest"), ("REWARD_LOADED", "onRewardLoaded"), ("REWARD_FAILED", "onRewardLoadFialed"),
        ("REWARD_OPEN", "onRewardOpen"), ("REWARD_CLOSE", "onRewardInterrupt"), ("REWARD_PLAY_ERROR", "onRewardPlayError"),
        ("REWARD_COMPLETE", "onRewardComplete"), ("REWARD_CLICK", "onRewardClick"),
        ("NATIVE_LOADED", "onNativeLoaded"), ("NATIVE_FAILED", "onNativeLoadedFailed"), ("NATIVE_OPEN", "onNativeOpen"),
        ("NATIVE_CLOSE", "onNativeClose"), ("NATIVE_CLICK", "onNativeClick"),
    ];

    public static TheoryData<string, string> Dispatch
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (m, e) in dispatch) data.Add(m, e);
            return data;
        }
    }

    /// <summary>Counts every parameterless event of the ads manager by name.</summary>
    static Dictionary<string, int> CountEvents(AdsManager ads)
    {
        // Subscribes a counter to the events of type Action. Events that carry a text, such as
        // onImpressionDataCallback, have another delegate type and are skipped.
        var counts = new Dictionary<string, int>();
        foreach (var e in typeof(AdsManager).GetEvents().Where(e => e.EventHandlerType == typeof(Action)))
        {
            // Starting at zero gives an event that is never raised an entry too, so looking up its
            // count does not throw.
            counts[e.Name] = 0;
            var name = e.Name;
            e.AddEventHandler(ads, new Action(() => counts[name]++));
        }
        return counts;
    }

    /// <summary>
    /// Guards the table: a new parameterless event needs a row in dispatch and a higher number
    /// here. The names are compared as sets, so an event without a row and a row naming no event
    /// both fail.
    /// </summary>
    [Fact]
    public void There_are_33_parameterless_events_and_the_table_names_each_once()
    {
        var names = typeof(AdsManager).GetEvents().Where(e => e.EventHandlerType == typeof(Action)).Select(e => e.Name).ToHashSet();
        Assert.Equal(33, names.Count);
        Assert.Equal(names, dispatch.Select(d => d.evt).ToHashSet());
    }

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void Each_message_raises_its_event_once_and_no_other(string message, string evt)
    {
        using var engine = new SdkEngine(javaSide: false);
        var ads = engine.AddAdsManager();
        var counts = CountEvents(ads);
        ads.Callback(message);
        Assert.Equal(1, counts[evt]);
        // With the event's own count at one, a total of one leaves no room for any other event.
        Assert.Equal(1, counts.Values.Sum());
    }

    /// <summary>
    /// Messages are matched exactly: different case, a trailing space or an empty text is unknown,
    /// raises nothing and leaves the manager uninitialised.
    /// </summary>
    [Theory]
    [InlineData("init_succeed")]
    [InlineData("INIT_SUCCEED ")]
    [InlineData("Reward_Close")]
    [InlineData("NEED_SHOW_GDPR")]
    [InlineData("")]
    public void Unknown_messages_change_nothing_and_raise_nothing(string message)
    {
        using var engine = new SdkEngine(javaSide: false);
        var ads = engine.AddAdsManager();
        var counts = CountEvents(ads);
        ads.Callback(message);
        Assert.Equal(0, counts.Values.Sum());
        Assert.False(ads.IsAdsInitSucceed());
    }

    [Fact]
    public void Init_state_follows_success_and_failure_and_handlers_run_in_the_order_added()
    {
        using var engine = new SdkEngine(javaSide: false);
        var ads = engine.AddAdsManager();
        var order = new List<string>();
        ads.onInitAdsSucceed += () => order.Add("first");
        ads.onInitAdsSucceed += () => order.Add("second");
        ads.onInitAdsFailed += () => order.Add("failed");
        ads.Callback("INIT_SUCCEED");
        Assert.True(ads.IsAdsInitSucceed());
        // A failure after a success takes the initialised state back to false, so the state
        // follows the latest message.
        ads.Callback("INIT_FAIL");
        Assert.False(ads.IsAdsInitSucceed());
        Assert.Equal(["first", "second", "failed"], order);
    }

    [Fact]
    public void The_first_ads_manager_stays_the_shared_instance()
    {
        using var engine = new SdkEngine(javaSide: false);
        var first = engine.AddAdsManager("A");
        var second = engine.AddAdsManager("B");
        // Adding B must not replace A as the shared instance, though B still exists as a component
        // of its own.
        Assert.Same(first, AdsManager.instance);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Init_without_the_Java_object_logs_the_error_and_calls_nothing()
    {
        using var engine = new SdkEngine(javaSide: false);
        var ads = engine.AddAdsManager();
        engine.Lines.Clear();
        // With no Java object, Init logs its normal line and then the error without throwing. The
        // queries below fall back to false and an empty string.
        ads.Init();
        Assert.Equal([(LogLevel.Info, "初始化广告"), (LogLevel.Error, "聚合初始化异常")], engine.Lines);
        Assert.False(ads.CheckGdprStatus());
        Assert.Equal("", ads.GetIPAddress());
        Assert.Empty(JavaBridge.Calls);
    }

    /// <summary>
    /// A row holds a label, the operation, the Java method and its arguments as text, empty when
    /// there are none. For LoadNative(300.5, 250) the whole number is converted to double, giving
    /// "act|double 300.5|double 250". The test ignores the label, so a repeated one does no harm.
    /// </summary>
    public static TheoryData<string, Action<AdsManager>, string, string> Table => new()
    {
        { "Init", a => a.Init(), "initAds", "act" },
        { "Country", a => a.GetIPAddress(), "getRealCountry", "" },
        { "Gdpr", a => a.CheckGdprStatus(), "getGDPRStatus", "" },
        { "LoadSplash", a => a.LoadSplash(true), "loadSplash", "act|boolean True" },
        { "ShowSplash", a => a.ShowSplash(), "showSplash", "act" },
        { "ShowBanner", a => a.ShowBanner(false), "showBanner", "act|boolean False" },
        { "HideBanner", a => a.HideBanenr(), "hideBanner", "" },
        { "HasInter", a => a.IsAvailableInterstitial(), "hasInterstitial", "act" },
        { "ShowInter", a => a.ShowInterstitial("inter1"), "showInterstitial", "act|String inter1" },
        { "HasPage", a => a.IsAvailableIntersPage(), "hasIntersPage", "act" },
        { "ShowPage", a => a.ShowIntersPage("p"), "showIntersPage", "act|String p" },
        { "HasReward", a => a.IsAvailableRewardVideo(), "hasRewardVideo", "act" },
        { "ShowReward", a => a.ShowRewardVideo("rv1"), "showRewardVideo", "act|String rv1" },
        { "Gdpr", a => a.AgreeGDPR(true), "agreeGDPR", "boolean True" },
        { "Coppa", a => a.AgreeCOPPA(false), "agreeCOPPA", "boolean False" },
        { "LoadNative", a => a.LoadNative(300.5, 250), "loadNativeAd", "act|double 300.5|double 250" },
        { "HasNative", a => a.IsAvailableNative(), "hasNative", "" },
        { "ShowNative", a => a.ShowNative(10, 20.25), "showNativeAd", "act|double 10|double 20.25" },
        { "HideNative", a => a.HideNative(), "hideNative", "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_operation_calls_its_method_on_the_Java_ads_object(string _, Action<AdsManager> op, string method, string args)
    {
        using var engine = new SdkEngine();
        var ads = engine.AddAdsManager();
        // Clears calls made while the manager was being added, because Assert.Single below allows
        // exactly one.
        JavaBridge.ClearCalls();
        op(ads);
        var call = Assert.Single(JavaBridge.Calls);
        Assert.Equal(JavaCallKind.Instance, call.Kind);
        Assert.Equal(AdsManager.JavaClassName, call.ClassName);
        Assert.Equal(method, call.Method);
        Assert.Equal(args, string.Join("|", call.Args.Select(CommonUtilsTests.Describe)));
    }

    [Fact]
    public void Platform_only_operations_call_nothing()
    {
        using var engine = new SdkEngine();
        var ads = engine.AddAdsManager();
        JavaBridge.ClearCalls();
        // Neither this operation nor GetIOSIDFA may reach the Java object; the latter gives an
        // empty string.
        ads.ShowRewardVideoVerify("anything");
        Assert.Equal("", ads.GetIOSIDFA());
        Assert.Empty(JavaBridge.Calls);
    }

    [Fact]
    public void Impression_data_is_logged_and_raised()
    {
        using var engine = new SdkEngine(javaSide: false);
        var ads = engine.AddAdsManager();
        var got = new List<string>();
        ads.onImpressionDataCallback += got.Add;
        engine.Lines.Clear();
        ads.ImpressionCallback("{\"a\":1}");
        // The text goes on unchanged, once behind a prefix in the log and once as it stands to the
        // event's handlers.
        Assert.Equal([(LogLevel.Info, "用户级别的数据返回{\"a\":1}")], engine.Lines);
        Assert.Equal(["{\"a\":1}"], got);
    }

    [Fact]
    public void Desktop_ads_layer_answers_init_id_and_loads_through_messages_on_later_frames()
    {
        using var engine = new SdkEngine();
        var ads = engine.AddAdsManager();
        var events = new List<string>();
        ads.onInitAdsSucceed += () => events.Add("init");
        ads.onRewardLoaded += () => events.Add("reward");
        ads.onGetAdvertismentID += id => events.Add("id " + id);
        ads.Init();
        // Init must not raise events before it returns, so handlers may rely on being called on a
        // later frame.
        Assert.Empty(events);
        engine.Run(0.3);
        Assert.Empty(events);
        // The answers fall between 0.3 and 0.6 seconds after Init, first success and then the id.
        // The rewarded ad is not ready by then and has loaded by 2.2 seconds in all.
        engine.Run(0.3);
        Assert.Equal(["init", "id " + DesktopAds.AdvertisingId], events);
        Assert.True(ads.IsAdsInitSucceed());
        Assert.False(ads.IsAvailableRewardVideo());
        engine.Run(1.6);
        Assert.Equal("reward", events[^1]);
        Assert.True(ads.IsAvailableRewardVideo());
    }

    /// <summary>
    /// The same ad is closed after 6 seconds, which counts as complete, or after 2 seconds, which
    /// counts as interrupted.
    /// </summary>
    [Theory]
    [InlineData(6.0, "onRewardComplete")]
    [InlineData(2.0, "onRewardInterrupt")]
    public void A_desktop_rewarded_ad_completes_only_when_watched_to_the_end(double watched, string expected)
    {
        using var engine = new SdkEngine();
        var ads = engine.AddAdsManager();
        var counts = CountEvents(ads);
        ads.Init();
        // Long enough for initialisation and the reward load, which the timing test above sees
        // finished by 2.2 seconds. Showing the ad sooner could find none loaded.
        engine.Run(2.5);
        ads.ShowRewardVideo("rv1");
        engine.Run(watched);
        Assert.Equal(1, counts["onRewardOpen"]);
        // Finds the close button among the direct children of the shown ad. This must happen while
        // the ad is open, since closing removes its entry from Shown, and Single throws unless
        // exactly one child is named Close.
        var close = DesktopJavaSide.Ads.Shown["Reward"].Transform.Children.Select(c => c.Owner).Single(o => o.Name == "Close").GetComponent<Button>()!;
        close.Click();
        // Gives the closing message time to be delivered before the counts are read.
        engine.Run(0.2);
        Assert.Equal(1, counts[expected]);
        // The sum shows that the other outcome was not raised as well.
        Assert.Equal(1, counts["onRewardComplete"] + counts["onRewardInterrupt"]);
        Assert.False(DesktopJavaSide.Ads.Shown.ContainsKey("Reward"));
    }

    [Fact]
    public void A_message_for_a_missing_object_or_method_gives_one_warning_and_nothing_else()
    {
        using var engine = new SdkEngine(javaSide: false);
        var ads = engine.AddAdsManager();
        var counts = CountEvents(ads);
        Messages.Post("NoSuchObject", "Callback", "INIT_SUCCEED");
        Messages.Post("Splash", "NoSuchMethod", "INIT_SUCCEED");
        // Post just queues a message, and the warnings appear when the next step delivers it.
        // Clearing here, after the posts, therefore loses neither of the two.
        engine.Lines.Clear();
        GameLoop.Step(0.01);
        Assert.Equal(2, engine.Lines.Count(l => l.level == LogLevel.Warning));
        Assert.Equal(0, counts.Values.Sum());
        Messages.Post("Splash", "GetIDCallback", "id-1");
        var ids = new List<string>();
        // The handler is added after the message was posted and still receives it, because the
        // target method runs at the next step and not inside Post.
        ads.onGetAdvertismentID += ids.Add;
        Assert.Empty(ids);
        GameLoop.Step(0.01);
        Assert.Equal(["id-1"], ids);
    }
}
