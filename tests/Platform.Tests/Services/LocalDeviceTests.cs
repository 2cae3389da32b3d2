/*
 * Checks which links LocalDevice will open and how it remembers the install and update times.
 * Links first pass SafeUrl, which returns an openable web address or null; accepted ones are
 * recorded and, when launching is switched on, handed to an outside program whose outcome arrives
 * through Update. The install record is a small JSON file read when a device is created, so the
 * tests write or damage it first and then open a device on the same folder. A hand-driven clock
 * starting at T0 makes the expected dates exact.
 */
using System.Globalization;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class LocalDeviceTests : DataFolderTest
{
    static readonly DateTime T0 = new(2026, 1, 10, 8, 0, 0, DateTimeKind.Utc);
    readonly ManualTime time = new(T0);

    /// <summary>
    /// A second call with the same version stands for a restart, and one with another version for
    /// an update.
    /// </summary>
    LocalDevice Open(string version = "1.0") => new(Dir, Log, version, time);

    /// <summary>
    /// Null means refused. The rows cover other schemes, shell characters inside the scheme, spaces
    /// and line breaks, a missing scheme or host, and store links whose id is absent, malformed or
    /// given twice with a bad second value.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE://c:/windows/system32")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@example.com")]
    [InlineData("ht;tp://example.com")]
    [InlineData("http$(reboot)://example.com")]
    [InlineData("`id`://example.com")]
    [InlineData("https|calc://example.com")]
    [InlineData("-https://example.com")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("https://")]
    [InlineData("//example.com")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData("market://search?q=gulp")]
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=com.x;reboot")]
    [InlineData("market://details?id=com.x&id=$(id)")]
    public void SafeUrl_Refuses_AnythingButWebAndStoreLinks(string url) => Assert.Null(SafeUrl.ToOpenable(url));

    /// <summary>
    /// An accepted address comes back normalised: scheme and host in lower case, and a slash for an
    /// empty path. A store link keeps its id alone, so the referrer is dropped.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    [InlineData("https://example.com/a?b=c&d=e", "https://example.com/a?b=c&d=e")]
    [InlineData("market://details?id=com.gulpcity.game", "https://play.google.com/store/apps/details?id=com.gulpcity.game")]
    [InlineData("market://details?id=com.gulpcity.game&referrer=menu", "https://play.google.com/store/apps/details?id=com.gulpcity.game")]
    public void SafeUrl_Accepts_WebLinks_AndMapsStoreLinksToTheStorePage(string url, string expected) =>
        Assert.Equal(expected, SafeUrl.ToOpenable(url));

    [Fact]
    public void OpenUrl_RecordsAcceptedLinksOnly_WithoutLaunchingByDefault()
    {
        LocalDevice device = Open();
        Assert.False(device.LaunchExternally);

        Assert.True(device.OpenUrl("market://details?id=com.gulpcity.game"));
        Assert.False(device.OpenUrl("file:///etc/passwd"));

        // The record holds the mapped store page, not the market link that was passed in.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.gulpcity.game"], device.OpenedUrls);
        Assert.Single(Warnings);
        // A refused link is logged as a warning but not offered for copying.
        Assert.Null(device.UnopenedLink);
    }

    public enum OpenerIs { Missing, Failing, Working }

    [Theory]
    [InlineData(OpenerIs.Missing)]
    [InlineData(OpenerIs.Failing)]
    [InlineData(OpenerIs.Working)]
    public void ALink_GoesToTheOpenerAsOneArgument_ElseItsAddressIsShownToCopy_WithOneLogLineEitherWay(OpenerIs opener)
    {
        LocalDevice device = Open();
        device.LaunchExternally = true;
        // A path that does not exist fails to start, while the Unix commands false and true start
        // and exit with 1 and 0. The last two cases need those commands on the search path.
        device.Opener = opener switch { OpenerIs.Missing => "/nonexistent/opener", OpenerIs.Failing => "false", _ => "true" };
        // Counted here so that entries logged earlier are left out of the one-line check.
        int before = Log.Entries.Count;

        // A shell would split this at the ampersand and run the part in brackets. The checks below
        // expect the address back character for character.
        device.OpenUrl("https://example.com/privacy?a=1&b=$(id)");
        // The opener answers when it ends; the device hears it on the main loop.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The ten-second limit turns a lost answer into a failed assertion below instead of a test
        // that hangs.
        while (Log.Entries.Count == before && DateTime.UtcNow < until)
        {
            device.Update();
            Thread.Sleep(10);
        }

        var line = Assert.Single(Log.Entries.Skip(before));
        if (opener == OpenerIs.Working)
        {
            Assert.Equal("Opened https://example.com/privacy?a=1&b=$(id) with true.", line.Message);
            Assert.Null(device.UnopenedLink);
        }
        else
        {
            // Only the start is compared, because the reason in the brackets differs between a
            // missing and a failing opener.
            Assert.StartsWith("No program opened https://example.com/privacy?a=1&b=$(id) (", line.Message, StringComparison.Ordinal);
            Assert.Equal("https://example.com/privacy?a=1&b=$(id)", device.UnopenedLink);
            device.DismissUnopenedLink();
            Assert.Null(device.UnopenedLink);
        }
    }

    [Fact]
    public void InstallTimes_AreSetOnFirstRun_Kept_AndUpdatedOnANewVersion()
    {
        LocalDevice first = Open();
        Assert.Equal((T0, T0), (first.FirstInstallTime, first.LastUpdateTime));

        time.Advance(TimeSpan.FromDays(3));
        LocalDevice sameVersion = Open();
        Assert.Equal((T0, T0), (sameVersion.FirstInstallTime, sameVersion.LastUpdateTime));

        // A new version moves the update time to T0 plus three days and leaves the first install
        // alone.
        LocalDevice newVersion = Open("1.1");
        Assert.Equal((T0, T0.AddDays(3)), (newVersion.FirstInstallTime, newVersion.LastUpdateTime));
        // DateTime equality ignores Kind, so the comparisons above would not notice a local or
        // unspecified time.
        Assert.Equal(DateTimeKind.Utc, newVersion.FirstInstallTime.Kind);
    }

    [Fact]
    public void WithoutAVersion_TheRunningBuildIsTheIdentity_SoOnlyANewBuildCountsAsAnUpdate()
    {
        // With no version given, the device uses BuildIdentity, 16 lower-case hex digits, and
        // finds the same value on the next start.
        var first = new LocalDevice(Dir, Log, time: time);
        Assert.Equal(LocalDevice.BuildIdentity(), first.AppVersion);
        Assert.Matches("^[0-9a-f]{16}$", first.AppVersion);
        time.Advance(TimeSpan.FromHours(5));
        var again = new LocalDevice(Dir, Log, time: time);
        Assert.Equal((T0, T0), (again.FirstInstallTime, again.LastUpdateTime));

        time.Advance(TimeSpan.FromHours(5));
        var rebuilt = new LocalDevice(Dir, Log, "another build", time);
        // Two advances of five hours put this start at T0 plus ten hours.
        Assert.Equal((T0, T0.AddHours(10)), (rebuilt.FirstInstallTime, rebuilt.LastUpdateTime));
        // The new identity must be saved, or the next start of this build would count as an update
        // again.
        Assert.Contains("another build", File.ReadAllText(Path.Combine(Dir, LocalDevice.InstallFileName)));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"firstInstall\":\"yesterday\",\"lastUpdate\":\"x\",\"version\":\"1.0\"}")]
    [InlineData("{\"version\":\"1.0\"}")]
    [InlineData("")]
    public void InstallTimes_StartAfresh_WhenTheRecordIsDamaged(string content)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, LocalDevice.InstallFileName), content);

        LocalDevice device = Open();
        Assert.Equal((T0, T0), (device.FirstInstallTime, device.LastUpdateTime));
        // One warning covers the whole record, even in the row where two dates are bad.
        Assert.Single(Warnings);

        time.Advance(TimeSpan.FromHours(1));
        // An hour later the first install is still T0, so the fresh record was saved and not just
        // held in memory.
        Assert.Equal(T0, Open().FirstInstallTime);
    }

    // The record says: installed at T0, this build first run a day later. Three days after T0 the same build starts
    // with one field damaged: every other field is kept, and what is lost is set as this run would set it.
    [Theory]
    [InlineData("nothing", 0, 1)]
    [InlineData("firstInstall not a date", 1, 1)]
    [InlineData("firstInstall a number", 1, 1)]
    [InlineData("firstInstall missing", 1, 1)]
    [InlineData("lastUpdate not a date", 0, 3)]
    [InlineData("lastUpdate null", 0, 3)]
    [InlineData("lastUpdate missing", 0, 3)]
    [InlineData("version a number", 0, 3)]
    [InlineData("version missing", 0, 3)]
    public void InstallRecord_KeepsEveryFieldThatReadsWell(string damage, int firstDay, int lastDay)
    {
        // Returns the date as a JSON string, quotes included, because the field values are joined
        // into the file as they are.
        string Stamp(int day) => "\"" + T0.AddDays(day).ToString("O", CultureInfo.InvariantCulture) + "\"";
        var fields = new Dictionary<string, string> { ["firstInstall"] = Stamp(0), ["lastUpdate"] = Stamp(1), ["version"] = "\"1.0\"" };
        // The first word names the field and the rest the kind of damage: "version a number"
        // writes an unquoted number into version.
        string field = damage.Split(' ')[0];
        if (damage.EndsWith("missing", StringComparison.Ordinal)) fields.Remove(field);
        else if (damage != "nothing") fields[field] = damage.EndsWith("a number", StringComparison.Ordinal) ? "20260110" : damage.EndsWith("null", StringComparison.Ordinal) ? "null" : "\"soon\"";
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, LocalDevice.InstallFileName), "{" + string.Join(",", fields.Select(f => $"\"{f.Key}\":{f.Value}")) + "}");
        time.Advance(TimeSpan.FromDays(3));

        LocalDevice device = Open();
        // A lost first install takes the kept update time, day 1. A lost update time becomes
        // today, day 3, and so does an unreadable version, since the run then counts as a new
        // version.
        Assert.Equal((T0.AddDays(firstDay), T0.AddDays(lastDay)), (device.FirstInstallTime, device.LastUpdateTime));
        Assert.Equal(damage == "nothing" ? 0 : 1, Warnings.Length);
        if (damage != "nothing") Assert.Contains(field + " cannot be read", Warnings[0], StringComparison.Ordinal);

        // What was kept, and what was set in place of the damage, is the record from now on.
        time.Advance(TimeSpan.FromHours(1));
        // If the repair had not been saved, a time set from the clock would now come out an hour
        // later.
        LocalDevice again = Open();
        Assert.Equal((device.FirstInstallTime, device.LastUpdateTime), (again.FirstInstallTime, again.LastUpdateTime));
    }

    [Fact]
    public void InstallTimes_ReadTheSameInAnyTimeZoneFormat()
    {
        Directory.CreateDirectory(Dir);
        // 10:00 at an offset of two hours is 08:00 UTC, the value expected below.
        string stamp = new DateTimeOffset(2025, 5, 5, 10, 0, 0, TimeSpan.FromHours(2)).ToString("O", CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(Dir, LocalDevice.InstallFileName),
            $"{{\"firstInstall\":\"{stamp}\",\"lastUpdate\":\"{stamp}\",\"version\":\"1.0\"}}");

        Assert.Equal(new DateTime(2025, 5, 5, 8, 0, 0, DateTimeKind.Utc), Open().FirstInstallTime);
    }
}
