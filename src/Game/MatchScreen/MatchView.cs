using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Presentation;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.SceneKit;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// What the match view adds to the plain camera: buildings and opponents between the camera and the ball turn see-through, the
/// radar in the bottom-right corner, and a pointer at the bottom of the view toward the balloon east of the city.
/// </summary>
public static class MatchView
{
    /// <summary>The balloon the pointer shows the way to.</summary>
    public static readonly Vector3 Landmark = new(200, 45, 0);

    public static void Build(Engine engine, MatchInterface ui, SceneObject player, SceneObject[] opponents, SceneObject cameraObject)
    {
        // See-through buildings: a trigger box over the line of sight, following the camera and the ball
        var sight = engine.CreateObject("SightLine");
        var body = sight.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = sight.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Sees = TriggerSees.Static;
        var follow = sight.AddComponent<SightLine>();
        follow.eye = cameraObject;
        follow.ball = player;
        follow.ballShape = player.Get<SphereCollider>()!;
        var seeThrough = sight.AddComponent<TansparentClass>();
        seeThrough.changemats = new Material("SeeThrough") { Color = new Rgba(1, 1, 1, 0.3f), Transparent = true };
        seeThrough.Player = player;
        // Opponent balls in the same box go faint in their own colours.
        sight.AddComponent<SeeThroughBalls>().balls = opponents;

        // The radar
        ui.Radar = RadarView.Build(engine, ui.PlayScreen, player, opponents, Palette.Opponents, cameraObject.Get<Camera>()!).Owner;

        // The pointer: a sign held at the bottom of the view, its face to the camera, turned toward the balloon
        var sign = engine.CreateObject("LandmarkPointer", cameraObject);
        sign.Placement.LocalPosition = new Vector3(0, -1.02f, 2.2f);
        sign.Placement.LocalRotation = Yaw(180);
        sign.AddComponent<OffScreenIndicator>();
        var pointer = AddMesh(engine, "pointer", sign, CityLifeArt.Pointer, Vector3.Zero);
        pointer.Placement.LocalPosition = Vector3.Zero;
        pointer.Placement.LocalRotation = Quaternion.Identity;
        pointer.Placement.LocalScale = new Vector3(0.16f);
        pointer.Get<MeshRenderer>()!.Unlit = true;
        pointer.AddComponent<UiRect>();
        sign.SetActive(false);
        ui.PlayScreen.AddComponent<ShowWith>().target = sign;

        // The balloon itself, turning slowly beyond the east wall
        var balloon = AddMesh(engine, "LandmarkBalloon", null, CityLifeArt.Landmark, Landmark, 0, new Vector3(26f));
        var turn = balloon.AddComponent<Balls.Rotator>();
        turn.speed = 1;
        turn.move = new Vector3(0, 6, 0);
    }
}
