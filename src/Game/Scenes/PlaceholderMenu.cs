using System.Globalization;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Scenes;

/// <summary>
/// The main menu until the full one arrives: the first-launch defaults (so a match always finds a valid skin and
/// the music setting), the cash balance, the top banner, and a play button that loads the match a second later.
/// </summary>
public class PlaceholderMenu : Behaviour
{
    public Label cashText;
    public SceneObject loading;

    protected override void OnCreate()
    {
        if (Settings.GetInt(StoredKeys.g) == 0)
        {
            Settings.SetInt(StoredKeys.g, 1);
            Settings.SetInt(StoredKeys.Ball, 1);
        }
        if (Settings.GetInt(StoredKeys.first) == 0)
        {
            Settings.SetInt(StoredKeys.first, 1);
            Settings.SetInt(StoredKeys.CurrentLevel, 1);
            Settings.SetInt(StoredKeys.Music, 1);
        }
        Clock.TimeScale = 1f;
        Engine.Audio.MasterVolume = Settings.GetInt(StoredKeys.Music) == 1 ? 1f : 0f;
        cashText.Text = Settings.GetInt(StoredKeys.Cash).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnStart()
    {
        // The rate prompt's cooldown runs from the start of the game, so a prompt held back in an earlier run comes back.
        _ = RateCooldown.instance;
        if (!MobileAdsBridge.bannerLoaded && MobileAdsBridge.instance is { IsRemoved: false } bridge) bridge.RequestBanner();
    }

    public void PlayGame()
    {
        loading.SetActive(true);
        Invoke(nameof(LoadLevel), 1f);
    }

    public void LoadLevel() => Scenes.LoadScene("Level1");
}
