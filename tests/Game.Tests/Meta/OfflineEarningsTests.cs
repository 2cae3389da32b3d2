/*
 * Checks the time-of-day stamp that a run leaves in the settings when it ends, in seconds since
 * local midnight. Each test runs the menu on a temporary folder, ends the run by disposing the
 * fixture, then reopens the folder with a fresh store to read the stamp. One test uses the system
 * clock and allows some tolerance; the other uses a manual clock and expects exact values.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Tests.Meta;

public class OfflineEarningsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_StampsTheTimeOfDay_UnlessTheRewardWasClaimed(bool claimed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.PreTime, 12345), dir: dir))
            {
                var stamp = fx.Object("offlineEarnings").Get<offlineEarnings>()!;
                Assert.False(stamp.isClaim);
                Assert.InRange(stamp.NewTime, 0, 86399);
                // Started: the stored stamp was read and replaced by the time of the start, in this run only.
                Assert.InRange(stamp.preTime, 0, 86399);
                Assert.Equal(12345, fx.Stored(StoredKeys.PreTime));
                // A claim suppresses the stamp at the quit, so the seeded 12345 must still be on
                // disk afterwards.
                if (claimed) stamp.Claim();
            }
            int now = (int)DateTime.Now.TimeOfDay.TotalSeconds;
            using var after = new SettingsStore(dir, new Log(null, false));
            int stored = after.GetInt(StoredKeys.PreTime);
            // Allows 30 seconds between the stamp and this reading. The second condition covers
            // midnight: stamped 86395 and now 5 differ by 86390, which is over 86400 - 30 = 86370,
            // yet they are only ten seconds apart.
            if (claimed) Assert.Equal(12345, stored);
            else Assert.True(Math.Abs(now - stored) < 30 || Math.Abs(now - stored) > 86370, $"stamped {stored}, now {now}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In the first row 86390 + 20 passes 86400 and wraps to 10. In the others a minute of play
    /// crosses a clock change, so the stamp moves by an hour more or less: 01:59:30 becomes
    /// 03:00:30, and 02:59:30 becomes 02:00:30.
    /// </summary>
    [Theory]
    // started at (local) | played for | time of day stamped at the start | and at the quit
    [InlineData("2026-06-10T23:59:50+02:00", 20, 86390, 10)]            // quits just after midnight
    [InlineData("2026-03-29T01:59:30+01:00", 60, 7170, 3 * 3600 + 30)]  // the clocks jump from 02:00 to 03:00 while it runs
    [InlineData("2026-10-25T02:59:30+02:00", 60, 10770, 2 * 3600 + 30)] // and back from 03:00 to 02:00
    public void TheStamp_IsTheLocalTimeOfDay_OfTheEnginesClock(string startedAt, int playedSeconds, int atStart, int atQuit)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-offline-" + Guid.NewGuid().ToString("N"));
        var clock = ManualClock.At(startedAt);
        try
        {
            using (var fx = MenuFixture.Start(dir: dir, time: clock))
            {
                var stamp = fx.Object("offlineEarnings").Get<offlineEarnings>()!;
                Assert.Equal((atStart, atStart), (stamp.NewTime, stamp.preTime));
                // Only the clock moves and no frames are run, so the stamp must be taken from the
                // clock when the fixture is disposed.
                clock.Advance(TimeSpan.FromSeconds(playedSeconds));
            }
            using var after = new SettingsStore(dir, new Log(null, false));
            Assert.Equal(atQuit, after.GetInt(StoredKeys.PreTime));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
