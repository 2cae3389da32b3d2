using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Balls;
using GulpCity.Game.Cities;
using GulpCity.Game.Match;
using GulpCity.Game.MatchScreen;
using GulpCity.Game.Meta;
using GulpCity.Game.Presentation;
using GulpCity.Game.Results;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.SceneKit;

namespace GulpCity.Game.Scenes;

// inside the namespace, so Wire(...) means the button helper and not the GulpCity.Wire namespace
using static GulpCity.Game.Scenes.UiKit;

/// <summary>The match: a bright little city, the player's ball, four opponents, the match screen and its dialogs.</summary>
public static class Level1Scene
{
    /// <summary>
    /// Seconds on the match clock: time to grow from kerbside clutter to the towers, and over before the eaten-out
    /// streets leave the opponents long empty runs between the last things standing.
    /// </summary>
    public const float MatchLength = 125f;
    /// <summary>The opponents' steering speed until their first death (the player's ball runs at 12), on average.</summary>
    public const float OpponentSpeed = 9.5f;
    /// <summary>
    /// Each opponent's speed is drawn this far either side of <see cref="OpponentSpeed"/> from the match's seed: no two
    /// matches play alike, and two opponents heading the same way do not stay nose to tail, the one behind finding
    /// nothing left.
    /// </summary>
    public const float OpponentSpeedSpread = 1f;
    /// <summary>Street furniture as light bodies the balls push about (false: static, cheaper).</summary>
    public const bool SmallThingsMove = true;

    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>The scene's name in the game's registration.</summary>
    public const string Name = "Level1";
    /// <summary>The player's ball, by its object name.</summary>
    public const string PlayerObject = "Player";
    /// <summary>The point of the build, for registrations (the bot), where the player's ball and its view are complete.</summary>
    public const string PlayerReady = "Level1: player ready";

    public static void Build(Engine engine) => Build(engine, City.Plan);

