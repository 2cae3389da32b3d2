using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Services;

public class AdsTests
{
    /// <summary>The ads scene: the front and the bridge, with a pending triple-coins reward that counts its payouts.</summary>
    sealed class AdsScene : IDisposable
    {
        public GameFixture Game = null!;
        public int Rewards;
        /// <summary>
        /// Kept in a field so that Dispose removes the very delegate Start added; a second lambda
        /// written there would not match it, and the subscription would stay.
        /// </summary>
        readonly Reward3xCoins count;

        AdsScene() => count = () => Rewards++;

        /// <summary>
        /// A null fill leaves the SDK's own fill rule in place. reach is the connection the
        /// components see from their first frame, so NotReachable covers a start without ads.
        /// </summary>
        public static AdsScene Start(NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork, Func<AdFormat, bool>? fill = null)
        {
            // Runs before the scene is built, since resetting afterwards could wipe what the new
            // components have just stored.
            ServiceStatics.Reset();
            var s = new AdsScene();
            s.Game = GameFixture.StartCustom(e =>
            {
                // Set before the components are added, so the loads they request at start already
                // follow this rule.
                if (fill is not null) e.StandIns().AdSdk.WillFill = fill;
                e.CreateObject("AdsManager").AddComponent<AdsManager>();
                e.CreateObject("MobileAdsBridge").AddComponent<MobileAdsBridge>();
            }, reach: reach);
            DataScript.adType = RewardAdType.threexCoins;
            // The event is static and outlives the scene, so this subscription has to be paired
            // with the removal in Dispose.
            DataScript.OnThreexCoinsGot += s.count;
            return s;
        }

        /// <summary>
        /// Looked up through the static on each use, so after a scene load it gives whichever
        /// component holds the instance then.
        /// </summary>
        public AdsManager Ads => AdsManager.instance!;
        public MobileAdsBridge Bridge => MobileAdsBridge.instance!;
        public LocalAdSdk Sdk => Game.Host.Ads;
        public LocalVideoAds Videos => Game.Host.VideoAds;
        public AdOverlayPresenter Overlays => Game.Engine.StandIns().Overlays;
        /// <summary>
        /// Counts requests, filled or not: a refused banner still counts as 1. Without a unit, all
        /// units of the format are added together.
        /// </summary>
        public int LoadsOf(AdFormat format, string? unit = null) => Sdk.Loads.Count(l => l.Format == format && (unit is null || l.AdUnitId == unit));
        public int Watches => Game.Host.Analytics.Count(a => a.Name == "video_ads_watch");
        public bool Logged(string line) => Game.Engine.Log.Entries.Any(e => e.Message == line);

        /// <summary>Lets the loads answer and the service get ready.</summary>
        public AdsScene Settle()
        {
            // Loads do not answer inside the call that requests them; a banner's loaded flag, for
            // example, is still false until the game has run.
            Game.Run(1);
            return this;
        }

        /// <summary>
        /// Needs an overlay on screen and fails the test otherwise. The frames afterwards let the
        /// closing callbacks arrive, so a test may check the reward straight after this call.
        /// </summary>
        public void WatchToTheEnd()
        {
            Assert.True(Overlays.FinishActiveVideo(), "a video is on screen");
            Game.Frames(2);
        }

        public void Dispose()
        {
            DataScript.OnThreexCoinsGot -= count;
            Game.Dispose();
            ServiceStatics.Reset();
        }
    }

    [Fact]
    public void Start_InitialisesTheVideoService_AndLoadsAnInterstitialAndARewardedVideo()
    {
        using var s = AdsScene.Start().Settle();
        Assert.True(s.Videos.IsInitialized);
        Assert.Equal(ServiceSettings.VideoAdsGameId, s.Videos.GameId);
        Assert.False(s.Videos.TestMode);
        Assert.True(s.Sdk.IsInitialized);
        Assert.Equal(1, s.LoadsOf(AdFormat.Interstitial, ServiceSettings.InterstitialUnitId));
        Assert.Equal(1, s.LoadsOf(AdFormat.RewardedVideo, ServiceSettings.RewardedVideoUnitId));
        Assert.True(s.Bridge.IsAdLoaded());
        Assert.True(s.Bridge.checkRewardedVideo());
        Assert.True(s.Logged("HandleInterstitialLoaded event received."));
        Assert.True(s.Logged("HandleRewardBasedVideoLoaded event received."));
    }

