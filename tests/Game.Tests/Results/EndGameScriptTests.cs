/*
 * Checks what the results panel does when a match ends: ranking, bonus, stored cash and best,
 * leaderboard, analytics and the triple-bonus video. Each test builds a hidden panel, sets the
 * match points and only then opens it, because activating the panel is what makes the script rank
 * and pay. The reward is triggered by invoking the static handlers directly, without playing a
 * video. Those handlers and several service instances are static and outlive a test, so the
 * fixture resets the instances and the tests count handlers against a baseline.
 */
using System.Reflection;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Results;
using GulpCity.Game.Services;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Results;

public class EndGameScriptTests
{
    /// <summary>
    /// The text the bonus label holds before the script runs; rows that pay nothing expect to find
    /// it untouched.
    /// </summary>
    const string LaidOutBonus = "+0";

    /// <summary>A results panel wired like the match scene's, hidden until <see cref="Open"/>.</summary>
    sealed class ResultsPanel : IDisposable
    {
        public GameFixture Game = null!;
        public EndGameScript Results = null!;
        public SceneObject Panel = null!;
        public Label[] NameLabels = [];
        public Label[] PointLabels = [];
        public Image[] Rows = [];
        public Sprite[] Trophies = [Sprite.Solid(Rgba.Hex(0xFFD700)), Sprite.Solid(Rgba.Hex(0xC0C0C0)), Sprite.Solid(Rgba.Hex(0xCD7F32))];
        public Image Cup = null!;
        public Label Position = null!, Bonus = null!, Cash = null!;
        public SceneObject NoThanks = null!, FlyCoins = null!, NoAds = null!;
        public Button Watch = null!;
        public Animator Attention = null!;
        public ParticleBurst Coins = null!;

        public static ResultsPanel Build(int cash = 0, int best = 0, string name = "Player", NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork)
        {
            var p = new ResultsPanel();
            // These statics survive from one test to the next, so they are cleared before the new
            // engine starts and creates its own.
            GamePlayScript.instance = null!;
            AdsManager.instance = null!;
            GoogleGameCenter.instance = null!;
            p.Game = GameFixture.StartCustom(e =>
            {
                e.Settings.SetInt("Cash", cash);
                e.Settings.SetInt("Best", best);
                e.Settings.SetString("PlayerName", name);
                e.CreateObject("GoogleGameCenter").AddComponent<GoogleGameCenter>();
                var skin = e.CreateObject("Ball3");
                // The selected object's name ends up in the analytics event, as "skin Ball3".
                Ball.SelectedBall = skin;

                var panel = e.CreateObject("GameEndScreen");
                // Must be inactive before the script is added below, or it would rank and pay
                // before the test has set any points.
                panel.SetActive(false);
                var rows = ScoreRows.Add(e, panel);
                (p.Rows, p.NameLabels, p.PointLabels) = (rows.Rows, rows.Names, rows.Points);
                p.Cup = e.CreateObject("Cup", panel).AddComponent<Image>();
                p.Position = e.CreateObject("Position", panel).AddComponent<Label>();
                p.Bonus = e.CreateObject("Bonus", panel).AddComponent<Label>();
                p.Bonus.Text = LaidOutBonus;
                p.Cash = e.CreateObject("Cash", panel).AddComponent<Label>();
                p.NoThanks = e.CreateObject("NoThanks", panel);
                p.NoThanks.SetActive(false);
                p.FlyCoins = e.CreateObject("FlyCoins", panel);
                p.Coins = p.FlyCoins.AddComponent<ParticleBurst>();
                p.Coins.InInterface = true;
                p.FlyCoins.SetActive(false);
                p.NoAds = e.CreateObject("NoAds", panel);
                p.NoAds.SetActive(false);
                var watch = e.CreateObject("Watch3x", panel);
                p.Watch = watch.AddComponent<Button>();
                p.Attention = watch.AddComponent<Animator>();

                var r = panel.AddComponent<EndGameScript>();
                // The label slots are rows from the top, whatever the field names say: the first
                // holds the winner, and the player's name appears there only when the player wins.
                // With everyone at zero it stands in slot 4.
                r.PlayerNameText = p.NameLabels[0]; r.playerScoreText = p.PointLabels[0];
                r.aiScore1name = p.NameLabels[1]; r.aiScore1 = p.PointLabels[1];
                r.aiScore2name = p.NameLabels[2]; r.aiScore2 = p.PointLabels[2];
                r.aiScore3name = p.NameLabels[3]; r.aiScore3 = p.PointLabels[3];
                r.aiScore4name = p.NameLabels[4]; r.aiScore4 = p.PointLabels[4];
                r._sprites = p.Rows;
                r.cup = p.Cup;
                r.spr = p.Trophies;
                r.playerPosText = p.Position;
                r.totalPointsText = p.Bonus;
                r.CashText = p.Cash;
                r.NoThanks = p.NoThanks;
                r.watchButton = p.Watch;
                r.FlyCoins = p.FlyCoins;
                r.noadsText = p.NoAds;
                r.speed = 60f;
                // Bound by method name, which is also the name the offline test presses.
                p.Watch.Bind(r, "ShowRewardedAdFor3x");
                p.Results = r;
                p.Panel = panel;
            }, reach: reach);
            // Let the connector sign in before the match ends.
            p.Game.Frames(3);
            return p;
        }

