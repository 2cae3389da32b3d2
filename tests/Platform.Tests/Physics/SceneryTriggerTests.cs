/*
 * Covers three separate behaviours: which colliders a trigger zone reports, how a character
 * controller meets a wall, and what a copied renderer shares with its template. The zone test
 * moves a trigger onto a wall and a ball and away again, reading the recorded events after each
 * move. The walking test steers from the frame callback and looks at where the walker ends up. The
 * renderer test runs no frames and only compares materials and colours.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Platform.Tests.Physics;

public class SceneryTriggerTests
{
    [Theory]
    [InlineData(TriggerSees.Moving, false, true)]
    [InlineData(TriggerSees.Static, true, false)]
    [InlineData(TriggerSees.Everything, true, true)]
    public void Zone_ReportsTheKindsOfColliderItAsksFor(TriggerSees sees, bool seesWall, bool seesBall)
    {
        using var s = new PhysicsScene();
        // Starts 20 units away, out of reach of both targets, so the enter events can come only
        // from the move below. The log is attached before that move.
        var zone = s.Ball("zone", new Vector3(20, 0, 0), radius: 1.5f, kinematic: true);
        zone.Get<SphereCollider>()!.IsTrigger = true;
        zone.Get<SphereCollider>()!.Sees = sees;
        var wall = s.Box("wall", Vector3.Zero, Vector3.One);
        var ball = s.Ball("ball", new Vector3(0, 0, 1.2f));
        var log = PhysicsScene.Log(zone);
        s.Frames(2);

        // From here the zone reaches from z = −0.9 to 2.1, over the wall, which ends at 0.5, and
        // the ball, which begins at 0.7. Those two do not touch each other.
        zone.Position = new Vector3(0, 0, 0.6f);
        s.Frames(2);
        Assert.Equal(seesWall, log.Triggers.Contains((wall.Get<BoxCollider>()!, true)));
        Assert.Equal(seesBall, log.Triggers.Contains((ball.Get<SphereCollider>()!, true)));

        zone.Position = new Vector3(20, 0, 0);
        s.Frames(2);
        // A collider that was never reported on entering must not be reported on leaving either.
        Assert.Equal(seesWall, log.Triggers.Contains((wall.Get<BoxCollider>()!, false)));
        Assert.Equal(seesBall, log.Triggers.Contains((ball.Get<SphereCollider>()!, false)));
    }

    [Fact]
    public void Walker_StopsShortOfAWall_AndSlidesAlongIt()
    {
        using var s = new PhysicsScene(gravity: true);
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        s.Box("wall", new Vector3(3, 2, 0), new Vector3(1, 4, 20));
        var walker = s.Engine.CreateObject("walker");
        walker.Placement.Position = new Vector3(0, 1, 0);
        var cc = walker.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        s.Frames(1);

        var mover = walker.AddComponent<Walk>();
        mover.Velocity = new Vector3(3, 0, 3);
        s.Seconds(2);

        // The wall's face is at x = 2.5; a diagonal walk keeps a little less than its radius off it.
        Assert.InRange(walker.Position.X, 2.0f, 2.3f);
        // Unhindered, two seconds at 3 would reach z = 6. More than 4 shows that the wall took
        // away the x part of the motion and left most of the rest.
        Assert.True(walker.Position.Z > 4, $"slid to {walker.Position}");
        Assert.Equal(1f, walker.Position.Y, 2);
    }

    sealed class Walk : Behaviour
    {
        public Vector3 Velocity;
        protected override void OnFrame() => Get<CharacterController>()!.SimpleMove(Velocity);
    }

    [Fact]
    public void CopiedRenderer_GetsAMaterialOfItsOwn_ButKeepsASharedOne()
    {
        using var s = new PhysicsScene();
        var template = s.Engine.CreateTemplate("t");
        var own = template.AddComponent<MeshRenderer>();
        // No material was assigned, so the colour goes to one that belongs to this renderer alone;
        // its copy must receive a separate one.
        own.Color = Rgba.Red;
        var shared = new Material("shared") { Color = Rgba.White };
        var sharer = s.Engine.CreateTemplate("u");
        sharer.AddComponent<MeshRenderer>().Material = shared;

        var a = s.Engine.Copy(template).Get<MeshRenderer>()!;
        var b = s.Engine.Copy(sharer).Get<MeshRenderer>()!;
        a.Color = Rgba.Black;
        shared.Transparent = true;

        Assert.Equal(Rgba.Red, own.Color);
        Assert.NotSame(own.Material, a.Material);
        Assert.Same(shared, b.Material);
        // The change was made on the material itself, after the copy, and shows through the copied
        // renderer because both hold the same object.
        Assert.True(b.Transparent);
        // Setting the material to null must not lose the colour: it still reads black afterwards.
        a.Material = null!;
        Assert.Equal(Rgba.Black, a.Color);
    }
}
