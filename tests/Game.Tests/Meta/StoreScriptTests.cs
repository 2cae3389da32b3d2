/*
 * Checks the store panel, where watching rewarded videos counts a pack down until it pays cash.
 * OpenStore starts the menus and opens the panel, then Watch requests a video for one pack and
 * plays it to the end. Each pack n starts at n + 1 videos; a finished video lowers its count, and
 * the one that completes the cycle pays and puts the count back to its full value. Tests compare
 * the labels on screen with the stored counts and cash, since both have to follow every video.
 */
using GulpCity.Game.Tests.Support;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Services;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Meta;

public class StoreScriptTests
{
    static string[] Counts(MenuFixture fx) => Enumerable.Range(1, 5).Select(n => fx.Text("VideoStatus" + n)).ToArray();

    /// <summary>
    /// With a connection it waits for the videos before opening the panel; offline that wait is
    /// skipped. Passing the same dir to two fixtures in turn lets the second one find what the
    /// first one stored.
    /// </summary>
    static MenuFixture OpenStore(Action<GulpCity.Platform.Storage.SettingsStore>? stored = null, string? dir = null,
        NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork)
    {
        var fx = MenuFixture.Start(stored, reach, dir: dir).Accept();
        if (reach != NetworkReachability.NotReachable) fx.WaitForVideos();
        fx.PressAndRun("OpenStore");
        Assert.True(fx.Shown("StorePanel"));
        return fx;
    }

    /// <summary>
    /// The code is the pack number plus one, so 2 asks for pack 1 and 6 for pack 5. It waits for
    /// videos on every call, because the one before may have used up what was loaded, and the frame
    /// after the request lets the ad come up before it is played.
    /// </summary>
    static void Watch(MenuFixture fx, int code)
    {
        fx.WaitForVideos();
        fx.Store.ShowRewardedAd(code);
        fx.Frames(1);
        fx.WatchToTheEnd();
    }

    [Fact]
    public void OpeningTheStore_SeedsTheCountsOverTheMenus_AndShowsThem()
    {
        using var fx = OpenStore(s => s.SetInt(StoredKeys.Cash, 70));
        Assert.Same(fx.Store, StoreScript.instance);
        Assert.Equal(1, fx.Stored(StoredKeys.fff));
        Assert.Equal([2, 3, 4, 5, 6], Enumerable.Range(1, 5).Select(n => fx.Stored(StoredKeys.Video(n))));
        Assert.Equal(["2", "3", "4", "5", "6"], Counts(fx));
        Assert.Equal("70", fx.Store.cashText.Text);
    }

    [Fact]
    public void APayout_BurstsCoins_AndTheMenusCashLabelBehindTheStoreFollows()
    {
        // Pack 1 needs two videos, so the first must leave the coins hidden and the balance at 40.
        // The second adds 300 and gives 340 on both labels. The menu label has a leading space at
        // 40 and none at 340.
        using var fx = OpenStore(s => s.SetInt(StoredKeys.Cash, 40));
        var coins = fx.Store.FlyCoins!;
        Watch(fx, 2);
        Assert.False(coins.ActiveSelf);
        Assert.Equal(" 40", fx.Menu.cashText.Text);

        Watch(fx, 2);
        Assert.True(coins.ActiveSelf);
        Assert.Equal("340", fx.Store.cashText.Text);
        Assert.Equal("340", fx.Menu.cashText.Text);
    }

    [Fact]
    public void Pack1_PaysAfterTwoVideos_AndPack5AfterSix_ThenStartOver()
    {
        using var fx = OpenStore();
        var labels = new List<string>();
        for (int i = 0; i < 2; i++) { Watch(fx, 2); labels.Add(fx.Text("VideoStatus1")); }
        // The count starts at 2, drops to 1, and the paying video returns it to 2, so the label
        // never shows 0. Pack 5 below does the same from 6.
        Assert.Equal(["1", "2"], labels);
        Assert.Equal(300, fx.Stored(StoredKeys.Cash));
        Assert.True(fx.Logged("1000"));

        labels.Clear();
        for (int i = 0; i < 6; i++) { Watch(fx, 6); labels.Add(fx.Text("VideoStatus5")); }
        Assert.Equal(["5", "4", "3", "2", "1", "6"], labels);
        // The total includes pack 1: 300 + 1500 = 1800.
        Assert.Equal(1800, fx.Stored(StoredKeys.Cash));
        Assert.Equal(6, fx.Stored(StoredKeys.Video(5)));
        Assert.True(fx.Logged("12000"));
        Assert.Equal("1800", fx.Store.cashText.Text);
        // Two videos for pack 1 and six for pack 5 give eight offers, one for each request.
        Assert.Equal(8, fx.Events("video_ads_available").Count(e => (string)e.Parameters!["placement"] == "get_shop_entry"));
        Assert.Equal("more_cash", AdsManager.Adplacement);
    }

