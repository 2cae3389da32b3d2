/*
 * Selects which Visual values Animator.OnFrame writes; None writes nothing.
 */
namespace GulpCity.Platform.Interface;

public enum AnimClip { None, Pulse, Bob, Spin, Shake }
