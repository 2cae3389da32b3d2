/*
 * Builds the whole widget tree of the match screen and keeps references to the parts that other
 * code changes. Build is the entry: it makes the canvas, runs the private builders in turn, then
 * adds the layout that places the widgets. Later siblings draw over earlier ones, so the order of
 * calls in Build decides what covers what. Panels that open later are made hidden and stay in the
 * tree, so opening one means activating it, not building it. Nothing here reacts to input or to
 * the state of the match.
 */
using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.UiKit;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// The widgets of the match screen, laid out on one canvas in drawing order: the in-match interface, the countdown,
/// the revive offer, the results, the rate window, the pause dialog, the one-line notice and the loading overlay.
/// The scene binds the buttons and hands the widgets to the behaviours.
/// </summary>
public sealed class MatchInterface
{
    /// <summary>
    /// Root of all the widgets except the popup template. It has to exist before any builder runs,
    /// since they attach to it.
    /// </summary>
    public SceneObject Canvas = null!;

    // In-match interface
    public SceneObject PlayScreen = null!;
    public Button PauseButton = null!;
    public SceneObject PlayerPanel = null!;
    public Label PlayerNameText = null!, Points = null!, Power = null!;
    public SceneObject Clock = null!;
    public Label Time = null!;
    public Animator TimeAnim = null!;
    public Label KillFeed = null!;
    public SceneObject Ranking = null!;
    /// <summary>
    /// Five entries: the player and four opponents. The index is the place in the ranking, not the
    /// ball, so a row shows different balls as the order changes.
    /// </summary>
    public Image[] RankRows = new Image[5];
    public Label[] RankNames = new Label[5], RankScores = new Label[5];
    public SceneObject JoystickArea = null!;
    /// <summary>The radar widget, which the match view adds to the play screen after the interface is built.</summary>
    public SceneObject? Radar;
    public Label Hints = null!;
    /// <summary>
    /// Indexed by opponent, as are the tag arrays and the intro arrays below: entry k uses
    /// Palette.Opponents[k], so the three index orders have to stay the same.
    /// </summary>
    public UiRect[] Arrows = new UiRect[4];
    public SceneObject[] Tags = new SceneObject[4], TagContents = new SceneObject[4];
    public Label[] TagNames = new Label[4], TagPower = new Label[4], TagPoints = new Label[4];
    public SceneObject PopupParent = null!;
    /// <summary>"Needs power 8" over something the ball bumped but cannot swallow yet.</summary>
    public SceneObject TooBig = null!;
    /// <summary>
    /// Pattern for the score popups, made outside the canvas. Its PopupRise gets the layout only at
    /// the end of Build.
    /// </summary>
    public SceneObject PopupTemplate = null!;

    // Countdown
    public Label Counter = null!;
    public Label[] IntroNames = new Label[4];
    public SceneObject IntroRow = null!;
    public SceneObject[] IntroPills = new SceneObject[4];

    // Revive offer
    public SceneObject RevivePanel = null!, ReviveBox = null!;
    public Label ReviveCount = null!;
    public Animator ReviveAnim = null!;
    public Button ReviveVideo = null!, ReviveDecline = null!;

    // Results
    public SceneObject Results = null!, ResultsBox = null!;
    public Label Position = null!, ResultCash = null!, Bonus = null!;
    public Image Cup = null!;
    public Image[] ResultRows = new Image[5];
    public Label[] ResultNames = new Label[5], ResultScores = new Label[5];
    public Button Watch3x = null!, NoThanks = null!, PlayAgain = null!, Leaderboard = null!;
    public SceneObject FlyCoins = null!, ResultsNoAds = null!;
    // The match as a picture: a panel beside or under the results, or the same chart in the table's place.
    public SceneObject ChartPanel = null!;
    public LineChart Chart = null!, ChartInPanel = null!;
    public Image[] ResultDots = new Image[5];
    public Button ChartToggle = null!;

