/*
 * Lets match tests run the real controller, balls and dialogs on a scene put together in code.
 * Start hands Build to the game fixture, which calls it for the first load and again on a reload;
 * Build creates the objects, wires the scripts' fields and keeps references in the public fields.
 * The verbs then pass time or call the scripts directly, and the small queries read settings, log
 * and analytics. Settings outlive a reload, so a test can play several matches in a row and watch
 * stored values change.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Presentation;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Tests.Match;

/// <summary>
/// A small hand-built match scene: the controller with its labels and panels, a player ball with a rigid body and a
/// <see cref="Ball"/>, four opponents with their SimpleAiK and <see cref="Indicator"/>, five spawn slots of four children,
/// the revive panel, the pause dialog and the rate window. The scene is built again when it reloads; the fields
/// always name the latest build. Bodies have no colliders and no gravity, so nothing moves unless a test moves it.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    /// <summary>
    /// Goes into the ball's totalTime. It is far longer than the seconds a test runs, so the clock
    /// does not end a match by itself; tests call TimeOut instead.
    /// </summary>
    public const int MatchSeconds = 1000;
    /// <summary>
    /// Lies at height 2, while the slots and their children lie at height 0, so something placed at
    /// the controller cannot be mistaken for something placed at a slot.
    /// </summary>
    public static readonly Vector3 ControllerPosition = new(7, 2, -3);

    readonly Action<SettingsStore>? stored;
    readonly float? rateCooldownSeconds;
    readonly Action<MatchFixture, Engine>? extend;
    /// <summary>
    /// Build runs once per load but must fill the store only the first time. Without this flag a
    /// reload would write the starting values over what the previous match had stored.
    /// </summary>
    bool seeded;

    /// <summary>
    /// Still null while Build runs for the first load, because StartCustom builds the scene before
    /// it returns. Build and extend therefore have to use the engine passed to them, not the Engine
    /// property or the verbs that go through Game.
    /// </summary>
    public GameFixture Game { get; private set; } = null!;
    public Engine Engine => Game.Engine;
    public SettingsStore Settings => Engine.Settings;
    public LocalDevice Device => Engine.StandIns().Device;

    /// <summary>
    /// Build assigns these again on a reload. A local copy taken before NextMatch still points at
    /// an object of the former scene, so read the field again afterwards.
    /// </summary>
    public GamePlayScript Match = null!;
    public SceneObject Player = null!, Stuck = null!, Skin = null!;
    public RigidBody PlayerBody = null!;
    public Ball Ball = null!;
    public SceneObject[] Opponents = null!, Positions = null!;
    public SceneObject PlayScreen = null!, GameEndScreen = null!, Loading = null!, PausedDialouge = null!;
    public SceneObject REvivePanel = null!, RateDialouge = null!, Env = null!, Blast = null!, NoThanks = null!;
    public Label Counter = null!, PlayerName = null!, NoAdsText = null!, ReviveCount = null!;
    public Label[] AiLabels = null!, AiScreenLabels = null!;
    public ReviveScript Revive = null!;
    public Button VideoButton = null!;
    public Animator ReviveAnim = null!;
    public RateUsScript Rate = null!;
    public Image[] Stars = null!;
    public Button[] StarButtons = null!;
    public Button RateButton = null!;
    /// <summary>
    /// Null unless the test asked for a cooldown timer in the scene.
    /// </summary>
    public RateCooldown? SceneTimer;

    /// <summary>
    /// Leaves Game unset; Start completes the object, so tests come through Start or StartKilled.
    /// </summary>
    MatchFixture(Action<SettingsStore>? stored, float? rateCooldownSeconds, Action<MatchFixture, Engine>? extend)
    {
        this.stored = stored;
        this.rateCooldownSeconds = rateCooldownSeconds;
        this.extend = extend;
    }

    /// <param name="stored">settings present before the first load (the store as an earlier run left it)</param>
    /// <param name="rateCooldownSeconds">places a cooldown timer in the scene with this <c>maxTime</c></param>
    /// <param name="extend">adds to the scene after the fixture's own objects</param>
    /// <param name="time">the wall clock (a <see cref="Support.ManualClock"/>); the system's when null</param>
    public static MatchFixture Start(int seed = 1, NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork,
        Action<SettingsStore>? stored = null, float? rateCooldownSeconds = null, Action<MatchFixture, Engine>? extend = null,
        TimeProvider? time = null)
    {
        var f = new MatchFixture(stored, rateCooldownSeconds, extend);
        f.Game = GameFixture.StartCustom(f.Build, seed, reach, time);
        return f;
    }

    /// <summary>A match past its countdown whose player has just been knocked out: the revive offer is open.</summary>
    public static MatchFixture StartKilled(NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork)
    {
        // The order matters: the countdown must be over before the player is knocked out, or there
        // is no running match to interrupt.
        var f = Start(reach: reach);
        f.PlayUntilStarted();
        f.KillPlayer();
        return f;
    }

    // ------------------------------------------------------------ verbs

    public void Run(double seconds) => Game.Run(seconds);
    public void Frames(int n = 1) => Game.Frames(n);
    public void Press(string operation) => Game.Press(operation);
    public void PressAndRun(string operation, double seconds = 0.1) => Game.PressAndRun(operation, seconds);

    /// <summary>Past the "3", "2", "1" countdown: the match is playing.</summary>
    public void PlayUntilStarted() => Run(3.1);

    /// <summary>What the player's ball does when its clock runs out.</summary>
    public void TimeOut()
    {
        // The static flag is raised before GameOver is called, so the controller already sees a
        // completed match when it runs.
        GamePlayScript.isGameComplete = true;
        Match.GameOver();
    }

    /// <summary>What an opponent at least as strong as the player does on contact.</summary>
    public void KillPlayer() => Match.ResetPlayerPosition();

    /// <summary>Loads the match scene again, as the next match of the same run.</summary>
    public void NextMatch()
    {
        // The frame after the request lets the load happen, so the fields name the new scene on
        // return. The new match is then at the start of its countdown.
        Engine.Scenes.LoadScene(0);
        Frames(1);
    }

    public IReadOnlyList<AnalyticsEvent> Analytics => Engine.StandIns().Analytics.Reported;
    public List<AnalyticsEvent> Events(string name) => Analytics.Where(e => e.Name == name).ToList();
    /// <summary>
    /// A key that was never written reads as 0, so a test expecting 0 does not tell "missing" from
    /// "stored as 0".
    /// </summary>
    public int StoredInt(string key) => Settings.GetInt(key);
    public bool Logged(string text) => Engine.Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    /// <summary>
    /// Compares exactly and gives -1 when no slot matches. Balls stand one unit above their marker,
    /// so a caller takes that unit off first.
    /// </summary>
    public int SlotOf(Vector3 position) => Array.FindIndex(Positions, p => p.Position == position);

    public void Dispose() => Game.Dispose();

    // ------------------------------------------------------------ the scene

    void Build(Engine e)
    {
        // The store is filled before any object exists, so scripts find their settings when they
        // wake. The ball choice is written first, which lets a test's own action replace it.
        if (!seeded)
        {
            seeded = true;
            e.Settings.SetInt(StoredKeys.Ball, 1);
            stored?.Invoke(e.Settings);
        }

        var cameraObj = e.CreateObject("Main Camera");
        cameraObj.AddComponent<Camera>().IsMain = true;
        cameraObj.Position = new Vector3(0, 20, -20);

        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        // Spawn slots: each slot's own position for the player, its four children for opponents 1 to 4.
        Positions = new SceneObject[5];
        // Slot2 is at (60, 0, 22) and its third child, offset by (12, 0, 3), at (72, 0, 25).
        // Children reach 16 units to the side and slots are 30 apart, so no two markers coincide
        // and a position identifies its slot.
        for (int i = 0; i < 5; i++)
        {
            var slot = e.CreateObject($"Slot{i}");
            slot.Position = new Vector3(i * 30, 0, i * 11);
            for (int j = 0; j < 4; j++)
                e.CreateObject($"Slot{i}Spawn{j + 1}", slot).Placement.LocalPosition = new Vector3((j + 1) * 4, 0, 3);
            Positions[i] = slot;
        }

        // Must exist before AddOpponent runs, since each opponent is given this same template.
        Blast = e.CreateTemplate("BlastParticles");
        Blast.AddComponent<ParticleBurst>();

        // Starts hidden so that a test can see the match switch it on.
        Env = e.CreateObject("Env");
        Env.SetActive(false);

        // Player ball: first child holds what sticks to the ball (the revive clears it), the skins come after.
        Player = e.CreateObject("Player");
        Player.Tag = "Player";
        PlayerBody = Player.AddComponent<RigidBody>();
        // Held still until the countdown ends, when the match is expected to clear this flag and
        // enable the ball.
        PlayerBody.IsKinematic = true;
        PlayerBody.UseGravity = false;
        Stuck = e.CreateObject("Stuck", Player);
        // Two pieces, so a test can tell an emptied holder from an untouched one.
        e.CreateObject("Bit0", Stuck);
        e.CreateObject("Bit1", Stuck);
        var skins = e.CreateObject("Skins", Player);
        Skin = e.CreateObject("Skin1", skins);
        var pivot = e.CreateObject("Pivot");
        var popup = e.CreateTemplate("ScorePopup");
        popup.AddComponent<UiRect>();
        popup.AddComponent<Label>();
        var time = AddLabel(e, "Time", canvas);
        Ball = Player.AddComponent<Ball>();
        // Off from the start: enabling the ball is the controller's job, and an enabled one would
        // hide a failure to do it.
        Ball.Enabled = false;
        Ball.rb = PlayerBody;
        Ball.pivotTrans = pivot.Placement;
        Ball.playerpointsText = AddLabel(e, "PlayerPoints", canvas);
        Ball.powerText = AddLabel(e, "PlayerPower", canvas);
        // The list holds a single skin, the same object that SelectedBall names below.
        Ball.Balls = [Skin];
        Ball.totalTime = MatchSeconds;
        Ball.timeText = time;
        Ball.UpdateText = popup;
        Ball.parentOfText = canvas;
        Ball._TimeAnim = time.Owner.AddComponent<Animator>();
        Ball._TimeAnim.Enabled = false;
        Ball.SelectedBall = Skin;

        // Index k - 1 holds the opponent with script number k. Tests and the assignments to Ball1
        // to Ball4 rely on this order, as do the slot children, which are matched by index.
        Opponents =
        [
            AddOpponent<SimpleAi1>(e, 1, canvas),
            AddOpponent<SimpleAi2>(e, 2, canvas),
            AddOpponent<SimpleAi3>(e, 3, canvas),
            AddOpponent<SimpleAi4>(e, 4, canvas),
        ];

        // Interface.
        Counter = AddLabel(e, "Counter", canvas);
        // Hidden until the countdown shows it.
        Counter.Owner.SetActive(false);
        PlayerName = AddLabel(e, "PlayerName", canvas);
        // Range(1, 4) numbers the names from 1 while the arrays count from 0, so "Ai1" is at index
        // 0.
        AiLabels = [.. Enumerable.Range(1, 4).Select(k => AddLabel(e, $"Ai{k}", canvas))];
        AiScreenLabels = [.. Enumerable.Range(1, 4).Select(k => AddLabel(e, $"Ai{k}Screen", canvas))];
        NoAdsText = AddLabel(e, "NoAds", canvas);
        PlayScreen = Panel(e, "PlayScreen", canvas);
        GameEndScreen = Panel(e, "GameEndScreen", canvas);
        Loading = Panel(e, "Loading", canvas);
        PausedDialouge = Panel(e, "PausedDialouge", canvas);
        PausedDialouge.AddComponent<PausedScript>();
        REvivePanel = Panel(e, "REvivePanel", canvas);
        RateDialouge = Panel(e, "RateDialouge", canvas);

        var gm = e.CreateObject("GameManager");
        gm.Position = ControllerPosition;
        // The controller comes after everything it refers to, so each reference below can be
        // filled from an object that already exists.
        Match = gm.AddComponent<GamePlayScript>();
        Match.Positions = Positions;
        Match.Player = Player;
        (Match.Ball1, Match.Ball2, Match.Ball3, Match.Ball4) = (Opponents[0], Opponents[1], Opponents[2], Opponents[3]);
        Match.counterText = Counter;
        Match.PlayScreen = PlayScreen;
        Match.GameEndScreen = GameEndScreen;
        Match.Loading = Loading;
        Match.PausedDialouge = PausedDialouge;
        Match.PlayerNameText = PlayerName;
        (Match.Ai1, Match.Ai2, Match.Ai3, Match.Ai4) = (AiLabels[0], AiLabels[1], AiLabels[2], AiLabels[3]);
        (Match.Ai1Screen, Match.Ai2Screen, Match.Ai3Screen, Match.Ai4Screen) = (AiScreenLabels[0], AiScreenLabels[1], AiScreenLabels[2], AiScreenLabels[3]);
        Match.REvivePanel = REvivePanel;
        Match.NoAdstext = NoAdsText;
        Match.Env = Env;
        Match.BlastParticles = Blast;
        Match.RateDialouge = RateDialouge;

        // Operations are bound by name. Renaming a method on the target is not caught by the
        // compiler here and needs the string changed too.
        AddButton(e, "Pause", PlayScreen, Match, "PauseGame");
        AddButton(e, "Home", PlayScreen, Match, "HomeClicked");
        AddButton(e, "Restart", PlayScreen, Match, "RestartClicked");
        AddButton(e, "Resume", PausedDialouge, Match, "ResumeClicked");
        AddButton(e, "PauseHome", PausedDialouge, Match, "HomefromPause");

        // Revive offer.
        Revive = REvivePanel.AddComponent<ReviveScript>();
        ReviveCount = AddLabel(e, "ReviveCount", REvivePanel);
        // The offer's two buttons go to different scripts: the video one to the controller,
        // NoThanks to the ReviveScript.
        VideoButton = AddButton(e, "ReviveVideo", REvivePanel, Match, "ReviveClicked");
        NoThanks = e.CreateObject("NoThanks", REvivePanel);
        NoThanks.AddComponent<UiRect>();
        ReviveAnim = REvivePanel.AddComponent<Animator>();
        Revive.countText = ReviveCount;
        Revive.nothanksBtn = NoThanks;
        Revive.videoBtn = VideoButton;
        Revive.anim = ReviveAnim;
        Revive.gameEndPanel = GameEndScreen;
        NoThanks.AddComponent<Button>().Bind(Revive, "NoThanksClicked");

        // Rate window.
        Rate = RateDialouge.AddComponent<RateUsScript>();
        Stars = new Image[5];
        StarButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var star = e.CreateObject($"Star{i + 1}", RateDialouge);
            star.AddComponent<UiRect>();
            Stars[i] = star.AddComponent<Image>();
            // Stars count from 1 for the script: Stars[0] sends 1 and Stars[4] sends 5.
            StarButtons[i] = star.AddComponent<Button>().Bind(Rate, "StarClick", i + 1);
        }
        RateButton = AddButton(e, "Rate", RateDialouge, Rate, "RateClicked");
        // Not pressable at first; a test can then see whether choosing a star unlocks it.
        RateButton.Interactable = false;
        AddButton(e, "Close", RateDialouge, Rate, "CloseWindow");
        Rate.starts = Stars;
        Rate.RateBtn = RateButton;

        // Cleared on each build so that it cannot keep naming a timer from the scene before.
        SceneTimer = null;
        if (rateCooldownSeconds is { } seconds)
        {
            SceneTimer = e.CreateObject("RateTimer").AddComponent<RateCooldown>();
            SceneTimer.maxTime = seconds;
        }

        // Runs last, with the fields above already filled, and again on a reload, so it should add
        // objects afresh and not count on running once.
        extend?.Invoke(this, e);
    }

    /// <summary>
    /// Builds one opponent with its own labels, holders and arrow. Player and Blast are shared and
    /// read from the fields, so both must be set before the call.
    /// </summary>
    SceneObject AddOpponent<T>(Engine e, int k, SceneObject canvas) where T : OpponentBall, new()
    {
        var o = e.CreateObject($"Ball{k}");
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        var ai = o.AddComponent<T>();
        // Script and indicator both start disabled, like the player's ball; the end of the
        // countdown is what turns them on.
        ai.Enabled = false;
        ai.speed = 6;
        ai.rb = body;
        ai.parentObj = e.CreateObject($"AllObjects{k}");
        ai.SmallObjects = e.CreateObject($"SmallObjects{k}");
        ai.BlastParticles = Blast;
        ai.playerpointsText = AddLabel(e, $"Ai{k}Points", canvas);
        ai.AiballPower = AddLabel(e, $"Ai{k}Power", canvas);
        ai.killText = AddLabel(e, $"Ai{k}Kill", canvas);
        var arrow = e.CreateObject($"Arrow{k}", canvas).AddComponent<UiRect>();
        var indicator = o.AddComponent<Indicator>();
        indicator.Enabled = false;
        indicator.player = Player;
        indicator.arrow = arrow;
        return o;
    }

    static Label AddLabel(Engine e, string name, SceneObject parent)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o.AddComponent<Label>();
    }

    /// <summary>
    /// Panels start inactive, so one found active was opened by the code under test.
    /// </summary>
    static SceneObject Panel(Engine e, string name, SceneObject parent)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Bind hands back the button, which lets creation and binding be one expression.
    /// </summary>
    static Button AddButton(Engine e, string name, SceneObject parent, Behaviour target, string operation)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o.AddComponent<Button>().Bind(target, operation);
    }
}
