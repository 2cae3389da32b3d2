namespace GulpCity.Platform.Input;

/// <summary>A gamepad's buttons by where they sit (A is the bottom face button, B the right one).</summary>
public enum PadButton { A, B, X, Y, Start, Select, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight, Count }