    // Rate window
    public SceneObject RateDialog = null!, RateBox = null!;
    public Button[] Stars = new Button[5];
    public Image[] StarFills = new Image[5];
    public Button Rate = null!, RateLater = null!;

    // Pause dialog
    public SceneObject PauseDialog = null!, PauseBox = null!;
    public Button Resume = null!, PauseRestart = null!, PauseHome = null!, PauseSettings = null!;
    /// <summary>
    /// Has the same name as the namespace GulpCity.Game.Settings. In a type position the short name
    /// still finds the namespace, but in an expression it finds this field, so Build writes the
    /// namespace in full.
    /// </summary>
    public Settings.SettingsScreen Settings = null!;

    public Label NoAdsNotice = null!;
    public SceneObject Loading = null!;

    /// <summary>
    /// Shared by the ranking's frame and its rows, so both keep the same width.
    /// </summary>
    static readonly Vector2 RowSize = new(MatchLayout.RankingWidth, 58);

    /// <summary>
    /// Returns the finished tree with no button bound. matchLength is in seconds and only sets the
    /// clock's first text.
    /// </summary>
    public static MatchInterface Build(Engine engine, float matchLength)
    {
        var ui = new MatchInterface { Canvas = AddCanvas(engine, "Canvas") };
        // Comes first, so every dialog covers the play screen. It also makes the popup template,
        // which is needed at the end of Build.
        ui.BuildPlayScreen(matchLength);
        ui.BuildCountdown();
        ui.BuildRevive();
        // Above the revive offer's shade, so the line that says who won stays readable while the offer is open.
        ui.KillFeed = AddLabel(ui.Canvas, "KillFeed", "", 44, Top, new(0, -150), new(1000, 64), Palette.Text, outline: true);
        // Made after the kill feed, so the shade and panel of the results cover that line.
        ui.BuildResults();
        ui.BuildRate();
        ui.BuildPause();
        // Over the pause dialog, which opens it.
        ui.Settings = GulpCity.Game.Settings.SettingsPanel.Build(ui.Canvas);
        // Starts empty and shows nothing until a text is written into it.
        ui.NoAdsNotice = AddLabel(ui.Canvas, "NoAdsText", "", 52, Center, new(0, -330), new(1000, 80), Palette.Accent, outline: true);
        // Built last so that the overlay covers everything, open dialogs included.
        ui.BuildLoading();
        // Added once all the widgets exist, so the layout never meets a field that the builders
        // have yet to fill.
        var layout = ui.Canvas.AddComponent<MatchLayout>();
        layout.ui = ui;
        // The template was made before there was a layout, so the link is set here. The lookup
        // relies on BuildPlayScreen having added PopupRise.
        ui.PopupTemplate.Get<PopupRise>()!.layout = layout;
        return ui;
    }

