/*
 * Starts the main menu scene for a test and gives short access to its menu, store, settings,
 * objects, events and log. Start seeds the data folder first, then loads the scene and runs one
 * frame, so a test receives a menu that is already up. Most members pass straight through to
 * GameFixture or Engine, and disposing this fixture disposes the game, which ends the run.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Tests.Meta;

/// <summary>The real "MainMenu" scene on a data folder that holds what <c>stored</c> wrote before the start.</summary>
public sealed class MenuFixture : IDisposable
{
    public GameFixture Game { get; }
    public Engine Engine => Game.Engine;
    public SettingsStore Settings => Engine.Settings;
    /// <summary>
    /// Reads the static instance on every access, so it refers to whichever menu is current and is
    /// only usable once the scene has started.
    /// </summary>
    public BallsSelection Menu => BallsSelection.instance!;
    public StoreScript Store => Engine.Find("StorePanel")!.Get<StoreScript>()!;

    MenuFixture(GameFixture game) { Game = game; }

    public static MenuFixture Start(Action<SettingsStore>? stored = null, NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork,
        bool autoplay = false, string? dir = null, TimeProvider? time = null)
    {
        // The seeding store is flushed and disposed before the callback returns, so it no longer
        // holds the folder when the game reads it. Without a callback no seeding takes place.
        var game = GameFixture.StartScene("MainMenu", reach: reach, autoplay: autoplay, dataDir: dir, time: time, seedData: stored is null ? null : d =>
        {
            using var store = new SettingsStore(d, new Log(null, false));
            stored(store);
            store.Flush();
        });
        var f = new MenuFixture(game);
        f.Frames(1);
        return f;
    }

    public void Run(double seconds) => Game.Run(seconds);
    public void Frames(int n = 1) => Game.Frames(n);
    public void Press(string operation) => Game.Press(operation);
    public void PressAndRun(string operation, double seconds = 0.1) => Game.PressAndRun(operation, seconds);
    public int Stored(string key) => Settings.GetInt(key);
    /// <summary>
    /// Throws on an unknown name, so a misspelt object fails the test instead of passing as hidden
    /// in Shown.
    /// </summary>
    public SceneObject Object(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"No object '{name}'.");
    /// <summary>
    /// Asks for activity in the hierarchy, so an object under a hidden parent counts as not shown.
    /// </summary>
    public bool Shown(string name) => Object(name).ActiveInHierarchy;
    public string Text(string name) => Object(name).Get<Label>()!.Text;
    public List<AnalyticsEvent> Events(string name) => Engine.StandIns().Analytics.Reported.Where(e => e.Name == name).ToList();
    public bool Logged(string text) => Engine.Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Closes the first-launch privacy dialog, as a player does before anything else.</summary>
    public MenuFixture Accept()
    {
        // Does nothing when the dialog is absent, so it can be called after a later launch as
        // well.
        if (Shown("PrivacyDialog")) PressAndRun(nameof(BallsSelection.AcceptGDPR));
        return this;
    }

    /// <summary>Waits until the video service has a video ready (it loads after a short delay).</summary>
    public void WaitForVideos() => Assert.True(Game.RunUntil(() => Engine.StandIns().VideoAds.IsReady(VideoPlacements.RewardedVideo), 10), "no video became ready");

    public void WatchToTheEnd()
    {
        // Asserts that there was a video to finish, then runs two frames so that the reward is
        // handled before the caller checks it.
        Assert.True(Engine.StandIns().Overlays.FinishActiveVideo(), "a video is on screen");
        Frames(2);
    }

    public void SkipTheVideo()
    {
        Assert.True(Engine.StandIns().Overlays.SkipActiveVideo(), "a video is on screen");
        Frames(2);
    }

    public void Dispose() => Game.Dispose();
}
