namespace GulpCity.Game.Match;

/// <summary>The pending rewarded-video reward and its payout.</summary>
public static class DataScript
{
    public static RewardAdType adType = RewardAdType.cash;
    public static event Reward3xCoins? OnThreexCoinsGot;

    public static void WatchAdSuccess() { _ = OnThreexCoinsGot; }
}