    void BuildPlayScreen(float matchLength)
    {
        // Hidden until the countdown ends; whatever is parented to it appears and disappears with
        // it.
        PlayScreen = Hidden(AddFullScreen(Canvas, "PlayScreen"));

        // Opponents: arrows on the rim of the screen (made first, so the panels draw over them), name tags over their balls.
        for (int k = 0; k < 4; k++)
        {
            // One colour per opponent for arrow, name and power pill, so that a player can match
            // an arrow at the rim to a ball.
            Rgba c = Palette.Opponents[k];
            var arrow = AddImage(PlayScreen, "Arrow" + (k + 1), Sprite.IconOf(IconName.ArrowUp, c), BottomLeft, Vector2.Zero, new(78, 78));
            Arrows[k] = arrow.Owner.Get<UiRect>()!;
            Hidden(arrow.Owner);

            // The tag is a small moving anchor and its content a separate hidden child, so the tag
            // can follow a ball while the content is switched on and off.
            Tags[k] = AddRect(PlayScreen, "Tag" + (k + 1), BottomLeft, Vector2.Zero, new(10, 10));
            // Bottom centre, so the content stands above the tag's point and is centred on it.
            Tags[k].Get<UiRect>()!.Pivot = new Vector2(0.5f, 0);
            TagContents[k] = Hidden(AddRect(Tags[k], "Content", Bottom, Vector2.Zero, new(260, 100)));
            TagNames[k] = AddLabel(TagContents[k], "Name", "", 34, Top, Vector2.Zero, new(260, 44), c.Scaled(1.25f), outline: true);
            // The content is 100 high: the name takes the top 44, the pill 44 starting 4 above the
            // bottom, which leaves 8 between them.
            var pill = AddImage(TagContents[k], "PowerPill", Sprites.Pill(c.WithAlpha(0.9f)), Bottom, new(0, 4), new(190, 44));
            TagPower[k] = AddLabel(pill.Owner, "Power", "1", 30, Center, Vector2.Zero, new(180, 44));
            // Points show in the ranking; the tag keeps its label without drawing it.
            TagPoints[k] = Hidden(AddLabel(TagContents[k], "Points", "0", 26, Bottom, new(0, -30), new(110, 30)));
        }

        // Score popups rise from just above the ball; made before the panels, so the panels stay readable over them.
        PopupParent = AddRect(PlayScreen, "Popups", Center, new(0, 40), new(10, 10));
        TooBig = Hidden(AddRect(PlayScreen, "TooBig", BottomLeft, Vector2.Zero, new(400, 72)));
        // The pill fills its parent exactly, so hiding TooBig hides the pill, the lock and the
        // text together.
        var tooBigPill = AddImage(TooBig, "Pill", Sprites.Pill(new Rgba(0.55f, 0.1f, 0.12f, 0.88f)), Center, Vector2.Zero, new(400, 72));
        AddImage(tooBigPill.Owner, "Lock", Sprite.IconOf(IconName.Lock, Palette.Accent), Left, new(18, 0), new(44, 44));
        // Empty until a message is set; moved 26 to the right to make room for the lock.
        AddLabel(tooBigPill.Owner, "Text", "", 38, Center, new(26, 0), new(330, 64), Palette.Text, outline: true);

        // Top left: pause, and the player's name, points and power. The layout moves them clear of the banner.
        PauseButton = AddIconButton(PlayScreen, "PauseButton", IconName.Pause, TopLeft, new(28, -28), MatchLayout.PauseSide, Palette.AccentBlue);
        var me = PlayerPanel = AddPanel(PlayScreen, "PlayerPanel", TopLeft, new(156, -28), new(MatchLayout.PlayerPanelWidth, MatchLayout.PlayerPanelHeight), Palette.PanelDark);
        PlayerNameText = AddLabel(me, "PlayerName", "Player", 40, TopLeft, new(22, -12), new(330, 50), Palette.Accent, TextAlign.Left);
        // Two columns, at 22 and at 196, each 160 wide, so 14 stay free between points and power.
        // Captions and values share the same left edge.
        AddLabel(me, "PointsCaption", "POINTS", 24, TopLeft, new(22, -66), new(160, 28), Palette.TextMuted, TextAlign.Left);
        Points = AddLabel(me, "Points", "0", 48, TopLeft, new(22, -92), new(160, 52), Palette.Text, TextAlign.Left);
        AddLabel(me, "PowerCaption", "POWER", 24, TopLeft, new(196, -66), new(160, 28), Palette.TextMuted, TextAlign.Left);
        Power = AddLabel(me, "Power", "1", 48, TopLeft, new(196, -92), new(160, 52), Palette.Text, TextAlign.Left);

        // Top centre: the clock (the kill feed sits under it, over every dialog: see Build).
        Clock = AddPanel(PlayScreen, "Clock", Top, new(0, -26), new(MatchLayout.ClockWidth, MatchLayout.ClockHeight), Palette.PanelDark, 0.5f);
        // Shows the full match length from the start, so the clock is right even before its first
        // update.
        Time = AddLabel(Clock, "Time", Balls.Ball.ToMinuteSeconds(matchLength), 66, Center, Vector2.Zero, new(250, 100));
        TimeAnim = Clock.AddComponent<Animator>();
        TimeAnim.Clip = AnimClip.Pulse;
        TimeAnim.Amount = 1.5f;
        // The pulse is ready but off; enabling the component is enough to start it.
        TimeAnim.Enabled = false;

        // Top right: the live ranking.
        Ranking = AddRect(PlayScreen, "Ranking", TopRight, new(-28, -28), new(RowSize.X, MatchLayout.RankingHeight));
        for (int i = 0; i < 5; i++)
        {
            // Rows are 58 high and 66 apart, so 8 stay free between them; row 5 starts 264 below
            // the first.
            RankRows[i] = AddImage(Ranking, "Row" + (i + 1), Sprites.OtherRow, TopLeft, new(0, -i * 66), RowSize);
            var row = RankRows[i].Owner;
            AddLabel(row, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 32, Left, new(14, 0), new(40, 58), Palette.TextMuted);
            RankNames[i] = AddLabel(row, "Name", "", 34, Left, new(62, 0), new(240, 58), Palette.Text, TextAlign.Left);
            RankScores[i] = AddLabel(row, "Score", "0", 36, Right, new(-18, 0), new(110, 58), Palette.Text, TextAlign.Right);
        }

        // Bottom left: the stick.
        JoystickArea = AddRect(PlayScreen, "Joystick", BottomLeft, new(80, 80), new(320, 320));
        Hints = AddLabel(PlayScreen, "Hints", "", 30, Bottom, new(0, 12), new(700, 44), Palette.Text, outline: true);
        var hints = Hints.Owner.AddComponent<Controls.InputHints>();
        hints.label = Hints;
        // Picks the in-match hints instead of the menu's. It must be set before the first frame,
        // because InputHints writes its text again only when the device or the key bindings
        // change.
        hints.steering = true;

        // Put together component by component, since it hangs under no canvas parent; that is also
        // why its layer is set by hand.
        PopupTemplate = Canvas.Engine.CreateTemplate("UpdateText");
        PopupTemplate.Layer = Layers.Interface;
        var rect = PopupTemplate.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(360, 80);
        var text = PopupTemplate.AddComponent<Label>();
        text.Text = "+ 1";
        text.FontSize = 56;
        text.Color = Palette.Accent;
        text.Outline = new Rgba(0.05f, 0.07f, 0.12f, 0.85f);
        text.OutlineWidth = 4;
        var rise = PopupTemplate.AddComponent<PopupRise>();
        // The behaviour works on the rectangle and the label of its own object, so both references
        // are handed over here.
        rise.rect = rect;
        rise.label = text;
    }

