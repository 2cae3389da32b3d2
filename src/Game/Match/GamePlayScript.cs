/*
 * Drives one match, from the countdown to the results or the way out. OnCreate resets the shared
 * state, draws the opponents' names and a start slot, and starts Counter, which calls StartGame
 * after three waits. A knock-out goes through ResetPlayerPosition, which opens the revive offer; a
 * watched video comes back through DataScript to ResetPlayerPositionOnRevive. GameOver stops play
 * and leads to the rate window or the results. The static flags, names and instance outlive the
 * scene, so each new controller has to set them again.
 */
using System.Collections;
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Meta;
using GulpCity.Game.Presentation;
using GulpCity.Game.Services;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Match;

/// <summary>Runs one match: set-up, countdown, pause, leaving, the two ways it ends, respawns and the revive flow.</summary>
public class GamePlayScript : Behaviour
{
    public SceneObject[] Positions = [];
    public SceneObject Player = null!;
    public SceneObject Ball1 = null!, Ball2 = null!, Ball3 = null!, Ball4 = null!;
    /// <summary>
    /// Index of the start slot, drawn once in OnCreate. Respawn reads it for the whole match, so
    /// changing it later would move every opponent's spawn point.
    /// </summary>
    int rand;
    public Label counterText = null!;
    public SceneObject PlayScreen = null!;
    public SceneObject GameEndScreen = null!;
    public SceneObject Loading = null!;
    /// <summary>
    /// BackKey pauses a match only while this is true and isGameComplete is false, so that key does
    /// nothing during the countdown.
    /// </summary>
    public static bool isGameStart;
    public static bool isGameComplete;
    public SceneObject PausedDialouge = null!;
    public Label PlayerNameText = null!;
    public Label Ai1 = null!, Ai2 = null!, Ai3 = null!, Ai4 = null!;
    public Label Ai1Screen = null!, Ai2Screen = null!, Ai3Screen = null!, Ai4Screen = null!;
    public static string firstname = "", secondname = "", thirdname = "", fourthname = "";
    public static GamePlayScript? instance;
    public SceneObject REvivePanel = null!;
    public Label NoAdstext = null!;
    public SceneObject Env = null!;

    // Opponent k draws from block k of five, so the four names of a match always differ.
    string[] names =
    [
        "Armani", "Ivory", "Jaylen", "Jaylin", "Lashawn",
        "Berhane", "Businge", "Desta", "Imani", "Lishan",
        "Makena", "Dayo", "Efe", "Chike", "Chidi",
        "Folami", "Kayin", "Udo", "Ismat", "john",
    ];

    /// <summary>
    /// True from a knock-out until a revive is carried out; a refused revive leaves it set. While
    /// it is set, further knock-outs are ignored.
    /// </summary>
    bool playerDie;
    public SceneObject BlastParticles = null!;
    public SceneObject RateDialouge = null!;

    readonly WaitSeconds oneSecond = new(1f);
    readonly WaitSeconds twoSeconds = new(2f);

    /// <summary>
    /// Asks the device at each read, so code that needs one consistent answer must keep it in a
    /// local.
    /// </summary>
    bool Online => Engine.Services.Device.Reachability != NetworkReachability.NotReachable;
    RigidBody? PlayerBody => Player.Get<RigidBody>();

    // ------------------------------------------------------------ set-up

