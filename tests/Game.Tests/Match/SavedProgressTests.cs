/*
 * Checks that money and scores survive a sudden end of the process, which keys are saved at once,
 * and that a scene builder can already reach its engine. The kill test runs a real child process,
 * reads the totals it prints, kills it and opens the same directory with a new SettingsStore.
 * Tests that touch the disk use a fresh GUID-named directory and delete it after the objects using
 * it are disposed.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Tests.Match;

public class SavedProgressTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void Payout_KilledTenMillisecondsAfterItWasShown_IsOnDisk(int payouts)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            int shown = 0;
            using (var game = KilledGame.Start(dir))
            {
                // Waits for a total of 50 per payout, so 4 payouts means reading until at least
                // 200 is shown. ReadLine gives null once the output closes, which ends the loop
                // short and leads to the failure below.
                while (shown < payouts * 50 && game.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith("shown ", StringComparison.Ordinal)) shown = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
                if (shown < payouts * 50) Assert.Fail("the game process stopped early: " + game.StandardError.ReadToEnd());
                Thread.Sleep(10);
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            using var log = new Log(echoToStderr: false);
            using var store = new SettingsStore(dir, log);
            int cash = store.GetInt(StoredKeys.Cash);
            // The child may pay again between the line read here and the kill, so the disk may
            // hold more than was shown, but never less.
            Assert.True(cash >= shown, $"shown {shown}, on disk {cash}");
            // Best is expected at exactly twice Cash, so a save that caught only one of the two
            // would show.
            Assert.Equal(cash * 2, store.GetInt(StoredKeys.Best));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The ball and video keys need a number in them: "Ball12Status" counts, while "BallStatus",
    /// "Video" and "Videos" don't.
    /// </summary>
    [Theory]
    [InlineData("Cash", true)]
    [InlineData("Best", true)]
    [InlineData("Ball0Status", true)]
    [InlineData("Ball12Status", true)]
    [InlineData("Video1", true)]
    [InlineData("Video7", true)]
    [InlineData("Ball", false)]
    [InlineData("BallStatus", false)]
    [InlineData("Video", false)]
    [InlineData("Videos", false)]
    [InlineData("PlayerName", false)]
    [InlineData("RateCooldownTime", false)]
    public void MoneyAndScores_AreTheKeysSavedAtOnce(string key, bool atOnce)
    {
        Assert.Equal(atOnce, StoredKeys.IsSavedAtOnce(key));
    }

    [Fact]
    public void EveryScene_FindsItsEngine_WithoutSettingItItself()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-attach-" + Guid.NewGuid().ToString("N"));
        Platform.Core.Engine? seen = null;
        try
        {
            // The builder only records GameContext.Engine, so the engine must have been set before
            // the scene was built.
            using var host = HeadlessHost.Start(new StartOptions { DataDirectory = dir, StartScene = "Bare" },
                GameSetup.Registry().Add("Bare", _ => seen = GameContext.Engine));
            Assert.Same(host.Engine, seen);
            Assert.NotNull(host.Settings.SavesAtOnce);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
