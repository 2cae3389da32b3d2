using GulpCity.Game.Match;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Input;

namespace GulpCity.Game.Tests.Match;

public class BackKeyTests
{
    static void Back(GameFixture f)
    {
        f.Engine.Input.TapKey(Key.Escape);
        f.Frames(2);
    }

    [Fact]
    public void BackKey_PausesARunningMatch_ResumesIt_AndNeverQuits()
    {
        using var f = GameFixture.StartScene("Level1", city: GameFixture.SmallCity);
        var pause = f.Engine.Find("GameController")!.Get<GamePlayScript>()!.PausedDialouge;

        Back(f);   // during the countdown nothing is running yet
        Assert.False(pause.ActiveSelf);

        Assert.True(f.RunUntil(() => GamePlayScript.isGameStart, 5));
        Back(f);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);

        // Pausing plays the pause video when one is ready; while it is up the key is the video's.
        f.Run(1);
        if (f.Engine.StandIns().Overlays.Active is not null)
        {
            Back(f);
            Assert.True(pause.ActiveSelf);
            f.Engine.StandIns().Overlays.SkipActiveVideo();
            f.Frames(2);
        }
        Back(f);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.False(f.Engine.QuitRequested);
    }

    [Fact]
    public void BackKey_InTheMenu_AsksBeforeQuitting()
    {
        using var f = GameFixture.StartScene("MainMenu");
        f.Run(0.5);
        // The first launch's welcome is a dialog: the key closes it first.
        Back(f);
        Assert.False(f.Host.Find("PrivacyDialog")!.ActiveSelf);
        Assert.False(f.Host.Find("ExitDialog")!.ActiveSelf);
        Back(f);
        Assert.True(f.Host.Find("ExitDialog")!.ActiveSelf);
        Assert.False(f.Engine.QuitRequested);
        Assert.Equal("MainMenu", f.Host.LoadedScene);
    }
}
