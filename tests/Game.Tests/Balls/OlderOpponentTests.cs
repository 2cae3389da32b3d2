/*
 * Tests SimpleAi, which keeps swallowed objects as children of the ball instead of removing them,
 * and which goes out of play for six seconds when a stronger player touches it. An OpponentRig
 * sets the ball at the origin with a row of props along X, and tests set its power, deliver a
 * touch and read the result at once. Frames are run afterwards where blinking, removal or the
 * return to play needs time.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Balls;

public class OlderOpponentTests
{
    /// <summary>
    /// Decides which scenery group the victim joins: tags listed here go to the small objects,
    /// others to the general group. The group in turn affects which target the ball takes next.
    /// </summary>
    static readonly string[] SmallTags = ["Flower", "Trashbin"];

    /// <summary>The ball at the origin, a victim at 2, a decoy light pole at 4, a flower at 10.</summary>
    static OpponentRig Build(string victimTag, float speed = 0) => OpponentRig.Build(() => new SimpleAi(), speed,
        [new("victim", victimTag, 2, SmallTags.Contains(victimTag)), new("decoy", "LightPole", 4, false), new("flower", "Flower", 10, true)],
        withLook: true);

    /// <summary>
    /// After a small object the ball goes for the flower at 10, though the decoy at 4 is nearer.
    /// After GiveWay, LightPole and Street_Divider it goes for the decoy. From Tree down the target
    /// still names the object just swallowed. Building labels carry no plus sign.
    /// </summary>
    [Theory]
    // tag, power at contact, growth, gain, points label, next target
    [InlineData("Flower", 0.5f, 0.06f, 0.07f, "+ 1.06", "flower")]
    [InlineData("Trashbin", 0.5f, 0.06f, 0.07f, "+ 1.06", "flower")]
    [InlineData("GiveWay", 1.1f, 0.06f, 0.07f, "+ 1.06", "decoy")]
    [InlineData("LightPole", 1.2f, 0.06f, 0.07f, "+ 1.06", "decoy")]
    [InlineData("Street_Divider", 2f, 0.05f, 0.08f, "+ 1.05", "decoy")]
    [InlineData("Tree", 2.3f, 0.1f, 0.04f, "+ 1.1", "victim")]
    [InlineData("Fence", 2.2f, 0.05f, 0.04f, "+ 1.05", "victim")]
    [InlineData("small_buildings", 8f, 0.14f, 0.08f, "10.14", "victim")]
    [InlineData("medium_building", 11f, 0.16f, 0.07f, "10.16", "victim")]
    [InlineData("large_buildings", 20f, 0.13f, 0.07f, "10.13", "victim")]
    public void Swallow_AtThreshold_CarriesTheObjectAlong(string tag, float power, float growth, float gain, string pointsLabel, string nextTarget)
    {
        using var rig = Build(tag);
        rig.Older.ballpower = power;

        rig.Touch(rig["victim"]);

        Assert.Equal("Untagged", rig["victim"].Tag);
        Assert.Null(rig["victim"].Get<RigidBody>());
        Assert.False(rig["victim"].Get<Collider>()!.Enabled);
        Assert.Same(rig.Ball, rig["victim"].Parent);
        // The victim is now a child of a ball that has grown, yet it must stay where it was. At a
        // scale of 1.06, an unadjusted local offset of 2 would put it at 2.12.
        Assert.Equal(new Vector3(2, 0, 0), rig["victim"].Placement.Position);
        Assert.Equal(power + gain, rig.Older.ballpower);
        Assert.Equal(pointsLabel, rig.Points.Text);
        Assert.Equal(new Vector3(1 + growth), rig.Ball.Placement.LocalScale);
        Assert.Equal(nextTarget, rig.TargetName);

        // Two more frames would carry out a pending removal, so this shows that the object is
        // kept.
        rig.Game.Frames(2);
        Assert.False(rig["victim"].IsRemoved);
    }

    [Theory]
    [InlineData("GiveWay", 1.1f)]
    [InlineData("LightPole", 1.2f)]
    [InlineData("PicnicTable", 2f)]
    [InlineData("car", 2.3f)]
    [InlineData("Fence", 2.2f)]
    [InlineData("small_buildings", 8f)]
    [InlineData("medium_building", 11f)]
    [InlineData("large_buildings", 20f)]
    public void Swallow_JustBelowThreshold_Bounces(string tag, float threshold)
    {
        using var rig = Build(tag);
        rig.Older.ballpower = threshold - 0.01f;

        rig.Touch(rig["victim"]);

        // None of the tags above is a small one, so the victim's parent must still be the general
        // group.
        Scenery.AssertUntouched(rig["victim"], tag, rig.AllGroup);
        Assert.Equal(threshold - 0.01f, rig.Older.ballpower);
    }

    [Fact]
    public void StrongerPlayer_BlinksItOffForSixSeconds_AndTheCarriedObjectsVanish()
    {
        using var rig = Build("Flower");
        // Gives the ball one carried object, which accounts for the count of 1 and the single
        // index 0 in the log, and for the object that vanishes.
        rig.Touch(rig["victim"]);
        GulpCity.Game.Balls.Ball.ballpower = 3f;

        rig.Touch(rig.PlayerBall);

        Assert.True(rig.Older.inActive);
        Assert.False(rig.Older.Enabled);
        Assert.Equal(0, rig.Older.speed);
        Assert.False(rig.Look.Visible);
        var log = rig.Game.Engine.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Total Childs : 1", log);
        Assert.Contains("i :0", log);
        rig.Game.Frames(1);
        Assert.True(rig["victim"].IsRemoved);
        rig.Game.Run(0.25);
        // Hidden at the touch and visible again a quarter of a second later, so the look blinks
        // rather than staying off for the whole break.
        Assert.True(rig.Look.Visible);

        // This brings the time since the touch to about 5.85 seconds, just short of six, and the
        // next 0.3 takes it past.
        rig.Game.Run(5.6);
        Assert.False(rig.Older.Enabled);
        rig.Game.Run(0.3);
        Assert.True(rig.Older.Enabled);
        Assert.False(rig.Older.inActive);
        Assert.False(rig.Older.blinking);
        // The rig was built with speed 0, so this value is set on the return and is not the
        // earlier speed restored.
        Assert.Equal(SimpleAi.RespawnSpeed, rig.Older.speed);
    }

    [Fact]
    public void PlayerNotStronger_NothingHappens()
    {
        using var rig = Build("Flower");
        GulpCity.Game.Balls.Ball.ballpower = 1f;

        rig.Touch(rig.PlayerBall);

        Assert.False(rig.Older.inActive);
        Assert.True(rig.Older.Enabled);
        // The loss writes this line, so its absence shows that no part of the loss was begun.
        Assert.DoesNotContain(rig.Game.Engine.Log.Entries, e => e.Message.StartsWith("Total Childs", StringComparison.Ordinal));
    }

    [Fact]
    public void Steering_SetsOnlyTheVelocity_InPhysicsSteps()
    {
        using var rig = Build("Flower", speed: 3);
        Quaternion facing = rig.Ball.Placement.Rotation;
        rig.Game.Frames(1);

        Assert.Equal("victim", rig.TargetName);
        // The victim lies 2 units along X and is nearer than the flower, so a speed of 3 becomes a
        // velocity of 3 along X alone.
        Assert.Equal(new Vector3(3, 0, 0), rig.Ball.Get<RigidBody>()!.Velocity);
        Assert.Equal(facing, rig.Ball.Placement.Rotation);
    }
}
