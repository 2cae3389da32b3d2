using System.Globalization;
using System.Text;
using System.Text.Json;
using GulpCity.Game.Art;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Results;

/// <summary>
/// The match told over time: the five balls' points sampled at a fixed rate of match time, in the live ranking's
/// filling order (opponents 1 to 4, then the player), with the moments of every kill. When the match is over the
/// whole series goes to the data folder's last-match record with the run's seed.
/// </summary>
public class PointsTimeline : Behaviour
{
    /// <summary>Seconds of match time between two samples.</summary>
    public const float SampleInterval = 1f;
    public const int Entries = 5, PlayerEntry = 4;
    public const string RecordFileName = "last-match.json";

    /// <summary>A kill: when, who lost and who won (entries), and the winner's points at that moment.</summary>
    public readonly record struct KillMoment(float Time, int Victim, int Killer, int KillerPoints);

    /// <summary>Each ball's colour in the chart, by entry: the opponents' own, the player's the ranking's highlight.</summary>
    public static Rgba ColourOf(int entry) => entry == PlayerEntry ? Palette.RowPlayer : Palette.Opponents[entry];

    readonly List<float> times = new();
    readonly List<int>[] points = [new(), new(), new(), new(), new()];
    readonly List<KillMoment> kills = new();
    readonly string[] names = new string[Entries];
    float elapsed, nextSample;
    bool started, finished;

    public IReadOnlyList<float> Times => times;
    public IReadOnlyList<int> PointsOf(int entry) => points[entry];
    public IReadOnlyList<KillMoment> Kills => kills;
    public string NameOf(int entry) => names[entry] ?? "";
    public bool Finished => finished;
    /// <summary>Match time so far: from the end of the countdown, in scaled seconds.</summary>
    public float Elapsed => elapsed;

    /// <summary>Where the record of the last match is kept.</summary>
    public string RecordPath => Path.Combine(Engine.DataDirectory, RecordFileName);

    protected override void OnFrame()
    {
        if (finished || !GamePlayScript.isGameStart) return;
        if (!started) Begin();
        if (GamePlayScript.isGameComplete) { Finish(); return; }
        elapsed += Clock.DeltaTime;
        while (elapsed >= nextSample)
        {
            Sample(nextSample);
            nextSample += SampleInterval;
        }
    }

    void Begin()
    {
        started = true;
        names[0] = GamePlayScript.firstname;
        names[1] = GamePlayScript.secondname;
        names[2] = GamePlayScript.thirdname;
        names[3] = GamePlayScript.fourthname;
        names[PlayerEntry] = Settings.GetString(StoredKeys.PlayerName);
        Sample(0);
        nextSample = SampleInterval;
    }

    void Sample(float at)
    {
        times.Add(at);
        for (int e = 0; e < Entries; e++) points[e].Add(Current(e));
    }

    /// <summary>The points the live ranking ranks for an entry, read where the balls publish them.</summary>
    public static int Current(int entry) => entry switch
    {
        0 => SimpleAi1.AiScore1,
        1 => SimpleAi2.Aiscore2,
        2 => SimpleAi3.AiScore3,
        3 => SimpleAi4.AiScore4,
        _ => Ball.totalPlayerPoints,
    };

    /// <summary>A ball has just killed another (entries in filling order).</summary>
    public void Kill(int victim, int killer)
    {
        if (finished || !started) return;
        kills.Add(new KillMoment(elapsed, victim, killer, Current(killer)));
    }

    /// <summary>Ends the series with the final points (once) and writes the record. Safe to call again.</summary>
    public void Finish()
    {
        if (finished) return;
        if (!started) Begin();
        finished = true;
        if (times[^1] < elapsed) Sample(elapsed);
        else for (int e = 0; e < Entries; e++) points[e][^1] = Current(e);
        SaveRecord();
    }

    void SaveRecord()
    {
        string path = RecordPath;
        var log = Log;
        // Off the main loop: the disk's flush must not stall the results screen's first frames, and neither must the
        // text (tens of kilobytes made on the match's last frame). The series no longer changes once finished.
        _ = Task.Run(() =>
        {
            try { AtomicFile.WriteAllText(path, RecordJson()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The last match could not be recorded in {path}: {e.Message}");
            }
        });
    }

    /// <summary>The record as JSON text: the seed, the sample rate, each ball's series, the kills.</summary>
    public string RecordJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", Engine.Options.Seed);
            w.WriteNumber("sampleSeconds", SampleInterval);
            w.WriteNumber("seconds", MathF.Round(elapsed, 2));
            w.WriteStartArray("times");
            foreach (float t in times) w.WriteNumberValue(MathF.Round(t, 2));
            w.WriteEndArray();
            w.WriteStartArray("balls");
            for (int e = 0; e < Entries; e++)
            {
                w.WriteStartObject();
                w.WriteString("name", NameOf(e));
                w.WriteBoolean("player", e == PlayerEntry);
                w.WriteString("colour", Hex(ColourOf(e)));
                w.WriteStartArray("points");
                foreach (int p in points[e]) w.WriteNumberValue(p);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("kills");
            foreach (var k in kills)
            {
                w.WriteStartObject();
                w.WriteNumber("time", MathF.Round(k.Time, 2));
                w.WriteString("victim", NameOf(k.Victim));
                w.WriteString("killer", NameOf(k.Killer));
                w.WriteBoolean("playerKilled", k.Victim == PlayerEntry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static string Hex(Rgba c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");
}