    /// <param name="plan">the city to play in: the match's own, or a smaller one for tests</param>
    public static void Build(Engine engine, CityPlan plan)
    {

        // Sky, sun and haze
        engine.Environment.FogColor = Rgba.Hex(0xCFEAF7);
        engine.Environment.Ambient = 0.55f;
        engine.Environment.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        engine.CreateObject("Sun").AddComponent<DirectionalLight>().Ambient = 0.55f;

        // The match controller
        var match = engine.CreateObject("GameController").AddComponent<GamePlayScript>();

        // The city, hidden until the controller starts; the grass round it fades into the haze toward the horizon
        var city = City.Build(engine, plan, SmallThingsMove);
        AddMesh(engine, "Apron", city.Env, Apron(engine.Environment.FogColor), Vector3.Zero);
        // Parked cars sit on soft shadows
        for (int i = 0; i < city.ParentObj.ChildCount; i++)
        {
            var o = city.ParentObj.GetChild(i);
            if (o.Tag == CityPlan.CarTag && o.Get<BoxCollider>() is { } box) BlobShadow.Under(o, box.Size, box.Size.Y);
        }

        // Five spawn slots, each with the spawn points of opponents 1 to 4 as children
        var positions = Group(engine, "Positions");
        var slots = new SceneObject[plan.Spawns.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = Group(engine, "Slot" + (i + 1), positions);
            slots[i].Placement.Position = plan.Spawns[i].Slot;
            for (int k = 0; k < 4; k++) Group(engine, "Opponent" + (k + 1), slots[i]).Placement.Position = plan.Spawns[i].Opponents[k];
        }

        // The interface (the ball and the opponents write into it)
        var ui = MatchInterface.Build(engine, MatchLength);

        // The player's ball: twelve skins, one shown; its collider follows the shown skin's size
        var player = engine.CreateObject(PlayerObject);
        player.Tag = "Player";
        player.Placement.Position = plan.Spawns[0].Slot + Up;
        var body = AddBallBody(player, 1f);
        body.IsKinematic = true;
        Group(engine, "Swallowed", player);
        var skins = new SceneObject[BallSkins.Count];
        for (int i = 0; i < skins.Length; i++)
        {
            skins[i] = AddMesh(engine, "Skin" + (i + 1), player, BallSkins.Skin(i + 1), player.Position);
            skins[i].SetActive(false);
        }
        player.AddComponent<SkinCollider>().sphere = player.Get<SphereCollider>()!;

        // The camera follows an anchor that every swallow moves up and back, so the view widens as the ball grows
        var anchorObject = engine.CreateObject("CameraPivot");
        var anchor = anchorObject.AddComponent<CameraAnchor>();
        anchor.ball = player;
        var cameraObject = engine.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 60;
        camera.Far = 1500;
        camera.Background = Rgba.Hex(0x8FD3F5);
        anchor.cameraObject = cameraObject;
        cameraObject.AddComponent<CameraController>().player = anchorObject;
        // A jolt rides on top of the follow (the shake runs after the follower)
        cameraObject.AddComponent<CameraShake>();

        var ball = player.AddComponent<Ball>();
        ball.Enabled = false;
        ball.rb = body;
        ball.pivotTrans = anchorObject.Placement;
        ball.playerpointsText = ui.Points;
        ball.powerText = ui.Power;
        ball.Balls = skins;
        ball.totalTime = MatchLength;
        ball.timeText = ui.Time;
        ball.UpdateText = ui.PopupTemplate;
        ball.parentOfText = ui.PopupParent;
        ball._TimeAnim = ui.TimeAnim;
        player.AddComponent<ThirdPersonUserControl>();
        player.AddComponent<ThirdPersonCharacter>();
        player.AddComponent<BlobShadow>().sizeSource = static () => Ball.SelectedBall;
        var tooBig = player.AddComponent<TooBigCue>();
        tooBig.cue = ui.TooBig;
        tooBig.layout = ui.Canvas.Get<MatchLayout>();

        // The burst a killed ball (or a revived player) leaves behind
        var blast = engine.CreateTemplate("BlastParticles");
        var burst = blast.AddComponent<ParticleBurst>();
        burst.Count = 36;
        burst.Speed = 9f;
        burst.Size = 0.45f;
        burst.Lifetime = 1f;
        burst.Color = Rgba.Hex(0xFFD23F);
        burst.Color2 = Rgba.Hex(0xFF4F9A);

        // Four opponents, each with its colour, name tag and edge-of-screen arrow
        OpponentBall[] ais = [new SimpleAi1(), new SimpleAi2(), new SimpleAi3(), new SimpleAi4()];
        // A generator of their own, seeded from the match's, so the draws leave the engine's sequence as it was
        var speeds = new Random(engine.Random.Seed * 7919 + 17);
        var opponents = new SceneObject[4];
        for (int k = 0; k < 4; k++)
        {
            var o = AddMesh(engine, "Ball" + (k + 1), null, BallSkins.OpponentBall(k + 1), plan.Spawns[0].Opponents[k] + Up);
            opponents[k] = o;
            var ai = o.Add(ais[k]);
            ai.Enabled = false;
            ai.speed = OpponentSpeed + ((float)speeds.NextDouble() * 2 - 1) * OpponentSpeedSpread;
            ai.rb = AddBallBody(o, 1f);
            ai.playerpointsText = ui.TagPoints[k];
            ai.AiballPower = ui.TagPower[k];
            ai.parentObj = city.ParentObj;
            ai.SmallObjects = city.SmallObjects;
            ai.BlastParticles = blast;
            ai.killText = ui.KillFeed;
            o.AddComponent<BlobShadow>();
            var indicator = o.AddComponent<Indicator>();
            indicator.Enabled = false;
            indicator.player = player;
            indicator.arrow = ui.Arrows[k];
            var tag = ui.Tags[k].AddComponent<NameTag>();
            tag.target = o;
            tag.content = ui.TagContents[k];
            tag.layout = ui.Canvas.Get<MatchLayout>();
        }

        // People and things moving about; see-through buildings, the radar and the landmark pointer
        CityLife.Build(engine, city, plan);
        MatchView.Build(engine, ui, player, opponents, cameraObject);
        engine.Scenes.Extend(PlayerReady);

        // The ad and games services live across scenes: the first copy of each stays
        SceneServices.Add(engine, SceneServices.MatchMusic);

        // Match controller wiring
        match.Positions = slots;
        match.Player = player;
        match.Ball1 = opponents[0];
        match.Ball2 = opponents[1];
        match.Ball3 = opponents[2];
        match.Ball4 = opponents[3];
        match.counterText = ui.Counter;
        match.PlayScreen = ui.PlayScreen;
        match.GameEndScreen = ui.Results;
        match.Loading = ui.Loading;
        match.PausedDialouge = ui.PauseDialog;
        match.PlayerNameText = ui.PlayerNameText;
        match.Ai1 = ui.TagNames[0];
        match.Ai2 = ui.TagNames[1];
        match.Ai3 = ui.TagNames[2];
        match.Ai4 = ui.TagNames[3];
        match.Ai1Screen = ui.IntroNames[0];
        match.Ai2Screen = ui.IntroNames[1];
        match.Ai3Screen = ui.IntroNames[2];
        match.Ai4Screen = ui.IntroNames[3];
        match.REvivePanel = ui.RevivePanel;
        match.NoAdstext = ui.NoAdsNotice;
        match.Env = city.Env;
        match.BlastParticles = blast;
        match.RateDialouge = ui.RateDialog;

        // In-match interface
        Wire(ui.PauseButton, match, nameof(GamePlayScript.PauseGame));
        match.Owner.AddComponent<BackKey>().match = match;
        ui.JoystickArea.AddComponent<Joystick>();
        var ranking = ui.Ranking.AddComponent<ScorePositions>();
        ranking.PlayerNameText = ui.RankNames[0];
        ranking.playerScoreText = ui.RankScores[0];
        ranking.aiScore1name = ui.RankNames[1];
        ranking.aiScore2name = ui.RankNames[2];
        ranking.aiScore3name = ui.RankNames[3];
        ranking.aiScore4name = ui.RankNames[4];
        ranking.aiScore1 = ui.RankScores[1];
        ranking.aiScore2 = ui.RankScores[2];
        ranking.aiScore3 = ui.RankScores[3];
        ranking.aiScore4 = ui.RankScores[4];
        ranking._sprites = ui.RankRows;
        ranking.playersprite = Sprites.PlayerRow;
        ranking.blackSprite = Sprites.OtherRow;

        // Pause dialog
        ui.PauseDialog.AddComponent<PausedScript>();
        Wire(ui.Resume, match, nameof(GamePlayScript.ResumeClicked));
        Wire(ui.PauseRestart, match, nameof(GamePlayScript.RestartClicked));
        Wire(ui.PauseHome, match, nameof(GamePlayScript.HomefromPause));
        AsDialog(ui.PauseDialog, ui.Resume, ui.Resume);
        ui.PauseSettings.Bind("OpenSettings", ui.Settings.Open);
        // No sound buttons here: the music slider sets the switch as the match's set-up reads it.
        if (Settings.PlayerOptions.Current is { } options) options.MusicSwitch = null;

        // Revive offer
        var revive = ui.RevivePanel.AddComponent<ReviveScript>();
        revive.countText = ui.ReviveCount;
        revive.nothanksBtn = ui.ReviveDecline.Owner;
        revive.videoBtn = ui.ReviveVideo;
        revive.anim = ui.ReviveAnim;
        revive.gameEndPanel = ui.Results;
        Wire(ui.ReviveVideo, match, nameof(GamePlayScript.ReviveClicked));
        Wire(ui.ReviveDecline, revive, nameof(ReviveScript.NoThanksClicked));
        // Escape declines only once the decline shows; before that it must not leave the ball out of play.
        AsDialog(ui.RevivePanel, ui.ReviveVideo, ui.ReviveDecline).HideOnCancel = false;

        // Results
        var results = ui.Results.AddComponent<EndGameScript>();
        results.playerPosText = ui.Position;
        results.PlayerNameText = ui.ResultNames[0];
        results.playerScoreText = ui.ResultScores[0];
        results.aiScore1name = ui.ResultNames[1];
        results.aiScore2name = ui.ResultNames[2];
        results.aiScore3name = ui.ResultNames[3];
        results.aiScore4name = ui.ResultNames[4];
        results.aiScore1 = ui.ResultScores[1];
        results.aiScore2 = ui.ResultScores[2];
        results.aiScore3 = ui.ResultScores[3];
        results.aiScore4 = ui.ResultScores[4];
        results._sprites = ui.ResultRows;
        results.cup = ui.Cup;
        results.spr = [.. Sprites.Trophies];
        results.totalPointsText = ui.Bonus;
        results.CashText = ui.ResultCash;
        results.NoThanks = ui.NoThanks.Owner;
        results.watchButton = ui.Watch3x;
        results.FlyCoins = ui.FlyCoins;
        results.noadsText = ui.ResultsNoAds;
        results.speed = 300f;
        Wire(ui.Watch3x, results, nameof(EndGameScript.ShowRewardedAdFor3x));
        Wire(ui.NoThanks, match, nameof(GamePlayScript.HomeClicked));
        Wire(ui.PlayAgain, match, nameof(GamePlayScript.RestartClicked));
        Wire(ui.Leaderboard, ui.Leaderboard.Owner.AddComponent<LeaderboardButton>(), nameof(LeaderboardButton.ShowLeaderboard));

        // The match as a picture on the results, and its record in the data folder
        var chart = ui.Results.AddComponent<MatchChart>();
        chart.Timeline = match.Owner.AddComponent<PointsTimeline>();
        chart.Outside = ui.Chart;
        chart.OutsidePanel = ui.ChartPanel;
        chart.Inside = ui.ChartInPanel;
        chart.Dots = ui.ResultDots;
        chart.Rows = ui.ResultRows.Select(r => r.Owner).ToArray();
        chart.Toggle = ui.ChartToggle;
        Wire(ui.ChartToggle, chart, nameof(MatchChart.ToggleChart));

        // Rate window: its buttons close it, and closing it at the end of a match opens the results
        var rate = ui.RateDialog.AddComponent<RateUsScript>();
        rate.starts = ui.StarFills;
        rate.RateBtn = ui.Rate;
        for (int n = 0; n < 5; n++) Wire(ui.Stars[n], rate, nameof(RateUsScript.StarClick), n + 1);
        Wire(ui.Rate, rate, nameof(RateUsScript.RateClicked));
        Wire(ui.RateLater, rate, nameof(RateUsScript.CloseWindow));
        ui.RateDialog.AddComponent<ResultsAfterRate>().results = ui.Results;
        AsDialog(ui.RateDialog, ui.Rate, ui.RateLater);
    }