    [Fact]
    public void InterleavedPacks_EachVideoCountsForThePackOfTheLatestRequest()
    {
        using var fx = OpenStore();
        // One video each lowers pack 3 from 4 to 3 and pack 2 from 3 to 2. The replaced request
        // then takes pack 2 on to 1 and leaves pack 4 at 5. No pack completes its cycle, so cash
        // stays at 0.
        Watch(fx, 4);
        Watch(fx, 3);
        // Asked for pack 4, then pack 2 before the video ended: it counts for pack 2.
        fx.Store.ShowRewardedAd(5);
        fx.Store.ShowRewardedAd(3);
        fx.Frames(1);
        fx.WatchToTheEnd();

        Assert.Equal([2, 1, 3, 5, 6], Enumerable.Range(1, 5).Select(n => fx.Stored(StoredKeys.Video(n))));
        Assert.Equal(["2", "1", "3", "5", "6"], Counts(fx));
        Assert.Equal(0, fx.Stored(StoredKeys.Cash));
    }

    [Fact]
    public void TheCounts_SurviveARestart_AndACountOf1LeftFromThenPaysOnTheNextVideo()
    {
        // A fresh directory name keeps parallel or repeated runs from reading each other's counts.
        string dir = Path.Combine(Path.GetTempPath(), "gc-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fx = OpenStore(dir: dir))
            {
                // Three videos take pack 3 from 4 to 1, one short of paying. The second fixture
                // must not seed the counts again, or it would show 4 and the next video would not
                // pay.
                for (int i = 0; i < 3; i++) Watch(fx, 4);
                Assert.Equal("1", fx.Text("VideoStatus3"));
            }
            using (var fx = OpenStore(dir: dir))
            {
                Assert.Equal(["2", "3", "1", "5", "6"], Counts(fx));
                Watch(fx, 4);
                Assert.Equal("4", fx.Text("VideoStatus3"));
                Assert.Equal(800, fx.Stored(StoredKeys.Cash));
            }
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure or hide the real
            // one, so an IOException during cleanup is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(40)]
    [InlineData(int.MinValue)]
    public void ADamagedCount_CountsAsAFullCycle_SoThePackPaysAgain(int damaged)
    {
        // With fff already at 1 the store does not seed the counts, so the damaged value reaches
        // the code under test. Pack 2 holds 1 to 3 in normal use; the rows lie below and above
        // that, and int.MinValue would wrap around if it were simply lowered by one.
        using var fx = OpenStore(s =>
        {
            s.SetInt(StoredKeys.fff, 1);
            s.SetInt(StoredKeys.First, 1);
            s.SetInt(StoredKeys.Video(2), damaged);
        });
        Assert.Equal("3", fx.Text("VideoStatus2"));
        // Treated as 3, the count goes 2, 1 and then pays 500 and returns to 3.
        for (int i = 0; i < 3; i++) Watch(fx, 3);
        Assert.Equal(500, fx.Stored(StoredKeys.Cash));
        Assert.Equal(3, fx.Stored(StoredKeys.Video(2)));
    }

    [Fact]
    public void Offline_EveryPackSaysAdsAreNotReadyForASecond_AndStillReportsTheOffer()
    {
        using var fx = OpenStore(reach: NetworkReachability.NotReachable);
        fx.Press("ShowRewardedAd");
        fx.Frames(1);
        Assert.Equal(RewardAdType.cash, DataScript.adType);
        Assert.Null(fx.Engine.StandIns().Overlays.Active);
        Assert.Equal("Ads are not ready !", fx.Store.NoAdstext.Text);
        // Just over a second, so the message has had its full time and must be gone.
        fx.Run(1.1);
        Assert.Equal("", fx.Store.NoAdstext.Text);
        Assert.Equal(new Dictionary<string, object> { ["ad_type"] = "rewarded", ["placement"] = "get_shop_entry" }, Assert.Single(fx.Events("video_ads_available")).Parameters);
        // No video was seen, so the count must still be at its seeded value.
        Assert.Equal(2, fx.Stored(StoredKeys.Video(1)));
    }

    [Fact]
    public void ClosingTheStore_BringsBackTheChosenSkin_WithTheNewBalance()
    {
        using var fx = OpenStore();
        fx.PressAndRun("BacktoMainScreen");
        fx.Menu.Balllick(4);
        fx.PressAndRun("OpenStore");
        // Two videos complete pack 1 and pay the 300 that the menu has to show after returning.
        // The Balllick(4) call before this visit must not leave its choice or the Locked sign on
        // the menu: currentball is 1 again at the end.
        Watch(fx, 2);
        Watch(fx, 2);
        fx.PressAndRun("BacktoMainScreen");

        Assert.False(fx.Shown("StorePanel"));
        Assert.Equal(1, fx.Menu.currentball);
        Assert.False(fx.Shown("Locked"));
        Assert.Equal("300", fx.Menu.cashText.Text);
    }
}
