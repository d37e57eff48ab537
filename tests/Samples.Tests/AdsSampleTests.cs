using Engine;
using MoraSDK;
using NativeSide;
using Packages.Attribution;

namespace Samples.Tests;

public class AdsSampleTests
{
    /// <summary>
    /// The trailing space is part of the prefix, so cutting it off leaves the bare message.
    /// </summary>
    const string Marker = "[AdsSample] ";
    const string Ads = AdsManager.JavaClassName, AnalyticsClass = Analytics.JavaClassName;

    /// <summary>
    /// Only lines behind the marker count; other log output is ignored. ToList runs inside the
    /// lock, because a lazy query would otherwise read the list after the lock was released.
    /// </summary>
    static List<string> MarkerLines(SampleRun run)
    {
        lock (run.Lines) return run.Lines.Where(l => l.text.StartsWith(Marker)).Select(l => l.text[Marker.Length..]).ToList();
    }

    /// <summary>
    /// Turns the short names used in the Events table into the scene's buttons, found by their
    /// operation names. Any name but the first three gives the reward button.
    /// </summary>
    static Button Btn(string field) => field switch
    {
        "banner" => SampleRun.Get<Button>("OnClickShowBanner"),
        "hide" => SampleRun.Get<Button>("OnClickHideBanner"),
        "interstitial" => SampleRun.Get<Button>("OnClickShowInterstitialBtn"),
        _ => SampleRun.Get<Button>("OnClickShowRewardVideoBtn"),
    };

    /// <summary>Java-side receiver on the ads object, the text it gets, the lines the demonstration logs, the buttons usable after it.</summary>
    public static TheoryData<string, string, string[], string> Events => new()
    {
        { "ImpressionCallback", "{\"adFormat\":\"banner\"}", ["用户级别的数据展示{\"adFormat\":\"banner\"}"], "banner" },
        { "GetIDCallback", "id-7", ["获取到的广告id" + "id-7"], "banner" },
        { "Callback", "BANNER_IMPRESSION", ["Banner显示成功"], "hide" },
        { "Callback", "BANNER_CLICK", ["Banner点击"], "banner" },
        { "Callback", "BANNER_FAILED", ["Banner加载失败"], "banner" },
        { "Callback", "INTERSTITIAL_REQUESTING", ["插屏广告正在加载中"], "banner" },
        { "Callback", "INTERSTITIAL_FAILED", ["插屏广告加载失败"], "banner" },
        { "Callback", "INTERSTITIAL_OPEN", ["插屏广告打开"], "banner" },
        { "Callback", "INTERSTITIAL_CLOSE", ["插屏广告关闭"], "banner" },
        { "Callback", "INTERSTITIAL_CLICK", ["插屏广告点击"], "banner" },
        { "Callback", "INTERSTITIAL_LOADED", ["插屏广告加载成功"], "banner interstitial" },
        { "Callback", "REWARD_FAILED", ["激励视频加载失败"], "banner" },
        { "Callback", "REWARD_LOADED", ["激励加载成功"], "banner reward" },
        { "Callback", "REWARD_CLOSE", ["中途关闭广告"], "banner" },
        { "Callback", "REWARD_OPEN", ["激励打开"], "banner" },
        { "Callback", "REWARD_CLICK", ["激励点击"], "banner" },
        { "Callback", "REWARD_PLAY_ERROR", ["激励视频播放失败"], "banner" },
        { "Callback", "REWARD_COMPLETE", ["激励用户"], "banner" },
        { "Callback", "SPLASH_LOADED", [], "banner" },
    };

