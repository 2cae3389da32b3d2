using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Presentation;

/// <summary>
/// Keeps its box over the line of sight from the camera to the ball: from just in front of the camera to the ball's
/// centre, as wide as the ball and a little more. Its size changes in steps, since every change rebuilds the shape.
/// </summary>
public class SightLine : Behaviour
{
    public SceneObject eye = null!;
    public SceneObject ball = null!;
    public SphereCollider ballShape = null!;
    /// <summary>Room left round the ball on every side.</summary>
    public float margin = 0.75f;

    protected override void OnAfterFrame()
    {
        if (!SceneObject.Exists(eye) || !SceneObject.Exists(ball)) return;
        Vector3 from = eye.Position, to = ball.Position;
        Vector3 d = to - from;
        float length = d.Length();
        if (length < 1.5f) return;
        Vector3 dir = d / length;
        from += dir;
        length -= 1f;
        float diameter = ballShape is { IsRemoved: false } s ? 2 * s.Radius * ball.Placement.LossyScale.X : 1f;
        float width = MathF.Ceiling((diameter + 2 * margin) * 4) / 4;
        float steppedLength = MathF.Ceiling(length);
        Vector3 scale = new(width, width, steppedLength);
        if (Placement.LocalScale != scale) Placement.LocalScale = scale;
        // The far end sits on the ball's centre whatever the stepped length.
        Placement.SetPositionAndRotation(to - dir * (steppedLength * 0.5f), MathUtil.LookRotation(dir));
    }
}
