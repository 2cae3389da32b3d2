using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Match;

public class RewardDispatchTests
{
    /// <summary>Stands in for the cash store and the main menu, which register their payouts when created.</summary>
    sealed class Payee : Behaviour
    {
        public readonly List<string> Paid = new();
    }

    [Theory]
    [InlineData(RewardAdType.cash, "more_cash", true)]
    [InlineData(RewardAdType.threexCoins, "3x_coins", true)]
    [InlineData(RewardAdType.Reveive, "revive", true)]
    [InlineData(RewardAdType.cash100, "get_cash100", true)]
    [InlineData(RewardAdType.cash100, "get_cash100", false)]
    [InlineData(RewardAdType.cash, "more_cash", false)]
    public void WatchAdSuccess_PaysOnlyThePendingKind_AndReportsItsPlacement(RewardAdType kind, string placement, bool online)
    {
        using var fx = MatchFixture.Start(reach: online ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.NotReachable);
        fx.PlayUntilStarted();
        fx.KillPlayer();
        var payee = fx.Engine.CreateObject("Payee").AddComponent<Payee>();
        DataScript.SetPayout(RewardAdType.cash, payee, () => payee.Paid.Add("avi"));
        DataScript.SetPayout(RewardAdType.cash100, payee, () => payee.Paid.Add("Give100Cash"));
        Reward3xCoins triple = () => payee.Paid.Add("RewardUser3x");
        DataScript.OnThreexCoinsGot += triple;
        try
        {
            DataScript.adType = kind;
            DataScript.WatchAdSuccess();

            string? expected = kind switch
            {
                RewardAdType.cash => "avi",
                RewardAdType.threexCoins => "RewardUser3x",
                RewardAdType.cash100 => "Give100Cash",
                _ => null,
            };
            Assert.Equal(expected is null ? [] : [expected], payee.Paid);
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
    public void WatchAdSuccess_UnknownKind_PaysAndReportsNothing()
    {
        using var fx = MatchFixture.Start();
        AdsManager.Adplacement = "before";
        DataScript.adType = (RewardAdType)7;
        try
        {
            DataScript.WatchAdSuccess();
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
            DataScript.WatchAdSuccess();
            Assert.Equal([1, 2], order);
        }
        finally
        {
            DataScript.OnThreexCoinsGot -= first;
            DataScript.OnThreexCoinsGot -= second;
        }
    }

    [Fact]
    public void CashPayout_WhoseScreenIsGone_PaysNothing_ButTheWatchIsStillReported()
    {
        using var fx = MatchFixture.Start();
        var payee = fx.Engine.CreateObject("Payee").AddComponent<Payee>();
        DataScript.SetPayout(RewardAdType.cash, payee, () => payee.Paid.Add("avi"));
        fx.Engine.Remove(payee.Owner);
        fx.Frames(1);

        DataScript.adType = RewardAdType.cash;
        DataScript.WatchAdSuccess();

        Assert.Empty(payee.Paid);
        Assert.True(fx.Logged("no cash store is open"));
        Assert.Equal("more_cash", Assert.Single(fx.Events("video_ads_watch")).Parameters["placement"]);
    }
}
