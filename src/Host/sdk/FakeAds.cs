using System.Collections;
using Engine;

namespace MoraSDK;

/// <summary>
/// An on-screen placeholder for banner, interstitial and rewarded advertisements: shows scene objects in
/// their place and raises the same events on the shared ads manager, so game code runs without the Java
/// ads layer. Its operations are entry points for the controls of the scene that holds it.
/// </summary>
public class FakeAds : Behaviour
{
    public static FakeAds? instance;

    public SceneObject? TopBanner;
    public SceneObject? BottomBanner;
    public SceneObject? Interstitial;
    public SceneObject? RewardVideo;
    public TextLabel? rewardVideoCountTimeText;
    public int rewardVideoTimeLength = 5;
    public bool isCompleteWatchRewardVideo;
    bool isStop;

    /// <summary>The running countdown, so a close or a new video ends it instead of leaving it to mark a closed video as watched.</summary>
    Routine? countdown;

    void Start() => instance ??= this;

    static AdsManager? Ads => AdsManager.instance;

    public void ShowBanner(bool top)
    {
        (top ? TopBanner : BottomBanner)?.SetActive(true);
        Ads?.RaiseBannerImpression();
    }

    public void HideBanner()
    {
        if (TopBanner is { ActiveSelf: true }) TopBanner.SetActive(false);
        if (BottomBanner is { ActiveSelf: true }) BottomBanner.SetActive(false);
    }

    public void ShowInterstitial()
    {
        Interstitial?.SetActive(true);
        Ads?.RaiseInterstitialOpen();
    }

    public void OnCloseInterstitial()
    {
        Interstitial?.SetActive(false);
        Ads?.RaiseInterstitialClose();
        ScheduleReload(() => Ads?.RaiseInterstitialLoaded());
    }

    public void ShowRewardVideo()
    {
        RewardVideo?.SetActive(true);
        Ads?.RaiseRewardOpen();
        StopCountdown();
        isStop = false;
        countdown = StartRoutine(Countdown());
    }

    public void OnClickCloseRewardVideo()
    {
        RewardVideo?.SetActive(false);
        isStop = !isCompleteWatchRewardVideo;
        // A video closed before its end cannot be watched to the end any more.
        if (isStop) StopCountdown();
        if (isCompleteWatchRewardVideo) Ads?.RaiseRewardComplete();
        else Ads?.RaiseRewardInterrupt();
        ScheduleReload(() => Ads?.RaiseRewardLoaded());
    }

    void StopCountdown()
    {
        if (countdown is { IsFinished: false }) StopRoutine(countdown);
        countdown = null;
    }

    /// <summary>The placeholder reload: the matching "loaded" event after a whole 0 to 9 seconds.</summary>
    void ScheduleReload(TimerSchedule.Task raiseLoaded) => TimerSchedule.Schedule(this, Random.Shared.Next(0, 10), raiseLoaded);

    IEnumerator Countdown()
    {
        var time = rewardVideoTimeLength;
        isCompleteWatchRewardVideo = false;
        while (time > 0)
        {
            if (rewardVideoCountTimeText is not null) rewardVideoCountTimeText.Text = time.ToString(System.Globalization.CultureInfo.InvariantCulture);
            time--;
            yield return new WaitSeconds(1f);
            if (isStop) yield break;
        }
        if (time == 0)
        {
            if (rewardVideoCountTimeText is not null) rewardVideoCountTimeText.Text = "";
            isCompleteWatchRewardVideo = true;
        }
        countdown = null;
    }
}
