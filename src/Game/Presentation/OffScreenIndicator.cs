using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Presentation;

/// <summary>Turns its child "pointer" toward one fixed point of the world, seen from the main camera.</summary>
public class OffScreenIndicator : Behaviour
{
    public Vector3 targetPositon;
    public UiRect pointerRectTransform;

    protected override void OnCreate()
    {
        targetPositon = new Vector3(200, 45, 0);
        pointerRectTransform = Object.FindChild("pointer")?.Get<UiRect>()!;
    }

    protected override void OnFrame()
    {
        var cam = Engine.MainCamera;
        if (cam is null || pointerRectTransform is null || pointerRectTransform.IsRemoved) return;
        Vector3 eye = cam.Placement.Position;
        Vector3 n = MathUtil.SafeNormalize(targetPositon - new Vector3(eye.X, eye.Y, 0));
        // The arctangent is in radians; rotations are set in degrees.
        float angle = MathF.Atan2(n.X, n.Y) * MathUtil.Rad2Deg;
        pointerRectTransform.Placement.LocalRotation = MathUtil.Euler(0, 0, angle);
        pointerRectTransform.Rotation = angle;
    }
}
