using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Presentation;

/// <summary>Keeps the camera at the offset from the followed object that the scene set up; never turns it.</summary>
public class CameraController : Behaviour
{
    public SceneObject player = null!;
    Vector3 offset;

    protected override void OnStart()
    {
        if (SceneObject.Exists(player)) offset = Placement.Position - player.Placement.Position;
    }

    protected override void OnAfterFrame()
    {
        if (SceneObject.Exists(player)) Placement.Position = player.Placement.Position + offset;
    }
}
