/*
 * Turns the game's ad calls into work on the SDK's ad objects and turns the SDK's events back into
 * game state. OnStart preloads one interstitial and one rewarded video, while banners are created
 * only when requested. AdsManager finds this object through the static instance; for an
 * interstitial or rewarded video that isn't loaded, a show call starts a load instead. Most event
 * handlers only log, but the banner load handlers set static flags that callers read, and the
 * reward handler pays through DataScript and then loads the next video.
 */
using System.Diagnostics.CodeAnalysis;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Services;

/// <summary>
/// Owns the ad SDK's ad objects: starts the SDK, creates, loads, shows and hides banners, interstitials and
/// the shared rewarded video, and hears their events (which the SDK delivers on the main loop). Lives across scene loads.
/// </summary>
public class MobileAdsBridge : Behaviour
{
    /// <summary>
    /// Set by SingleInstance.Claim. The static can outlive its object, so AdsManager checks
    /// IsRemoved before using it.
    /// </summary>
    public static MobileAdsBridge? instance;
    /// <summary>
    /// Null until RequestBanner runs, and again after hideBanner.
    /// </summary>
    public static BannerView? bannerView;
    public static BannerView? mediumBannerView;
    public InterstitialAd? interstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    public static bool bannerLoaded;
    /// <summary>
    /// Tells AdsManager.ShowMediumBanner whether to show or to request: the first call finds false
    /// and requests, and a call after the load finds true and shows. Hiding the banner leaves it
    /// true.
    /// </summary>
    public static bool bannerLoadedmedium;

    bool duplicate;

    IAdSdk Sdk => Engine.Services.AdSdk;
    /// <summary>
    /// Read afresh on each access. Only OnStart consults it; later requests go to the SDK whatever
    /// the connection.
    /// </summary>
    bool Online => Engine.Services.Device.Reachability != NetworkReachability.NotReachable;

    protected override void OnCreate()
    {
        // Runs before the claim, so a copy that is about to be removed makes this call too. The
        // empty callback means nothing here reacts to its completion.
        Sdk.Initialize(static () => { });
        duplicate = !SingleInstance.Claim(ref instance, this);
    }

    protected override void OnStart()
    {
        // After an offline start nothing is preloaded; the first show call of each kind then makes
        // the request.
        if (duplicate || !Online) return;
        RequestInterstitial();
        RequestCalls();
    }

    // ---- banners

    public void RequestBanner()
    {
        // One top banner at a time: the old view is destroyed before its only reference is
        // overwritten.
        bannerView?.Destroy();
        bannerView = Sdk.CreateBanner(ServiceSettings.TopBannerUnitId, AdSize.Banner, AdPosition.Top);
        // Handlers are attached before Load, so no event raised during loading can be missed. The
        // same order holds for the other ad kinds.
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.Load(createAdRequest());
    }

    public void RequestMediumRectangle()
    {
        mediumBannerView?.Destroy();
        mediumBannerView = Sdk.CreateBanner(ServiceSettings.MediumRectangleUnitId, AdSize.MediumRectangle, AdPosition.Center);
        // This differs from the top banner in its load handler, which sets the medium flag; the
        // other three handlers are shared.
        mediumBannerView.OnAdLoaded += HandleAdLoadedMedium;
        mediumBannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        mediumBannerView.OnAdClosed += HandleAdClosed;
        mediumBannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        mediumBannerView.Load(createAdRequest());
    }

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public void showMediumBanner() => mediumBannerView?.Show();

    /// <summary>
    /// Keeps the view, so showMediumBanner can bring it back without a new load, unlike hideBanner,
    /// which destroys its view.
    /// </summary>
    public void HideMdeiumBanner() => mediumBannerView?.Hide();

    /// <summary>Removes the top banner; <see cref="bannerLoaded"/> stays set, so none is requested again.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public void hideBanner()
    {
        if (bannerView is null) return;
        bannerView.Destroy();
        // Cleared so that a second hideBanner returns early and RequestBanner doesn't destroy the
        // same view twice.
        bannerView = null;
    }

    // ---- interstitials

    /// <summary>A new interstitial replaces the handle; one still on screen plays on.</summary>
    public void RequestInterstitial()
    {
        interstitial = Sdk.CreateInterstitial(ServiceSettings.InterstitialUnitId);
        // Each interstitial gets its own subscriptions, so a replaced one still on screen keeps
        // reporting to these handlers.
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.Load(createAdRequest());
    }