        public ResultsPanel Open()
        {
            // Activation runs the script at once: tests read the ranking and the stored cash
            // straight after this call, with no frame in between. MatchPoints.Set therefore has to
            // come first.
            Panel.SetActive(true);
            return this;
        }

        public int StoredCash => Game.Engine.Settings.GetInt("Cash");
        public int StoredBest => Game.Engine.Settings.GetInt("Best");
        public string[] ShownNames => NameLabels.Select(l => l.Text).ToArray();
        /// <summary>
        /// Gives the index into Trophies, 0 for first place, or null while the cup is hidden. A
        /// sprite from outside the array would give -1, which no test expects.
        /// </summary>
        public int? TrophyShown => Cup.Owner.ActiveSelf ? Array.IndexOf(Trophies, Cup.Sprite) : null;
        public IReadOnlyList<AnalyticsEvent> Events(string name) => Game.Host.Analytics.Where(a => a.Name == name).ToList();

        /// <summary>
        /// Null until a score has been submitted, which lets tests tell "nothing sent" from a score
        /// of zero.
        /// </summary>
        public long? Submitted => Game.Host.GamesServices.BestScore(ServiceSettings.LeaderboardId);

        public void Dispose()
        {
            Game.Dispose();
            GoogleGameCenter.instance = null!;
        }
    }

    /// <summary>Runs the triple-coins handlers as the reward dispatch does when the video was watched.</summary>
    static void FireTripleCoins()
    {
        // An event can be raised only inside its own class, so the delegate is read by reflection
        // from the private static field behind it. With no handler registered the field is null
        // and nothing happens.
        var field = typeof(DataScript).GetField(nameof(DataScript.OnThreexCoinsGot), BindingFlags.Static | BindingFlags.NonPublic);
        (field!.GetValue(null) as Reward3xCoins)?.Invoke();
    }

