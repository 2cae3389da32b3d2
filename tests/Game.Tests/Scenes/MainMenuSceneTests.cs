using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Game.Tests.Support;

namespace GulpCity.Game.Tests.Scenes;

public class MainMenuSceneTests
{
    [Fact]
    public void Play_ShowsTheLoadingOverlay_AndLoadsTheMatchASecondLater()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        fx.PressAndRun("PlayGame", 0.5);
        Assert.True(fx.Host.Find("Loading")!.ActiveSelf);
        Assert.Equal("MainMenu", fx.Host.LoadedScene);
        fx.Run(0.6);
        Assert.Equal("Level1", fx.Host.LoadedScene);
        Assert.False(fx.Errors.Any(), string.Join(" | ", fx.Errors.Select(e => e.Message)));
    }

    [Fact]
    public void AFirstLaunch_StoresASkinAndMusicOn_SoTheMatchHasWhatItReads()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        Assert.Equal(1, fx.Host.Settings.GetInt(StoredKeys.Ball));
        Assert.Equal(1, fx.Host.Settings.GetInt(StoredKeys.Music));
        Assert.Equal(1f, fx.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void TheServices_StartInTheMenu_AndTheMatchKeepsTheFirstOnes()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        var ads = AdsManager.instance;
        var bridge = MobileAdsBridge.instance;
        var games = GoogleGameCenter.instance;
        Assert.NotNull(ads);
        Assert.NotNull(bridge);
        Assert.NotNull(games);

        fx.PressAndRun("PlayGame", 1.2);
        Assert.Equal("Level1", fx.Host.LoadedScene);
        fx.Frames(2);
        Assert.Same(ads, AdsManager.instance);
        Assert.Same(bridge, MobileAdsBridge.instance);
        Assert.Same(games, GoogleGameCenter.instance);
        Assert.Single(fx.Engine.Objects, o => !o.IsRemoved && o.Name == "AdsManager");
    }

    [Fact]
    public void TheBot_PressesPlayInTheMenu()
    {
        using var fx = GameFixture.StartScene("MainMenu", autoplay: true);
        Assert.True(fx.RunUntil(() => fx.Host.LoadedScene == "Level1", 5));
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5));
    }
}
