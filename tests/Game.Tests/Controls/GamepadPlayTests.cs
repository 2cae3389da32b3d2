using System.Numerics;
using GulpCity.Game.Controls;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Tests.Meta;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Tests.Controls;

/// <summary>The whole game with a pad and nothing else: no pointer, no keyboard.</summary>
public class GamepadPlayTests
{
    static void Tap(MenuFixture fx, PadButton button, int frames = 2)
    {
        fx.Game.Host.TapPad(button);
        fx.Frames(frames);
    }

    [Fact]
    public void APadAlone_GetsThroughTheMenu_StartsAMatch_Steers_Pauses_AndSurvivesBeingPulledOut()
    {
        using var fx = MenuFixture.Start(reach: GulpCity.Platform.Services.NetworkReachability.NotReachable);
        var ui = fx.Engine.Ui;
        fx.Game.Host.ConnectPad();
        Assert.True(fx.Shown("PrivacyDialog"));

        // A selects the dialog's default, A again presses it.
        Tap(fx, PadButton.A);
        Assert.Equal("Accept", ui.Selected?.Owner.Name);
        Assert.True(ui.SelectionVisible);
        Tap(fx, PadButton.A);
        Assert.False(fx.Shown("PrivacyDialog"));

        // The shoulders browse the skins.
        Tap(fx, PadButton.RightShoulder);
        Assert.Equal(2, fx.Menu.currentball);
        Tap(fx, PadButton.LeftShoulder);
        Assert.Equal(1, fx.Menu.currentball);

        // The d-pad walks to Play (down to the bottom row, then right), A presses it.
        for (int i = 0; i < 12 && ui.Selected?.Owner.Name != "PlayButton"; i++)
            Tap(fx, ui.Selected is { } s && s.Owner.Get<UiRect>()!.ComputeRect(fx.Engine.Screen).Min.Y < 200 ? PadButton.DpadRight : PadButton.DpadDown);
        Assert.Equal("PlayButton", ui.Selected?.Owner.Name);
        Assert.Equal("D-pad: choose   A: press   B: back   LB/RB: skins", fx.Object("Hints").Get<InputHints>()!.Text);
        Tap(fx, PadButton.A);
        Assert.True(fx.Game.RunUntil(() => GamePlayScript.isGameStart, 8), "the match never started");

        // The stick steers as the on-screen joystick does.
        var player = fx.Engine.Find("Player")!;
        var from = player.Position;
        fx.Game.Host.HoldStick(1f, 0f);
        fx.Run(1);
        Assert.Equal(1f, Joystick.HVal, 3);
        Assert.Equal(0f, Joystick.Vval, 3);
        Assert.True(player.Position.X - from.X > 1f, $"the ball did not roll right: {from} to {player.Position}");
        Assert.Equal("Left stick: steer   Start: pause", fx.Object("Hints").Get<InputHints>()!.Text);

        // Start pauses, B resumes.
        var match = fx.Engine.Find("GameController")!.Get<GamePlayScript>()!;
        Tap(fx, PadButton.Start);
        Assert.True(match.PausedDialouge.ActiveSelf);
        Assert.Equal(0f, fx.Engine.Clock.TimeScale);
        Tap(fx, PadButton.B);
        Assert.False(match.PausedDialouge.ActiveSelf);
        Assert.Equal(1f, fx.Engine.Clock.TimeScale);

        // Pulled out mid-match: the ball is let go; plugged in again: it steers at once.
        fx.Game.Host.ConnectPad(false);
        fx.Frames(2);
        Assert.Equal(Vector2.Zero, new Vector2(Joystick.HVal, Joystick.Vval));
        fx.Game.Host.ConnectPad(true);
        fx.Game.Host.HoldStick(0f, -1f);
        fx.Frames(2);
        Assert.Equal(-1f, Joystick.Vval, 3);
        Assert.Empty(fx.Game.Errors);
    }

    [Fact]
    public void OnASlider_TheDpadSetsTheLevel_AndUpAndDownLeaveIt()
    {
        using var fx = MenuFixture.Start().Accept();
        fx.Game.Host.ConnectPad();
        fx.PressAndRun("OpenSettings");
        var ui = fx.Engine.Ui;
        Tap(fx, PadButton.DpadDown);
        Assert.Equal("MusicSlider", ui.Selected?.Owner.Name);
        Tap(fx, PadButton.DpadLeft);
        Tap(fx, PadButton.DpadLeft);
        Assert.Equal(80, GulpCity.Game.Settings.PlayerOptions.Current!.MusicVolume);
        Tap(fx, PadButton.DpadDown);
        Assert.Equal("SoundSlider", ui.Selected?.Owner.Name);
        // B closes the dialog as Escape does.
        Tap(fx, PadButton.B);
        Assert.False(fx.Shown("SettingsDialog"));
    }
}