    /// <summary>
    /// One message on a freshly opened scene, then all four buttons are checked, not only the
    /// usable ones. For "banner interstitial" the split gives two names, so banner and interstitial
    /// must be usable while hide and reward must not. An empty array of lines, as for
    /// SPLASH_LOADED, means that nothing may be logged behind the marker.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_ads_event_is_logged_behind_the_marker_and_sets_the_buttons(string receiver, string text, string[] lines, string usable)
    {
        using var run = new SampleRun();
        run.Open("SplashAdSample");
        Messages.DeliverByName("Splash", receiver, text);
        Assert.Equal(lines, MarkerLines(run));
        var expected = usable.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var b in new[] { "banner", "hide", "interstitial", "reward" })
            Assert.True(Btn(b).interactable == expected.Contains(b), $"{b} usable should be {expected.Contains(b)} after {text}");
    }

    [Fact]
    public void The_advertising_id_handler_replaces_the_earlier_ones_and_leaving_the_scene_unsubscribes_everything()
    {
        using var run = new SampleRun();
        run.Open();
        var earlier = new List<string>();
        // Subscribed before the ads scene is loaded. The list can stay empty only if the scene
        // replaces the existing handlers for the id instead of adding its own to them.
        AdsManager.instance!.onGetAdvertismentID += earlier.Add;
        Scenes.Load("SplashAdSample");
        GameLoop.Step(0.02);
        SampleRun.Click("Back");
        SampleRun.Click("OnClickAdsSampleBtn");
        // Sent during the second visit. Had the first visit's click handler survived, the banner
        // line would appear twice and the comparison below would fail.
        Messages.DeliverByName("Splash", "GetIDCallback", "id-1");
        Messages.DeliverByName("Splash", "Callback", "BANNER_CLICK");
        Assert.Empty(earlier);
        // One visit's handlers only: the first visit's went with its scene.
        Assert.Equal(["获取到的广告id" + "id-1", "Banner点击"], MarkerLines(run));
    }

    [Fact]
    public void Five_seconds_after_start_the_attribution_data_is_uploaded_and_the_answer_logged()
    {
        using var run = new SampleRun();
        run.Open("SplashAdSample");
        // Brackets the delay: nothing at 4.9 s, exactly one upload at 5.1 s, and the answer in the
        // log by 5.7 s. The call carries the names of the object and the method that receive the
        // answer as plain strings, so renaming either one changes this expectation.
        run.Run(4.9);
        Assert.DoesNotContain(run.Calls(AnalyticsClass), c => c.StartsWith("uploadAdjustUserDataToServer"));
        run.Run(0.2);
        Assert.Equal(["uploadAdjustUserDataToServer:String AdsSample|String OnAdjustServerCallback"], run.Calls(AnalyticsClass));
        run.Run(0.6);
        Assert.Contains("Adjust深处转策略返回0", MarkerLines(run));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_shows_on_the_toggles_side_and_hiding_it_gives_the_show_button_back(bool top)
    {
        using var run = new SampleRun();
        run.Open("SplashAdSample");
        if (top) SampleRun.Click("TopToggle");
        SampleRun.Click("OnClickShowBanner");
        // A bool is formatted with a capital letter, so the expected text ends in "boolean True"
        // or "boolean False".
        Assert.Equal([$"showBanner:act|boolean {top}"], run.Calls(Ads));
        Assert.False(Btn("banner").interactable);
        Assert.True(Btn("hide").interactable);

        SampleRun.Click("OnClickHideBanner");
        // Only the last call is compared, since showBanner is still in the list from before.
        Assert.Equal("hideBanner:", run.Calls(Ads)[^1]);
        Assert.True(Btn("banner").interactable);
        Assert.False(Btn("hide").interactable);
        Assert.False(DesktopJavaSide.Ads.Shown.ContainsKey("Banner"));
    }

    /// <summary>Before anything has loaded: the event is sent with the deployed token, the ad is asked after and not shown.</summary>
    [Theory]
    [InlineData("OnClickShowInterstitialBtn", "tn8wzb", "hasInterstitial")]
    [InlineData("OnClickShowRewardVideoBtn", "kf5mex", "hasRewardVideo")]
    public void An_ad_that_has_not_loaded_is_only_asked_after(string operation, string token, string has)
    {
        using var run = new SampleRun();
        run.Open("SplashAdSample");
        // Invokes the operation by name instead of clicking, because the button is not usable
        // before the ad has loaded.
        Assert.True(CallbackTable.For(typeof(AdsSample)).Invoke0(SampleRun.Get<AdsSample>("AdsSample"), operation));
        Assert.Equal(["logAdjustEvent:String " + token], run.Calls(AnalyticsClass));
        // The complete list of ads calls: the question whether an ad is there, and no show call
        // after it.
        Assert.Equal([has + ":act"], run.Calls(Ads));
    }

    [Fact]
    public void An_opened_interstitial_keeps_its_button_unusable_until_the_next_loaded_event()
    {
        using var run = new SampleRun();
        run.Open("SplashAdSample");
        Assert.False(Btn("interstitial").interactable);
        // The first load finishes within these 2.5 s of game time and makes the button usable.
        run.Run(2.5);
        Assert.True(Btn("interstitial").interactable);

        SampleRun.Click("OnClickShowInterstitialBtn");
        Assert.Equal(["logAdjustEvent:String tn8wzb"], run.Calls(AnalyticsClass));
        // The ad is asked after before it is shown; the show call follows only because one had
        // loaded.
        Assert.Equal(["hasInterstitial:act", "showInterstitial:act|String inter1"], run.Calls(Ads));
        run.Run(0.1);
        Assert.False(Btn("interstitial").interactable);

        // Presses the Close button on the shown ad itself. Single throws if the ad has no such
        // child or more than one.
        DesktopJavaSide.Ads.Shown["Interstitial"].Transform.Children.Single(c => c.Owner.Name == "Close").Owner.GetComponent<Button>()!.Click();
        // One second after closing, the close event is logged but the button is still off; it
        // comes back with the loaded event during the second after that. Closing alone must not
        // make it usable.
        run.Run(1.0);
        Assert.Contains("插屏广告关闭", MarkerLines(run));
        Assert.False(Btn("interstitial").interactable);
        run.Run(1.0);
        Assert.Equal("插屏广告加载成功", MarkerLines(run)[^1]);
        Assert.True(Btn("interstitial").interactable);
    }

    [Fact]
    public void Each_rewarded_video_watched_to_the_end_adds_one_coin_and_one_closed_early_adds_none()
    {
        using var run = new SampleRun();
        run.Open("SplashAdSample");
        var coins = SampleRun.Get<TextLabel>("CoinText");
        // One full round: 2.5 s for the next ad to load, the click, the given viewing time, then
        // Close and 0.1 s for the result to arrive. The wait comes first because each shown video
        // needs a new one loaded before the button works again.
        void Watch(double seconds)
        {
            run.Run(2.5);
            SampleRun.Click("OnClickShowRewardVideoBtn");
            Assert.False(Btn("reward").interactable);
            run.Run(seconds);
            DesktopJavaSide.Ads.Shown["Reward"].Transform.Children.Single(c => c.Owner.Name == "Close").Owner.GetComponent<Button>()!.Click();
            run.Run(0.1);
        }
        // Watching for 5.2 s earns the coin and 2 s does not, so the label goes 1, 2, 2. The three
        // views split into two rewards and one early close, yet each of the three sends its event
        // and its show call.
        Watch(5.2);
        Assert.Equal("金币数量:1", coins.Text);
        Watch(5.2);
        Assert.Equal("金币数量:2", coins.Text);
        Watch(2);
        Assert.Equal("金币数量:2", coins.Text);
        Assert.Equal(2, MarkerLines(run).Count(l => l == "激励用户"));
        Assert.Equal(1, MarkerLines(run).Count(l => l == "中途关闭广告"));
        Assert.Equal(3, run.Calls(AnalyticsClass).Count(c => c == "logAdjustEvent:String kf5mex"));
        Assert.Equal(3, run.Calls(Ads).Count(c => c == "showRewardVideo:act|String rv1"));
    }

    [Fact]
    public void Adjust_starts_in_the_sandbox_with_the_deployed_token_and_secret_and_neither_is_logged()
    {
        using var run = new SampleRun();
        run.Open("SplashAdSample");
        SampleRun.Click("initAdjustWithAndroid");
        var config = AttributionClient.Config;
        Assert.NotNull(config);
        Assert.Equal("wrt5kd8hmc3e", config!.AppToken);
        Assert.Equal(AttributionEnvironment.Sandbox, config.Environment);
        // The secret id and the info numbers are joined into one list, so a swapped or missing
        // part fails the comparison.
        Assert.Equal([1L, 123456789L, 234567890L, 345678901L, 456789012L], [config.Secret!.SecretId, .. config.Secret.Info]);
        Assert.Null(config.DefaultTracker);
        Assert.Null(Adjust.instance!.mOverwriteTracker);
        Assert.Equal(["初始化Adjust"], MarkerLines(run));
        Assert.Equal(1, run.Count(LogLevel.Info, "初始化深度归因的Adjust"));
        // Searches every line of the run, not just those behind the marker, for the token and for
        // the first info number of the secret.
        lock (run.Lines) Assert.DoesNotContain(run.Lines, l => l.text.Contains("wrt5kd8hmc3e") || l.text.Contains("123456789"));
    }

    [Fact]
    public void Without_deployed_settings_Adjust_is_not_started_and_events_are_not_sent()
    {
        // Runs without the SDK settings. The missing secret and the missing event token must each
        // end in a warning that names what is absent, with no start of Adjust and no analytics
        // call.
        using var run = new SampleRun(sdkSettings: false);
        run.Open("SplashAdSample");
        SampleRun.Click("initAdjustWithAndroid");
        Assert.False(AttributionClient.IsStarted);
        Assert.Contains(run.Lines, l => l.level == LogLevel.Warning && l.text.Contains("adjustAppSecret"));
        // Invoked by name, since no interstitial has loaded yet and the button could not be
        // clicked.
        Assert.True(CallbackTable.For(typeof(AdsSample)).Invoke0(SampleRun.Get<AdsSample>("AdsSample"), "OnClickShowInterstitialBtn"));
        Assert.Empty(run.Calls(AnalyticsClass));
        Assert.Contains(run.Lines, l => l.level == LogLevel.Warning && l.text.Contains("'interstitial'"));
    }
}
