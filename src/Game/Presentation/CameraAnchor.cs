using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Presentation;

/// <summary>
/// The point the match camera follows: it rides along with the player's ball without turning with it, so the moves
/// that every swallow adds (up and back) add up and the view widens as the ball grows. It also sets the camera at its
/// starting offset and pushes the fog out as the camera climbs.
/// </summary>
public class CameraAnchor : Behaviour
{
    public SceneObject ball = null!;
    public SceneObject cameraObject = null!;
    /// <summary>Where the camera starts, relative to the anchor.</summary>
    public Vector3 cameraOffset = new(0, 13f, -11f);
    /// <summary>The camera looks this far ahead of the ball, so the ball sits a little below the middle.</summary>
    public float lookAhead = 1.5f;
    Vector3 last;
    float startHeight;

    protected override void OnStart()
    {
        last = ball.Position;
        Placement.Position = last;
        startHeight = last.Y;
        var cam = cameraObject.Placement;
        cam.Position = last + cameraOffset;
        cam.LookAt(last + new Vector3(0, 0, lookAhead));
        Fog();
    }

    protected override void OnFrame()
    {
        Vector3 p = ball.Position;
        Placement.Position += p - last;
        last = p;
        Fog();
    }

    void Fog()
    {
        float climb = MathF.Max(0, Placement.Position.Y - startHeight);
        Engine.Environment.FogStart = 110 + climb * 2.5f;
        Engine.Environment.FogEnd = 300 + climb * 3.5f;
    }
}
