/*
 * Eases a camera behind and above its target after each frame, blending yaw and height from the
 * camera's own current pose, which is the only state carried between frames.
 */
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Presentation;

/// <summary>A simple chase camera: a set distance behind and above the target, swinging round with its heading.</summary>
public class SmoothFollow : Behaviour
{
    public Placement? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    protected override void OnAfterFrame()
    {
        if (target is null || target.Owner.IsRemoved) return;
        float dt = Clock.DeltaTime;
        Vector3 targetPosition = target.Position;

        float yaw = MathUtil.LerpAngle(Placement.EulerAngles.Y, target.EulerAngles.Y, rotationDamping * dt);
        float y = MathUtil.Lerp(Placement.Position.Y, targetPosition.Y + height, heightDamping * dt);

        Vector3 back = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0)) * distance;
        Vector3 position = targetPosition - back;
        // Swaps the target's own height for the eased one; LookAt comes after, because it has to
        // aim from the final position.
        position.Y = y;
        Placement.Position = position;
        Placement.LookAt(targetPosition);
    }
}
