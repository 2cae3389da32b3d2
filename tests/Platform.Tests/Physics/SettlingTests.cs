/*
 * Checks when the physics world lets bodies sleep and what keeps them awake or wakes them. Crates
 * are placed exactly on a static floor whose top is y = 0, and the count of awake bodies then
 * tells whether they have settled. The opposite cases start a crate in the air, inside another
 * crate or already moving, and measure how far it gets. The waking tests confirm that the crate
 * sleeps before they disturb it, as otherwise they would prove nothing.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Tests.Physics;

/// <summary>Scenery built at rest sleeps after its first step; anything that is not at rest keeps moving.</summary>
public class SettlingTests
{
    // Off the floor's centre line: Jitter2 misses a touch of two boxes whose centres stand exactly one above the other.
    static SceneObject Floor(PhysicsScene s) => s.Box("floor", new Vector3(0, -0.5f, -7), new Vector3(40, 1, 40));

    static SceneObject Crate(PhysicsScene s, string name, Vector3 at)
    {
        var o = s.Box(name, at, Vector3.One);
        o.AddComponent<RigidBody>().Mass = 1f;
        return o;
    }

    [Fact]
    public void CratesBuiltRestingOnTheFloor_SleepAfterTheFirstStep_WhereTheyStand()
    {
        using var s = new PhysicsScene(gravity: true);
        Floor(s);
        // Each base is exactly at the floor's top. Centres 1.5 apart leave gaps of 0.5, so the
        // crates touch only the floor, and the row from −15 to 13.5 stays within its ±20.
        var crates = Enumerable.Range(0, 20).Select(i => Crate(s, "crate" + i, new Vector3(i * 1.5f - 15, 0.5f, 3))).ToArray();
        s.Frames(2);
        Assert.Equal(0, s.Physics.AwakeBodies);
        s.Seconds(1);
        // Being asleep is not enough: a crate that sank or was pushed a little before it slept
        // would fail here.
        for (int i = 0; i < crates.Length; i++)
            Assert.True(Vector3.Distance(crates[i].Position, new Vector3(i * 1.5f - 15, 0.5f, 3)) < 1e-3f, crates[i].Name + " stayed put");
    }

    public enum NotAtRest { InTheAir, OverlappingAnother, PushedByGameCode }

    [Theory]
    [InlineData(NotAtRest.InTheAir)]
    [InlineData(NotAtRest.OverlappingAnother)]
    [InlineData(NotAtRest.PushedByGameCode)]
    public void ABodyNotAtRest_KeepsMoving(NotAtRest how)
    {
        using var s = new PhysicsScene(gravity: true);
        Floor(s);
        // At height 3 the crate's base is 2.5 above the floor and it falls; at 0.5 it rests, and
        // one of the next two lines disturbs it.
        var crate = Crate(s, "crate", new Vector3(0, how == NotAtRest.InTheAir ? 3f : 0.5f, 0));
        // Centres 0.6 apart with sides of 1 overlap by 0.4, which the solver has to push apart.
        if (how == NotAtRest.OverlappingAnother) Crate(s, "other", new Vector3(0.6f, 0.5f, 0));
        if (how == NotAtRest.PushedByGameCode) crate.Get<RigidBody>()!.Velocity = new Vector3(2, 0, 0);
        var from = crate.Position;
        s.Seconds(0.5);
        Assert.True(Vector3.Distance(crate.Position, from) > 0.05f, $"moved from {from} to {crate.Position}");
    }

    public enum Wake { BallRollsIn, VelocitySetLater }

    [Theory]
    [InlineData(Wake.BallRollsIn)]
    [InlineData(Wake.VelocitySetLater)]
    public void ASleepingCrate_WakesWhenTouchedOrPushed(Wake how)
    {
        using var s = new PhysicsScene(gravity: true);
        Floor(s);
        var crate = Crate(s, "crate", new Vector3(0, 0.5f, 0));
        s.Frames(2);
        Assert.Equal(0, s.Physics.AwakeBodies);
        // The ball's front has 3 units to go at speed 4 and arrives after about 0.75 s, leaving as
        // long again to push. Its velocity is set anew on each step, so the crate's weight does
        // not stop it.
        if (how == Wake.BallRollsIn) s.Drive(s.Ball("ball", new Vector3(-4, 0.5f, 0)), _ => new Vector3(4, 0, 0));
        else crate.Get<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        s.Seconds(1.5);
        Assert.True(crate.Position.X > 0.2f, $"the crate moved on to {crate.Position}");
    }
}
