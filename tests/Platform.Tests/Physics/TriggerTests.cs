/*
 * Follows trigger zones through their whole life: something enters, leaves, or finds the zone
 * hidden and shown again. The tests attach logs to both sides before time runs, then compare
 * complete event lists, so a repeated or missing event fails as surely as a wrong one. Both ways
 * of moving a ball are covered, by velocity and by teleports, as well as a sensor carried along by
 * a moving body.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>Moves its object by teleports, as game code moves a kinematic ball.</summary>
    sealed class Mover : Behaviour
    {
        public Vector3 PerStep;
        /// <summary>
        /// Adds to the position directly and sets no velocity.
        /// </summary>
        protected override void OnPhysicsStep() => Placement.Position += PerStep;
    }

    static SceneObject Zone(PhysicsScene s, Vector3 at)
    {
        var zone = s.Box("zone", at, new Vector3(2, 2, 2));
        zone.Get<BoxCollider>()!.IsTrigger = true;
        return zone;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BallCrossingAZone_EntersAndExitsOnce_OnBothSides_WithoutBeingSlowed(bool kinematic)
    {
        using var s = new PhysicsScene();
        var zone = Zone(s, Vector3.Zero);
        // A static block overlapping the zone: static others never count.
        s.Box("kerb", new Vector3(0, 0, 1.2f), Vector3.One);
        var ball = s.Ball("ball", new Vector3(-3, 0, 0), kinematic: kinematic);
        // Both balls should travel alike. Going from −3 to about 3.4 in 3.2 s takes 160 steps of
        // 0.04, which is 50 physics steps a second and not one for each 1/60 s frame.
        if (kinematic) ball.AddComponent<Mover>().PerStep = new Vector3(0.04f, 0, 0);
        else s.Drive(ball, _ => new Vector3(2, 0, 0));
        var ballLog = PhysicsScene.Log(ball);
        var zoneLog = PhysicsScene.Log(zone);

        // The zone spans x from −1 to 1 and the ball's radius is 0.5, so at 2 units a second it
        // enters at 0.75 s and leaves at 2.25 s. At 1.2 s it is inside and only the enter may have
        // been logged.
        s.Seconds(1.2);
        Assert.Equal([(zone.Get<BoxCollider>()!, true)], ballLog.Triggers);
        s.Seconds(2);

        var zoneCol = zone.Get<BoxCollider>()!;
        var ballCol = ball.Get<SphereCollider>()!;
        Assert.Equal([(zoneCol, true), (zoneCol, false)], ballLog.Triggers);
        Assert.Equal([(ballCol, true), (ballCol, false)], zoneLog.Triggers);
        Assert.Empty(ballLog.Contacts);
        Assert.Empty(zoneLog.Contacts);
        // The unhindered distance: −3 + 2 × 3.2 = 3.4. A zone that pushed back would leave the
        // ball short of it.
        Assert.InRange(ball.Position.X, 3.3f, 3.5f);
    }

    [Fact]
    public void HiddenZone_ExitsSilently_AndIsEnteredAgainWhenShown()
    {
        using var s = new PhysicsScene();
        var zone = Zone(s, Vector3.Zero);
        var ball = s.Ball("ball", new Vector3(0.3f, 0, 0));
        var log = PhysicsScene.Log(ball);
        s.Seconds(0.2);
        Assert.Single(log.Triggers);

        zone.SetActive(false);
        s.Seconds(0.2);
        // Still the one enter: hiding the zone sends no exit, so code that pairs enters with exits
        // cannot count on one here.
        Assert.Single(log.Triggers);
        zone.SetActive(true);
        s.Seconds(0.2);
        // Two enters in a row, with no exit between them, though the ball never moved.
        Assert.Equal([true, true], log.Triggers.Select(t => t.Enter));
    }

    [Fact]
    public void TriggerOnAMovingBody_FindsWhatItSweepsOver()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("crate", new Vector3(3, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        crate.AddComponent<RigidBody>();
        var ball = s.Ball("ball", Vector3.Zero, radius: 0.2f);
        // The sensor is a child without a body of its own and is carried by the ball's.
        var reach = s.Engine.CreateObject("reach", ball);
        var sensor = reach.AddComponent<SphereCollider>();
        sensor.Radius = 1.5f;
        sensor.IsTrigger = true;
        s.Drive(ball, _ => new Vector3(1, 0, 0));
        var crateLog = PhysicsScene.Log(crate);
        var reachLog = PhysicsScene.Log(reach);
        var ballLog = PhysicsScene.Log(ball);

        // The ball ends at x = 1.5. The sensor then reaches 3, past the crate's face at 2.8, while
        // the ball itself reaches only 1.7 and cannot push the crate.
        s.Seconds(1.5);
        // The crate hears of the sensor's collider and not of the ball's own.
        Assert.Equal([(sensor, true)], crateLog.Triggers);
        Assert.Equal([(crate.Get<BoxCollider>()!, true)], reachLog.Triggers);
        // The body's object hears what its child's trigger finds.
        Assert.Equal([(crate.Get<BoxCollider>()!, true)], ballLog.Triggers);
        Assert.Equal(3f, crate.Position.X, 3);
    }
}