    void BuildCountdown()
    {
        Counter = AddLabel(Canvas, "Countdown", "3", 260, Center, new(0, 90), new(500, 300), Palette.Accent, outline: true);
        // This line and the row of opponents are children of the counter, so hiding the counter's
        // object takes them away too.
        AddLabel(Counter.Owner, "GetReady", "Swallow the city!", 54, Bottom, new(0, -70), new(900, 70), Palette.Text, outline: true);
        var vs = IntroRow = AddRect(Counter.Owner, "Opponents", Bottom, new(0, -170), new(1300, 80));
        for (int k = 0; k < 4; k++)
        {
            // Pills are 300 wide and 320 apart: the last starts at 980 and ends at 1280 in a row
            // of 1300, which leaves 20 at either end.
            var pill = AddImage(vs, "Opponent" + (k + 1), Sprites.Pill(Palette.Opponents[k]), Left, new(20 + k * 320, 0), new(300, 76));
            IntroPills[k] = pill.Owner;
            IntroNames[k] = AddLabel(pill.Owner, "Name", "", 40, Center, Vector2.Zero, new(280, 70));
        }
    }

    /// <summary>
    /// Common frame of the dialogs: a hidden shade over the canvas with a centred panel in it. The
    /// return value is the root to switch on and off, while the out value is the box that takes the
    /// content. Opening only the box would show nothing, as its parent stays hidden.
    /// </summary>
    SceneObject Dialog(string name, Vector2 size, string title, out SceneObject panel)
    {
        var root = Hidden(AddDim(Canvas, name));
        panel = AddPanel(root, "Panel", Center, Vector2.Zero, size, Palette.PanelSolid, 0.08f);
        // The title is 80 narrower than the panel, so 40 stay free on each side.
        AddLabel(panel, "Title", title, 72, Top, new(0, -30), new(size.X - 80, 96), Palette.Accent);
        return root;
    }

