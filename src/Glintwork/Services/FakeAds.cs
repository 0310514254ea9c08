using System.Collections;

namespace Glintwork.Services;

/// <summary>
/// Imitation ads for where there is no native ad layer: panels that stand for banners, an interstitial
/// and a rewarded video with a count-down, sending the same state messages the native layer would.
/// </summary>
public sealed class FakeAds : Behaviour
{
    public static FakeAds? instance
    {
        get => LiveOrNull(NativeBridgeState.Current.fakeAdsInstance);
        set => NativeBridgeState.Current.fakeAdsInstance = value;
    }

    public SceneObject? TopBanner, BottomBanner, Interstitial, RewardVideo;
    /// <summary>The label that shows the seconds left (empty when none).</summary>
    public Text? rewardVideoCountTimeText;
    public int rewardVideoTimeLength = 5;
    public bool isCompleteWatchRewardVideo;
    public bool isStop;

    Routine? countDown;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    static void Send(string message) => AdsManager.instance?.onAdsStateChange?.Invoke(message);

    void SetText(string text)
    {
        if (rewardVideoCountTimeText != null) rewardVideoCountTimeText.Content = text;
    }

    public void ShowBanner(bool top)
    {
        (top ? TopBanner : BottomBanner)?.SetActive(true);
        Send(AdsState.BANNER_SHOW);
    }

    public void HideBanner()
    {
        if (TopBanner != null && TopBanner.ActiveSelf) TopBanner.SetActive(false);
        if (BottomBanner != null && BottomBanner.ActiveSelf) BottomBanner.SetActive(false);
    }

    public void ShowInterstitial() => Interstitial?.SetActive(true);
    public void OnCloseInterstitial() => Interstitial?.SetActive(false);

    public void ShowRewardVideo()
    {
        RewardVideo?.SetActive(true);
        Send(AdsState.REWARD_OPEN);
        // One count-down at a time: a video shown again restarts it.
        StopRoutine(countDown);
        isStop = false;
        countDown = StartRoutine(CountDown());
    }

    IEnumerator CountDown()
    {
        isCompleteWatchRewardVideo = false;
        int t = rewardVideoTimeLength;
        while (t > 0)
        {
            if (isStop) yield return null;
            SetText(t.ToString(System.Globalization.CultureInfo.InvariantCulture));
            t -= 1;
            yield return Wait.Seconds(1f);
        }
        SetText("");
        isCompleteWatchRewardVideo = true;
        countDown = null;
    }

    public void OnClickCloseRewardVideo()
    {
        RewardVideo?.SetActive(false);
        isStop = !isCompleteWatchRewardVideo;
        // A video closed early must not finish its count-down later and count as watched.
        StopRoutine(countDown);
        countDown = null;
        Send(isCompleteWatchRewardVideo ? AdsState.REWARD_COMPLETE : AdsState.REWARD_CLOSE);
    }
}
