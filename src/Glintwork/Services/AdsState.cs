/*
 * Names the text messages that report ad progress, and the numbered answers to a permission
 * request. AdsManager.Callback passes a native message on unchanged to onAdsStateChange, so a
 * listener recognises a state by comparing its text with these constants. The comparison is exact,
 * so a constant's value must stay identical to what the sender delivers, even if its C# name
 * changes.
 */
namespace Glintwork.Services;

/// <summary>The ad state messages of the native ad layer; each text equals its name.</summary>
public static class AdsState
{
    public const string INIT_SUCCEED = "INIT_SUCCEED";
    public const string NEED_SHOW_GDPR = "NEED_SHOW_GDPR";
    public const string SPLASH_REQUEST = "SPLASH_REQUEST";
    public const string SPLASH_LOADED = "SPLASH_LOADED";
    public const string SPLASH_FAILED = "SPLASH_FAILED";
    public const string SPLASH_IMPRESSION = "SPLASH_IMPRESSION";
    public const string BANNER_SHOW = "BANNER_SHOW";
    public const string BANNER_CLICK = "BANNER_CLICK";
    public const string BANNER_FAILED = "BANNER_FAILED";
    public const string BANNER_HIDE = "BANNER_HIDE";
    public const string INTERSTITIAL_REQUESTING = "INTERSTITIAL_REQUESTING";
    public const string INTERSTITIAL_LOADED = "INTERSTITIAL_LOADED";
    public const string INTERSTITIAL_FAILED = "INTERSTITIAL_FAILED";
    public const string INTERSTITIAL_OPEN = "INTERSTITIAL_OPEN";
    public const string INTERSTITIAL_CLOSE = "INTERSTITIAL_CLOSE";
    public const string INTERSTITIAL_CLICK = "INTERSTITIAL_CLICK";
    /// <summary>
    /// This group mirrors the INTERSTITIAL one but has no FAILED message, so a listener cannot wait
    /// for one here.
    /// </summary>
    public const string OTHER_INTERSTITIAL_REQUESTING = "OTHER_INTERSTITIAL_REQUESTING";
    public const string OTHER_INTERSTITIAL_LOADED = "OTHER_INTERSTITIAL_LOADED";
    public const string OTHER_INTERSTITIAL_OPEN = "OTHER_INTERSTITIAL_OPEN";
    public const string OTHER_INTERSTITIAL_CLICK = "OTHER_INTERSTITIAL_CLICK";
    public const string OTHER_INTERSTITIAL_CLOSE = "OTHER_INTERSTITIAL_CLOSE";
    public const string REWARD_REQUESTING = "REWARD_REQUESTING";
    public const string REWARD_FAILED = "REWARD_FAILED";
    public const string REWARD_PLAY_ERROR = "REWARD_PLAY_ERROR";
    public const string REWARD_CLICK = "REWARD_CLICK";
    public const string REWARD_LOADED = "REWARD_LOADED";
    public const string REWARD_OPEN = "REWARD_OPEN";
    public const string REWARD_COMPLETE = "REWARD_COMPLETE";
    public const string REWARD_CLOSE = "REWARD_CLOSE";
}

/// <summary>Answers of a permission request (unused by the game itself).</summary>
public enum PermissionState
{
    /// <summary>
    /// The numbers run in pairs, granted then refused: 0 and 1 for the album, 2 and 3 for the
    /// camera. An unset value is 0 and therefore reads as GRANTED_ALBUM.
    /// </summary>
    GRANTED_ALBUM = 0,
    REFUSE_ALBUM = 1,
    GRANTED_CAMERA = 2,
    REFUSE_CAMERA = 3,
}
