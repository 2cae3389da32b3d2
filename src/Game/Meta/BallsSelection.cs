/*
 * Runs the main menu on top of the stored settings: browsing and buying skins, starting the level,
 * the player's name, the music switch and the cash reward. Two numbers must be kept apart:
 * currentball is the skin on show, while the stored Ball is the chosen one, and they differ while
 * a skin that is not owned is being viewed. OnCreate seeds first-run values and restores the
 * chosen skin, OnStart sets up music and the banner, and OnFrame keeps the arrows right. Each move
 * through the carousel ends in BallStatus, which sets the lock, price and buttons from stored
 * ownership.
 */
using System.Collections;
using System.Globalization;
using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Meta;

/// <summary>
/// The main menu: the skin carousel with its lock, price, buy and select, the player's name, the music switch,
/// the exit confirmation, the first-launch privacy dialog, the store-page and privacy links, the leaderboard and
/// the 100-cash video. Skins are numbered from 1; skin n is <see cref="Balls"/> entry n − 1 and costs
/// <see cref="ballPrices"/> entry n − 2 (skin 1 is free).
/// </summary>
public class BallsSelection : Behaviour
{
    /// <summary>
    /// Set by OnCreate, so the menu created last is the one found here; ResetStatics clears it.
    /// </summary>
    public static BallsSelection? instance;

    public SceneObject[] Balls = [];
    /// <summary>
    /// Counted from 1 and kept within 1 to SkinCount, so the object on show is Balls[currentball -
    /// 1].
    /// </summary>
    public int currentball;
    public int[] ballPrices = [];
    public SceneObject Locked = null!;
    public Label ballPriceText = null!;
    public SceneObject BuyButton = null!, SelectButton = null!;
    public SceneObject BuyDialog = null!, NotEnoughCashDialog = null!;
    public SceneObject right = null!, left = null!;
    public Label cashText = null!;
    public TextInput inputText = null!;
    public Label nameText = null!;
    public SceneObject loading = null!;
    public SceneObject exitDial = null!;
    public SceneObject Sound_onbtn = null!, Sound_offbtn = null!;
    public SceneObject Privacydial = null!;
    public SceneObject RateDialouge = null!;
    public Label NoAdstext = null!;

    /// <summary>The arrows stop here: the carousel runs from skin 1 to this one.</summary>
    public const int LastArrowSkin = 10;

    readonly WaitSeconds noticeWait = new(1f);

    /// <summary>The number of skins the carousel can show (at least 1, so skin 1 always exists).</summary>
    public int SkinCount => Math.Max(1, Balls.Length);

    protected override void OnCreate()
    {
        instance = this;

        // A stored 0 means this block has not run yet, and writing 1 straight away limits it to a
        // single run. It has to come before the chosen skin is read below.
        if (Settings.GetInt(StoredKeys.g) == 0)
        {
            Settings.SetInt(StoredKeys.g, 1);
            Settings.SetInt(StoredKeys.Ball, 1);
            SetActive(Privacydial, true);
        }
        if (Settings.GetInt(StoredKeys.First) == 0)
        {
            // Written once only, so later launches keep whatever these six entries have become.
            for (int n = 2; n <= 7; n++) Settings.SetInt(StoredKeys.Video(n), 2);
            Settings.SetInt(StoredKeys.First, 1);
        }

        // A stored number outside the list (a hand-edited file, a list grown shorter) falls back inside it.
        currentball = Bound(Settings.GetInt(StoredKeys.Ball, 1));
        // The clock is shared by all scenes, so a scale set elsewhere would otherwise carry over
        // into the menu.
        Clock.TimeScale = 1f;

        HideAllBalls();
        ShowBall(currentball);

        SetText(cashText, " " + Number(Settings.GetInt(StoredKeys.Cash)));

        // Entry 0 belongs to no skin, since skins count from 1. Skin 1 is owned through the n == 1
        // tests, not through a stored entry.
        Settings.SetInt(StoredKeys.BallStatus(0), 1);
        SetActive(Locked, false);
        SetText(ballPriceText, "");
    }

