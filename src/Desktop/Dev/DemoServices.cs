/*
 * Requests the demo's banner, interstitial, rewarded video and leaderboard from the engine's
 * services. What needs loading or signing in first is shown from a callback.
 */
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Dev;

/// <summary>Drives the engine's ad and games-services stand-ins from the demo, so their overlays can be seen.</summary>
static class DemoServices
{
    static AdRequest Request() => new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).Build();

    public static void ShowBanner(Engine e) => e.Services.AdSdk.CreateBanner("demo-banner", AdSize.Banner, AdPosition.Top).Load(Request());

    public static void ShowInterstitial(Engine e)
    {
        var ad = e.Services.AdSdk.CreateInterstitial("demo-interstitial");
        ad.OnAdLoaded += ad.Show;
        ad.Load(Request());
    }

    public static void ShowRewarded(Engine e)
    {
        var video = e.Services.AdSdk.RewardBasedVideo;
        // Unsubscribes first, so a later load of the same video object doesn't run this handler
        // again.
        void Show() { video.OnAdLoaded -= Show; video.Show(); }
        video.OnAdLoaded += Show;
        video.Load(Request(), "demo-rewarded");
    }

    public static void ShowLeaderboard(Engine e)
    {
        var games = e.Services.GamesServices;
        games.Activate();
        games.Authenticate(ok =>
        {
            // The board opens whatever the report's result, but not when authentication fails.
            if (ok) games.ReportScore(64_005, "demo-board", _ => games.ShowLeaderboardUI("demo-board"));
        });
    }
}
