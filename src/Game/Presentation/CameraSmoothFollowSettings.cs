/*
 * Supplies the chase camera's offsets and damping rates, which the controller only reads.
 */
namespace GulpCity.Game.Presentation;

/// <summary>Tuning of the chase mode of <see cref="MyVehicleCameraController"/>.</summary>
public sealed class CameraSmoothFollowSettings
{
    public float distance = 10f;
    public float height = 5f;
    /// <summary>
    /// Fraction of height added to the aim point: 5 * 0.5 looks 2.5 above the target.
    /// </summary>
    public float viewHeightRatio = 0.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public bool followVelocity = true;
    public float velocityDamping = 5f;

    public CameraSmoothFollowSettings Clone() => (CameraSmoothFollowSettings)MemberwiseClone();
}
