/*
 * Checks that DataScript.WatchAdSuccess turns a finished video into the payout of the pending kind
 * and reports it under that kind's placement. A test sets the static DataScript.adType, calls
 * WatchAdSuccess and looks for the effect: a changed stored number, a raised OnThreexCoinsGot
 * event or a closed revive panel. AddStoreAndMenu supplies the two screens that the cash kinds pay
 * through. Since adType and the event outlive a fixture, handlers are removed in finally blocks,
 * and several tests also set the kind back to cash there.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Match;

public class RewardDispatchTests
{
    [Theory]
    [InlineData(RewardAdType.cash, "more_cash", true)]
    [InlineData(RewardAdType.threexCoins, "3x_coins", true)]
    [InlineData(RewardAdType.Reveive, "revive", true)]
    [InlineData(RewardAdType.cash100, "get_cash100", true)]
    [InlineData(RewardAdType.cash100, "get_cash100", false)]
    [InlineData(RewardAdType.cash, "more_cash", false)]
    public void WatchAdSuccess_PaysOnlyThePendingKind_AndReportsItsPlacement(RewardAdType kind, string placement, bool online)
    {
        // The killed start leaves the revive panel open, which gives the Reveive row something to
        // close and the other rows something to leave alone.
        using var fx = MatchFixture.StartKilled(online ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.NotReachable);
        var (store, _) = AddStoreAndMenu(fx);
        // With this status the store's payout shows up as Video(1) going down by one, which is
        // what the check further down looks for.
        store.VideoStatus = 2;
        int video1 = fx.StoredInt(StoredKeys.Video(1)), cash = fx.StoredInt(StoredKeys.Cash);
        var paid = new List<string>();
        Reward3xCoins triple = () => paid.Add("RewardUser3x");
        // The event is static, so a handler left on it would also run in later tests; the finally
        // block takes it off again.
        DataScript.OnThreexCoinsGot += triple;
        try
        {
            DataScript.adType = kind;
            DataScript.WatchAdSuccess(fx.Engine);
            // The two stored payouts are recognised by their exact change, one less in Video(1) or
            // 100 more in Cash, and join the same list as the event. Comparing that list with a
            // single name proves both that the right one paid and that the others did not.
            if (fx.StoredInt(StoredKeys.Video(1)) == video1 - 1) paid.Add("avi");
            if (fx.StoredInt(StoredKeys.Cash) == cash + 100) paid.Add("Give100Cash");

            // Reveive has no entry of its own, so it expects an empty list; its payout is checked
            // through the panel instead.
            string? expected = kind switch
            {
                RewardAdType.cash => "avi",
                RewardAdType.threexCoins => "RewardUser3x",
                RewardAdType.cash100 => "Give100Cash",
                _ => null,
            };
            Assert.Equal(expected is null ? [] : [expected], paid);
            // Compares two booleans: the panel must be closed for Reveive and still open for the
            // other kinds.
            Assert.Equal(kind == RewardAdType.Reveive, !fx.REvivePanel.ActiveSelf);
            Assert.Equal(placement, AdsManager.Adplacement);
            var watch = Assert.Single(fx.Events("video_ads_watch")).Parameters;
            Assert.Equal(new Dictionary<string, object>
            {
                ["ad_type"] = "rewarded",
                ["placement"] = placement,
                ["result"] = "watched",
                ["connection"] = online ? "true" : "false",
            }, watch);
            // The kind stays pending: another finished video pays it again.
            Assert.Equal(kind, DataScript.adType);
        }
        finally
        {
            DataScript.OnThreexCoinsGot -= triple;
        }
    }

    [Fact]
    public void WatchAdSuccess_WithoutAnEngine_PaysThroughTheRunningGame()
    {
        using var fx = MatchFixture.Start();
        var (_, _) = AddStoreAndMenu(fx);
        int cash = fx.StoredInt(StoredKeys.Cash);
        DataScript.adType = RewardAdType.cash100;
        try
        {
            // No engine is passed, so the payout and the report both have to reach the running
            // game by themselves.
            DataScript.WatchAdSuccess();
            Assert.Equal(cash + 100, fx.StoredInt(StoredKeys.Cash));
            Assert.Single(fx.Events("video_ads_watch"));
        }
        finally { DataScript.adType = RewardAdType.cash; }
    }

    [Fact]
    public void WatchAdSuccess_UnknownKind_PaysAndReportsNothing()
    {
        using var fx = MatchFixture.Start();
        // A marker value: it would be overwritten if the dispatch set a placement for the unknown
        // kind.
        AdsManager.Adplacement = "before";
        // C# lets any integer be cast to an enum, so 7 reaches the dispatch as a kind without a
        // case.
        DataScript.adType = (RewardAdType)7;
        try
        {
            DataScript.WatchAdSuccess(fx.Engine);
            Assert.Empty(fx.Events("video_ads_watch"));
            Assert.Equal("before", AdsManager.Adplacement);
        }
        finally { DataScript.adType = RewardAdType.cash; }
    }

    [Fact]
    public void TripleCoins_RunsEveryHandlerInRegistrationOrder()
    {
        using var fx = MatchFixture.Start();
        var order = new List<int>();
        Reward3xCoins first = () => order.Add(1), second = () => order.Add(2);
        DataScript.OnThreexCoinsGot += first;
        DataScript.OnThreexCoinsGot += second;
        try
        {
            DataScript.adType = RewardAdType.threexCoins;
            DataScript.WatchAdSuccess(fx.Engine);
            // The list must hold each number once and in this order, so a skipped, repeated or
            // swapped handler fails.
            Assert.Equal([1, 2], order);
        }
        finally
        {
            DataScript.OnThreexCoinsGot -= first;
            DataScript.OnThreexCoinsGot -= second;
        }
    }

    [Theory]
    [InlineData(RewardAdType.cash, "more_cash", "the cash store")]
    [InlineData(RewardAdType.cash100, "get_cash100", "the main menu")]
    public void AVideoFinishing_AfterItsScreenIsGone_PaysNothing_LogsWhy_AndIsStillReported(RewardAdType kind, string placement, string screen)
    {
        using var fx = MatchFixture.Start();
        var (store, menu) = AddStoreAndMenu(fx);
        store.VideoStatus = 2;
        int video1 = fx.StoredInt(StoredKeys.Video(1)), cash = fx.StoredInt(StoredKeys.Cash);
        // Both screens are removed while the video is notionally still playing, and a frame is run
        // so the removal has been carried out before the reward arrives.
        fx.Engine.Remove(store.Owner);
        fx.Engine.Remove(menu.Owner);
        fx.Frames(1);

        DataScript.adType = kind;
        DataScript.WatchAdSuccess(fx.Engine);

        Assert.Equal(video1, fx.StoredInt(StoredKeys.Video(1)));
        Assert.Equal(cash, fx.StoredInt(StoredKeys.Cash));
        Assert.True(fx.Logged($"{screen} that asked for it is no longer open"));
        Assert.Equal(placement, Assert.Single(fx.Events("video_ads_watch")).Parameters["placement"]);
    }

    /// <summary>The cash store and the menu as bare behaviours (no widgets), started.</summary>
    static (StoreScript Store, BallsSelection Menu) AddStoreAndMenu(MatchFixture fx)
    {
        var store = fx.Engine.CreateObject("Store").AddComponent<StoreScript>();
        var menu = fx.Engine.CreateObject("Menu").AddComponent<BallsSelection>();
        // The behaviours start during this frame. The checks after it make sure the static
        // instances point at these two objects and not at ones from an earlier scene.
        fx.Frames(1);
        Assert.Same(store, StoreScript.instance);
        Assert.Same(menu, BallsSelection.instance);
        return (store, menu);
    }
}
