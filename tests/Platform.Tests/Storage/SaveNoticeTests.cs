/*
 * Drives a whole engine through failing and damaged saves and checks the text the player gets to
 * see. The first test makes temp files fail through the store's CreateTemp hook, lets game time
 * pass with Run and watches Notice.Text appear, expire and appear again. The second starts three
 * engines in turn on a single folder and spoils the newest save between the first and the second.
 */
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Storage;
using GulpCity.Platform.Tests.Core;

namespace GulpCity.Platform.Tests.Storage;

public class SaveNoticeTests
{
    /// <summary>Runs game time, letting the background writer keep up with frames that run faster than the clock on the wall.</summary>
    static void Run(TestWorld w, double seconds)
    {
        // Six frames make a tenth of a second, so 2 seconds are 20 rounds or 120 frames. The extra
        // frame after the loop lets the engine see how the last write ended.
        for (int i = 0; i < (int)Math.Round(seconds * 10); i++)
        {
            w.Frames(6);
            w.Engine.Settings.WaitForWrites();
        }
        w.Frames(1);
    }

    [Fact]
    public void SavesThatFail_TellThePlayerOnce_AndAgainOnlyAfterTheyWorkedInBetween()
    {
        using var w = new TestWorld();
        var healthy = w.Engine.Settings.Files.CreateTemp;
        // With no room at all, the first byte written to a temp file fails.
        w.Engine.Settings.Files.CreateTemp = DiskFull.After(0);
        w.Engine.Settings.SetInt("Cash", 10);
        Assert.Null(w.Engine.Notice.Text);

        Run(w, 2);
        Assert.Equal("Progress cannot be saved right now. The game keeps trying.", w.Engine.Notice.Text);
        w.Engine.Settings.SetInt("Cash", 20);
        // Runs past the time a notice stays up, so a null text means the first one expired and no
        // retry raised another.
        Run(w, Notice.ShowSeconds + 20);
        // Still failing, retried all along, but said only once.
        Assert.True(w.Engine.Settings.CannotSave);
        Assert.Null(w.Engine.Notice.Text);

        w.Engine.Settings.Files.CreateTemp = healthy;
        Run(w, 10);
        // A clean store proves that a save got through, which is what lets the next failure be
        // told.
        Assert.False(w.Engine.Settings.IsDirty);
        w.Engine.Settings.Files.CreateTemp = DiskFull.After(0);
        w.Engine.Settings.SetInt("Cash", 30);
        Run(w, 2);
        Assert.NotNull(w.Engine.Notice.Text);
    }

    [Fact]
    public void DamagedNewestSave_FallsBackToTheOneBefore_AndThePlayerIsToldOnce()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-rollback-" + Guid.NewGuid().ToString("N"));
        Engine Start()
        {
            var e = new Engine(new StartOptions { DataDirectory = dir }, new SceneRegistry().Add("test", _ => { }));
            e.LoadInitialScene();
            return e;
        }
        try
        {
            using (Engine first = Start())
            {
                first.Settings.SetInt("Cash", 50);
                first.Settings.Save();
                first.Settings.SetInt("Cash", 51);
                first.Settings.Save();
            }
            string current = Path.Combine(dir, "settings.dat");
            byte[] bytes = File.ReadAllBytes(current);
            // Flips one bit and keeps the length, which spoils 51 and leaves 50 in the previous
            // generation.
            bytes[^1] ^= 0x40;
            File.WriteAllBytes(current, bytes);

            using (Engine second = Start())
            {
                Assert.Equal(50, second.Settings.GetInt("Cash"));
                second.Step(1 / 60.0);
                Assert.Equal("Your last change could not be read; progress was restored from the save before it.", second.Notice.Text);
                for (int i = 0; i < (Notice.ShowSeconds + 2) * 60; i++) second.Step(1 / 60.0);
                Assert.Null(second.Notice.Text);
            }
            using Engine third = Start();
            third.Step(1 / 60.0);
            Assert.Null(third.Notice.Text);
            Assert.Equal(50, third.Settings.GetInt("Cash"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
