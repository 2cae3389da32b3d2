/*
 * Takes the local ad SDK through loading, showing, closing and failing for banners, interstitials
 * and rewarded videos. Time moves only when a test calls Update with a number of seconds, so
 * nothing sleeps and each delay is hit exactly. The Watch handlers write each callback as text
 * into one shared list, and tests compare that whole list, which checks the order and also that
 * nothing extra was raised. Showing and closing raise their callbacks in a later Update, which is
 * why Update(0) often stands before the asserts.
 */
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class LocalAdSdkTests : IDisposable
{
    const string Unit = "test-unit";

    readonly Log log = new(echoToStderr: false);
    readonly StubDevice device = new();
    readonly LocalAdSdk sdk;
    readonly List<string> events = new();

    public LocalAdSdkTests()
    {
        sdk = new LocalAdSdk(device, log);
        // The SDK has a single rewarded video object, so it is watched once here, without a name
        // prefix; banners and interstitials are watched by the tests that create them.
        Watch(sdk.RewardBasedVideo);
    }

    public void Dispose() => log.Dispose();

    static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").Build();

    void Watch(RewardBasedVideoAd ad)
    {
        ad.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdFailedToLoad += m => events.Add("failed:" + m);
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdStarted += () => events.Add("started");
        ad.OnAdRewarded += (type, amount) => events.Add($"rewarded:{type}:{amount}");
        ad.OnAdClosed += () => events.Add("closed");
        ad.OnAdLeavingApplication += () => events.Add("left");
    }

    void Watch(InterstitialAd ad, string name)
    {
        ad.OnAdLoaded += () => events.Add(name + " loaded");
        ad.OnAdFailedToLoad += m => events.Add(name + " failed:" + m);
        ad.OnAdOpening += () => events.Add(name + " opening");
        ad.OnAdClosed += () => events.Add(name + " closed");
        ad.OnAdLeavingApplication += () => events.Add(name + " left");
    }

    void Watch(BannerView ad, string name)
    {
        ad.OnAdLoaded += () => events.Add(name + " loaded");
        ad.OnAdFailedToLoad += m => events.Add(name + " failed:" + m);
        ad.OnAdClosed += () => events.Add(name + " closed");
        ad.OnAdLeavingApplication += () => events.Add(name + " left");
    }

    /// <summary>
    /// Leaves a loaded video and an empty event list, so tests see only what showing raises. The
    /// Update here also completes any other load started before it.
    /// </summary>
    void LoadRewarded()
    {
        sdk.RewardBasedVideo.Load(Request(), Unit);
        sdk.Update(sdk.LoadDelaySeconds);
        Assert.True(sdk.RewardBasedVideo.IsLoaded());
        events.Clear();
    }

    public enum Ending { PlayerClosesAfterCountdown, AutoClose, FinishActiveVideo }

    [Theory]
    [InlineData(Ending.PlayerClosesAfterCountdown)]
    [InlineData(Ending.AutoClose)]
    [InlineData(Ending.FinishActiveVideo)]
    public void RewardedVideo_WatchedToTheEnd_RaisesRewardedThenClosed(Ending ending)
    {
        sdk.RewardType = "cash";
        sdk.RewardAmount = 3;
        // The second counts from the end of the countdown: below, the overlay is still up after
        // RewardedSeconds and gone one second later.
        if (ending == Ending.AutoClose) sdk.Overlays.AutoCloseAfter = 1;
        LoadRewarded();

        sdk.RewardBasedVideo.Show();
        // Show raises nothing by itself, yet the video already counts as used up; the callbacks
        // wait for the next Update.
        Assert.Empty(events);
        Assert.False(sdk.RewardBasedVideo.IsLoaded());
        sdk.Update(0.016);
        Assert.Equal(["opening", "started"], events);
        Assert.Equal(AdOverlayKind.RewardedVideo, sdk.ActiveOverlay?.Kind);

        switch (ending)
        {
            case Ending.PlayerClosesAfterCountdown:
                // Running the full countdown turns the control from "Skip" into "Close", and
                // closing from then on earns the reward.
                sdk.Update(sdk.RewardedSeconds);
                Assert.Equal("Close", sdk.ActiveOverlay?.CloseLabel);
                Assert.True(sdk.Overlays.CloseOverlay());
                break;
            case Ending.AutoClose:
                sdk.Update(sdk.RewardedSeconds);
                Assert.NotNull(sdk.ActiveOverlay);
                sdk.Update(1);
                break;
            case Ending.FinishActiveVideo:
                Assert.True(sdk.Overlays.FinishActiveVideo());
                break;
        }
        // Delivers waiting callbacks without letting time pass.
        sdk.Update(0);

        Assert.Equal(["opening", "started", "rewarded:cash:3", "closed"], events);
        Assert.Null(sdk.ActiveOverlay);
        Assert.Equal([AdFormat.RewardedVideo], sdk.Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RewardedVideo_ClosedBeforeTheEnd_IsSkippedWithoutReward(bool bySteering)
    {
        LoadRewarded();
        sdk.RewardBasedVideo.Show();
        sdk.Update(1);
        Assert.Equal("Skip", sdk.ActiveOverlay?.CloseLabel);
        // Compared to six decimals because the time left is a floating-point value.
        Assert.Equal(sdk.RewardedSeconds - 1, sdk.ActiveOverlay!.SecondsLeft, 6);

        Assert.True(bySteering ? sdk.Overlays.SkipActiveVideo() : sdk.Overlays.CloseOverlay());
        sdk.Update(0);
        // A further minute shows that no reward turns up late, after the overlay has gone.
        sdk.Update(60);

        Assert.Equal(["opening", "started", "closed"], events);
        Assert.False(sdk.RewardBasedVideo.IsLoaded());
    }

    [Fact]
    public void Overlay_CloseControl_IsRefusedUntilClosable()
    {
        sdk.Overlays.ClosableAfterSeconds = 2;
        LoadRewarded();
        sdk.RewardBasedVideo.Show();
        sdk.Update(1);

        Assert.False(sdk.ActiveOverlay!.CanClose);
        Assert.False(sdk.Overlays.CloseOverlay());
        // Brings the time shown to 1 + 1 = 2 seconds, exactly the limit, at which closing is
        // already allowed.
        sdk.Update(1);
        Assert.True(sdk.Overlays.CloseOverlay());
        sdk.Update(0);
        Assert.Equal(["opening", "started", "closed"], events);
    }

    [Fact]
    public void RewardedVideo_ShownBeforeItLoaded_DoesNothing()
    {
        sdk.RewardBasedVideo.Show();
        sdk.Update(10);

        Assert.Empty(events);
        Assert.Null(sdk.ActiveOverlay);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    public enum Format { Banner, Interstitial, Rewarded }

    void StartLoad(Format format)
    {
        switch (format)
        {
            case Format.Banner:
                BannerView banner = sdk.CreateBanner(Unit, AdSize.Banner, AdPosition.Top);
                Watch(banner, "ad");
                banner.Load(Request());
                break;
            case Format.Interstitial:
                InterstitialAd interstitial = sdk.CreateInterstitial(Unit);
                Watch(interstitial, "ad");
                interstitial.Load(Request());
                break;
            default:
                // The constructor's handlers log this video without a prefix. A second pair adds
                // "ad " so that all three formats give the same text, and AdEvents filters the
                // others out.
                sdk.RewardBasedVideo.OnAdLoaded += () => events.Add("ad loaded");
                sdk.RewardBasedVideo.OnAdFailedToLoad += m => events.Add("ad failed:" + m);
                sdk.RewardBasedVideo.Load(Request(), Unit);
                break;
        }
    }

    string[] AdEvents => events.Where(e => e.StartsWith("ad ", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(Format.Banner)]
    [InlineData(Format.Interstitial)]
    [InlineData(Format.Rewarded)]
    public void Load_Succeeds_OnlyAfterTheDelayInRealTime(Format format)
    {
        StartLoad(format);
        // The two steps, 0.8 and 0.2 of the delay, add up to the whole: nothing may come after the
        // first, and the load is due at the end of the second.
        sdk.Update(sdk.LoadDelaySeconds * 0.8);
        Assert.Empty(AdEvents);

        sdk.Update(sdk.LoadDelaySeconds * 0.2);
        Assert.Equal(["ad loaded"], AdEvents);
    }

    public enum Failure { Offline, WentOfflineDuringLoad, FillRateZero, WillFillSaysNo }

    [Theory]
    [InlineData(Format.Banner, Failure.Offline, LocalAdSdk.NetworkErrorMessage)]
    [InlineData(Format.Interstitial, Failure.Offline, LocalAdSdk.NetworkErrorMessage)]
    [InlineData(Format.Rewarded, Failure.Offline, LocalAdSdk.NetworkErrorMessage)]
    [InlineData(Format.Rewarded, Failure.WentOfflineDuringLoad, LocalAdSdk.NetworkErrorMessage)]
    [InlineData(Format.Banner, Failure.FillRateZero, LocalAdSdk.NoFillMessage)]
    [InlineData(Format.Interstitial, Failure.WillFillSaysNo, LocalAdSdk.NoFillMessage)]
    public void Load_Fails_WithAMessage(Format format, Failure failure, string message)
    {
        if (failure == Failure.Offline) device.Reachability = NetworkReachability.NotReachable;
        if (failure == Failure.FillRateZero) sdk.FillRate = 0;
        // Refuses interstitials only, the format that its row loads.
        if (failure == Failure.WillFillSaysNo) sdk.WillFill = f => f != AdFormat.Interstitial;

        StartLoad(format);
        // Even a load started offline reports nothing from within Load; the failure arrives with
        // an Update.
        Assert.Empty(AdEvents);
        // The network goes away after the load has begun, so this row passes only if reachability
        // is looked at again when the load completes.
        if (failure == Failure.WentOfflineDuringLoad) device.Reachability = NetworkReachability.NotReachable;
        sdk.Update(sdk.LoadDelaySeconds);

        Assert.Equal(["ad failed:" + message], AdEvents);
        Assert.False(sdk.RewardBasedVideo.IsLoaded());
        Assert.Empty(sdk.VisibleBanners);
    }

    [Fact]
    public void Banner_AppearsByItselfOnceLoaded_AndFollowsHideShowDestroy()
    {
        BannerView top = sdk.CreateBanner(Unit, AdSize.Banner, AdPosition.Top);
        BannerView medium = sdk.CreateBanner(Unit, AdSize.MediumRectangle, AdPosition.Center);
        // The top banner is not watched, so the events compared below are the medium one's alone.
        Watch(medium, "medium");
        top.Load(Request());
        medium.Load(Request());
        Assert.Empty(sdk.VisibleBanners);

        sdk.Update(sdk.LoadDelaySeconds);
        Assert.Equal([(AdSize.Banner, AdPosition.Top), (AdSize.MediumRectangle, AdPosition.Center)],
            sdk.VisibleBanners.Select(b => (b.Size, b.Position)));

        medium.Hide();
        Assert.Equal([AdSize.Banner], sdk.VisibleBanners.Select(b => b.Size));
        medium.Show();
        Assert.Equal(2, sdk.VisibleBanners.Count);

        // Index 1 is still the medium banner, as hiding and showing it again did not change its
        // place in the list.
        Assert.True(sdk.ClickBanner(sdk.VisibleBanners[1]));
        sdk.Update(0);
        Assert.Equal(["medium loaded", "medium left", "medium closed"], events);

        top.Destroy();
        Assert.Equal([AdSize.MediumRectangle], sdk.VisibleBanners.Select(b => b.Size));
    }

    [Fact]
    public void Banner_DestroyedWhileLoading_NeverAppearsOrSpeaks()
    {
        BannerView banner = sdk.CreateBanner(Unit, AdSize.Banner, AdPosition.Top);
        Watch(banner, "top");
        banner.Load(Request());
        banner.Destroy();
        // Runs the full delay, so the load would have completed here had Destroy not ended it.
        sdk.Update(sdk.LoadDelaySeconds);

        Assert.Empty(events);
        Assert.Empty(sdk.VisibleBanners);
    }

    [Fact]
    public void Banner_HiddenBeforeItLoads_StaysHiddenUntilShown()
    {
        BannerView banner = sdk.CreateBanner(Unit, AdSize.MediumRectangle, AdPosition.Center);
        banner.Load(Request());
        // Hiding has to be remembered through the load, since a banner otherwise appears by itself
        // once loaded.
        banner.Hide();
        sdk.Update(sdk.LoadDelaySeconds);
        Assert.Empty(sdk.VisibleBanners);

        banner.Show();
        Assert.Single(sdk.VisibleBanners);
    }

    [Fact]
    public void Interstitial_IsUsedUpByShowing_AndItsReplacementLoadsWhileItIsOnScreen()
    {
        InterstitialAd first = sdk.CreateInterstitial(Unit);
        Watch(first, "first");
        // Nothing is loaded yet, so this show must have no effect and leave no event behind.
        first.Show();
        sdk.Update(0);
        Assert.Null(sdk.ActiveOverlay);

        first.Load(Request());
        sdk.Update(sdk.LoadDelaySeconds);
        first.Show();
        // Used up by Show itself, before any Update has raised the opening.
        Assert.False(first.IsLoaded());

        // The game requests the next interstitial at once, with the first one still on screen.
        InterstitialAd second = sdk.CreateInterstitial(Unit);
        Watch(second, "second");
        second.Load(Request());
        // This one step raises the first ad's opening and completes the second ad's load, in that
        // order, as the expected list shows.
        sdk.Update(sdk.LoadDelaySeconds);
        Assert.Equal(AdOverlayKind.Interstitial, sdk.ActiveOverlay?.Kind);
        Assert.True(second.IsLoaded());

        sdk.Update(sdk.InterstitialSeconds);
        sdk.Overlays.CloseOverlay();
        sdk.Update(0);

        Assert.Equal(["first loaded", "first opening", "second loaded", "first closed"], events);
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void FullScreenAds_ShowOneAtATime_AndTheRefusedOneStaysLoaded()
    {
        InterstitialAd interstitial = sdk.CreateInterstitial(Unit);
        // Not waited for here: the Update inside LoadRewarded completes this load too.
        interstitial.Load(Request());
        LoadRewarded();
        interstitial.Show();

        // No Update lies between the two shows, so the interstitial must hold the screen from its
        // Show call on. It is not watched, so any event in the list would come from the refused
        // video.
        sdk.RewardBasedVideo.Show();
        sdk.Update(0);

        Assert.Equal(AdOverlayKind.Interstitial, sdk.ActiveOverlay?.Kind);
        Assert.True(sdk.RewardBasedVideo.IsLoaded());
        Assert.Empty(events);
    }

    [Fact]
    public void Interstitial_DestroyedOnScreen_IsTakenDownSilently()
    {
        InterstitialAd ad = sdk.CreateInterstitial(Unit);
        Watch(ad, "ad");
        ad.Load(Request());
        sdk.Update(sdk.LoadDelaySeconds);
        ad.Show();
        // Destroyed before the Update that would have raised the opening, so "ad loaded" stays the
        // only event.
        ad.Destroy();
        sdk.Update(0);

        Assert.Null(sdk.ActiveOverlay);
        Assert.Equal(["ad loaded"], events);
    }

    [Fact]
    public void Loads_AreRecordedWithTheRequestAsBuilt()
    {
        var builder = new AdRequest.Builder()
            .AddTestDevice(AdRequest.TestDeviceSimulator).AddTestDevice("device-1")
            .AddKeyword("game").SetGender(Gender.Male).SetBirthday(new DateTime(1985, 1, 1))
            .TagForChildDirectedTreatment(false).AddExtra("color_bg", "9B30FF");
        AdRequest request = builder.Build();
        // Changes the builder after Build; the asserts on keywords and extras fail if the finished
        // request still shares its lists.
        builder.AddKeyword("later").AddExtra("color_bg", "000000");

        sdk.CreateInterstitial("unit-i").Load(request);
        sdk.RewardBasedVideo.Load(request, "unit-r");

        // Loads are recorded in call order as Load is called; no Update has run.
        Assert.Equal([(AdFormat.Interstitial, "unit-i"), (AdFormat.RewardedVideo, "unit-r")], sdk.Loads.Select(l => (l.Format, l.AdUnitId)));
        AdRequest seen = sdk.Loads[0].Request;
        Assert.Equal(["SIMULATOR", "device-1"], seen.TestDevices);
        Assert.Equal(["game"], seen.Keywords);
        Assert.Equal(Gender.Male, seen.Gender);
        Assert.Equal(new DateTime(1985, 1, 1), seen.Birthday);
        Assert.False(seen.TagForChildDirectedTreatment);
        Assert.Equal("9B30FF", Assert.Single(seen.Extras).Value);
    }

    [Fact]
    public void Initialize_CompletesOnTheMainLoop()
    {
        bool done = false;
        // The callback has to wait for the main loop, so both flags stay false until the first
        // Update, even one of zero seconds.
        sdk.Initialize(() => done = true);
        Assert.False(done);
        Assert.False(sdk.IsInitialized);

        sdk.Update(0);
        Assert.True(done);
        Assert.True(sdk.IsInitialized);
    }

    /// <summary>
    /// On a 1920 by 1080 screen a banner 320 wide is centred at (1920 - 320) / 2 = 800. A 300 by
    /// 250 rectangle is centred at 810 and 415, and in the bottom right corner starts at 1920 - 300
    /// = 1620 and 1080 - 250 = 830.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 800f, 0f)]
    [InlineData(AdPosition.Center, 810f, 415f)]
    [InlineData(AdPosition.BottomRight, 1620f, 830f)]
    public void AdRect_PlacesPanelsOnScreen(AdPosition position, float x, float y)
    {
        AdSize size = position == AdPosition.Top ? AdSize.Banner : AdSize.MediumRectangle;
        AdRect rect = AdRect.Place(size, position, 1920, 1080, 1);
        Assert.Equal((x, y, size.Width, size.Height), (rect.X, rect.Y, rect.Width, rect.Height));
    }
}
