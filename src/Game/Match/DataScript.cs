using GulpCity.Game.Meta;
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

    /// <summary>The call the ads front makes with no engine at hand: the running game's engine.</summary>
    public static void WatchAdSuccess()
    {
        if (GameContext.Engine is { } engine) WatchAdSuccess(engine);
    }

    /// <param name="engine">the engine of the ads orchestrator that saw the video end</param>
    public static void WatchAdSuccess(Engine engine)
    {
        string placement;
        switch (adType)
        {
            case RewardAdType.cash:
                if (StoreScript.instance is { IsRemoved: false } store) store.avi();
                else Gone(engine, "the cash store");
                placement = "more_cash";
                break;
            case RewardAdType.threexCoins:
                OnThreexCoinsGot?.Invoke();
                placement = "3x_coins";
                break;
            case RewardAdType.Reveive:
                if (GamePlayScript.instance is { IsRemoved: false } match) match.ResetPlayerPositionOnRevive();
                else engine.Log.Warning("Revive video finished with no match running; nothing to revive.");
                placement = "revive";
                break;
            case RewardAdType.cash100:
                if (BallsSelection.instance is { IsRemoved: false } menu) menu.Give100Cash();
                else Gone(engine, "the main menu");
                placement = "get_cash100";
                break;
            default:
                return;
        }

        AdsManager.Adplacement = placement;
        bool online = engine.Services.Device.Reachability != NetworkReachability.NotReachable;
        engine.Services.Analytics.Report("video_ads_watch", new Dictionary<string, object>
        {
            ["ad_type"] = "rewarded",
            ["placement"] = AdsManager.Adplacement,
            ["result"] = "watched",
            ["connection"] = online ? "true" : "false",
        });
    }

    // The video was watched all the same, so the watch is still reported.
    static void Gone(Engine engine, string payee) =>
        engine.Log.Warning($"Rewarded video finished but {payee} that asked for it is no longer open; nothing paid.");

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics()
    {
        adType = RewardAdType.cash;
        OnThreexCoinsGot = null;
    }
}