    protected override void OnStart()
    {
        // The pattern fails on null as well as on a removed bridge, so the menu also runs without
        // ads.
        if (!MobileAdsBridge.bannerLoaded && MobileAdsBridge.instance is { IsRemoved: false } bridge) bridge.RequestBanner();
        Clock.TimeScale = 1f;

        // This is a different member from First, which guards the block in OnCreate; the two
        // differ only in case and must not be merged.
        if (Settings.GetInt(StoredKeys.first) == 0)
        {
            Settings.SetInt(StoredKeys.first, 1);
            Settings.SetInt(StoredKeys.CurrentLevel, 1);
            Settings.SetInt(StoredKeys.Music, 1);
        }

        if (inputText is not null) inputText.Text = Settings.GetString(StoredKeys.PlayerName);

        bool music = Settings.GetInt(StoredKeys.Music) == 1;
        // The on button is shown while music is off and the off button while it is on, so exactly
        // one of them is offered.
        SetActive(Sound_onbtn, !music);
        SetActive(Sound_offbtn, music);
        Engine.Audio.MasterVolume = music ? 1f : 0f;
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && !Engine.Ui.Blocked) SetActive(exitDial, true);
        // Worked out anew each frame, so no method that changes the skin has to update the arrows.
        // With 7 skins the right arrow goes at skin 7; with 12 it goes at skin 10.
        SetActive(right, currentball != LastArrowSkin && currentball < SkinCount);
        SetActive(left, currentball != 1);
    }

    protected override void OnDeactivated()
    {
        if (MobileAdsBridge.instance is { IsRemoved: false } bridge) bridge.HideMdeiumBanner();
    }

    // ------------------------------------------------------------------ skins

    /// <summary>Shows what skin <paramref name="n"/> offers; an owned skin becomes the chosen one at once.</summary>
    public void BallStatus(int n)
    {
        // Viewing an owned skin also stores it as chosen, while a locked one leaves the stored
        // Ball alone. With Ball at 3, stepping to a locked skin 4 keeps 3.
        int status = Settings.GetInt(StoredKeys.BallStatus(n));
        if (n == 1 || status == 1)
        {
            SetActive(Locked, false);
            SetActive(BuyButton, false);
            SetActive(SelectButton, true);
            SetText(ballPriceText, "");
            Settings.SetInt(StoredKeys.Ball, n);
        }
        else if (status == 0)
        {
            // SelectButton is not hidden here, because BuyButton is drawn over it in the same
            // place.
            SetActive(Locked, true);
            SetActive(BuyButton, true);
            SetText(ballPriceText, Number(Price(n)));
        }
        // Any other stored value leaves the screen as it is.
    }

    public void RightClicked()
    {
        // The carousel does not wrap round; at the last skin the click does nothing.
        if (currentball >= SkinCount) return;
        HideAllBalls();
        ShowBall(currentball + 1);
        currentball++;
        BallStatus(currentball);
    }

    public void LeftClicked()
    {
        if (currentball <= 1) return;
        HideAllBalls();
        ShowBall(currentball - 1);
        currentball--;
        BallStatus(currentball);
    }

    /// <summary>
    /// Jumps straight to a skin. A number out of range is pulled inside, so with 10 skins 99 shows
    /// skin 10 and 0 shows skin 1.
    /// </summary>
    public void Balllick(int n)
    {
        HideAllBalls();
        currentball = Bound(n);
        ShowBall(currentball);
        BallStatus(currentball);
    }

    public void CheckBallStatus() => BallStatus(currentball);

    /// <summary>
    /// Drops a preview and returns to the chosen skin: with Ball at 3 and skin 6 on show, 3 comes
    /// back. The lock, price and buttons are not touched here; CheckBallStatus refreshes those.
    /// </summary>
    public void BacktoMainScreen()
    {
        HideAllBalls();
        int chosen = Bound(Settings.GetInt(StoredKeys.Ball));
        ShowBall(chosen);
        currentball = chosen;
        Log.Info("Back : " + Number(chosen));
    }

    // ------------------------------------------------------------------ buying

    /// <summary>The price of skin <paramref name="n"/>: entry n − 2, the last entry past the list's end, 0 for skin 1.</summary>
    public int Price(int n)
    {
        if (n <= 1 || ballPrices.Length == 0) return 0;
        // With three prices, skin 2 reads entry 0, skin 4 entry 2, and skin 9 also entry 2,
        // because min(7, 2) is 2. A negative entry counts as 0, so buying can never add cash.
        return Math.Max(0, ballPrices[Math.Min(n - 2, ballPrices.Length - 1)]);
    }

    /// <summary>
    /// The same rule as the first branch of BallStatus; keep the two in step.
    /// </summary>
    public bool Owned(int n) => n == 1 || Settings.GetInt(StoredKeys.BallStatus(n)) == 1;

    /// <summary>
    /// Only opens a dialog and takes no money. A balance equal to the price is enough.
    /// </summary>
    public void BuyButtonClicked()
    {
        if (Settings.GetInt(StoredKeys.Cash) >= Price(currentball)) SetActive(BuyDialog, true);
        else SetActive(NotEnoughCashDialog, true);
    }

    public void YesButtonClickedBuyDialog()
    {
        SetActive(BuyDialog, false);
        int price = Price(currentball);
        int cash = Settings.GetInt(StoredKeys.Cash);
        // Checked before any charge, so a second click on Yes, or an unlock made meanwhile, does
        // not cost the price again.
        if (Owned(currentball)) { BallStatus(currentball); return; }
        // The test was made when the dialog opened; a balance that shrank since must not go below zero.
        if (cash < price)
        {
            Log.Warning($"Skin {currentball} costs {price} but only {cash} cash is left; nothing bought.");
            SetActive(NotEnoughCashDialog, true);
            return;
        }

        // The bought skin also becomes the chosen one. From here cash is at least price, so 500
        // less 300 leaves 200 and the result cannot fall below zero.
        Settings.SetInt(StoredKeys.Ball, currentball);
        Settings.SetInt(StoredKeys.BallStatus(currentball), 1);
        cash -= price;
        Settings.SetInt(StoredKeys.Cash, cash);
        SetText(cashText, Number(cash));
        SetText(ballPriceText, "");
        SetActive(Locked, false);
        SetActive(SelectButton, true);
        SetActive(BuyButton, false);
        Engine.Audio.Play(SoundName.Coin);
        Engine.Services.Analytics.Report("skin_unlock", new Dictionary<string, object>
        {
            ["skin_name"] = "skin " + Number(currentball),
            ["unlock_type"] = "random_currency",
        });
    }

    // ------------------------------------------------------------------ playing

    public void SelectButtonClicked()
    {
        // Select can still be reached on a locked skin, so such a click is turned into a purchase
        // request instead of starting the level.
        if (!Owned(currentball))
        {
            BuyButtonClicked();
            return;
        }
        Settings.SetInt(StoredKeys.Ball, currentball);
        SetActive(loading, true);
        if (AdsManager.instance is { IsRemoved: false } ads)
        {
            ads.ShowInterstitial();
            ads.ShowMediumBanner();
        }
        // PlayGame schedules the same method, so whichever click comes first sets the delay and
        // further clicks do not queue a second load.
        if (!IsInvoking(nameof(LoadLevel))) Invoke(nameof(LoadLevel), 2f);
    }

    /// <summary>
    /// Does not store the skin on show, so after a look at a locked one the stored Ball is still
    /// the last one chosen.
    /// </summary>
    public void PlayGame()
    {
        SetActive(loading, true);
        if (!IsInvoking(nameof(LoadLevel))) Invoke(nameof(LoadLevel), 1f);
    }

    public void LoadLevel() => Scenes.LoadScene("Level1");

    public void BackButtonClicked() => Scenes.LoadScene("MainMenu");

    // ------------------------------------------------------------------ unlocking without payment

    public void Unlock_ball()
    {
        // Marks the skin as owned without choosing it; Ball changes only when BallStatus or Select
        // runs next.
        Settings.SetInt(StoredKeys.BallStatus(currentball), 1);
        ShowOwned();
    }

    public void Unlock_All()
    {
        // The range is fixed and does not follow SkinCount: it covers skins 1 to 11 and the unused
        // entry 0.
        for (int n = 0; n <= 11; n++) Settings.SetInt(StoredKeys.BallStatus(n), 1);
        ShowOwned();
    }

    void ShowOwned()
    {
        SetText(ballPriceText, "");
        SetActive(Locked, false);
        SetActive(SelectButton, true);
        SetActive(BuyButton, false);
    }

    // ------------------------------------------------------------------ name, sound, links, dialogs

    public void PlayerName(string text)
    {
        string name = PlayerNames.Clean(text);
        Settings.SetString(StoredKeys.PlayerName, name);
        SetText(nameText, name);
        // Written back only when cleaning changed the text. If setting it calls this method again,
        // the texts then match and the exchange ends.
        if (inputText is not null && inputText.Text != name) inputText.Text = name;
    }

    public void ExitConfirm()
    {
        // Written now, so nothing is lost however the window then goes away.
        Settings.Flush();
        Engine.RequestQuit();
    }

    public void MuiscOn()
    {
        Settings.SetInt(StoredKeys.Music, 1);
        Engine.Audio.MasterVolume = 1f;
    }

    public void MusicOff()
    {
        Settings.SetInt(StoredKeys.Music, 0);
        // This is the master volume, so effects such as the coin sound go silent along with the
        // music.
        Engine.Audio.MasterVolume = 0f;
    }

    public void PrivacyLink() => Engine.Services.Device.OpenUrl(ServiceSettings.PrivacyPolicyUrl);

    /// <summary>The privacy dialog's accept control: nothing to store, the layout closes the dialog.</summary>
    public void AcceptGDPR() { }

    public void LikeClicked()
    {
        var device = Engine.Services.Device;
        device.OpenUrl(ServiceSettings.StorePage(device.PackageIdentifier));
        Settings.SetInt(StoredKeys.AlreadyRated, 1);
        SetActive(RateDialouge, false);
    }

    public void ShowLeaderBoard() => GoogleGameCenter.showLeaderboard(ServiceSettings.LeaderboardId);

    // ------------------------------------------------------------------ the 100-cash video

    public void ShowRewardedAdFor100() => RewardedVideoOffer.Ask(Engine, RewardAdType.cash100, "get_cash100", NoAdsRoutine);

    public void NoAdsRoutine() => StartRoutine(NoAds());

    IEnumerator NoAds()
    {
        SetText(NoAdstext, "Ads are not ready !");
        yield return noticeWait;
        SetText(NoAdstext, "");
    }

    public void Give100Cash()
    {
        // The sum is made in long so it cannot wrap: 250 becomes 350, a balance within 100 of
        // int.MaxValue stops at int.MaxValue, and a stored -300 becomes 0.
        int cash = (int)Math.Clamp((long)Settings.GetInt(StoredKeys.Cash) + 100, 0, int.MaxValue);
        Settings.SetInt(StoredKeys.Cash, cash);
        SetText(cashText, Number(cash));
        Engine.Audio.Play(SoundName.Coin);
    }

    // ------------------------------------------------------------------ helpers

    int Bound(int n) => Math.Clamp(n, 1, SkinCount);

    void HideAllBalls()
    {
        foreach (var b in Balls)
            if (SceneObject.Exists(b)) b.SetActive(false);
    }

    void ShowBall(int n)
    {
        int i = Bound(n) - 1;
        // With an empty list SkinCount is still 1, so i is 0 and the length test is what prevents
        // an out-of-range read.
        if (i < Balls.Length && SceneObject.Exists(Balls[i])) Balls[i].SetActive(true);
    }

    static void SetActive(SceneObject? o, bool active)
    {
        // References that are unset or already removed are passed over, so a menu that lacks some
        // widget still works.
        if (SceneObject.Exists(o)) o!.SetActive(active);
    }

    static void SetText(Label? label, string text)
    {
        if (label is not null && !label.IsRemoved) label.Text = text;
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics() => instance = null!;
}
