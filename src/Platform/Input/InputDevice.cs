namespace GulpCity.Platform.Input;

/// <summary>Which device the player used last: it decides the hints and whether the focus shows.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }
