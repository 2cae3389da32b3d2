using GulpCity.Platform.Core;

namespace GulpCity.Game.Services;

/// <summary>The front every screen calls for ads; prefers the video-ad service, falls back to the ad SDK.</summary>
public class AdsManager : Behaviour
{
    public static AdsManager instance;
    public static string Adplacement = "";

    public void ShowRewardedVideo() { }
    public void ShowGoogleInterstitial() { }
    public void ShowInterstitial() { }
    public void ShowMediumBanner() { }
    public void ShowVideoAd() { }
    public void ShowInterAd() { }
    public void HideBanner() { }
    public void ShowInterstitialOnPause() { }
}
