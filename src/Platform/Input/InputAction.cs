namespace GulpCity.Platform.Input;

/// <summary>What a player can put on a key of their choice.</summary>
public enum InputAction { SteerUp, SteerDown, SteerLeft, SteerRight, Pause, Back }