    void BuildRevive()
    {
        RevivePanel = Dialog("RevivePanel", MatchLayout.ReviveSize, "Knocked out!", out var panel);
        ReviveBox = panel;
        AddLabel(panel, "Hint", "Watch a video to keep your power and points", 34, Top, new(0, -128), new(700, 50), Palette.TextMuted);
        // The digit is a child of this circle, so both pulse together under the one Animator.
        var ring = AddImage(panel, "Count", Sprite.Circle(Palette.AccentRed), Top, new(0, -190), new(190, 190));
        ReviveAnim = ring.Owner.AddComponent<Animator>();
        ReviveAnim.Clip = AnimClip.Pulse;
        ReviveAnim.Amount = 1.5f;
        ReviveCount = AddLabel(ring.Owner, "Digit", "5", 124, Center, Vector2.Zero, new(190, 190));
        ReviveVideo = AddButton(panel, "ReviveButton", "Revive", Bottom, new(0, 126), new(480, 110), Palette.AccentGreen, IconName.Video, 54);
        // Ends 112 above the panel's bottom, 14 below the video button, which starts at 126.
        ReviveDecline = AddButton(panel, "NoThanksButton", "No thanks", Bottom, new(0, 28), new(320, 84), new Rgba(1, 1, 1, 0.12f), null, 38, Palette.TextMuted);
    }

