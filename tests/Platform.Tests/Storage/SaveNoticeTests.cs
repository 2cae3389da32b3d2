using GulpCity.Platform.Interface;
using GulpCity.Platform.Tests.Core;

namespace GulpCity.Platform.Tests.Storage;

public class SaveNoticeTests
{
    /// <summary>Runs game time, letting the background writer keep up with frames that run faster than the clock on the wall.</summary>
    static void Run(TestWorld w, double seconds)
    {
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
        w.Engine.Settings.Files.CreateTemp = DiskFull.After(0);
        w.Engine.Settings.SetInt("Cash", 10);
        Assert.Null(w.Engine.Notice.Text);

        Run(w, 2);
        Assert.Equal("Progress cannot be saved right now. The game keeps trying.", w.Engine.Notice.Text);
        w.Engine.Settings.SetInt("Cash", 20);
        Run(w, Notice.ShowSeconds + 20);
        // Still failing, retried all along, but said only once.
        Assert.True(w.Engine.Settings.CannotSave);
        Assert.Null(w.Engine.Notice.Text);

        w.Engine.Settings.Files.CreateTemp = healthy;
        Run(w, 10);
        Assert.False(w.Engine.Settings.IsDirty);
        w.Engine.Settings.Files.CreateTemp = DiskFull.After(0);
        w.Engine.Settings.SetInt("Cash", 30);
        Run(w, 2);
        Assert.NotNull(w.Engine.Notice.Text);
    }
}