    /// <summary>
    /// A delegate without subscribers is null, which counts as 0.
    /// </summary>
    static int Handlers()
    {
        var field = typeof(DataScript).GetField(nameof(DataScript.OnThreexCoinsGot), BindingFlags.Static | BindingFlags.NonPublic);
        return (field!.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    /// <summary>
    /// Each row gives the player's points, the four opponents', and then what is expected. For 15
    /// against 30, 50, 20 and 5, three opponents are ahead, so the player is 4th, gets no trophy
    /// (-1) and is paid 20: cash goes from 500 to 520 and best from 1000 to 1015.
    /// </summary>
    [Theory]
    [InlineData(120, 30, 20, 10, 5, "1st Position", 0, "+50", 50, 1)]
    [InlineData(40, 30, 50, 10, 5, "2nd Position", 1, "+40", 40, 2)]
    // Tied with opponent 3 for the lead: on the results screen opponent 3 comes first.
    [InlineData(90, 30, 20, 90, 5, "2nd Position", 1, "+40", 40, 2)]
    [InlineData(20, 30, 50, 10, 5, "3rd Position", 2, "+30", 30, 3)]
    [InlineData(15, 30, 50, 20, 5, "4th Position", -1, "+20", 20, 4)]
    [InlineData(11, 30, 50, 20, 12, "5th Position", -1, "+10", 10, 5)]
    // 5th with 10 points or fewer pays nothing and leaves the bonus label as laid out.
    [InlineData(10, 30, 50, 20, 12, "5th Position", -1, LaidOutBonus, 0, 5)]
    [InlineData(0, 0, 0, 0, 0, "5th Position", -1, LaidOutBonus, 0, 5)]
    public void Opening_PaysTheBonusOfThePlayersRow(int player, int a1, int a2, int a3, int a4,
        string positionText, int trophy, string bonusText, int bonus, int position)
    {
        using var p = ResultsPanel.Build(cash: 500, best: 1000);
        MatchPoints.Set(player, a1, a2, a3, a4);
        p.Open();
        p.Game.Frames(2);

        Assert.Equal(positionText, p.Position.Text);
        Assert.Equal(trophy < 0 ? null : trophy, p.TrophyShown);
        Assert.Equal(bonusText, p.Bonus.Text);
        Assert.Equal(500 + bonus, p.StoredCash);
        Assert.Equal((500 + bonus).ToString(), p.Cash.Text);
        Assert.Equal(bonus, p.Results.totalCoins);
        // "Best" grows by the match's points only when a bonus was paid.
        Assert.Equal(bonus > 0 ? 1000 + player : 1000, p.StoredBest);
        // The leaderboard receives the new running total, not the points of this match: 120 points
        // on a best of 1000 submit 1120. Without a bonus nothing is submitted.
        Assert.Equal(bonus > 0 ? 1000 + player : null, p.Submitted);
        Assert.Equal(position, p.Events("level_finish").Single().Parameters["position"]);
        Assert.True(GamePlayScript.isGameComplete);
        // The triple-bonus video is offered only when there is a bonus to triple.
        Assert.Equal(bonus > 0, p.Watch.Owner.ActiveSelf);
    }

    [Fact]
    public void Ranking_PutsThePlayerBelowEveryOpponentWithEqualPoints_AndTintsItsRow()
    {
        // Equal points put the later entry first: opponents 4, 3, 2 and 1 (Udo, Efe, Desta,
        // Ivory), then the player. The log count matches the player's four ties.
        using var p = ResultsPanel.Build();
        MatchPoints.Set(0, 0, 0, 0, 0);
        p.Open();

        Assert.Equal("Udo,Efe,Desta,Ivory,Player", string.Join(",", p.ShownNames));
        Assert.Equal(EndGameScript.PlayerRowTint, p.Rows[4].Color);
        Assert.All(p.Rows.Take(4), r => Assert.Equal(Rgba.White, r.Color));
        Assert.Equal(4, p.Game.Engine.Log.Entries.Count(e => e.Message == "Same Score"));
    }

    [Fact]
    public void NameEqualToAnOpponents_ThePlayersOwnRowDecidesPositionAndBonus()
    {
        // Looking the player up by name would find row 0 and pay 50. Starting from no cash, a
        // balance of 40 proves that second place was paid.
        using var p = ResultsPanel.Build(cash: 0, name: "Desta");
        MatchPoints.Set(5, 1, 90, 2, 0);
        p.Open();

        // Opponent 2, also "Desta", wins; the player is second and is paid as second.
        Assert.Equal("Desta,Desta,Efe,Ivory,Udo", string.Join(",", p.ShownNames));
        Assert.Equal(EndGameScript.PlayerRowTint, p.Rows[1].Color);
        Assert.Equal(Rgba.White, p.Rows[0].Color);
        Assert.Equal("2nd Position", p.Position.Text);
        Assert.Equal(40, p.StoredCash);
    }

    [Fact]
    public void LevelFinish_CarriesSkinTimeAndPosition()
    {
        using var p = ResultsPanel.Build();
        MatchPoints.Set(20, 30, 50, 10, 5);
        p.Open();

        var e = p.Events("level_finish").Single();
        Assert.Equal(3, e.Parameters.Count);
        Assert.Equal("skin Ball3", e.Parameters["skin_name"]);
        // The time is sent as a string, while the position below is a number.
        Assert.Equal("2", e.Parameters["time"]);
        Assert.Equal(3, e.Parameters["position"]);
    }

    /// <summary>
    /// First place pays 50 on 500. The reward then adds three times that bonus, 150, on top, so 700
    /// is stored at once while the label climbs there from 550.
    /// </summary>
    [Fact]
    public void FirstWith120_ThenTripleBonus_CountsUpFrom550To700()
    {
        using var p = ResultsPanel.Build(cash: 500, best: 0);
        MatchPoints.Set(120, 30, 20, 10, 5);
        p.Open();
        Assert.Equal("550", p.Cash.Text);
        Assert.Equal(120, p.StoredBest);
        p.Game.Frames(2);
        Assert.Equal(120, p.Submitted);

        p.Game.Frames(1);
        FireTripleCoins();
        Assert.Equal(700, p.StoredCash);
        Assert.False(p.Watch.Interactable);
        Assert.False(p.Attention.Enabled);
        Assert.True(p.FlyCoins.ActiveSelf);

        // The first value is taken before any frame runs, so it must still be the old balance. The
        // limit of 600 frames ends the loop if the label never arrives.
        var shown = new List<int> { int.Parse(p.Cash.Text) };
        for (int i = 0; i < 600 && p.Cash.Text != "700"; i++)
        {
            p.Game.Frames(1);
            shown.Add(int.Parse(p.Cash.Text));
        }
        Assert.Equal(550, shown[0]);
        Assert.Equal(700, shown[^1]);
        Assert.True(shown.Count > 3, "the label counts up over several frames");
        // Comparing with the sorted list shows that the label never steps back; the range check
        // after it rules out overshooting 700.
        Assert.Equal(shown.OrderBy(x => x), shown);
        Assert.All(shown, v => Assert.InRange(v, 550, 700));
    }

    [Fact]
    public void TripleBonus_ReplaysTheCoinBurst()
    {
        using var p = ResultsPanel.Build(cash: 0);
        MatchPoints.Set(120, 30, 20, 10, 5);
        p.Open();
        p.Game.Run(2);
        FireTripleCoins();
        Assert.True(p.FlyCoins.ActiveInHierarchy);
        Assert.True(p.Coins.Playing);
        // An age of 0, two seconds into the results, shows that the burst starts from its
        // beginning when the reward arrives.
        Assert.Equal(0, p.Coins.Age);
    }

    [Fact]
    public void AllAtZero_TripleBonusPaysNothing_AndLabelSettlesOnTheBalance()
    {
        using var p = ResultsPanel.Build(cash: 500);
        MatchPoints.Set(0, 0, 0, 0, 0);
        p.Open();
        Assert.Equal(0, p.Results.totalCoins);
        p.Game.Frames(2);
        Assert.Null(p.Submitted);

        // Three times a bonus of 0 adds nothing, so both the store and the label have to stay at
        // 500.
        FireTripleCoins();
        p.Game.Run(1);
        Assert.Equal(500, p.StoredCash);
        Assert.Equal("500", p.Cash.Text);
    }

    [Fact]
    public void TripleBonus_PaysOncePerResultsScreen()
    {
        using var p = ResultsPanel.Build(cash: 100);
        MatchPoints.Set(120, 30, 20, 10, 5);
        p.Open();
        FireTripleCoins();
        p.Game.Run(5);
        // By now the first count-up is over. A second payment would bring the balance to 450
        // instead of 300.
        FireTripleCoins();
        p.Game.Run(5);
        Assert.Equal(100 + 50 + 150, p.StoredCash);
        Assert.Equal("300", p.Cash.Text);
    }

    [Fact]
    public void TripleBonusHandler_IsRegisteredOnlyWhileThePanelIsActive()
    {
        using var p = ResultsPanel.Build(cash: 0);
        MatchPoints.Set(120, 30, 20, 10, 5);
        // Other objects may have handlers on the static delegate, so the test checks the change
        // and not an absolute count.
        int before = Handlers();
        p.Open();
        Assert.Equal(before + 1, Handlers());

        p.Panel.SetActive(false);
        Assert.Equal(before, Handlers());
        FireTripleCoins();
        // Only the first-place bonus is there; a handler left behind by the closed panel would
        // have made it 200.
        Assert.Equal(50, p.StoredCash);
    }

    [Fact]
    public void NoThanks_AppearsOneAndAHalfSecondsAfterOpening()
    {
        using var p = ResultsPanel.Build();
        MatchPoints.Set(0, 0, 0, 0, 0);
        p.Open();
        // The two runs bracket the delay: still hidden at 1.4 seconds, shown by 1.6.
        p.Game.Run(1.4);
        Assert.False(p.NoThanks.ActiveSelf);
        p.Game.Run(0.2);
        Assert.True(p.NoThanks.ActiveSelf);
    }

    [Fact]
    public void TripleBonusOffline_ShowsTheNoticeForOneSecond_AndTheButtonStaysUsable()
    {
        using var p = ResultsPanel.Build(cash: 0, reach: NetworkReachability.NotReachable);
        MatchPoints.Set(120, 30, 20, 10, 5);
        p.Open();
        p.Game.Frames(1);

        p.Game.Press("ShowRewardedAdFor3x");
        Assert.True(p.NoAds.ActiveSelf);
        // The request is recorded before the outcome is known, so reward type, placement and
        // analytics event are set even when no video can play.
        Assert.Equal(RewardAdType.threexCoins, DataScript.adType);
        Assert.Equal("get_reward3x", AdsManager.Adplacement);
        var available = p.Events("video_ads_available").Single();
        Assert.Equal(new Dictionary<string, object> { ["ad_type"] = "rewarded", ["placement"] = "get_reward3x" }, available.Parameters);

        // Checks on both sides of one second: the notice is up at 0.9 and gone by 1.1.
        p.Game.Run(0.9);
        Assert.True(p.NoAds.ActiveSelf);
        p.Game.Run(0.2);
        Assert.False(p.NoAds.ActiveSelf);
        Assert.True(p.Watch.IsUsable);
        Assert.Equal(50, p.StoredCash);
    }
}