    protected override void OnCreate()
    {
        instance = this;
        // Counter reaches StartGame only after three waits, so clearing isGameStart further down
        // cannot undo the start.
        StartRoutine(Counter());
        Clock.TimeScale = 1f;
        // An absent key reads 0, so the match is silent until something has stored 1.
        Engine.Audio.MasterVolume = Settings.GetInt(StoredKeys.Music) == 1 ? 1f : 0f;

        string stored = Settings.GetString(StoredKeys.PlayerName);
        // An absent key reads as an empty string. The default is stored as well as shown, so later
        // readers of the key get the same name.
        if (stored.Length == 0)
        {
            PlayerNameText.Text = "Player";
            Settings.SetString(StoredKeys.PlayerName, "Player");
        }
        else PlayerNameText.Text = stored;

        isGameComplete = false;
        isGameStart = false;

        firstname = DrawName(1, Ai1, Ai1Screen);
        secondname = DrawName(2, Ai2, Ai2Screen);
        thirdname = DrawName(3, Ai3, Ai3Screen);
        fourthname = DrawName(4, Ai4, Ai4Screen);

        // One slot serves the whole line-up: the marker itself for the player, its children 0 to 3
        // for the opponents, all raised by one unit. Positions must hold at least one slot, and
        // each slot four children.
        rand = Rng.Range(0, SlotCount);
        var slot = Positions[rand];
        Player.Position = slot.Position + Vector3.UnitY;
        Ball1.Position = slot.GetChild(0).Position + Vector3.UnitY;
        Ball2.Position = slot.GetChild(1).Position + Vector3.UnitY;
        Ball3.Position = slot.GetChild(2).Position + Vector3.UnitY;
        Ball4.Position = slot.GetChild(3).Position + Vector3.UnitY;
    }

    // Five slots are expected; a scene with fewer must not draw an index past its end.
    int SlotCount => Math.Min(5, Positions.Length);

    string DrawName(int k, Label label, Label screenLabel)
    {
        // The upper bound is not drawn: k = 2 gives Range(5, 10), so indices 5 to 9, "Berhane" to
        // "Lishan"; k = 4 stops at 19, the last name.
        string name = names[Rng.Range(5 * (k - 1), 5 * k)];
        label.Text = name;
        screenLabel.Text = name;
        return name;
    }

    protected override void OnStart()
    {
        Engine.Services.Analytics.Report("level_start");
        Engine.Services.Analytics.Flush();
        Env.SetActive(true);
        // The cooldown must run from the first match of a run, or a prompt held back by an earlier run never returns.
        _ = RateCooldown.Shared(Engine);
    }

    /// <summary>
    /// Shows each digit for one wait, with a sound, then swaps the counter for the play screen and
    /// starts the match.
    /// </summary>
    IEnumerator Counter()
    {
        counterText.Owner.SetActive(true);
        counterText.Text = "3";
        Engine.Audio.Play(SoundName.Countdown);
        yield return oneSecond;
        counterText.Text = "2";
        Engine.Audio.Play(SoundName.Countdown);
        yield return oneSecond;
        counterText.Text = "1";
        Engine.Audio.Play(SoundName.Countdown);
        yield return oneSecond;
        counterText.Owner.SetActive(false);
        PlayScreen.SetActive(true);
        Engine.Audio.Play(SoundName.Go);
        StartGame();
    }

    public void StartGame()
    {
        // The player needs both steps: the Ball behaviour has to run, and the body has to leave
        // its kinematic state before physics can move it.
        if (Player.Get<Ball>() is { } ball) ball.Enabled = true;
        if (PlayerBody is { } body) body.IsKinematic = false;
        SetOpponents(enabled: true);
        foreach (var opponent in Opponents())
            if (opponent.Get<Indicator>() is { } indicator) indicator.Enabled = true;
        // Set last, once every ball is running, since other code takes this flag to mean that play
        // is under way.
        isGameStart = true;
    }

    SceneObject[] Opponents() => [Ball1, Ball2, Ball3, Ball4];

    /// <summary>
    /// Each opponent has an AI type of its own, so the four lookups cannot be one loop. An opponent
    /// without its component is skipped.
    /// </summary>
    void SetOpponents(bool enabled)
    {
        if (Ball1.Get<SimpleAi1>() is { } a1) a1.Enabled = enabled;
        if (Ball2.Get<SimpleAi2>() is { } a2) a2.Enabled = enabled;
        if (Ball3.Get<SimpleAi3>() is { } a3) a3.Enabled = enabled;
        if (Ball4.Get<SimpleAi4>() is { } a4) a4.Enabled = enabled;
    }

    // ------------------------------------------------------------ the end

    public void GameOver()
    {
        // Play stops before the rate check, so nothing moves during the half second before the
        // results or behind the rate window.
        EndGame();
        ChekRateUs();
        Log.Info("Game Over");
    }

