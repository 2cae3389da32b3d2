using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Balls;

/// <summary>Spins continuously about its own axes.</summary>
public class Rotator : Behaviour
{
    public int speed;
    /// <summary>Euler degrees a second for each unit of <see cref="speed"/>.</summary>
    public Vector3 move;

    protected override void OnFrame() => Placement.Rotate(move * Clock.DeltaTime * speed);
}
