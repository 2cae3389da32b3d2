using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Match;

/// <summary>
/// The pending rewarded-video reward and its payout. Every screen that asks for a video stores its kind in
/// <see cref="adType"/> first; the ads front calls <see cref="WatchAdSuccess"/> when a video was watched to the end.
/// </summary>
public static class DataScript
{
    /// <summary>Never cleared: a later finished video without a new request pays the same kind again.</summary>
    public static RewardAdType adType = RewardAdType.cash;
    public static event Reward3xCoins? OnThreexCoinsGot;

    // The cash store's pack counter and the menu's 100 coins live in screens that register themselves when created,
    // so the dispatch needs no reference to their classes and never pays into a screen that is gone.
    static Payout? cashPayout, cash100Payout;

    sealed record Payout(Behaviour Owner, Action Pay);

    /// <summary>
    /// Registers the payout of <see cref="RewardAdType.cash"/> (the cash store's <c>avi</c>) or
    /// <see cref="RewardAdType.cash100"/> (the menu's <c>Give100Cash</c>); the latest registration wins.
    /// </summary>
    public static void SetPayout(RewardAdType kind, Behaviour owner, Action pay)
    {
        switch (kind)
        {
            case RewardAdType.cash: cashPayout = new Payout(owner, pay); break;
            case RewardAdType.cash100: cash100Payout = new Payout(owner, pay); break;
            default: GameContext.Engine?.Log.Warning($"Reward kind {kind} is paid by the dispatch itself; payout not registered."); break;
        }
    }

    /// <summary>Drops a registration, if it is still this owner's.</summary>
    public static void ClearPayout(RewardAdType kind, Behaviour owner)
    {
        if (kind == RewardAdType.cash && cashPayout?.Owner == owner) cashPayout = null;
        if (kind == RewardAdType.cash100 && cash100Payout?.Owner == owner) cash100Payout = null;
    }

    public static void WatchAdSuccess()
    {
        string placement;
        switch (adType)
        {
            case RewardAdType.cash:
                Pay(cashPayout, "cash store");
                placement = "more_cash";
                break;
            case RewardAdType.threexCoins:
                OnThreexCoinsGot?.Invoke();
                placement = "3x_coins";
                break;
            case RewardAdType.Reveive:
                if (GamePlayScript.instance is { IsRemoved: false } match) match.ResetPlayerPositionOnRevive();
                else GameContext.Engine?.Log.Warning("Revive video finished with no match running; nothing to revive.");
                placement = "revive";
                break;
            case RewardAdType.cash100:
                Pay(cash100Payout, "main menu");
                placement = "get_cash100";
                break;
            default:
                return;
        }

        var engine = GameContext.Engine;
        AdsManager.Adplacement = placement;
        if (engine is null) return;
        bool online = engine.Services.Device.Reachability != NetworkReachability.NotReachable;
        engine.Services.Analytics.Report("video_ads_watch", new Dictionary<string, object>
        {
            ["ad_type"] = "rewarded",
            ["placement"] = AdsManager.Adplacement,
            ["result"] = "watched",
            ["connection"] = online ? "true" : "false",
        });
    }

    static void Pay(Payout? payout, string payee)
    {
        // The video was watched all the same, so the watch is still reported.
        if (payout is null || payout.Owner.IsRemoved)
            GameContext.Engine?.Log.Warning($"Rewarded video finished but no {payee} is open to pay it.");
        else payout.Pay();
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics()
    {
        adType = RewardAdType.cash;
        OnThreexCoinsGot = null;
        cashPayout = null;
        cash100Payout = null;
    }
}
