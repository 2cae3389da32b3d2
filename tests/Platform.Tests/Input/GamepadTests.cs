using System.Numerics;
using GulpCity.Platform.Input;

namespace GulpCity.Platform.Tests.Input;

public class GamepadTests
{
    [Theory]
    // Released, resting off centre, and right at the dead zone's edge: nothing.
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    // Past the dead zone the travel is stretched: 0.6 of the way is half the joystick's.
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.6f, 0f, -0.5f)]
    // Full tilt along an axis, and on a diagonal (a square gate's corner stays on the unit circle, as a drag does).
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.70711f, 0.70711f)]
    [InlineData(-0.70711f, 0.70711f, -0.70711f, 0.70711f)]
    // Half tilt on the diagonal keeps its direction.
    [InlineData(0.42426f, 0.42426f, 0.35355f, 0.35355f)]
    // A broken reading steers nowhere.
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void StickTravel_BecomesJoystickValues_WithTheDeadZoneTakenOut(float x, float y, float h, float v)
    {
        var j = GamepadState.ToJoystick(new Vector2(x, y));
        Assert.Equal(h, j.X, 4);
        Assert.Equal(v, j.Y, 4);
        Assert.True(j.Length() <= 1.0001f);
    }

    [Fact]
    public void ThePadsBackAndStart_ArriveAsTheBoundKeys_AndThePadBecomesTheLastDevice()
    {
        var input = new InputState();
        Assert.True(input.Bindings.TryBind(InputAction.Back, Key.Q, out _));
        input.Pad.SetConnected(true);
        input.Pad.TapButton(PadButton.B);
        input.Sample();
        Assert.True(input.BackPressed);
        Assert.True(input.GetKeyDown(Key.Q));
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        input.Pad.TapButton(PadButton.Start);
        input.Sample();
        Assert.True(input.PausePressed);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        input.TapKey(Key.W);
        input.Sample();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.SetPointer(new Vector2(300, 200), true);
        input.Sample();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
    }

    [Fact]
    public void APadPulledOut_ReleasesItsStickAndButtons_AndPluggedInAgainWorksAtOnce()
    {
        var input = new InputState();
        input.Pad.SetConnected(true);
        input.Pad.SetStick(new Vector2(1, 0));
        input.Pad.SetButton(PadButton.A, true);
        input.Sample();
        Assert.Equal(new Vector2(1, 0), input.Pad.Stick);
        Assert.True(input.Pad.GetButton(PadButton.A));

        input.Pad.SetConnected(false);
        input.Sample();
        Assert.False(input.Pad.Connected);
        Assert.Equal(Vector2.Zero, input.Pad.Stick);
        Assert.False(input.Pad.GetButton(PadButton.A));

        input.Pad.SetConnected(true);
        input.Pad.SetStick(new Vector2(0, -1));
        input.Sample();
        Assert.Equal(new Vector2(0, -1), input.Pad.Stick);
    }
}
