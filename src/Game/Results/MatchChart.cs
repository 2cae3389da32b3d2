using System.Globalization;
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Results;

/// <summary>
/// The results screen's picture of the match: one line per ball in its colour (the player's thicker, on top),
/// a ring where a kill happened (on the winner's line, in the loser's colour), and a dot in each row of the table
/// that says which line is whose. Where the window leaves no room beside or under the table, the chart takes the
/// table's place inside the panel on demand (<see cref="ToggleChart"/>).
/// </summary>
public class MatchChart : Behaviour
{
    public const float LineWidth = 5f, PlayerLineWidth = 11f;

    public PointsTimeline Timeline = null!;
    /// <summary>The chart beside or under the panel, and the panel that holds it.</summary>
    public LineChart Outside = null!;
    public SceneObject OutsidePanel = null!;
    /// <summary>The chart in the table's place, for windows with no room around the panel.</summary>
    public LineChart Inside = null!;
    public Image[] Dots = [];
    public SceneObject[] Rows = [];
    public Button Toggle = null!;

    bool cramped, showingInside;

    /// <summary>Whether the window leaves no room for the chart outside the panel (set by the layout).</summary>
    public bool Cramped
    {
        get => cramped;
        set { cramped = value; Apply(); }
    }

    public bool ShowingInside => showingInside;

    protected override void OnActivated()
    {
        showingInside = false;
        Timeline.Finish();
        Fill(Outside);
        Fill(Inside);
        PaintDots();
        Apply();
    }

    /// <summary>Flips the panel between the table and the chart (only offered where the chart has no room outside).</summary>
    public void ToggleChart()
    {
        showingInside = !showingInside;
        Apply();
    }

    void Apply()
    {
        if (OutsidePanel is null) return;
        OutsidePanel.SetActive(!cramped);
        Toggle.Owner.SetActive(cramped);
        bool inside = cramped && showingInside;
        Inside.Owner.SetActive(inside);
        foreach (var row in Rows) row.SetActive(!inside);
    }

    void Fill(LineChart chart)
    {
        chart.Lines.Clear();
        chart.Marks.Clear();
        var times = Timeline.Times;
        int top = 0;
        // The opponents first and the player last, so the player's line is drawn over theirs.
        for (int e = 0; e < PointsTimeline.Entries; e++)
        {
            var series = Timeline.PointsOf(e);
            var pts = new Vector2[series.Count];
            for (int i = 0; i < pts.Length; i++)
            {
                pts[i] = new Vector2(times[i], series[i]);
                top = Math.Max(top, series[i]);
            }
            chart.Lines.Add(new ChartLine(PointsTimeline.ColourOf(e), e == PointsTimeline.PlayerEntry ? PlayerLineWidth : LineWidth, pts));
        }
        foreach (var k in Timeline.Kills)
            chart.Marks.Add(new ChartMark(new Vector2(k.Time, k.KillerPoints), PointsTimeline.ColourOf(k.Victim)));
        float seconds = times.Count > 0 ? times[^1] : 0;
        chart.XMax = MathF.Max(1, seconds);
        chart.YMax = NiceCeiling(top);
        chart.XStartText = "0:00";
        chart.XEndText = MinutesSeconds(seconds);
        chart.YEndText = ((int)chart.YMax).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Each row's dot in the colour of the ball on that row, by the results' own ranking (the player filled first).</summary>
    void PaintDots()
    {
        var scores = new int[PointsTimeline.Entries];
        var names = new string[PointsTimeline.Entries];
        var origin = new int[PointsTimeline.Entries];
        scores[0] = Ball.totalPlayerPoints;
        scores[1] = SimpleAi1.AiScore1;
        scores[2] = SimpleAi2.Aiscore2;
        scores[3] = SimpleAi3.AiScore3;
        scores[4] = SimpleAi4.AiScore4;
        for (int i = 0; i < names.Length; i++) names[i] = "";
        Ranking.SortThenReverse(scores, names, origin);
        for (int row = 0; row < Dots.Length && row < origin.Length; row++)
        {
            int entry = origin[row] == 0 ? PointsTimeline.PlayerEntry : origin[row] - 1;
            Dots[row].Color = PointsTimeline.ColourOf(entry);
        }
    }

    /// <summary>The smallest round number (10, 12, 15, 20, 25, 30, 40, 50, 60, 80, 100, 120...) at or above the value, so the lines use most of the height.</summary>
    public static float NiceCeiling(int value)
    {
        float step = 10;
        while (true)
        {
            foreach (float k in (ReadOnlySpan<float>)[1, 1.2f, 1.5f, 2, 2.5f, 3, 4, 5, 6, 8])
                if (value <= MathF.Round(step * k)) return MathF.Round(step * k);
            step *= 10;
        }
    }

    static string MinutesSeconds(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
