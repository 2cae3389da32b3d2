/*
 * InputState.Sample derives the phase from this frame's pointer and the last's.
 */
namespace GulpCity.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