    /// <summary>
    /// A ring of grass from where the plain ground ends out to the horizon, its colour running into the haze, so the
    /// city stands in a land that fades away rather than on a board with an edge.
    /// </summary>
    static MeshData Apron(Rgba haze)
    {
        const float inner = City.GroundReach, outer = 900;
        Rgba grass = Palette.Grass, edge = haze;
        var v = new List<Vector3>();
        var c = new List<Rgba>();
        var idx = new List<int>();
        // Three bands: grass, grass half into the haze, the haze itself.
        float[] radii = [inner - 0.5f, 520, 700, outer];
        Rgba[] colours = [grass, Rgba.Lerp(grass, edge, 0.35f), Rgba.Lerp(grass, edge, 0.8f), edge];
        Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        for (int band = 0; band + 1 < radii.Length; band++)
            for (int side = 0; side < 4; side++)
            {
                Vector2 a = corners[side], b = corners[(side + 1) % 4];
                int i = v.Count;
                v.Add(new Vector3(a.X * radii[band], 0, a.Y * radii[band]));
                v.Add(new Vector3(b.X * radii[band], 0, b.Y * radii[band]));
                v.Add(new Vector3(b.X * radii[band + 1], 0, b.Y * radii[band + 1]));
                v.Add(new Vector3(a.X * radii[band + 1], 0, a.Y * radii[band + 1]));
                c.Add(colours[band]); c.Add(colours[band]); c.Add(colours[band + 1]); c.Add(colours[band + 1]);
                // Wound so that the quads face up.
                idx.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        var normals = new Vector3[v.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new MeshData { Vertices = v.ToArray(), Colors = c.ToArray(), Normals = normals, Indices = idx.ToArray(), Name = "apron" };
    }
}
