namespace GulpCity.Platform.Services;

/// <summary>
/// The ad SDK: top and medium-rectangle banners, interstitials and the one shared rewarded-video handle.
/// Events are raised on the engine's main loop, never from inside the call that started the work.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on the main loop once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>A banner that appears by itself once it has loaded (unless hidden).</summary>
    BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    InterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The same handle on every call.</summary>
    RewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>The banners on screen now, so the interface can keep its information clear of them.</summary>
    IReadOnlyList<BannerPanel> VisibleBanners { get; }
}
