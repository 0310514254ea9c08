namespace Glintwork.Services;

/// <summary>
/// A platform that grants rewards itself, with no video to watch (the desktop has no ad network). The host
/// registers it in the engine's services. The ad policy's request reaches it through the ads bridge, and it
/// answers with the message of a rewarded video watched to the end, so that the reward takes the path it
/// takes on a phone: the policy's callbacks, the screens' reward handlers and their analytics.
/// </summary>
public interface IRewardProvider
{
    /// <summary>The ad source named in the analytics for the rewards it grants.</summary>
    string AdSource { get; }

    /// <summary>Grants the reward the policy was just asked for (its reward type) through <paramref name="ads"/>.</summary>
    void ShowRewardVideo(AdsManager ads);
}

/// <summary>What the screens ask about rewards: whether one can be had, how it comes, and the request.</summary>
public static class RewardedVideo
{
    public static IRewardProvider? ProviderOf(Engine engine) => engine.Services.Get<IRewardProvider>();

    /// <summary>Rewards come at once, without a video: the screens show a gift rather than a video.</summary>
    public static bool GrantsDirectly(Engine engine) => ProviderOf(engine) != null;

    /// <summary>Whether a reward can be had now: granted directly, or a video is ready (the ad policy's answer).</summary>
    public static bool IsAvailable(Engine engine)
        => GrantsDirectly(engine) || (GPAdsManager.instance is { } ads && ads.IsAvailableRewardVideo());

    /// <summary>
    /// Asks the ad policy for a reward of <paramref name="type"/>; false when none can come (the caller tells
    /// the player). A provider that grants directly has granted it when this returns.
    /// </summary>
    public static bool Request(Engine engine, RewardType type)
    {
        if (!IsAvailable(engine) || GPAdsManager.instance is not { } ads) return false;
        ads.ShowRewarded(type);
        return true;
    }
}
