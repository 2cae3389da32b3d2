using System.Numerics;
using GulpCity.Game.Scenes;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Menu;

/// <summary>Turns its object slowly about the vertical and lets it bob a little: the menu's skin on its podium.</summary>
public class Turntable : Behaviour
{
    public float degreesPerSecond = 40f;
    public float bobHeight = 0.06f;
    Vector3 rest;
    float angle, t;

    protected override void OnStart() => rest = Owner.Placement.LocalPosition;

    protected override void OnFrame()
    {
        t += Clock.DeltaTime;
        angle = (angle + degreesPerSecond * Clock.DeltaTime) % 360f;
        Owner.Placement.LocalRotation = SceneKit.Yaw(angle);
        Owner.Placement.LocalPosition = rest + new Vector3(0, bobHeight * MathF.Sin(t * 2.2f), 0);
    }
}
