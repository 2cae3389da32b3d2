using System.Numerics;

namespace GulpCity.Platform.Input;

/// <summary>A finger on the screen; on desktop the left mouse button is finger 0. Pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