    void BuildResults()
    {
        // The title stays empty because the Position label takes its place at the top.
        Results = Dialog("GameEndScreen", MatchLayout.ResultsSize, "", out var panel);
        ResultsBox = panel;
        Cup = AddImage(panel, "Cup", Sprites.Trophies[0], TopLeft, new(40, -26), new(124, 124));
        Position = AddLabel(panel, "Position", "", 76, Top, new(0, -34), new(500, 104), Palette.Accent);
        var cash = AddPanel(panel, "Cash", TopRight, new(-36, -44), new(230, 84), new Rgba(1, 1, 1, 0.08f), 0.5f);
        AddImage(cash, "Coin", Sprite.IconOf(IconName.Coin, Palette.Gold), Left, new(14, 0), new(56, 56));
        ResultCash = AddLabel(cash, "Amount", "0", 44, Right, new(-18, 0), new(146, 80), Palette.Text, TextAlign.Right);
        FlyCoins = AddCoinBurst(cash, "FlyCoins");

        for (int i = 0; i < 5; i++)
        {
            // White sprite, faint colour: the results tint the player's row through the colour.
            ResultRows[i] = AddImage(panel, "Row" + (i + 1), Sprite.Rounded(Rgba.White, 0.3f), Top, new(0, -166 - i * 72), new(900, 62));
            ResultRows[i].Color = new Rgba(1, 1, 1, 0.10f);
            var row = ResultRows[i].Owner;
            AddLabel(row, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 38, Left, new(24, 0), new(60, 62), Palette.TextMuted);
            ResultNames[i] = AddLabel(row, "Name", "", 40, Left, new(100, 0), new(520, 62), Palette.Text, TextAlign.Left);
            ResultScores[i] = AddLabel(row, "Score", "0", 42, Right, new(-30, 0), new(220, 62), Palette.Text, TextAlign.Right);
            // Which line of the chart is this row's ball.
            ResultDots[i] = AddImage(row, "Dot", Sprite.Circle(Rgba.White), Left, new(70, 0), new(22, 22));
        }
        // Takes exactly the space of the five rows: 4 × 72 + 62 = 350 high, from the same top. It
        // starts hidden, so the table shows first; only one of the two should be visible at a
        // time.
        ChartInPanel = AddChart(panel, "ChartInPanel", Top, new(0, -166), new(900, 350));
        Hidden(ChartInPanel.Owner);
        ChartToggle = AddIconButton(panel, "ChartToggle", IconName.Chart, TopLeft, new(176, -48), 76, new Rgba(1, 1, 1, 0.14f));
        // Child of the shade and not of the results box, so it can be placed outside the box yet
        // still opens and closes with the results.
        ChartPanel = AddPanel(Results, "ChartPanel", TopLeft, Vector2.Zero, new(800, 500), Palette.PanelSolid, 0.08f);
        AddLabel(ChartPanel, "Title", "Points over the match", 36, Top, new(0, -14), new(760, 48), Palette.TextMuted);
        // The zeros are placeholders; the anchors, pivot, size and offset are all set below.
        var plot = AddRect(ChartPanel, "Plot", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var plotRect = plot.Get<UiRect>()!;
        // With the anchors at opposite corners the plot stretches with its panel, so SizeDelta
        // becomes a difference from the panel's size.
        plotRect.AnchorMin = Vector2.Zero;
        plotRect.AnchorMax = Vector2.One;
        plotRect.Pivot = new(0.5f, 0.5f);
        // Inset from the panel's edges, leaving the title its line.
        plotRect.SizeDelta = new(-48, -96);
        // Together with the size, this leaves 24 free at the left, right and bottom and 72 at the
        // top, below the title, which ends at 62. In a panel of 800 by 500 the plot is 752 by 404.
        plotRect.AnchoredPosition = new(0, -24);
        Chart = AddChartTo(plot);

        var bonus = AddRect(panel, "Bonus", Top, new(0, -528), new(500, 76));
        AddImage(bonus, "Coin", Sprite.IconOf(IconName.Coin, Palette.Gold), Left, new(110, 0), new(64, 64));
        Bonus = AddLabel(bonus, "Amount", "+0", 64, Left, new(196, 0), new(260, 76), Palette.Gold, TextAlign.Left);

        // Fits between its neighbours: the bonus ends 604 below the top, the notice runs from 606
        // to 650, and the video button starts at 654.
        ResultsNoAds = Hidden(AddLabel(panel, "NoAds", "Ads are not ready !", 38, Top, new(0, -606), new(700, 44), Palette.AccentRed).Owner);
        Watch3x = AddButton(panel, "Watch3x", "3x Coins", Top, new(0, -654), new(460, 96), Palette.AccentGreen, IconName.Video, 50);
        // Pulses whenever the button is visible, at the component's own default strength, unlike
        // the clock and the revive ring.
        var pulse = Watch3x.Owner.AddComponent<Animator>();
        pulse.Clip = AnimClip.Pulse;
        // Starts hidden while the other buttons show, so other code has to bring it up.
        NoThanks = Hidden(AddButton(panel, "NoThanks", "No thanks", Bottom, new(-300, 22), new(320, 92), new Rgba(1, 1, 1, 0.12f), IconName.Home, 40, Palette.TextMuted));
        PlayAgain = AddButton(panel, "PlayAgain", "Play again", Bottom, new(50, 22), new(350, 92), Palette.AccentBlue, IconName.Restart, 42);
        Leaderboard = AddButton(panel, "Leaderboard", "", Bottom, new(330, 22), new(116, 92), Palette.Accent, IconName.Leaderboard, 40, Palette.TextDark);
    }

    static LineChart AddChart(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        AddChartTo(AddRect(parent, name, anchor, position, size));

    /// <summary>
    /// Takes an object that already has its rectangle, so the stretched plot and the fixed chart
    /// get the same text style.
    /// </summary>
    static LineChart AddChartTo(SceneObject o)
    {
        var chart = o.AddComponent<LineChart>();
        chart.TextColor = Palette.TextMuted;
        chart.FontSize = 28;
        return chart;
    }

    void BuildRate()
    {
        RateDialog = Dialog("RateDialouge", MatchLayout.RateSize, "Enjoying Gulp City?", out var panel);
        RateBox = panel;
        AddLabel(panel, "Hint", "Tell us with a few stars", 36, Top, new(0, -140), new(700, 50), Palette.TextMuted);
        for (int n = 0; n < 5; n++)
        {
            // Centred on the third star: n = 0 to 4 gives -264, -132, 0, 132 and 264. Stars are
            // 116 wide, so 16 stay free between them.
            var star = AddRect(panel, "Star" + (n + 1), Center, new((n - 2) * 132, 20), new(116, 116));
            star.AddComponent<Image>().Sprite = Sprite.IconOf(IconName.StarOutline, Palette.Accent);
            Stars[n] = star.AddComponent<Button>();
            // Lies over the outline as a child, so the outline stays visible when the fill is off.
            StarFills[n] = AddImage(star, "Fill", Sprite.IconOf(IconName.Star, Palette.Accent), Center, Vector2.Zero, new(104, 104));
            // Switches off the image and not its object; whoever fills the stars has to set
            // Enabled, not the active state.
            StarFills[n].Enabled = false;
        }
        Rate = AddButton(panel, "RateButton", "Rate", Bottom, new(-170, 50), new(300, 104), Palette.AccentGreen, IconName.Like, 48);
        // Cannot be pressed until other code allows it, whereas Later works from the start.
        Rate.Interactable = false;
        RateLater = AddButton(panel, "LaterButton", "Later", Bottom, new(170, 50), new(300, 104), new Rgba(1, 1, 1, 0.12f), IconName.Close, 44, Palette.TextMuted);
    }

    void BuildPause()
    {
        PauseDialog = Dialog("PausedDialouge", MatchLayout.PauseSize, "Paused", out var panel);
        PauseBox = panel;
        // The three buttons are 116 high and 140 apart, which leaves 24 between them; a fourth
        // would follow at -590 and may need a taller PauseSize.
        Resume = AddButton(panel, "ResumeButton", "Resume", Top, new(0, -170), new(460, 116), Palette.AccentGreen, IconName.Play, 52);
        PauseRestart = AddButton(panel, "RestartButton", "Restart", Top, new(0, -310), new(460, 116), Palette.AccentBlue, IconName.Restart, 52);
        PauseHome = AddButton(panel, "HomeButton", "Home", Top, new(0, -450), new(460, 116), Palette.AccentRed, IconName.Home, 52);
        PauseSettings = AddIconButton(panel, "SettingsButton", IconName.Gear, TopRight, new(-28, -28), 92, new Rgba(1, 1, 1, 0.14f));
    }

    void BuildLoading()
    {
        // Almost opaque, at 0.94, so the scene behind it barely shows.
        Loading = Hidden(AddDim(Canvas, "Loading", new Rgba(0.06f, 0.08f, 0.13f, 0.94f)));
        AddLabel(Loading, "Text", "Loading...", 64, Center, new(0, -40), new(600, 90), Palette.Text);
        var spinner = AddImage(Loading, "Spinner", Sprite.IconOf(IconName.Restart, Palette.Accent), Center, new(0, 80), new(110, 110));
        // The spinner turns by its own Animator, so activating the overlay is all that is needed.
        spinner.Owner.AddComponent<Animator>().Clip = AnimClip.Spin;
    }
}
