using System.Collections.Immutable;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Meta;

/// <summary>
/// The cash store: five packs, each paying its cash after a series of watched videos. The remaining count of each
/// pack is stored, so a partly watched series survives a restart. Codes 2 to 6 name packs 1 to 5.
/// </summary>
public class StoreScript : Behaviour
{
    public static StoreScript? instance;

    public Label VideoStatus1 = null!, VideoStatus2 = null!, VideoStatus3 = null!, VideoStatus4 = null!, VideoStatus5 = null!;
    public Label cashText = null!;
    public Label NoAdstext = null!;
    /// <summary>A coin burst replayed at each payout (optional).</summary>
    public SceneObject? FlyCoins;
    /// <summary>The menu's own cash label behind the store, kept in step with each payout (optional).</summary>
    public Label? walletText;
    /// <summary>The pack of the pending video, as its code (pack number + 1).</summary>
    public int VideoStatus;

    public const int PackCount = 5;

    /// <summary>Videos per cycle of packs 1 to 5; also the count each pack starts over from.</summary>
    public static readonly ImmutableArray<int> Cycles = [2, 3, 4, 5, 6];

    /// <summary>Cash paid by packs 1 to 5.</summary>
    public static readonly ImmutableArray<int> Amounts = [300, 500, 800, 1000, 1500];

    readonly WaitSeconds noticeWait = new(1f);
    bool started;

    protected override void OnStart()
    {
        instance = this;
        if (Settings.GetInt(StoredKeys.fff) == 0)
        {
            Settings.SetInt(StoredKeys.fff, 1);
            for (int pack = 1; pack <= PackCount; pack++) Settings.SetInt(StoredKeys.Video(pack), Cycles[pack - 1]);
        }
        started = true;
        ShowAll();
    }

    // Reopening the panel shows what changed while it was closed (a bought skin, the 100-cash video).
    protected override void OnActivated()
    {
        if (started) ShowAll();
    }

    void ShowAll()
    {
        for (int pack = 1; pack <= PackCount; pack++) SetText(Label(pack), Number(Remaining(pack)));
        SetText(cashText, Number(Settings.GetInt(StoredKeys.Cash)));
    }

    /// <summary>
    /// Videos still to watch for a pack. A stored count of 0, below 0 or above the cycle (a damaged or hand-edited
    /// file) would never reach 0 again, so it counts as a full cycle.
    /// </summary>
    public int Remaining(int pack)
    {
        int cycle = Cycles[pack - 1];
        int stored = Settings.GetInt(StoredKeys.Video(pack));
        return stored < 1 || stored > cycle ? cycle : stored;
    }

    public void ShowRewardedAd(int code)
    {
        VideoStatus = code;
        RewardedVideoOffer.Ask(Engine, RewardAdType.cash, "get_shop_entry", NoAdsRoutine);
    }

    /// <summary>A store video was watched: counts it on the pending pack, and pays the pack when its count runs out.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public void avi()
    {
        int pack = VideoStatus - 1;
        if (pack < 1 || pack > PackCount) return;

        int remaining = Remaining(pack) - 1;
        Settings.SetInt(StoredKeys.Video(pack), remaining);
        SetText(Label(pack), pack == 1 ? "1" : Number(remaining));
        if (remaining != 0) return;

        int cycle = Cycles[pack - 1];
        SetText(Label(pack), Number(cycle));
        Settings.SetInt(StoredKeys.Video(pack), cycle);
        switch (pack)
        {
            case 1: Give1000Cash(); break;
            case 2: Give3000Cash(); break;
            case 3: Give5000Cash(); break;
            case 4: Give8000Cash(); break;
            default: Give12000Cash(); break;
        }
        Log.Info(pack switch { 1 => "1000", 2 => "3000", 3 => "5000", 4 => "8000", _ => "12000" });
    }

    public void Give1000Cash() => Pay(300);
    public void Give3000Cash() => Pay(500);
    public void Give5000Cash() => Pay(800);
    public void Give8000Cash() => Pay(1000);
    public void Give12000Cash() => Pay(1500);

    void Pay(int amount)
    {
        int cash = (int)Math.Clamp((long)Settings.GetInt(StoredKeys.Cash) + amount, 0, int.MaxValue);
        Settings.SetInt(StoredKeys.Cash, cash);
        SetText(cashText, Number(cash));
        SetText(walletText, Number(cash));
        if (SceneObject.Exists(FlyCoins))
        {
            FlyCoins!.SetActive(false);
            FlyCoins.SetActive(true);
        }
        Engine.Audio.Play(SoundName.Coin);
    }

    public void NoAdsRoutine()
    {
        if (Owner.ActiveInHierarchy) StartRoutine(NoAds());
    }

    IEnumerator NoAds()
    {
        SetText(NoAdstext, "Ads are not ready !");
        yield return noticeWait;
        SetText(NoAdstext, "");
    }

    Label? Label(int pack) => pack switch
    {
        1 => VideoStatus1,
        2 => VideoStatus2,
        3 => VideoStatus3,
        4 => VideoStatus4,
        _ => VideoStatus5,
    };

    static void SetText(Label? label, string text)
    {
        if (label is not null && !label.IsRemoved) label.Text = text;
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics() => instance = null!;
}
