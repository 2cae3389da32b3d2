/*
 * Exercises LocalServices as a whole: device, ad SDK, video ads, analytics and games services
 * wired together over one data folder. Each test opens an instance, makes requests and then calls
 * Update, which moves time and hands out the answers. Passing 0 to Update delivers waiting
 * callbacks without moving any countdown. The tests built on Open leave their latest instance in a
 * field, which Cleanup disposes.
 */
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class LocalServicesTests : DataFolderTest
{
    LocalServices? services;

    /// <summary>
    /// Replaces the remembered instance without disposing the old one, so a test that opens twice
    /// must dispose the first itself.
    /// </summary>
    LocalServices Open(bool reachable = true) =>
        services = new LocalServices(Dir, Log, reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);

    protected override void Cleanup() => services?.Dispose();

    [Fact]
    public void Offline_MakesTheDeviceUnreachable_SoAdsFailAndNoVideoIsReady()
    {
        LocalServices s = Open(reachable: false);
        string? failure = null;
        s.AdSdk.RewardBasedVideo.OnAdFailedToLoad += m => failure = m;
        s.AdSdk.RewardBasedVideo.Load(new AdRequest.Builder().Build(), "unit");
        s.VideoAds.Initialize("1234567", false);
        s.Update(1);

        Assert.Equal(NetworkReachability.NotReachable, s.Device.Reachability);
        Assert.Equal(LocalAdSdk.NetworkErrorMessage, failure);
        Assert.False(s.VideoAds.IsReady(VideoPlacements.RewardedVideo));
    }

    [Fact]
    public void Update_AdvancesTheSharedOverlayOnce_AndOnlyOneAdIsOnScreen()
    {
        LocalServices s = Open();
        s.VideoAds.Initialize("1234567", false);
        s.AdSdk.RewardBasedVideo.Load(new AdRequest.Builder().Build(), "unit");
        s.Update(1);
        var log = new List<string>();
        s.AdSdk.RewardBasedVideo.OnAdRewarded += (_, _) => log.Add("sdk rewarded");
        s.AdSdk.RewardBasedVideo.OnAdClosed += () => log.Add("sdk closed");

        s.AdSdk.RewardBasedVideo.Show();
        // The SDK's ad already holds the shared overlay, so this show is refused. Its Failed
        // answer still waits until the overlay is gone.
        s.VideoAds.Show(VideoPlacements.RewardedVideo, r => log.Add("video " + r));
        // Two halves add up to the full rewarded time, so the countdown must stand at exactly 0
        // afterwards.
        s.Update(s.AdSdk.RewardedSeconds / 2);
        s.Update(s.AdSdk.RewardedSeconds / 2);
        Assert.Equal(0, s.Overlays.Active!.SecondsLeft);
        Assert.Empty(log);
        s.Overlays.CloseOverlay();
        s.Update(0);

        // The game was in the background under the ad: every answer reaches it once the ad is gone.
        Assert.Equal(["sdk rewarded", "sdk closed", "video Failed"], log);
    }

    [Fact]
    public void Dispose_FlushesAnalytics_AndTheNextRunReadsTheScores()
    {
        LocalServices s = Open();
        s.Analytics.Report("level_start");
        s.GamesServices.Activate();
        s.GamesServices.Authenticate(_ => { });
        // Gives the sign-in its turn before a score is reported.
        s.Update(0);
        s.GamesServices.ReportScore(77, "board", _ => { });
        s.Update(0);
        s.Dispose();

        Assert.Contains("level_start", File.ReadAllText(Path.Combine(Dir, LocalAnalytics.FileName)), StringComparison.Ordinal);
        Assert.Equal(77, Open().LocalGames!.BestScore("board"));
    }

    [Fact]
    public void WithAGamesServer_TheGamesServicesAreItsClient_OnTheSameDevice()
    {
        // Built without Open, so Cleanup does not know this instance and the using declaration
        // disposes it.
        using var s = new LocalServices(Dir, Log, NetworkReachability.NotReachable, gamesServer: new RemoteGamesOptions(new Uri("http://127.0.0.1:9")));
        var remote = Assert.IsType<RemoteGamesServices>(s.GamesServices);
        Assert.Null(s.LocalGames);
        remote.Activate();
        bool? ok = null;
        remote.Authenticate(r => ok = r);
        s.Update(0);
        Assert.False(ok);
        Assert.Equal(GamesConnection.Offline, remote.Connection);
    }

    [Fact]
    public void Update_FlushesAnalyticsNowAndThen()
    {
        LocalServices s = Open();
        s.Analytics.Report("level_start");
        // Half an interval leaves the event unsent; the second half completes the interval and
        // triggers the flush.
        s.Update(LocalServices.AnalyticsFlushInterval / 2);
        Assert.Equal(1, s.Analytics.UnsentCount);
        s.Update(LocalServices.AnalyticsFlushInterval / 2);
        Assert.Equal(0, s.Analytics.UnsentCount);
    }
}