    public bool IsAdLoaded() => interstitial is not null && interstitial.IsLoaded();

    public void ShowInterstitial()
    {
        // IsAdLoaded has already ruled out null, which is what the null-forgiving operator relies
        // on.
        if (IsAdLoaded()) interstitial!.Show();
        // Runs whether or not an ad was shown: after a show it prepares the next one, and
        // otherwise it starts over with a new object, so that call displays nothing.
        RequestInterstitial();
    }

    // ---- rewarded video

    /// <summary>Takes the SDK's shared rewarded-video handle and hears its events (once), then loads a video.</summary>
    public void RequestCalls()
    {
        // The SDK's handle is shared and reused, so subscribing on every call would run the reward
        // handler several times for one video and pay several times.
        if (rewardBasedVideo is null)
        {
            // Must be assigned before RequestRewardBasedVideo is called below. That method calls
            // back here while the field is null, so the two would otherwise recurse without end.
            rewardBasedVideo = Sdk.RewardBasedVideo;
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        }
        RequestRewardBasedVideo();
    }

    public void RequestRewardBasedVideo()
    {
        // Started offline, the handle was never taken: take it now rather than lose the request.
        if (rewardBasedVideo is null)
        {
            RequestCalls();
            return;
        }
        // The unit id goes in with the load, because the shared handle isn't created for a unit as
        // banners and interstitials are.
        rewardBasedVideo.Load(createAdRequest(), ServiceSettings.RewardedVideoUnitId);
    }

    public void ShowRewardBasedVideo()
    {
        // Without a loaded video this call only starts a load; a later call can show it.
        if (checkRewardedVideo()) rewardBasedVideo!.Show();
        else RequestRewardBasedVideo();
    }

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public bool checkRewardedVideo() => rewardBasedVideo is not null && rewardBasedVideo.IsLoaded();

    /// <summary>
    /// Builds a new request for each load. Banners, interstitials and rewarded videos all use it,
    /// so a change here reaches every ad kind.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public AdRequest createAdRequest() => new AdRequest.Builder()
        .AddTestDevice(AdRequest.TestDeviceSimulator)
        .AddTestDevice(ServiceSettings.TestDeviceId)
        .AddKeyword("game")
        .SetGender(Gender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- banner events

    public void HandleAdLoaded()
    {
        Log.Info("HandleAdLoaded event received.");
        bannerLoaded = true;
    }

    /// <summary>
    /// Serves both banner sizes, so the log line doesn't tell which one failed. The loaded flags
    /// keep their values and no retry is started.
    /// </summary>
    public void HandleAdFailedToLoad(string message) => Log.Info("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleAdClosed() => Log.Info("HandleAdClosed event received");

    public void HandleAdLeftApplication() => Log.Info("HandleAdLeftApplication event received");

    public void HandleAdLoadedMedium() => bannerLoadedmedium = true;

    // ---- interstitial events

    public void HandleInterstitialLoaded() => Log.Info("HandleInterstitialLoaded event received.");

    public void HandleInterstitialFailedToLoad(string message) => Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);

    public void HandleInterstitialOpened() => Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed() => Log.Info("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication() => Log.Info("HandleInterstitialLeftApplication event received");

    // ---- rewarded-video events

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received.");

    public void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");

    /// <summary>The pending reward kind decides the payout, not the SDK's type and amount.</summary>
    public void HandleRewardBasedVideoRewarded(string type, double amount)
    {
        // The same payout call that AdsManager makes for a finished video of the other service, so
        // both routes reward alike.
        DataScript.WatchAdSuccess(Engine);
        RequestRewardBasedVideo();
    }

    /// <summary>
    /// Closing neither pays nor loads. If no reward event came, the next ShowRewardBasedVideo finds
    /// whether a video is loaded and requests one if not.
    /// </summary>
    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication() { }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics()
    {
        instance = null!;
        bannerView = null;
        mediumBannerView = null;
        bannerLoaded = false;
        // Has to be reset together with the view: left true beside a null view, it would make
        // AdsManager call showMediumBanner, which then does nothing, instead of requesting a
        // banner.
        bannerLoadedmedium = false;
    }
}
