using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>The simplest steering: the input axes set the velocity every physics step.</summary>
public class PlayerScript : Behaviour
{
    public float speed;
    RigidBody rb = null!;

    protected override void OnStart() => rb = Get<RigidBody>()!;

    protected override void OnPhysicsStep()
    {
        if (rb is null) return;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical"), dt = Clock.DeltaTime;
        rb.Velocity = new Vector3(h * dt * speed, 0, v * dt * speed);
    }
}
