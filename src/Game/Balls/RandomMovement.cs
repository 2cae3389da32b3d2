using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>Pushes its rigid body forward with a random force every frame while swinging about its side axis.</summary>
public class RandomMovement : Behaviour
{
    public float minSpeed;
    public float maxSpeed;
    public float speed;
    public string[] collisionTags = [];
    public string collisionSound;
    public float step = 0.05235988f;
    public float timeVar;
    public float rotationRange = 120;
    public float baseDirection;
    public Vector3 randomDirection;

    RigidBody body;

    protected override void OnCreate() => body = Get<RigidBody>()!;

    protected override void OnFrame()
    {
        // The swing follows the frame count, not the clock.
        randomDirection = new Vector3(baseDirection + MathF.Sin(timeVar) * rotationRange * 0.5f, 0, 0);
        timeVar += step;
        speed = Rng.Range(minSpeed, maxSpeed);
        body?.AddForce(Placement.Forward * speed);
        Placement.Rotate(randomDirection * Clock.DeltaTime * 10);
    }
}