    [Fact]
    public void EveryLoad_CarriesTheSameTargeting()
    {
        using var s = AdsScene.Start().Settle();
        s.Ads.ShowMediumBanner();
        s.Bridge.RequestBanner();
        // Two loads come from the start (interstitial and rewarded video) and two from the banner
        // calls above, which makes 4; the check below therefore covers all three formats.
        Assert.Equal(4, s.Sdk.Loads.Count);
        Assert.All(s.Sdk.Loads, l =>
        {
            var r = l.Request;
            Assert.Equal([AdRequest.TestDeviceSimulator, ServiceSettings.TestDeviceId], r.TestDevices);
            Assert.Equal(["game"], r.Keywords);
            Assert.Equal(Gender.Male, r.Gender);
            Assert.Equal(new DateTime(1985, 1, 1), r.Birthday);
            Assert.False(r.TagForChildDirectedTreatment);
            Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, r.Extras);
        });
    }

    [Fact]
    public void RewardedVideo_BothProvidersReady_ShowsOnlyTheVideoService_AndPaysOnce()
    {
        using var s = AdsScene.Start().Settle();
        Assert.True(s.Videos.IsReady(VideoPlacements.RewardedVideo));
        Assert.True(s.Bridge.checkRewardedVideo());

        s.Ads.ShowRewardedVideo();
        Assert.Equal(AdOverlayKind.RewardedVideo, s.Overlays.Active?.Kind);
        s.WatchToTheEnd();
        // Runs on after the payout so that a late second payment would show up as 2.
        s.Game.Run(1);

        Assert.Equal(1, s.Rewards);
        // The SDK also had a video ready, so an empty list proves it was passed over rather than
        // unavailable.
        Assert.Empty(s.Sdk.Shown);
        Assert.Equal([new VideoShowRecord(VideoPlacements.RewardedVideo, ShowResult.Finished)], s.Videos.Shows);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void RewardedVideo_NotWatchedToTheEnd_PaysNothing(ShowResult result)
    {
        using var s = AdsScene.Start().Settle();
        // Taken first so the check compares the count with its value before the show and does not
        // rely on it starting at zero.
        int watchesBefore = s.Watches;
        // The preset result settles the show without any step on the overlay, so running the game
        // is enough to get it recorded.
        s.Videos.NextResult = result;

        s.Ads.ShowRewardedVideo();
        s.Game.Run(1);

        Assert.Equal(0, s.Rewards);
        Assert.Equal(watchesBefore, s.Watches);
        Assert.Equal(result, s.Videos.Shows.Single().Result);
    }

    [Fact]
    public void RewardedVideo_SkippedOnScreen_PaysNothing()
    {
        using var s = AdsScene.Start().Settle();
        s.Ads.ShowRewardedVideo();
        Assert.True(s.Overlays.SkipActiveVideo());
        s.Game.Run(1);
        Assert.Equal(0, s.Rewards);
    }

    [Fact]
    public void RewardedVideo_NothingReady_PaysNothing_AndStartsAnSdkLoad()
    {
        // Refuses rewarded videos while other formats still fill; with the video service also
        // marked unready below, neither source can show one.
        using var s = AdsScene.Start(fill: f => f != AdFormat.RewardedVideo).Settle();
        s.Videos.SetReady(VideoPlacements.RewardedVideo, false);
        Assert.False(s.Bridge.checkRewardedVideo());
        Assert.True(s.Logged("HandleRewardBasedVideoFailedToLoad event received with message: " + LocalAdSdk.NoFillMessage));
        // The refused load from the start is already in this count, so the check below looks for
        // one more rather than a fixed total.
        int loads = s.LoadsOf(AdFormat.RewardedVideo);

        s.Ads.ShowRewardedVideo();
        Assert.Null(s.Overlays.Active);
        // Checked before the game runs again, which shows that the request is made within the
        // ShowRewardedVideo call.
        Assert.Equal(loads + 1, s.LoadsOf(AdFormat.RewardedVideo));
        s.Game.Run(1);
        Assert.Equal(0, s.Rewards);
        Assert.Empty(s.Videos.Shows);
    }

    [Fact]
    public void SdkRewardedVideo_PaysThroughTheDispatch_AndLoadsTheNextAtOnce()
    {
        using var s = AdsScene.Start().Settle();
        s.Videos.SetReady(VideoPlacements.RewardedVideo, false);
        s.Ads.ShowRewardedVideo();
        Assert.Equal([AdFormat.RewardedVideo], s.Sdk.Shown);
        // Read while the video is still on screen, so the extra load found below must come from
        // its end and not from showing it.
        int loads = s.LoadsOf(AdFormat.RewardedVideo);

        s.WatchToTheEnd();
        Assert.Equal(1, s.Rewards);
        Assert.Equal(loads + 1, s.LoadsOf(AdFormat.RewardedVideo));
        Assert.True(s.Logged("HandleRewardBasedVideoClosed event received"));

        s.Game.Run(1);
        Assert.True(s.Bridge.checkRewardedVideo());
        // The replacement video finishing its load must not pay again.
        Assert.Equal(1, s.Rewards);
    }

    [Fact]
    public void MediumRectangle_ShownAgainOnTheSecondPlay_WithoutANewRequest()
    {
        using var s = AdsScene.Start().Settle();
        string unit = ServiceSettings.MediumRectangleUnitId;
        s.Ads.ShowMediumBanner();
        s.Game.Run(1);
        Assert.True(MobileAdsBridge.bannerLoadedmedium);
        Assert.Equal(new AdSize(300, 250), s.Sdk.VisibleBanners.Single().Size);
        Assert.Equal(AdPosition.Center, s.Sdk.VisibleBanners.Single().Position);

        s.Bridge.HideMdeiumBanner();
        Assert.Empty(s.Sdk.VisibleBanners);

        s.Ads.ShowMediumBanner();
        // Still 1 after two shows: hiding keeps the loaded banner, and the second show reuses it.
        Assert.Equal(1, s.LoadsOf(AdFormat.Banner, unit));
        Assert.Single(s.Sdk.VisibleBanners);
    }

    [Fact]
    public void TopBanner_ShowsItselfOnceLoaded_AndStaysLoadedWhenRemoved()
    {
        using var s = AdsScene.Start().Settle();
        s.Bridge.RequestBanner();
        Assert.False(MobileAdsBridge.bannerLoaded);
        s.Game.Run(1);
        Assert.True(MobileAdsBridge.bannerLoaded);
        Assert.True(s.Logged("HandleAdLoaded event received."));
        var panel = s.Sdk.VisibleBanners.Single();
        Assert.Equal((new AdSize(320, 50), AdPosition.Top), (panel.Size, panel.Position));

        s.Ads.HideBanner();
        Assert.Empty(s.Sdk.VisibleBanners);
        // Removing the banner leaves the flag set, so true means loaded at some point, not visible
        // now.
        Assert.True(MobileAdsBridge.bannerLoaded);
    }

    [Fact]
    public void BannerThatFailsToLoad_IsOnlyLogged()
    {
        using var s = AdsScene.Start(fill: f => f != AdFormat.Banner).Settle();
        s.Bridge.RequestBanner();
        s.Game.Run(1);
        Assert.False(MobileAdsBridge.bannerLoaded);
        Assert.True(s.Logged("HandleFailedToReceiveAd event received with message: " + LocalAdSdk.NoFillMessage));
        // The count stays at 1 after the run, so the failure has not led to another request.
        Assert.Equal(1, s.LoadsOf(AdFormat.Banner));
    }

    [Fact]
    public void Interstitial_LoadedIsShownAndReplaced_NotLoadedIsOnlyRequested()
    {
        using var s = AdsScene.Start().Settle();
        var first = s.Bridge.interstitial;
        s.Ads.ShowGoogleInterstitial();
        Assert.Equal([AdFormat.Interstitial], s.Sdk.Shown);
        // The handle is swapped inside the show call itself, and the total becomes 2: one load
        // from the start and one for the replacement.
        Assert.NotSame(first, s.Bridge.interstitial);
        Assert.Equal(2, s.LoadsOf(AdFormat.Interstitial));

        // The new one has not loaded yet: only another request.
        s.Ads.ShowInterstitial();
        Assert.Single(s.Sdk.Shown);
        Assert.Equal(3, s.LoadsOf(AdFormat.Interstitial));

        // The first one stays on screen while its handle was replaced.
        Assert.Equal(AdOverlayKind.Interstitial, s.Overlays.Active?.Kind);
        // The game hears the opening once it is back from under the ad.
        s.Game.Frames(1);
        // A frame has passed with the ad still up, yet the event is held back; it arrives together
        // with the closing event after the ad ends.
        Assert.False(s.Logged("HandleInterstitialOpened event received"));
        Assert.True(s.Overlays.FinishActiveVideo());
        s.Game.Frames(1);
        Assert.True(s.Logged("HandleInterstitialOpened event received"));
        Assert.True(s.Logged("HandleInterstitialClosed event received"));
    }

    [Fact]
    public void StartedOffline_RequestsNothing_ThenLaterRequestsLoadWhatIsMissing()
    {
        using var s = AdsScene.Start(reach: NetworkReachability.NotReachable).Settle();
        Assert.Empty(s.Sdk.Loads);
        Assert.Null(s.Bridge.interstitial);
        Assert.False(s.Bridge.IsAdLoaded());

        s.Game.Host.Device.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        // Sends the call below to the SDK, which has nothing loaded after the offline start and so
        // requests a video instead of showing one.
        s.Videos.SetReady(VideoPlacements.RewardedVideo, false);
        s.Ads.ShowRewardedVideo();
        s.Ads.ShowGoogleInterstitial();
        Assert.Equal(1, s.LoadsOf(AdFormat.RewardedVideo));
        Assert.Equal(1, s.LoadsOf(AdFormat.Interstitial));

        s.Game.Run(1);
        s.Ads.ShowRewardedVideo();
        s.WatchToTheEnd();
        // The first ShowRewardedVideo call showed nothing, so just the second, made after the load
        // answered, leads to a payout.
        Assert.Equal(1, s.Rewards);
    }

    [Fact]
    public void PauseVideo_ShowsTheDefaultPlacement_WithoutAReward()
    {
        using var s = AdsScene.Start().Settle();
        s.Ads.ShowVideoAd();
        Assert.Equal(AdOverlayKind.Video, s.Overlays.Active?.Kind);
        s.WatchToTheEnd();
        Assert.Equal(0, s.Rewards);
        Assert.Equal(VideoPlacements.Default, s.Videos.Shows.Single().Placement);

        // With null as the placement, the default one becomes unready, and the next call puts
        // nothing on screen.
        s.Videos.SetReady(null, false);
        s.Ads.ShowVideoAd();
        Assert.Null(s.Overlays.Active);
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void ReplayEvent_ReportedOnlyWithAConnection_AndShowsNoAd(NetworkReachability reach, bool reported)
    {
        using var s = AdsScene.Start().Settle();
        // Changed after an online start, so the three cases differ just in the connection found
        // when ShowInterAd is called.
        s.Game.Host.Device.Reachability = reach;
        s.Ads.ShowInterAd();

        var events = s.Game.Host.Analytics.Where(a => a.Name == "video_ads_started").ToList();
        if (!reported)
        {
            Assert.Empty(events);
            return;
        }
        Assert.Equal(new Dictionary<string, object>
        {
            ["ad_type"] = "interstitial",
            ["placement"] = "ad_on_replay",
            ["result"] = "start",
            ["connection"] = "true",
        }, events.Single().Parameters);
        Assert.Null(s.Overlays.Active);
        Assert.Empty(s.Sdk.Shown);
    }

    [Fact]
    public void SecondCopies_DestroyThemselves_AndTheFirstKeepsItsAdObjects()
    {
        using var s = AdsScene.Start().Settle();
        var ads = s.Ads;
        var bridge = s.Bridge;
        var interstitial = bridge.interstitial;
        var video = bridge.rewardBasedVideo;

        // Builds the scene's objects again while the first pair lives on, giving a second
        // AdsManager and MobileAdsBridge that must give way.
        s.Game.Engine.Scenes.LoadScene("Test");
        s.Game.Run(1);

        Assert.Same(ads, AdsManager.instance);
        Assert.Same(bridge, MobileAdsBridge.instance);
        Assert.False(ads.IsRemoved);
        Assert.False(bridge.IsRemoved);
        Assert.Same(interstitial, bridge.interstitial);
        Assert.Same(video, bridge.rewardBasedVideo);
        Assert.Single(s.Game.Engine.Objects, o => o.Name == "AdsManager");
        Assert.Single(s.Game.Engine.Objects, o => o.Name == "MobileAdsBridge");
        // The copies asked for no ads of their own.
        Assert.Equal(1, s.LoadsOf(AdFormat.Interstitial));
        Assert.Equal(1, s.LoadsOf(AdFormat.RewardedVideo));

        // And the first still pays once per video.
        s.Videos.SetReady(VideoPlacements.RewardedVideo, false);
        s.Ads.ShowRewardedVideo();
        s.WatchToTheEnd();
        // Reward handlers left behind by a removed copy would make this 2.
        Assert.Equal(1, s.Rewards);
    }
}
