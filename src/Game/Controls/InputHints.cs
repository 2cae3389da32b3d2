using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Controls;

/// <summary>
/// A line of hints for the device the player used last: the keys (as bound now) or the pad's buttons; nothing for
/// the pointer, whose controls speak for themselves.
/// </summary>
public class InputHints : Behaviour
{
    public Label label = null!;
    /// <summary>Where the hints are for: the menu (choosing and pressing) or a match being played (steering).</summary>
    public bool steering;

    InputDevice shownDevice = (InputDevice)(-1);
    int shownBindings = -1;

    public string Text => label.Text;

    protected override void OnFrame()
    {
        var device = Input.LastDevice;
        int bindings = Input.Bindings.Version;
        if (device == shownDevice && bindings == shownBindings) return;
        shownDevice = device;
        shownBindings = bindings;
        label.Text = For(device, Input.Bindings, steering);
    }

    public static string For(InputDevice device, KeyBindings keys, bool steering) => (device, steering) switch
    {
        (InputDevice.Gamepad, true) => "Left stick: steer   Start: pause",
        (InputDevice.Gamepad, false) => "D-pad: choose   A: press   B: back   LB/RB: skins",
        (InputDevice.Keyboard, true) =>
            $"{Name(keys, InputAction.SteerUp)} {Name(keys, InputAction.SteerLeft)} {Name(keys, InputAction.SteerDown)} {Name(keys, InputAction.SteerRight)} or arrows: steer   {Name(keys, InputAction.Pause)}: pause",
        (InputDevice.Keyboard, false) => $"Tab or arrows: choose   Enter: press   {Name(keys, InputAction.Back)}: back",
        _ => "",
    };

    static string Name(KeyBindings keys, InputAction action) => KeyBindings.KeyName(keys[action]);
}
