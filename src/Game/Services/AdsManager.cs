using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Services;

/// <summary>
/// The front every screen calls for ads. Starts the video-ad service and prefers it for rewarded videos;
/// the ad SDK, owned by <see cref="MobileAdsBridge"/>, is the fallback. Lives across scene loads.
/// </summary>
public class AdsManager : Behaviour
{
    public static AdsManager? instance;
    /// <summary>Placement name of the latest ad request or payout, for the ad analytics events.</summary>
    public static string Adplacement = "";

    const string RewardedPlacement = VideoPlacements.RewardedVideo;

    bool duplicate;

    IVideoAds VideoAds => Engine.Services.VideoAds;
    static MobileAdsBridge? Bridge => MobileAdsBridge.instance is { IsRemoved: false } b ? b : null;

    protected override void OnCreate()
    {
        // A copy made by loading the first scene again: the first one keeps the ads.
        duplicate = !SingleInstance.Claim(ref instance, this);
    }

    protected override void OnStart()
    {
        if (duplicate) return;
        VideoAds.Initialize(ServiceSettings.VideoAdsGameId, false);
    }

    public void ShowRewardedVideo()
    {
        if (VideoAds.IsReady(RewardedPlacement))
        {
            VideoAds.Show(RewardedPlacement, HandleShowResult);
            return;
        }
        // Nothing from the video-ad service: the SDK shows its video, or starts loading one for next time.
        Bridge?.ShowRewardBasedVideo();
    }

    /// <summary>The video-ad service's verdict; only a video watched to the end pays.</summary>
    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished) DataScript.WatchAdSuccess(Engine);
    }

    public void ShowGoogleInterstitial() => Bridge?.ShowInterstitial();

    public void ShowInterstitial() => Bridge?.ShowInterstitial();

    public void ShowMediumBanner()
    {
        var bridge = Bridge;
        if (bridge is null) return;
        if (MobileAdsBridge.bannerLoadedmedium) bridge.showMediumBanner();
        else bridge.RequestMediumRectangle();
    }

    /// <summary>The pause video: the service's default placement, without a reward.</summary>
    public void ShowVideoAd()
    {
        if (VideoAds.IsReady()) VideoAds.Show();
    }

    /// <summary>Reports the replay ad; no ad is shown.</summary>
    public void ShowInterAd()
    {
        var reach = Engine.Services.Device.Reachability;
        if (reach == NetworkReachability.NotReachable) return;
        Engine.Services.Analytics.Report("video_ads_started", new Dictionary<string, object>
        {
            ["ad_type"] = "interstitial",
            ["placement"] = "ad_on_replay",
            ["result"] = "start",
            ["connection"] = reach != NetworkReachability.NotReachable ? "true" : "false",
        });
    }

    public void HideBanner() => Bridge?.hideBanner();

    public void ShowInterstitialOnPause() { }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics()
    {
        instance = null!;
        Adplacement = "";
    }
}
