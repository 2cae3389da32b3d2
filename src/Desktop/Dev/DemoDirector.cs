/*
 * Drives the demo scene frame by frame. OnFrame advances a private clock, moves and rolls the ball
 * from the joystick's values, and fires effects and score changes when that clock passes their due
 * times; OnAfterFrame places both cameras and the marker from the ball's position. The scene
 * builder has to fill in the public fields before the first frame, as only the crate is tested for
 * existence.
 */
using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;

namespace GulpCity.Dev;

/// <summary>Moves the demo along: the ball follows the joystick (or circles on autoplay), cameras follow it, effects replay.</summary>
sealed class DemoDirector : Behaviour
{
    public SceneObject Ball = null!, Marker = null!, Camera = null!, Minimap = null!, Crate = null!;
    public ParticleBurst Sparks = null!, Coins = null!;
    public Label Score = null!;
    float time, nextBurst = 1.5f, nextShatter = 0.6f;
    int lastSecond = -1;

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        time += dt;
        // A circle of radius 4.5 that stays in the open avenue.
        if (Engine.Autoplay) Joystick.Override = new Vector2(MathF.Cos(time * 1.6f), MathF.Sin(time * 1.6f)) * 0.8f;

        var move = new Vector3(Joystick.HVal, 0, Joystick.Vval) * 9f * dt;
        var p = Ball.Placement.Position + move;
        p.X = Math.Clamp(p.X, -60, 60);
        p.Z = Math.Clamp(p.Z, -50, 70);
        Ball.Placement.Position = p;
        // Rolling without slipping: the axis lies level, at right angles to the motion, and the
        // angle in radians is distance over a radius of 1. A step of 0.15 turns the ball about 8.6
        // degrees. A zero move has no axis, hence the test.
        if (move.LengthSquared() > 0)
            Ball.Placement.Rotate(Vector3.Cross(Vector3.UnitY, move), move.Length() / 1f * MathUtil.Rad2Deg, Space.World);

        if (time >= nextBurst)
        {
            nextBurst = time + 2.5f;
            Sparks.Play();
            Coins.Play();
            Engine.Audio.Play("coin");
        }
        if (time >= nextShatter && SceneObject.Exists(Crate))
        {
            nextShatter = time + 3f;
            ShatterEffect.Shatter(Crate, 48);
            Engine.Audio.Play("blast", 0.8f);
            Engine.Audio.Play("pop", 1f, 1.2f);
        }
        // The text is rebuilt only when the whole second changes; starting from -1 makes the first
        // frame write it. Second 2 gives "Score 1,270".
        int second = (int)time;
        if (second != lastSecond)
        {
            lastSecond = second;
            Score.Text = string.Create(CultureInfo.InvariantCulture, $"Score {1200 + second * 35:N0}");
        }
    }

    protected override void OnAfterFrame()
    {
        Vector3 ball = Ball.Placement.Position;
        Camera.Placement.Position = ball + new Vector3(0, 11, -15);
        Camera.Placement.LookAt(ball + new Vector3(0, 0, 4));
        Minimap.Placement.Position = ball + new Vector3(0, 40, 0);
        Minimap.Placement.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        Marker.Placement.Position = ball + new Vector3(0, 3, 0);
    }

    protected override void OnDeactivated() => Joystick.Override = null;
}
