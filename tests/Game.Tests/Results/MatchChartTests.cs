/*
 * Checks the points chart of the results screen, from the samples taken during a match to the box
 * the chart fills. Tests run the real Level1 scene past its countdown, let it play, and end it by
 * cutting the match clock short. PointsTimeline collects samples and kills while the match runs;
 * MatchChart draws them once the results open, and a JSON record is written beside the settings of
 * the run. The layout test repeats this for several screen shapes, with and without a banner.
 */
using System.Numerics;
using System.Text.Json;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Results;
using GulpCity.Game.MatchScreen;
using GulpCity.Game.Tests.Support;
using static GulpCity.Game.Tests.Support.ScreenBoxes;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Tests.Results;

public class MatchChartTests
{
    // ------------------------------------------------------------------ verbs

    static GamePlayScript Match(GameFixture fx) => fx.Host.Find("GameController")!.Get<GamePlayScript>()!;
    /// <summary>
    /// The timeline sits on the same object as the match script, while the chart belongs to the
    /// results screen.
    /// </summary>
    static PointsTimeline Timeline(GameFixture fx) => Match(fx).Owner.Get<PointsTimeline>()!;
    static MatchChart Chart(GameFixture fx) => fx.Host.Find("GameEndScreen")!.Get<MatchChart>()!;

