/*
 * Four values for ways to apply a push; `Force` is the default, 0.
 */
namespace GulpCity.Platform.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
