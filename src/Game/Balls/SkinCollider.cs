using GulpCity.Game.Balls;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>Every swallow grows the player's shown skin; the ball's collider grows with it, so a big ball touches big things.</summary>
public class SkinCollider : Behaviour
{
    public SphereCollider sphere = null!;
    float applied = 1f;

    protected override void OnPhysicsStep()
    {
        var skin = Ball.SelectedBall;
        if (!SceneObject.Exists(skin) || skin.Parent != Owner) return;
        float scale = skin.Placement.LocalScale.X;
        if (scale == applied) return;
        applied = scale;
        sphere.Radius = 0.5f * scale;
    }
}
