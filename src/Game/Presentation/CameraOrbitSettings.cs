/*
 * Supplies the orbit camera's speeds, limits and damping rates, and carries its live zoom distance
 * from frame to frame.
 */
namespace GulpCity.Game.Presentation;

/// <summary>Tuning of the orbit mode of <see cref="MyVehicleCameraController"/>.</summary>
public sealed class CameraOrbitSettings
{
    /// <summary>
    /// The scroll wheel changes this at run time, clamped to minDistance and maxDistance; the
    /// camera eases toward it.
    /// </summary>
    public float distance = 10f;
    public float horizontalSpeed = 5f;
    public float verticalSpeed = 2.5f;
    public float distanceSpeed = 10f;
    public float minVerticalAngle = -20f;
    public float maxVerticalAngle = 80f;
    public float minDistance = 5f;
    public float maxDistance = 50f;
    public float orbitDamping = 4f;
    public float distanceDamping = 4f;

    public CameraOrbitSettings Clone() => (CameraOrbitSettings)MemberwiseClone();
}
