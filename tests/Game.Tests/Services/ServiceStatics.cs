using GulpCity.Game.Services;

namespace GulpCity.Game.Tests.Services;

/// <summary>The services' process-wide state, back to a fresh start (each test has its own engine).</summary>
static class ServiceStatics
{
    public static void Reset()
    {
        AdsManager.instance = null!;
        AdsManager.Adplacement = "";
        MobileAdsBridge.instance = null!;
        MobileAdsBridge.bannerView = null;
        MobileAdsBridge.mediumBannerView = null;
        MobileAdsBridge.bannerLoaded = false;
        MobileAdsBridge.bannerLoadedmedium = false;
        GoogleGameCenter.instance = null!;
        GoogleGameCenter.topScoreInfo = null;
    }
}