    /// <summary>Stops and hides the balls; the results screen calls it again when it opens, harmlessly.</summary>
    public void EndGame()
    {
        REvivePanel.SetActive(false);
        PlayScreen.SetActive(false);
        // The player's ball only loses its behaviour here, while the opponents are also hidden.
        // Every step sets a fixed value, which is why a second call changes nothing.
        if (Player.Get<Ball>() is { } ball) ball.Enabled = false;
        SetOpponents(enabled: false);
        foreach (var opponent in Opponents()) opponent.SetActive(false);
    }

    /// <summary>
    /// Decides between the rate window and the results. With both flags at 0, the first match end
    /// finds count 0, shows the results and stores 1; the second finds 1, opens the rate window,
    /// stores 2 and sets CanRateus; while that flag stays set, later ends go straight to the
    /// results and leave the count alone.
    /// </summary>
    void ChekRateUs()
    {
        if (Settings.GetInt(StoredKeys.CanRateus) != 0)
        {
            Invoke(nameof(ShowGameOverScreen), 0.5f);
            return;
        }
        int alreadyRated = Settings.GetInt(StoredKeys.AlreadyRated);
        int count = Settings.GetInt(StoredKeys.RateCont);
        Log.Info("Rate Count : " + count);
        if (count > 0 && alreadyRated == 0)
        {
            // No results call is scheduled on this branch, so whatever closes the rate window has
            // to open the results.
            RateDialouge.SetActive(true);
            Settings.SetInt(StoredKeys.CanRateus, 1);
            RateCooldown.Shared(Engine)?.Claim();
        }
        else
        {
            RateDialouge.SetActive(false);
            Invoke(nameof(ShowGameOverScreen), 0.5f);
        }
        Settings.SetInt(StoredKeys.RateCont, count + 1);
    }

    /// <summary>
    /// Reached by name through Invoke, so it must keep taking no arguments.
    /// </summary>
    void ShowGameOverScreen() => GameEndScreen.SetActive(true);

    // ------------------------------------------------------------ pause and leaving

    public void PauseGame()
    {
        // Stops scaled time, so delayed calls such as the one to the results wait until
        // ResumeClicked or a leave path sets the scale to 1 again.
        Clock.TimeScale = 0f;
        PausedDialouge.SetActive(true);
        if (Ads("the pause video") is { } ads) ads.ShowVideoAd();
    }

    public void ResumeClicked()
    {
        Clock.TimeScale = 1f;
        PausedDialouge.SetActive(false);
    }

    // Every leave path puts the time scale back before its delayed call, which runs in scaled time.
    public void HomeClicked()
    {
        // Unlike the two pause-dialog exits below, this path reports no "level_finish".
        Clock.TimeScale = 1f;
        ShowADPlease();
        Loading.SetActive(true);
        Invoke(nameof(LoadHomepage), 1f);
        Ball.SelectedBall?.SetActive(false);
    }

    public void HomefromPause()
    {
        Loading.SetActive(true);
        Clock.TimeScale = 1f;
        ShowADPlease();
        ReportLevelFinish("lose");
        Invoke(nameof(LoadHomepage), 1f);
    }

    public void RestartClicked()
    {
        // The ad is asked for while time may still be stopped; only the Invoke below depends on
        // the restored scale.
        ShowADPlease();
        ReportLevelFinish("restart");
        Loading.SetActive(true);
        Clock.TimeScale = 1f;
        Invoke(nameof(restartthisLevel), 1f);
    }

    void ReportLevelFinish(string result)
    {
        Engine.Services.Analytics.Report("level_finish", new Dictionary<string, object> { ["result"] = result });
        Engine.Services.Analytics.Flush();
    }

    public void LoadHomepage()
    {
        Clock.TimeScale = 1f;
        // Must match the name under which GameSetup registers the menu scene.
        Scenes.LoadScene("MainMenu");
    }

    /// <summary>
    /// Loads the running scene again by its index, which brings a new controller with a new
    /// countdown, slot and set of names.
    /// </summary>
    void restartthisLevel() => Scenes.LoadScene(Scenes.ActiveSceneIndex);

