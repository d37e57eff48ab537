/*
 * Tests the placeholder ads, whose countdown and reload delays run on game time. Bench builds the
 * engine without a Java side, adds an ads manager and records its events with their times, then
 * wires a FakeAds to plain scene objects. Tests show or close an ad, run the engine for a chosen
 * time, and compare the event list, the label and which objects are active. Bench owns the engine,
 * so it has to be disposed.
 */
using Engine;
using MoraSDK;

namespace Sdk.Tests;

public class FakeAdsTests
{
    sealed class Bench : IDisposable
    {
        public readonly SdkEngine Engine = new(javaSide: false);
        public readonly FakeAds Fake;
        public readonly TextLabel Label;
        public readonly List<(string evt, double at)> Events = new();

        public Bench()
        {
            // The manager raises the events that FakeAds causes, so it is set up and subscribed to
            // before the placeholder exists.
            var ads = Engine.AddAdsManager();
            ads.onRewardOpen += () => Events.Add(("open", GameTime.Time));
            ads.onRewardComplete += () => Events.Add(("complete", GameTime.Time));
            ads.onRewardInterrupt += () => Events.Add(("interrupt", GameTime.Time));
            ads.onRewardLoaded += () => Events.Add(("loaded", GameTime.Time));
            ads.onInterstitialClose += () => Events.Add(("interClose", GameTime.Time));
            ads.onInterstitialLoaded += () => Events.Add(("interLoaded", GameTime.Time));
            var o = new SceneObject("FakeAds");
            Fake = o.AddComponent<FakeAds>();
            Fake.RewardVideo = new SceneObject("RewardVideo");
            // Starts hidden, so that a later ActiveSelf of true can only come from showing the ad.
            Fake.RewardVideo.SetActive(false);
            Fake.Interstitial = new SceneObject("Interstitial");
            Fake.Interstitial.SetActive(false);
            Label = new SceneObject("Count").AddComponent<TextLabel>();
            Fake.rewardVideoCountTimeText = Label;
            // One short frame lets the new component start before a test uses it.
            GameLoop.Step(0.01);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Countdown_shows_five_to_one_at_one_second_steps_then_the_empty_text()
    {
        using var b = new Bench();
        Assert.Same(b.Fake, FakeAds.instance);
        b.Fake.ShowRewardVideo();
        Assert.True(b.Fake.RewardVideo!.ActiveSelf);
        // The first sample is taken before any time passes, so "5" must appear at once. Six more
        // samples, a second apart, give 4, 3, 2, 1 and then the empty text twice, which shows that
        // the end state lasts.
        var seen = new List<string> { b.Label.Text };
        for (var i = 0; i < 6; i++) { b.Engine.Run(1.0); seen.Add(b.Label.Text); }
        Assert.Equal(["5", "4", "3", "2", "1", "", ""], seen);
        Assert.True(b.Fake.isCompleteWatchRewardVideo);
    }

    /// <summary>
    /// The countdown takes five seconds, so closing at 5.5 s counts as watched and closing at 2.5 s
    /// interrupts.
    /// </summary>
    [Theory]
    [InlineData(5.5, "complete")]
    [InlineData(2.5, "interrupt")]
    public void Closing_after_the_end_completes_before_it_interrupts_and_a_reload_follows_within_nine_seconds(double watch, string expected)
    {
        using var b = new Bench();
        b.Fake.ShowRewardVideo();
        b.Engine.Run(watch);
        var closedAt = GameTime.Time;
        b.Fake.OnClickCloseRewardVideo();
        Assert.False(b.Fake.RewardVideo!.ActiveSelf);
        // Compared before the engine runs on, so even a reload with a delay of zero is not yet in
        // the list.
        Assert.Equal(["open", expected], b.Events.Select(e => e.evt));
        b.Engine.Run(10);
        var loaded = Assert.Single(b.Events, e => e.evt == "loaded");
        // The delay is a whole number of seconds from 0 to 9. The lower bound shows that a zero
        // delay still waits for a later frame, and the upper one leaves room for frame rounding.
        Assert.InRange(loaded.at - closedAt, 0.05, 9.15);
        // An early close ends the countdown: the video never counts as watched afterwards.
        Assert.Equal(expected == "complete", b.Fake.isCompleteWatchRewardVideo);
        // At 2.5 s two steps have passed, 5 to 4 to 3, and the label stays at "3" through the
        // following ten seconds.
        Assert.Equal(expected == "complete" ? "" : "3", b.Label.Text);
    }

    [Fact]
    public void Reload_delays_are_whole_seconds_from_zero_to_nine()
    {
        using var b = new Bench();
        var delays = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            var closedAt = (double)GameTime.Time;
            b.Fake.OnClickCloseRewardVideo();
            // Ten seconds outlast the longest delay, so each round's reload arrives before the
            // next close.
            b.Engine.Run(10, 0.05);
            // Events keeps growing over the rounds, so the last entry is the one that belongs to
            // this close.
            var loaded = b.Events.Last(e => e.evt == "loaded").at;
            var d = loaded - closedAt;
            var whole = (int)Math.Round(d);
            // A reload can be seen up to one 0.05 s frame after it is due, hence the uneven
            // tolerance.
            Assert.InRange(d - whole, -0.01, 0.06);
            delays.Add(whole);
        }
        // Subset takes the allowed set first and the observed one second.
        Assert.Subset(Enumerable.Range(0, 10).ToHashSet(), delays);
        Assert.True(delays.Count >= 5, "the delay is drawn, not fixed");
    }