    static void PlayUntilStarted(GameFixture fx) => Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5), "the countdown never ended");

    /// <summary>
    /// Leaves a moment on the match clock instead of opening the panel directly, so the match ends
    /// by its normal path and the timeline and chart are finished as in play.
    /// </summary>
    static void TimeOut(GameFixture fx)
    {
        fx.Host.Find("Player")!.Get<Ball>()!.totalTime = 0.05f;
        Assert.True(fx.RunUntil(() => fx.Host.Find("GameEndScreen")!.ActiveInHierarchy, 3), "the results never opened");
    }

    /// <summary>The points the live ranking shows for a name this frame.</summary>
    static int RankingPoints(ScorePositions ranking, string name) => (int)ranking.scores[Array.IndexOf(ranking.Names, name)];


    // ------------------------------------------------------------------ the series

    [Fact]
    public void TheSeries_IsSampledOnceASecondOfMatchTime_FromWhatTheLiveRankingShows()
    {
        using var fx = GameFixture.StartScene("Level1", autoplay: true);
        PlayUntilStarted(fx);
        var timeline = Timeline(fx);
        var ranking = fx.Engine.FindBehaviour<ScorePositions>()!;
        // Samples already taken when the loop begins cannot be compared with the ranking of their
        // own frame, so only later ones are counted.
        int start = timeline.Times.Count, seen = start, compared = 0, changed = 0;
        // 1230 frames are 20.5 seconds at 60 a second; the extra half second keeps the end clear
        // of a sampling moment. That gives 21 samples: one at 0 and twenty more.
        for (int frame = 0; frame < 60 * 20 + 30; frame++)
        {
            fx.Frames(1);
            // The ranking moves on every frame, so a sample is compared only in the frame in which
            // it appears.
            if (timeline.Times.Count == seen) continue;
            seen = timeline.Times.Count;
            for (int e = 0; e < PointsTimeline.Entries; e++)
            {
                int sampled = timeline.PointsOf(e)[^1];
                Assert.Equal(RankingPoints(ranking, timeline.NameOf(e)), sampled);
                if (sampled != timeline.PointsOf(e)[0]) changed++;
                compared++;
            }
        }
        // One sample at the start and one for each whole second since, at exact multiples of the rate.
        Assert.Equal(21, timeline.Times.Count);
        for (int i = 0; i < timeline.Times.Count; i++) Assert.Equal(i * PointsTimeline.SampleInterval, timeline.Times[i]);
        // Five balls per new sample: with one sample present at the start, 20 new ones make 100
        // comparisons. This catches a loop that skipped some.
        Assert.Equal((timeline.Times.Count - start) * 5, compared);
        Assert.True(changed > 0, "nobody scored in twenty seconds of autoplay: the test proves nothing");
    }

    [Fact]
    public void TheClockStandsStill_WhilePaused_SoNoSampleIsTaken()
    {
        // Offline: no pause video comes up to hold the game after the resume.
        using var fx = GameFixture.StartScene("Level1", reach: GulpCity.Platform.Services.NetworkReachability.NotReachable);
        PlayUntilStarted(fx);
        // Stopping midway between two samples keeps rounding out of the count: samples at 0, 1 and
        // 2 are in, and one second after the resume just the one at 3 is added.
        fx.Run(2.5);
        int before = Timeline(fx).Times.Count;
        Match(fx).PauseGame();
        fx.Run(5);
        Assert.Equal(before, Timeline(fx).Times.Count);
        Match(fx).ResumeClicked();
        fx.Run(1);
        Assert.Equal(before + 1, Timeline(fx).Times.Count);
    }

    [Fact]
    public void AKill_IsMarkedAtItsMoment_OnTheWinnersPoints()
    {
        using var fx = GameFixture.StartScene("Level1");
        PlayUntilStarted(fx);
        fx.Run(2);
        var player = fx.Host.Find("Player")!;
        var opponent = Match(fx).Ball2;
        // Set high so that the player wins the contact; the opponent is then dropped almost on top
        // of it.
        Ball.ballpower = 500f;
        opponent.Position = player.Position + new Vector3(0.5f, 0, 0);
        Assert.True(fx.RunUntil(() => Timeline(fx).Kills.Count > 0, 2), "the opponent dropped on the player was never killed");

        var kill = Timeline(fx).Kills[0];
        // Entry numbers differ from the field names: the ball held in Ball2 is entry 1.
        Assert.Equal(1, kill.Victim);
        Assert.Equal(PointsTimeline.PlayerEntry, kill.Killer);
        // The match had run 2 seconds before the drop, and the wait allows 2 more.
        Assert.InRange(kill.Time, 2f, 4f);

        TimeOut(fx);
        var mark = Assert.Single(Chart(fx).Outside.Marks);
        Assert.Equal(PointsTimeline.ColourOf(1), mark.Color);
        // Marks are placed in the chart's own units, seconds across and points up, not in pixels.
        Assert.Equal(new Vector2(kill.Time, kill.KillerPoints), mark.At);
    }

    [Fact]
    public void TheResults_DrawFiveLinesInTheBallsColours_ThePlayersThickerAndOnTop_AndTheRowsSayWhichIsWhose()
    {
        using var fx = GameFixture.StartScene("Level1", autoplay: true);
        PlayUntilStarted(fx);
        fx.Run(6);
        TimeOut(fx);
        var chart = Chart(fx).Outside;

        Assert.Equal(5, chart.Lines.Count);
        // The player's line comes last in the list so that it is drawn over the others; the first
        // four are the opponents in palette order.
        Assert.Equal(PointsTimeline.ColourOf(PointsTimeline.PlayerEntry), chart.Lines[^1].Color);
        Assert.All(chart.Lines.Take(4), l => Assert.True(l.Width < chart.Lines[^1].Width));
        Assert.Equal(Enumerable.Range(0, 4).Select(k => Art.Palette.Opponents[k]), chart.Lines.Take(4).Select(l => l.Color));
        // The series ends on the final points, and the axis holds the highest.
        var timeline = Timeline(fx);
        Assert.Equal(Ball.totalPlayerPoints, (int)chart.Lines[^1].Points[^1].Y);
        Assert.True(chart.YMax >= chart.Lines.Max(l => l.Points.Max(p => p.Y)));
        Assert.Equal(timeline.Times[^1], chart.XMax);

        // Row n's dot has the colour of the ball the results put on row n.
        var results = fx.Host.Find("GameEndScreen")!.Get<EndGameScript>()!;
        var dots = Chart(fx).Dots;
        for (int row = 0; row < 5; row++)
        {
            // Rows are matched to balls by name, and Single fails if two balls share one.
            int entry = Enumerable.Range(0, 5).Single(e => timeline.NameOf(e) == results.Names[row]);
            Assert.Equal(PointsTimeline.ColourOf(entry), dots[row].Color);
        }
    }

    [Fact]
    public void TheLastMatchRecord_HoldsTheSeedAndTheWholeSeries()
    {
        using var fx = GameFixture.StartScene("Level1", seed: 77, autoplay: true);
        PlayUntilStarted(fx);
        fx.Run(4);
        TimeOut(fx);
        var timeline = Timeline(fx);
        string path = Path.Combine(fx.Dir, PointsTimeline.RecordFileName);
        // Written off the main loop: give it a moment.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(path) && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);

        // Parsing right after the file appears relies on it being complete once it has its final
        // name; the last assert checks that no temporary file stays behind.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(77, root.GetProperty("seed").GetInt32());
        Assert.Equal(timeline.Times.Count, root.GetProperty("times").GetArrayLength());
        var balls = root.GetProperty("balls").EnumerateArray().ToList();
        Assert.Equal(5, balls.Count);
        for (int e = 0; e < 5; e++)
        {
            Assert.Equal(timeline.NameOf(e), balls[e].GetProperty("name").GetString());
            Assert.Equal(e == PointsTimeline.PlayerEntry, balls[e].GetProperty("player").GetBoolean());
            // The record lists the balls in the timeline's entry order, so one index serves both.
            Assert.Equal(timeline.PointsOf(e), balls[e].GetProperty("points").EnumerateArray().Select(p => p.GetInt32()));
        }
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// A value that is already round stays, as 10 and 120 do, and others go up: 37 to 40, 501 to
    /// 600. A match without points still gets an axis up to 10 instead of one with no height.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 12)]
    [InlineData(37, 40)]
    [InlineData(120, 120)]
    [InlineData(501, 600)]
    [InlineData(1060, 1200)]
    [InlineData(8001, 10000)]
    public void TheChartsTop_IsTheNextRoundNumber(int highest, float top) => Assert.Equal(top, MatchChart.NiceCeiling(highest));

    // ------------------------------------------------------------------ the chart's place

    public static TheoryData<int, int, bool, bool> Shapes()
    {
        // Five shapes, each with and without a banner, make ten cases. Only the square 800x800
        // leaves no room beside or below the panel.
        var data = new TheoryData<int, int, bool, bool>();
        // Width, height, banner, whether the chart has room outside the panel.
        foreach (var (w, h, outside) in new[] { (1280, 720, true), (1920, 1080, true), (900, 600, true), (600, 1000, true), (800, 800, false) })
        {
            data.Add(w, h, true, outside);
            data.Add(w, h, false, outside);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheChart_IsOnScreen_ClearOfTheResultsAndTheBanner_AndBigEnoughToRead(int width, int height, bool banner, bool outside)
    {
        // Reachability decides the banner: offline, the request below brings none, and the test
        // confirms this before relying on it.
        using var fx = GameFixture.StartScene("Level1", reach: banner
            ? GulpCity.Platform.Services.NetworkReachability.ViaLocalAreaNetwork
            : GulpCity.Platform.Services.NetworkReachability.NotReachable);
        GulpCity.Game.Services.MobileAdsBridge.instance!.RequestBanner();
        PlayUntilStarted(fx);
        // The size changes before the results open, and the run after it gives the layout time to
        // follow.
        fx.Engine.Screen.Width = width;
        fx.Engine.Screen.Height = height;
        fx.Run(1);
        TimeOut(fx);
        fx.Run(0.5);

        var screen = new UiBox(Vector2.Zero, new Vector2(width, height));
        var bannerBoxes = Banners(fx);
        Assert.Equal(banner, bannerBoxes.Count > 0);
        var chart = Chart(fx);
        var panel = Box(fx, fx.Host.Find("GameEndScreen")!.FindChild("Panel")!);
        float scale = UiLayout.Scale(fx.Engine.Screen);
        // Minimum sizes are in layout units, so they are scaled to pixels before being compared
        // with boxes on screen.
        var readable = MatchLayout.MinChartSize * scale;

        UiBox shown;
        if (outside)
        {
            var chartPanel = fx.Host.Find("ChartPanel")!;
            Assert.True(chartPanel.ActiveInHierarchy);
            Assert.False(chart.Toggle.Owner.ActiveInHierarchy);
            shown = Box(fx, chartPanel);
            Assert.False(Overlap(shown, panel), $"the chart {shown} lies on the results {panel}");
        }
        else
        {
            Assert.False(fx.Host.Find("ChartPanel")!.ActiveInHierarchy);
            // Without room outside, the chart takes the place of the score rows inside the panel;
            // a second press has to bring the rows back.
            fx.PressAndRun(nameof(MatchChart.ToggleChart));
            Assert.True(chart.Inside.Owner.ActiveInHierarchy);
            Assert.All(chart.Rows, r => Assert.False(r.ActiveInHierarchy));
            shown = Box(fx, chart.Inside.Owner);
            Assert.True(shown.Min.X >= panel.Min.X && shown.Max.X <= panel.Max.X && shown.Min.Y >= panel.Min.Y && shown.Max.Y <= panel.Max.Y);
            // Inside the panel another minimum applies, 880 by 340 layout units.
            readable = new Vector2(880, 340) * scale;
            fx.PressAndRun(nameof(MatchChart.ToggleChart));
            Assert.All(chart.Rows, r => Assert.True(r.ActiveInHierarchy));
            Assert.False(chart.Inside.Owner.ActiveInHierarchy);
        }
        // Half a pixel of tolerance absorbs rounding in the scaled layout.
        Assert.True(shown.Min.X >= -0.5f && shown.Min.Y >= -0.5f && shown.Max.X <= screen.Max.X + 0.5f && shown.Max.Y <= screen.Max.Y + 0.5f,
            $"the chart {shown} leaves the {width}x{height} screen");
        Assert.True(shown.Size.X >= readable.X - 0.5f && shown.Size.Y >= readable.Y - 0.5f, $"the chart {shown.Size} is too small to read");
        Assert.All(bannerBoxes, b => Assert.False(Overlap(shown, b), "the chart is under the banner"));
        Assert.True(panel.Min.X >= -0.5f && panel.Max.X <= width + 0.5f && panel.Min.Y >= -0.5f && panel.Max.Y <= height + 0.5f, "the results left the screen");
    }
}