    /// <summary>
    /// Asks for the ad and reports the offer. The reported result reflects the network alone, so
    /// "success" does not mean that an ad was shown.
    /// </summary>
    void ShowADPlease()
    {
        if (Ads("the replay ad") is { } ads) ads.ShowInterAd();
        AdsManager.Adplacement = "ad_on_replay";
        // Read once, so "result" and "connection" in one report cannot disagree.
        bool online = Online;
        Engine.Services.Analytics.Report("video_ads_available", new Dictionary<string, object>
        {
            ["ad_type"] = "interstitial",
            ["placement"] = AdsManager.Adplacement,
            ["result"] = online ? "success" : "not_available",
            ["connection"] = online ? "true" : "false",
        });
    }

    /// <summary>The ads front, or null with a line in the log (a scene without ads still plays).</summary>
    AdsManager? Ads(string purpose)
    {
        // The pattern rejects both a null instance and one that was removed but is still
        // referenced.
        if (AdsManager.instance is { IsRemoved: false } ads) return ads;
        Log.Warning($"No AdsManager: {purpose} is not requested.");
        return null;
    }

    // ------------------------------------------------------------ respawns

    public void ResetPos1() => Respawn(Ball1, 0);
    public void ResetPos2() => Respawn(Ball2, 1);
    public void ResetPos3() => Respawn(Ball3, 2);
    public void ResetPos4() => Respawn(Ball4, 3);

    // Back to its own spawn point of this match, one unit above the marker.
    void Respawn(SceneObject opponent, int child) => opponent.Position = Positions[rand].GetChild(child).Position + Vector3.UnitY;

    // ------------------------------------------------------------ the revive flow

    public void ResetPlayerPosition()
    {
        // A ball can be caught again before the offer is settled; without this guard the panel
        // would be opened anew.
        if (playerDie) return;
        playerDie = true;
        REvivePanel.SetActive(true);
        Ball.SelectedBall?.SetActive(false);
        if (PlayerBody is { } body) body.IsKinematic = true;
    }

    /// <summary>
    /// Ask stores the reward kind first, which is how DataScript later knows to call
    /// ResetPlayerPositionOnRevive. With no network the notice runs instead and the offer stays
    /// open.
    /// </summary>
    public void ReviveClicked() => RewardedVideoOffer.Ask(Engine, RewardAdType.Reveive, "revive", () => StartRoutine(NoAds()));

    public void NoAdsRoutine() => StartRoutine(NoAds());

    public IEnumerator NoAds()
    {
        NoAdstext.Text = "Ads are not ready !";
        yield return oneSecond;
        NoAdstext.Text = "";
    }

    /// <summary>
    /// Carries out a paid revive: the ball comes back, loses what was stuck to it, moves to a slot,
    /// and may be knocked out again.
    /// </summary>
    public void ResetPlayerPositionOnRevive()
    {
        // A video that ends after the results opened would put the ball back on top of them.
        if (isGameComplete || GameEndScreen.ActiveInHierarchy)
        {
            Log.Info("Revive refused: the match is already over.");
            return;
        }
        Ball.SelectedBall?.SetActive(true);
        if (PlayerBody is { } body) body.IsKinematic = false;
        DestroyBall();
        REvivePanel.SetActive(false);
        // Draws a new slot but leaves rand alone, so the opponents keep respawning around the
        // match's first slot.
        resetball();
        playerDie = false;
    }

    void DestroyBall()
    {
        // A player without children gives a count of 0, so the loop below never touches the null.
        SceneObject? stuck = Player.ChildCount > 0 ? Player.GetChild(0) : null;
        int count = stuck?.ChildCount ?? 0;
        if (SceneObject.Exists(BlastParticles))
        {
            var burst = Copy(BlastParticles, Placement.Position, Quaternion.Identity);
            StartRoutine(ReLife(burst));
        }
        for (int i = 0; i < count; i++) Remove(stuck!.GetChild(i));
    }

    IEnumerator ReLife(SceneObject burst)
    {
        yield return oneSecond;
        Remove(burst);
        yield return twoSeconds;
    }

    // Exactly on a slot, without the unit of height the set-up adds.
    void resetball() => Player.Position = Positions[Rng.Range(0, SlotCount)].Position;

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics()
    {
        instance = null!;
        isGameStart = false;
        isGameComplete = false;
        firstname = secondname = thirdname = fourthname = "";
    }
}
