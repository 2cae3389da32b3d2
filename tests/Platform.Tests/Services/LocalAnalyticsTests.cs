/*
 * Runs LocalAnalytics against a temporary data folder and checks what lands in its log file.
 * Report queues an event in memory and Flush appends the queued ones, one JSON object per line, so
 * the tests look at the file only after a Flush. They follow events through repeated flushes,
 * restarts on the same folder and writes that fail, where queued events must wait for a later
 * Flush. The time comes from a hand-driven clock, and FillingFile replaces the append stream to
 * imitate a full disk.
 */
using System.Text.Json;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class LocalAnalyticsTests : DataFolderTest
{
    readonly ManualTime time = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Opening again on the same folder plays the part of a restart: the file stays, while the
    /// queue and the recent list start anew.
    /// </summary>
    LocalAnalytics Open() => new(Dir, Log, time);

    string FilePath => Path.Combine(Dir, LocalAnalytics.FileName);

    /// <summary>
    /// Parsing throws on a line that is not valid JSON, so this also checks the format. Clone
    /// detaches the element from its JsonDocument, which nothing here keeps.
    /// </summary>
    JsonElement[] Lines() => File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void Flush_WritesOneJsonLinePerEvent_WithParametersAsReported()
    {
        LocalAnalytics analytics = Open();
        var parameters = new Dictionary<string, object>
        {
            ["placement"] = "revive",
            ["connection"] = "true",
            ["coins"] = 550,
            ["ratio"] = 0.25,
            ["first"] = true,
            ["odd \"key\""] = "line\nbreak, quote \" and ünïcode",
        };
        analytics.Report("video_ads_watch", parameters);
        // Report must have copied the dictionary. If it kept the reference, both the file and the
        // recent list would show this later value.
        parameters["placement"] = "changed after reporting";
        time.Advance(TimeSpan.FromSeconds(2));
        analytics.Report("level_start");
        // Nothing reaches the disk before Flush.
        Assert.False(File.Exists(FilePath));

        analytics.Flush();

        JsonElement[] lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.Equal("video_ads_watch", lines[0].GetProperty("event").GetString());
        // The clock stands at 12:00:02 when Flush runs, so 12:00:00 shows that the time is taken
        // in Report.
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), lines[0].GetProperty("time").GetDateTime().ToUniversalTime());
        JsonElement p = lines[0].GetProperty("params");
        Assert.Equal("revive", p.GetProperty("placement").GetString());
        Assert.Equal(550, p.GetProperty("coins").GetInt32());
        Assert.Equal(0.25, p.GetProperty("ratio").GetDouble());
        Assert.True(p.GetProperty("first").GetBoolean());
        Assert.Equal("line\nbreak, quote \" and ünïcode", p.GetProperty("odd \"key\"").GetString());
        Assert.Equal("level_start", lines[1].GetProperty("event").GetString());
        Assert.Empty(lines[1].GetProperty("params").EnumerateObject());

        Assert.Equal("revive", Assert.Single(analytics.EventsNamed("video_ads_watch")).Parameters["placement"]);
    }

    [Fact]
    public void Flush_AppendsOnlyWhatIsNew_AcrossFlushesAndRestarts()
    {
        LocalAnalytics first = Open();
        first.Report("a");
        first.Flush();
        // A flush with nothing new must add no line; a repeat would turn the file into a, a, b, c.
        first.Flush();
        first.Report("b");
        first.Flush();
        LocalAnalytics second = Open();
        second.Report("c");
        second.Flush();

        Assert.Equal(["a", "b", "c"], Lines().Select(l => l.GetProperty("event").GetString()));
        // Flushed events stay in the recent list, and what another instance reports does not show
        // up in it.
        Assert.Equal(["a", "b"], first.Reported.Select(e => e.Name));
    }

    [Fact]
    public void Flush_LogsAndKeepsTheEvents_WhenTheFileCannotBeWritten()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Dir)!);
        // With a plain file at the folder's path, neither the folder nor the log inside it can be
        // created.
        File.WriteAllText(Dir, "a file where the data folder should be");
        LocalAnalytics analytics = Open();
        analytics.Report("rate_us");

        analytics.Flush();
        Assert.Single(Warnings);
        // The failed flush logs a warning instead of throwing, and the event stays queued.
        Assert.Equal(1, analytics.UnsentCount);

        // With the obstacle gone the same instance recovers by itself, and the kept event is
        // written exactly once.
        File.Delete(Dir);
        analytics.Flush();
        Assert.Equal("rate_us", Assert.Single(Lines()).GetProperty("event").GetString());
        Assert.Equal(0, analytics.UnsentCount);
    }

    [Fact]
    public void Flush_WritesUnrepresentableNumbersAsText_SoTheLineStaysValidJson()
    {
        LocalAnalytics analytics = Open();
        // JSON has no number for NaN, so it becomes the string "NaN". The largest ulong,
        // 18446744073709551615, does not fit a long but is still a valid JSON number and must keep
        // all its digits.
        analytics.Report("odd", new Dictionary<string, object> { ["nan"] = double.NaN, ["big"] = ulong.MaxValue });
        analytics.Flush();

        JsonElement p = Assert.Single(Lines()).GetProperty("params");
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        Assert.Equal(ulong.MaxValue, p.GetProperty("big").GetUInt64());
    }

    /// <summary>A file on a disk that fills up after <paramref name="room"/> more bytes.</summary>
    sealed class FillingFile(string path, int room) : Stream
    {
        /// <summary>
        /// A buffer size of 1 turns off FileStream's own buffering, so the bytes that fit really
        /// reach the file before the exception.
        /// </summary>
        readonly FileStream inner = new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);

        /// <summary>
        /// Writes what fits and then throws, as a real short write would. With room 20 and a
        /// 50-byte buffer, 20 bytes land, room drops to 0, and the next non-empty write throws at
        /// once.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int fits = Math.Min(room, buffer.Length);
            inner.Write(buffer[..fits]);
            room -= fits;
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }

        /// <summary>
        /// Goes through the span overload so that both ways of writing use up the same room.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Flush() => inner.Flush();
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    [Fact]
    public void FailedAppend_LeavesNoTornLine_AndTheEventsGoOutWholeNextTime()
    {
        LocalAnalytics analytics = Open();
        analytics.Report("level_start");
        analytics.Flush();
        byte[] before = File.ReadAllBytes(FilePath);

        analytics.Report("level_finish", new Dictionary<string, object> { ["result"] = "win" });
        analytics.Report("video_ads_watch");
        // Twenty bytes is less than one event line, so the write breaks off inside the first one.
        analytics.OpenForAppend = p => new FillingFile(p, 20);
        analytics.Flush();
        // The partial bytes must be cut off again, leaving the file as it was, and both events
        // stay queued.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(2, analytics.UnsentCount);

        // An older run's torn line is closed off before anything new is written.
        File.AppendAllText(FilePath, "{\"time");
        // OpenOrCreate starts at position 0, so the code under test has to find the end of the
        // file itself.
        analytics.OpenForAppend = p => new FileStream(p, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
        analytics.Flush();

        string[] lines = File.ReadAllLines(FilePath);
        Assert.Equal(["level_start", "level_finish", "video_ads_watch"],
            lines.Where(l => l != "{\"time").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        // The four are level_start, the torn line and the two retried events. Without a line break
        // after the torn text, level_finish would be glued to it and neither would parse.
        Assert.Equal(4, lines.Length);
    }

    [Fact]
    public void Reported_KeepsOnlyTheLatestEvents()
    {
        LocalAnalytics analytics = Open();
        for (int i = 0; i < LocalAnalytics.RecentKept + 250; i++) analytics.Report("e" + i);

        // With 250 events too many, e0 to e249 drop out and e250 becomes the oldest one kept.
        Assert.Equal(LocalAnalytics.RecentKept, analytics.Reported.Count);
        Assert.Equal("e250", analytics.Reported[0].Name);
        Assert.Equal("e" + (LocalAnalytics.RecentKept + 249), analytics.Reported[^1].Name);
        analytics.Flush();
        // The limit holds for the recent list alone; events waiting to be written are not dropped
        // with it.
        Assert.Equal(LocalAnalytics.RecentKept + 250, File.ReadAllLines(FilePath).Length);
    }
}
