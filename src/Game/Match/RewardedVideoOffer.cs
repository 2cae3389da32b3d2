using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Match;

/// <summary>
/// The road every rewarded-video offer shares (revive, triple bonus, cash store, 100 cash): the pending reward and the
/// placement are stored first, then the video is asked for, or the screen's own notice runs when there is no network;
/// "video_ads_available" is reported either way.
/// </summary>
public static class RewardedVideoOffer
{
    public static void Ask(Engine engine, RewardAdType kind, string placement, Action noVideo)
    {
        DataScript.adType = kind;
        AdsManager.Adplacement = placement;
        var parameters = new Dictionary<string, object>
        {
            ["ad_type"] = "rewarded",
            ["placement"] = placement,
        };
        if (engine.Services.Device.Reachability != NetworkReachability.NotReachable)
        {
            if (AdsManager.instance is { IsRemoved: false } ads) ads.ShowRewardedVideo();
            else engine.Log.Warning($"No AdsManager: the {placement} video is not requested.");
        }
        else noVideo();
        engine.Services.Analytics.Report("video_ads_available", parameters);
    }
}
