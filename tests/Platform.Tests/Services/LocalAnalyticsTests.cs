using System.Text.Json;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class LocalAnalyticsTests : DataFolderTest
{
    readonly ManualTime time = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    LocalAnalytics Open() => new(Dir, Log, time);

    string FilePath => Path.Combine(Dir, LocalAnalytics.FileName);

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
        parameters["placement"] = "changed after reporting";
        time.Advance(TimeSpan.FromSeconds(2));
        analytics.Report("level_start");
        Assert.False(File.Exists(FilePath));

        analytics.Flush();

        JsonElement[] lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.Equal("video_ads_watch", lines[0].GetProperty("event").GetString());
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
        first.Flush();
        first.Report("b");
        first.Flush();
        LocalAnalytics second = Open();
        second.Report("c");
        second.Flush();

        Assert.Equal(["a", "b", "c"], Lines().Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(["a", "b"], first.Reported.Select(e => e.Name));
    }

    [Fact]
    public void Flush_LogsAndKeepsTheEvents_WhenTheFileCannotBeWritten()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Dir)!);
        File.WriteAllText(Dir, "a file where the data folder should be");
        LocalAnalytics analytics = Open();
        analytics.Report("rate_us");

        analytics.Flush();
        Assert.Single(Warnings);
        Assert.Equal(1, analytics.UnsentCount);

        File.Delete(Dir);
        analytics.Flush();
        Assert.Equal("rate_us", Assert.Single(Lines()).GetProperty("event").GetString());
        Assert.Equal(0, analytics.UnsentCount);
    }

    [Fact]
    public void Flush_WritesUnrepresentableNumbersAsText_SoTheLineStaysValidJson()
    {
        LocalAnalytics analytics = Open();
        analytics.Report("odd", new Dictionary<string, object> { ["nan"] = double.NaN, ["big"] = ulong.MaxValue });
        analytics.Flush();

        JsonElement p = Assert.Single(Lines()).GetProperty("params");
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        Assert.Equal(ulong.MaxValue, p.GetProperty("big").GetUInt64());
    }
}