    [Fact]
    public void Interstitial_close_raises_close_then_loaded_later()
    {
        using var b = new Bench();
        b.Fake.ShowInterstitial();
        Assert.True(b.Fake.Interstitial!.ActiveSelf);
        b.Fake.OnCloseInterstitial();
        Assert.False(b.Fake.Interstitial.ActiveSelf);
        // Showing the interstitial records no event, and closing it needs no countdown.
        Assert.Equal(["interClose"], b.Events.Select(e => e.evt));
        b.Engine.Run(10);
        Assert.Equal(["interClose", "interLoaded"], b.Events.Select(e => e.evt));
    }

    [Fact]
    public void Cancel_of_the_timer_schedule_stops_the_countdown_and_the_pending_reload()
    {
        using var b = new Bench();
        b.Fake.ShowRewardVideo();
        b.Fake.OnClickCloseRewardVideo();   // schedules a reload on the placeholder
        b.Fake.ShowRewardVideo();          // a running countdown, in the same frame (a reload may be due as soon as the next)
        Assert.Equal("5", b.Label.Text);
        // Called without arguments, it has to stop both the countdown and the reload. The 12
        // seconds that follow exceed the five of the one and the nine of the other, so anything
        // still pending would show.
        TimerSchedule.Cancel();
        b.Engine.Run(12);
        Assert.Equal("5", b.Label.Text);
        Assert.False(b.Fake.isCompleteWatchRewardVideo);
        Assert.DoesNotContain(b.Events, e => e.evt == "loaded");
    }

    [Fact]
    public void Banners_show_at_the_top_or_bottom_and_hide_both()
    {
        using var b = new Bench();
        var impressions = 0;
        // The manager exists because Bench added it. Each ShowBanner call counts as one
        // impression, and hiding adds none.
        AdsManager.instance!.onBannerImpression += () => impressions++;
        b.Fake.TopBanner = new SceneObject("Top");
        b.Fake.BottomBanner = new SceneObject("Bottom");
        b.Fake.TopBanner.SetActive(false);
        b.Fake.BottomBanner.SetActive(false);
        b.Fake.ShowBanner(true);
        Assert.True(b.Fake.TopBanner.ActiveSelf);
        Assert.False(b.Fake.BottomBanner.ActiveSelf);
        b.Fake.ShowBanner(false);
        Assert.True(b.Fake.BottomBanner.ActiveSelf);
        b.Fake.HideBanner();
        Assert.False(b.Fake.TopBanner.ActiveSelf || b.Fake.BottomBanner.ActiveSelf);
        Assert.Equal(2, impressions);
    }
}
