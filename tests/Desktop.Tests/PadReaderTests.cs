/*
 * Drives a PadReader from a text script of timed pad events and checks what the InputState it
 * fills reports. The steps share one reader and one input and run in rising time order, so each
 * check builds on the state left by the step before.
 */
using System.Numerics;
using GulpCity.Desktop.Input;
using GulpCity.Platform.Input;

namespace GulpCity.Desktop.Tests;

public class PadReaderTests
{
    [Fact]
    public void AScriptedPad_PressesAtItsTimes_HoldsItsStick_AndCanBePulledOut()
    {
        var reader = new PadReader(null, "0.5:A; 1:stick=0.6,-1 ; 2:disconnect; 3:connect; nonsense; 3.5:Start");
        var input = new InputState();
        // One call stands for one frame: read the pad, then sample it. That makes A newly down at
        // 0.6 but no longer at 0.7.
        void At(double t) { reader.Read(input.Pad, t); input.Sample(); }

        At(0.1);
        Assert.False(input.Pad.Connected);
        At(0.6);
        Assert.True(input.Pad.Connected);
        Assert.True(input.Pad.GetButtonDown(PadButton.A));
        Assert.True(reader.Pressed(PadButton.A));
        At(0.7);
        Assert.False(input.Pad.GetButtonDown(PadButton.A));
        At(1.2);
        Assert.Equal(new Vector2(0.6f, -1f), input.Pad.RawStick);
        At(2.1);
        Assert.False(input.Pad.Connected);
        Assert.Equal(Vector2.Zero, input.Pad.Stick);
        At(3.6);
        Assert.True(input.Pad.Connected);
        Assert.True(input.PausePressed);
    }
}
