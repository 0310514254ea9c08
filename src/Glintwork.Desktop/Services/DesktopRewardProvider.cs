using Glintwork.Services;

namespace Glintwork.Desktop.Services;

/// <summary>
/// The desktop has no ad network, so a reward is granted as soon as it is asked for: the ads manager gets the
/// message of a rewarded video watched to the end, and the ad policy, the screens' reward handlers and the
/// analytics take it from there as they would on a phone.
/// </summary>
public sealed class DesktopRewardProvider(EngineLog log) : IRewardProvider
{
    public const string Source = "desktop";

    public string AdSource => Source;

    public void ShowRewardVideo(AdsManager ads)
    {
        log.Info($"Desktop rewards: {GPAdsManager.rewardType} granted at once");
        ads.Callback(AdsState.REWARD_COMPLETE);
    }
}
