/*
 * Checks when LocalVideoAds has a video ready, what Show reports and when. A test initialises the
 * ads, passes the ready delay through Update, shows a placement, ends the overlay and calls Update
 * again to receive the result. Results gather in one list, so an empty list proves that a callback
 * has not run early. Reachability comes from a stub device that tests switch while the ads are
 * running.
 */
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class LocalVideoAdsTests : IDisposable
{
    readonly Log log = new(echoToStderr: false);
    readonly StubDevice device = new();
    readonly LocalVideoAds ads;
    readonly List<ShowResult> results = new();

    public LocalVideoAdsTests() => ads = new LocalVideoAds(device, log);

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Initialising alone leaves nothing ready: the ready delay must also pass through Update.
    /// </summary>
    void StartReady()
    {
        ads.Initialize("1234567", testMode: false);
        ads.Update(ads.ReadyDelaySeconds);
    }

    [Theory]
    [InlineData(null, AdOverlayKind.Video, true, ShowResult.Finished)]
    [InlineData(null, AdOverlayKind.Video, false, ShowResult.Skipped)]
    [InlineData(VideoPlacements.RewardedVideo, AdOverlayKind.RewardedVideo, true, ShowResult.Finished)]
    [InlineData(VideoPlacements.RewardedVideo, AdOverlayKind.RewardedVideo, false, ShowResult.Skipped)]
    public void Show_ResultSaysHowTheVideoEnded(string? placement, AdOverlayKind kind, bool watchToEnd, ShowResult expected)
    {
        StartReady();
        ads.Show(placement, results.Add);
        Assert.Equal(kind, ads.ActiveOverlay?.Kind);

        // Half the length leaves the video unfinished, so closing it gives Skipped; the full
        // length gives Finished. Neither reaching the end nor closing runs the callback, which
        // waits for the next Update.
        ads.Update(watchToEnd ? ads.VideoSeconds : ads.VideoSeconds / 2);
        Assert.Empty(results);
        ads.Overlays.CloseOverlay();
        Assert.Empty(results);
        ads.Update(0);

        Assert.Equal([expected], results);
        // A null placement is recorded under the default placement's name.
        Assert.Equal([new VideoShowRecord(placement ?? VideoPlacements.Default, expected)], ads.Shows);
    }

    public enum NotReady { NotInitialised, BeforeTheReadyDelay, Offline, SteeredOff, UnknownPlacement, AnotherAdOnScreen }

    [Theory]
    [InlineData(NotReady.NotInitialised)]
    [InlineData(NotReady.BeforeTheReadyDelay)]
    [InlineData(NotReady.Offline)]
    [InlineData(NotReady.SteeredOff)]
    [InlineData(NotReady.UnknownPlacement)]
    [InlineData(NotReady.AnotherAdOnScreen)]
    public void Show_Fails_WithoutAnOverlay_WhenNoVideoCanPlay(NotReady why)
    {
        string placement = why == NotReady.UnknownPlacement ? "bonus" : VideoPlacements.RewardedVideo;
        // Initialising without an Update leaves the ready delay unexpired. NotInitialised skips
        // both branches.
        if (why == NotReady.BeforeTheReadyDelay) ads.Initialize("1234567", false);
        else if (why != NotReady.NotInitialised) StartReady();
        if (why == NotReady.Offline) device.Reachability = NetworkReachability.NotReachable;
        if (why == NotReady.SteeredOff) ads.SetReady(placement, false);
        // Occupies the overlay with the default placement and passes no callback, so the results
        // list holds only the second show's answer.
        if (why == NotReady.AnotherAdOnScreen) ads.Show(null);
        AdOverlay? before = ads.ActiveOverlay;

        if (why != NotReady.AnotherAdOnScreen) Assert.False(ads.IsReady(placement));
        ads.Show(placement, results.Add);
        Assert.Empty(results);
        ads.Update(0);

        Assert.Equal([ShowResult.Failed], results);
        // Covers both situations: no overlay appears where there was none, and an ad already on
        // screen is not replaced.
        Assert.Same(before, ads.ActiveOverlay);
    }

    [Fact]
    public void Readiness_IsPerPlacement_AndAShownPlacementRefillsAfterTheDelay()
    {
        StartReady();
        ads.SetReady(VideoPlacements.RewardedVideo, false);
        Assert.True(ads.IsReady());
        Assert.False(ads.IsReady(VideoPlacements.RewardedVideo));
        ads.SetReady(VideoPlacements.RewardedVideo, true);
        Assert.True(ads.IsReady(VideoPlacements.RewardedVideo));

        ads.Show(VideoPlacements.RewardedVideo);
        Assert.False(ads.IsReady(VideoPlacements.RewardedVideo));
        Assert.True(ads.IsReady());
        // Ends the video without passing time, so the two half delays below measure the whole
        // refill: not ready after the first, ready after the second.
        ads.Overlays.FinishActiveVideo();
        ads.Update(ads.ReadyDelaySeconds / 2);
        Assert.False(ads.IsReady(VideoPlacements.RewardedVideo));
        ads.Update(ads.ReadyDelaySeconds / 2);
        Assert.True(ads.IsReady(VideoPlacements.RewardedVideo));
    }

    [Fact]
    public void Readiness_FollowsReachability()
    {
        StartReady();
        device.Reachability = NetworkReachability.NotReachable;
        Assert.False(ads.IsReady());
        device.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        Assert.True(ads.IsReady());
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void NextResult_DecidesOneShow_ThenTheRealVideoPlaysAgain(ShowResult forced)
    {
        StartReady();
        ads.NextResult = forced;
        ads.Show(VideoPlacements.RewardedVideo, results.Add);
        // A forced result opens no overlay, yet its callback still comes through Update.
        Assert.Null(ads.ActiveOverlay);
        // A full ready delay, rather than 0, also lets the placement refill for the second show
        // below.
        ads.Update(ads.ReadyDelaySeconds);
        Assert.Equal([forced], results);
        Assert.Null(ads.NextResult);

        ads.Show(VideoPlacements.RewardedVideo, results.Add);
        ads.Overlays.FinishActiveVideo();
        ads.Update(0);
        Assert.Equal([forced, ShowResult.Finished], results);
    }

    [Fact]
    public void Show_WithoutCallback_StillPlays()
    {
        StartReady();
        ads.Show();
        Assert.Equal(AdOverlayKind.Video, ads.ActiveOverlay?.Kind);
        ads.Overlays.FinishActiveVideo();
        ads.Update(0);
        Assert.Equal(ShowResult.Finished, Assert.Single(ads.Shows).Result);
    }
}
