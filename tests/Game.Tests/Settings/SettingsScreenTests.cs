/*
 * Tests the settings dialog and the player options behind it: volumes, window, frame cap, frame
 * rate display and keys. The tests press the operations the buttons use, or call the dialog's own
 * methods, and then read the outcome from the engine's display, audio, input and stored settings.
 * For a restart, one game is disposed and a second is started on the same data folder. Options
 * reads a static, so just one game may be alive at a time.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Settings;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Input;

namespace GulpCity.Game.Tests.Settings;

public class SettingsScreenTests
{
    // ------------------------------------------------------------------ verbs

    static SettingsScreen Open(GameFixture fx, string gearOperation = "OpenSettings")
    {
        // PressAndRun also runs 0.1 s, so the press has taken effect before the dialog is looked
        // up. It works from the menu and from a paused match alike.
        fx.PressAndRun(gearOperation);
        var screen = fx.Engine.FindBehaviour<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        return screen;
    }

    /// <summary>
    /// Set by a running game, so it may be used only while a fixture is alive, and it speaks for
    /// that game.
    /// </summary>
    static PlayerOptions Options => PlayerOptions.Current!;

    /// <summary>
    /// GameFixture does not delete a folder it was handed, which is what lets a second game find
    /// it. The test that asks for the folder has to delete it.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "gc-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The two frames give the game time to see the key and act on it before the caller checks
    /// anything.
    /// </summary>
    static void Tap(GameFixture fx, Key key)
    {
        fx.Engine.Input.TapKey(key);
        fx.Frames(2);
    }

    // ------------------------------------------------------------------ through a restart

    public static TheoryData<string> Changes => new() { "music", "sound", "fullscreen", "window", "cap120", "capOff", "frameRate", "key", "reset" };

    /// <summary>
    /// Makes one change by the name listed in Changes. A new name needs a case here and another in
    /// AssertApplied, since neither switch has a default branch.
    /// </summary>
    static void Change(GameFixture fx, SettingsScreen s, string what)
    {
        switch (what)
        {
            case "music": s.ui.Music.Set(0.4f); break;
            case "sound": s.ui.Sound.Set(0.3f); break;
            case "fullscreen": fx.PressAndRun(nameof(SettingsScreen.ToggleFullscreen)); break;
            // Each press moves one step through the window sizes, and the second one reaches the
            // 1920 by 1080 that AssertApplied expects.
            case "window": fx.PressAndRun(nameof(SettingsScreen.NextWindowSize)); fx.PressAndRun(nameof(SettingsScreen.NextWindowSize)); break;
            // The first press sets the cap to 120 and the second sets it to 0, which means no cap.
            // Both steps are tested, so the order of the choices matters here.
            case "cap120": fx.PressAndRun(nameof(SettingsScreen.NextFrameCap)); break;
            case "capOff": fx.PressAndRun(nameof(SettingsScreen.NextFrameCap)); fx.PressAndRun(nameof(SettingsScreen.NextFrameCap)); break;
            case "frameRate": fx.PressAndRun(nameof(SettingsScreen.ToggleFrameRate)); break;
            case "key":
                // ChooseKey makes the dialog wait for a key, and the next key tapped becomes the
                // binding.
                s.ChooseKey(InputAction.SteerUp);
                Tap(fx, Key.I);
                break;
            case "reset":
                // Moves Back to Q first, so that the reset has something to undo.
                s.ChooseKey(InputAction.Back);
                Tap(fx, Key.Q);
                fx.PressAndRun(nameof(SettingsScreen.ResetKeys));
                break;
        }
    }

    /// <summary>
    /// Called in the game that made the change and again after the restart, so it reads the engine
    /// and the options and never the dialog, which is not open the second time.
    /// </summary>
    static void AssertApplied(GameFixture fx, string what)
    {
        var display = fx.Engine.Display;
        switch (what)
        {
            // Options hold volumes as whole percentages and the audio takes fractions: the
            // slider's 0.4 is kept as 40 and reaches the audio as 0.4 again. Three decimals allow
            // for float rounding.
            case "music": Assert.Equal(40, Options.MusicVolume); Assert.Equal(0.4f, fx.Engine.Audio.MusicVolume, 3); break;
            case "sound": Assert.Equal(30, Options.SoundVolume); Assert.Equal(0.3f, fx.Engine.Audio.EffectsVolume, 3); break;
            case "fullscreen": Assert.True(display.Fullscreen); break;
            case "window": Assert.Equal((1920, 1080), (fx.Engine.Screen.Width, fx.Engine.Screen.Height)); break;
            case "cap120": Assert.Equal(120, display.FrameCap); break;
            case "capOff": Assert.Equal(0, display.FrameCap); break;
            case "frameRate": Assert.True(display.ShowFrameRate); break;
            case "key":
                Assert.Equal(Key.I, fx.Engine.Input.Bindings[InputAction.SteerUp]);
                // Goes past the binding table: holding the new key must really steer upwards,
                // which is +1 on the vertical axis. The key is released afterwards so it does not
                // stay held.
                fx.Engine.Input.SetKey(Key.I, true);
                fx.Frames(1);
                Assert.Equal(1f, fx.Engine.Input.GetAxis("Vertical"));
                fx.Engine.Input.SetKey(Key.I, false);
                break;
            case "reset": Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.DefaultOf(a), fx.Engine.Input.Bindings[a])); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EverySetting_AppliesAtOnce_AndComesBackAfterARestart(string what)
    {
        string dir = TempDir();
        try
        {
            // This game must be disposed before the next one starts on the folder, as the second
            // has to get its values from what was stored.
            using (var fx = GameFixture.StartScene("MainMenu", dataDir: dir))
            {
                var screen = Open(fx);
                Change(fx, screen, what);
                AssertApplied(fx, what);
                fx.PressAndRun(nameof(SettingsScreen.Close));
            }
            using (var fx = GameFixture.StartScene("MainMenu", dataDir: dir))
            {
                // What the desktop does with the window's choices when it starts.
                Options.ApplyDisplay(sizeGiven: false, fullscreenGiven: false);
                AssertApplied(fx, what);
                Assert.Empty(fx.Errors);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheCommandLine_WinsOverTheStoredWindow()
    {
        string dir = TempDir();
        try
        {
            using (var fx = GameFixture.StartScene("MainMenu", dataDir: dir))
            {
                Options.SetWindowSize(960, 540);
                Options.SetFullscreen(true);
            }
            using (var fx = GameFixture.StartScene("MainMenu", dataDir: dir))
            {
                // Plays the part of a size given on the command line, different from the stored
                // 960 by 540 so that the winner can be told.
                fx.Engine.Display.Resize(800, 800);
                // Size and fullscreen are decided separately: the given size keeps 800 by 800,
                // while the stored fullscreen choice still applies because none was given.
                Options.ApplyDisplay(sizeGiven: true, fullscreenGiven: false);
                Assert.Equal((800, 800), (fx.Engine.Screen.Width, fx.Engine.Screen.Height));
                Assert.True(fx.Engine.Display.Fullscreen);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ------------------------------------------------------------------ keys

    [Theory]
    [InlineData(InputAction.SteerUp, Key.D, "D is already used for Steer right.")]
    [InlineData(InputAction.Pause, Key.Escape, "Escape is already used for Back.")]
    [InlineData(InputAction.Back, Key.Enter, "Enter is kept for pressing the chosen button.")]
    [InlineData(InputAction.SteerLeft, Key.Up, "Up is kept for steering and moving between buttons.")]
    [InlineData(InputAction.SteerDown, Key.Tab, "Tab is kept for moving between buttons.")]
    public void AKeyThatIsTaken_IsRefusedWithTheReason_AndNothingChanges(InputAction action, Key key, string message)
    {
        // The first two cases are refused because another action holds the key, the other three
        // because the key is reserved for working the dialogs or for steering.
        using var fx = GameFixture.StartScene("MainMenu");
        var screen = Open(fx);
        // ToArray takes a copy now. A lazy query would be read again at the comparison and would
        // then compare the bindings with themselves.
        var before = KeyBindings.Actions.Select(a => fx.Engine.Input.Bindings[a]).ToArray();

        screen.ChooseKey(action);
        Tap(fx, key);

        Assert.Equal(message, screen.Message);
        // A refused key ends the choice, so the player has to pick the action again to try another
        // key.
        Assert.Null(screen.Choosing);
        Assert.Equal(before, KeyBindings.Actions.Select(a => fx.Engine.Input.Bindings[a]));
        // Nothing may be stored either, or the refused key could come back at the next start.
        Assert.False(fx.Engine.Settings.HasKey(PlayerOptions.KeyOf(action)));
        // The key went to the choice and to nothing else: the dialog is still open.
        Assert.True(screen.IsOpen);
    }

    [Fact]
    public void TheBackKey_CanMove_AndThenClosesTheDialogWhileEscapeDoesNot()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        var screen = Open(fx);
        screen.ChooseKey(InputAction.Back);
        Tap(fx, Key.Q);
        Assert.Equal(Key.Q, fx.Engine.Input.Bindings[InputAction.Back]);
        // The tap that gives Back its new key must not count as a press of Back as well. The
        // dialog closes only on the next Q.
        Assert.True(screen.IsOpen);

        Tap(fx, Key.Escape);
        Assert.True(screen.IsOpen);
        Tap(fx, Key.Q);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void StoredKeysSwappedBetweenTwoActions_LoadAsSaved_AndADamagedEntryFallsBackToTheDefaults()
    {
        string dir = TempDir();
        try
        {
            using (var fx = GameFixture.StartScene("MainMenu", dataDir: dir))
            {
                // Written straight to the settings, because the dialog would refuse D for SteerUp
                // while SteerRight has it. Loading has to judge the stored keys as a whole set, in
                // which a swap is valid.
                fx.Engine.Settings.SetString(PlayerOptions.KeyOf(InputAction.SteerUp), "D");
                fx.Engine.Settings.SetString(PlayerOptions.KeyOf(InputAction.SteerRight), "W");
            }
            using (var fx = GameFixture.StartScene("MainMenu", dataDir: dir))
            {
                Assert.Equal(Key.D, fx.Engine.Input.Bindings[InputAction.SteerUp]);
                Assert.Equal(Key.W, fx.Engine.Input.Bindings[InputAction.SteerRight]);
                // W already belongs to SteerRight in the stored set, so this entry creates a
                // duplicate for the next start.
                fx.Engine.Settings.SetString(PlayerOptions.KeyOf(InputAction.Pause), "W");
            }
            using (var fx = GameFixture.StartScene("MainMenu", dataDir: dir))
            {
                // One clash drops the whole stored set: the swapped SteerUp and SteerRight return
                // to their defaults too, not just Pause.
                Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.DefaultOf(a), fx.Engine.Input.Bindings[a]));
                Assert.Contains(fx.Engine.Log.Entries, e => e.Message.Contains("The stored keys are not used"));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ThePauseKey_PausesAndResumesAMatch_ButNotUnderTheSettings()
    {
        // Offline: no pause video comes up to take the keys.
        using var fx = GameFixture.StartScene("Level1", reach: GulpCity.Platform.Services.NetworkReachability.NotReachable);
        var match = fx.Engine.Find("GameController")!.Get<GamePlayScript>()!;
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5));
        Tap(fx, Key.P);
        Assert.True(match.PausedDialouge.ActiveSelf);

        var screen = Open(fx);
        Tap(fx, Key.P);
        // Under the settings the pause key must not resume the match, so the pause dialog stays
        // and time remains stopped.
        Assert.True(match.PausedDialouge.ActiveSelf);
        Assert.Equal(0f, fx.Engine.Clock.TimeScale);
        // Escape closes the settings first, then the pause dialog.
        Tap(fx, Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(match.PausedDialouge.ActiveSelf);
        Tap(fx, Key.P);
        Assert.False(match.PausedDialouge.ActiveSelf);
        Assert.Equal(1f, fx.Engine.Clock.TimeScale);
    }

    // ------------------------------------------------------------------ the music switch and the slider

    [Fact]
    public void TheMenusMusicSwitch_AndTheSlider_AgreeBothWays()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        var screen = Open(fx);
        var musicOn = fx.Engine.Find("MusicOn")!;    // shown while the music is off
        var musicOff = fx.Engine.Find("MusicOff")!;
        // 0.6 is the level that has to be remembered through the switch-off that follows.
        screen.ui.Music.Set(0.6f);
        fx.Frames(1);
        Assert.Equal(1, fx.Engine.Settings.GetInt(StoredKeys.Music));

        // Slider to 0: the switch is off, its buttons swap, the game is silent.
        screen.ui.Music.Set(0f);
        fx.Frames(1);
        Assert.Equal(0, fx.Engine.Settings.GetInt(StoredKeys.Music));
        // The switch acts on the master volume, while the slider's own level goes to the music
        // volume.
        Assert.Equal(0f, fx.Engine.Audio.MasterVolume);
        Assert.True(musicOn.ActiveSelf);
        Assert.False(musicOff.ActiveSelf);

        // The switch back on: the slider shows the level it had.
        fx.PressAndRun(nameof(SettingsScreen.Close));
        fx.PressAndRun("MuiscOn");
        // Moving the slider to 0 turned the music off without overwriting the last audible level,
        // so switching on brings back 60 and not 0.
        Assert.Equal(60, Options.MusicVolume);
        screen = Open(fx);
        Assert.Equal(0.6f, screen.ui.Music.Value, 3);

        // The switch off while the dialog is open: the slider falls to 0 at once.
        screen.Owner.SetActive(false);
        // The dialog is hidden directly, the switch is pressed on the menu and the dialog is
        // opened again, so the slider is read as it stands on reopening.
        fx.PressAndRun("MusicOff");
        screen = Open(fx);
        Assert.Equal(0f, screen.ui.Music.Value);
        // While the switch is off the reported volume is 0, whatever level was set before.
        Assert.Equal(0, Options.MusicVolume);

        // Slider up from 0: the switch comes on.
        screen.ui.Music.Set(0.3f);
        fx.Frames(1);
        Assert.Equal(1, fx.Engine.Settings.GetInt(StoredKeys.Music));
        Assert.Equal(1f, fx.Engine.Audio.MasterVolume);
        Assert.False(musicOn.ActiveSelf);
        Assert.True(musicOff.ActiveSelf);
    }

    [Fact]
    public void InAMatch_TheSliderAtZero_StoresTheSwitchOff_AsTheNextMatchReadsIt()
    {
        using var fx = GameFixture.StartScene("Level1");
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5));
        // Opens the settings the way a match does, from the pause. The match has its own music
        // handling, so the link between slider and switch is checked here apart from the menu.
        fx.Engine.Find("GameController")!.Get<GamePlayScript>()!.PauseGame();
        fx.Frames(1);
        var screen = Open(fx);
        screen.ui.Music.Set(0f);
        // No frame runs between moving the slider and these checks, so the stored switch and the
        // master volume must both change within Set itself.
        Assert.Equal(0, fx.Engine.Settings.GetInt(StoredKeys.Music));
        Assert.Equal(0f, fx.Engine.Audio.MasterVolume);
        screen.ui.Music.Set(0.5f);
        Assert.Equal(1, fx.Engine.Settings.GetInt(StoredKeys.Music));
        // Leaving 0 turns the master volume fully on, and the level of 0.5 is carried by the music
        // volume alone.
        Assert.Equal(1f, fx.Engine.Audio.MasterVolume);
        Assert.Equal(0.5f, fx.Engine.Audio.MusicVolume, 3);
    }
}
