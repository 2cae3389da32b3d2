/*
 * Builds small scenes of a floor, boxes and balls and steps the engine until a tag or a label
 * changes. The player is steered by the joystick, whereas the opponents pick a target and drive to
 * it themselves. A tag turned to Untagged is the sign of a swallow, and each wait has a limit,
 * after which the test fails. The opponent scenes begin with Scenery.ResetMatchState, since power
 * and scores live in static fields.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Tests.Balls;

/// <summary>The contact rules reached through real physics contacts rather than fabricated ones.</summary>
public class ContactEndToEndTests
{
    static SceneObject Floor(Engine e)
    {
        var floor = e.CreateObject("Floor");
        // A height of 1 centred at -0.5 puts the top face at zero, so other objects can be placed
        // by half their height.
        floor.Placement.Position = new Vector3(0, -0.5f, 0);
        floor.Placement.LocalScale = new Vector3(60, 1, 60);
        floor.AddComponent<BoxCollider>();
        return floor;
    }

    /// <summary>
    /// The cube is 0.6 wide, so callers pass a height of 0.3 to rest it on the floor.
    /// </summary>
    static SceneObject Box(Engine e, string name, string tag, Vector3 at, SceneObject? parent = null)
    {
        var box = e.CreateObject(name, parent);
        box.Tag = tag;
        box.Placement.Position = at;
        box.Placement.LocalScale = new Vector3(0.6f);
        box.AddComponent<RigidBody>().Mass = 0.3f;
        box.AddComponent<BoxCollider>();
        return box;
    }

    [Fact]
    public void PlayerDrivenIntoASmallObject_SwallowsIt()
    {
        using var rig = PlayerRig.Build(more: (e, r) =>
        {
            Floor(e);
            r.Player.Placement.Position = new Vector3(0, 0.5f, 0);
            r.Player.AddComponent<ThirdPersonUserControl>();
            r.Player.AddComponent<ThirdPersonCharacter>();
            Box(e, "crate", "smallobjects", new Vector3(0, 0.3f, 4), r.Props);
        });
        // Pushes straight ahead, towards the crate 4 units along Z.
        rig.Game.Host.SetJoystick(0, 1);
        var crate = rig.Game.Engine.Find("crate")!;

        bool swallowed = rig.Game.RunUntil(() => crate.Tag == "Untagged", 2);
        rig.Game.Host.SetJoystick(0, 0);

        Assert.True(swallowed);
        // These are the gains of exactly one swallow. Physics may report the same pair again, and
        // a crate counted twice would give 1.14 and 2.2.
        Assert.Equal(1.07f, Ball.ballpower, 5);
        Assert.Equal(1.1f, rig.Ball.PlayerPoints, 5);
        rig.Game.Frames(1);
        Assert.True(crate.IsRemoved);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void OpponentDrivingIntoThePlayerAtEqualPower_KillsThePlayer()
    {
        Label feed = null!;
        SimpleAi1 ai = null!;
        using var game = GameFixture.StartCustom(e =>
        {
            Scenery.ResetMatchState();
            Ball.ballpower = 1f;
            Floor(e);
            var small = e.CreateObject("SmallObjects");
            // The crate is the bait: the opponent starts at -4 and the crate lies at 8, so the
            // straight way to it leads through the player at the origin.
            Box(e, "crate", "smallobjects", new Vector3(8, 0.3f, 0), small);
            var player = e.CreateObject("Player");
            player.Tag = "Player";
            player.Placement.Position = new Vector3(0, 0.5f, 0);
            // A kinematic body is not pushed away by the hit, so the player stays in the
            // opponent's path.
            player.AddComponent<RigidBody>().IsKinematic = true;
            player.AddComponent<SphereCollider>();
            feed = e.CreateObject("KillFeed").AddComponent<Label>();

            var ball = e.CreateObject("Opponent 1");
            ball.Placement.Position = new Vector3(-4, 0.5f, 0);
            ball.AddComponent<RigidBody>().FreezeRotation = true;
            ball.AddComponent<SphereCollider>();
            ai = ball.AddComponent<SimpleAi1>();
            ai.speed = 5;
            ai.SmallObjects = small;
            ai.parentObj = e.CreateObject("Scenery");
            ai.killText = feed;
            ai.playerpointsText = e.CreateObject("Points").AddComponent<Label>();
            ai.AiballPower = e.CreateObject("Power").AddComponent<Label>();
        });

        Assert.True(game.RunUntil(() => feed.Text.Length > 0, 2));

        Assert.Equal("You are killed by Ivory", feed.Text);
        // The opponent won the tie, so it must not be put out of play itself.
        Assert.False(ai.inActive);
        Assert.Empty(game.Errors);
    }
    [Theory]
    // What the ball cannot get at first, where it stands: a tower above its power, a crate behind a wall.
    [InlineData("large_buildings", false)]
    [InlineData("smallobjects", true)]
    public void OpponentPressedAgainstWhatItCannotGetAt_GivesItUp_AndSwallowsTheReachableCar(string blockedTag, bool walled)
    {
        SimpleAi2 ai = null!;
        SceneObject car = null!, blocked = null!;
        using var game = GameFixture.StartCustom(e =>
        {
            Scenery.ResetMatchState();
            Floor(e);
            var small = e.CreateObject("SmallObjects");
            var all = e.CreateObject("Scenery");
            // The crate goes into the group of small objects and the tower into the general one,
            // where the car is too. Either way it is 5 units from the ball and the car is 9, so
            // the ball turns to the blocked object first.
            blocked = e.CreateObject("blocked", walled ? small : all);
            blocked.Tag = blockedTag;
            blocked.Placement.Position = new Vector3(-5, walled ? 0.3f : 2f, 0);
            // The tower is 4 high and centred at 2, so it stands on the floor.
            blocked.Placement.LocalScale = walled ? new Vector3(0.6f) : new Vector3(3, 4, 3);
            blocked.AddComponent<BoxCollider>();
            if (walled)
            {
                // An untagged wall across the way: the crate behind it is nearest but out of reach.
                var wall = e.CreateObject("wall");
                // The wall reaches from -4 to 4 along Z and stands between the ball and the crate
                // at -5.
                wall.Placement.Position = new Vector3(-3, 2, 0);
                wall.Placement.LocalScale = new Vector3(0.5f, 4, 8);
                wall.AddComponent<BoxCollider>();
            }
            car = Box(e, "car", "car", new Vector3(9, 0.3f, 0), all);

            var ball = e.CreateObject("Opponent 2");
            ball.Placement.Position = new Vector3(0, 0.5f, 0);
            ball.AddComponent<RigidBody>().FreezeRotation = true;
            ball.AddComponent<SphereCollider>();
            ai = ball.AddComponent<SimpleAi2>();
            ai.speed = 5;
            ai.SmallObjects = small;
            ai.parentObj = all;
            ai.playerpointsText = e.CreateObject("Points").AddComponent<Label>();
            ai.AiballPower = e.CreateObject("Power").AddComponent<Label>();
        });
        game.Frames(1);
        // Set after the first frame, once the ball has started. A power of 3 is enough for the car
        // but not for the large building.
        ai.ballpower = 3f;
        game.Frames(2);
        // The rest of the test proves nothing unless the ball went for the blocked object first,
        // so this is checked before the wait.
        Assert.Equal("blocked", ai.target?.Owner.Name);

        // From the wall side to the car is about 12 units, or 2.4 seconds at speed 5. The
        // remainder of the limit is for giving up the first target.
        Assert.True(game.RunUntil(() => car.Tag == "Untagged", 6), $"the car was never swallowed; target {ai.target?.Owner.Name}");
        // The tag is unchanged and the score is 1, so the car alone was swallowed.
        Assert.Equal(blockedTag, blocked.Tag);
        Assert.Equal(1, SimpleAi2.Aiscore2);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void BigOpponent_RollingInOnALowThing_KeepsAtIt_AndSwallowsIt()
    {
        // Its centre stands high above the crate: over the last stretch the straight-line distance hardly shrinks,
        // though the ball rolls in at a good speed.
        SimpleAi3 ai = null!;
        SceneObject crate = null!;
        using var game = GameFixture.StartCustom(e =>
        {
            Scenery.ResetMatchState();
            Floor(e);
            var small = e.CreateObject("SmallObjects");
            var all = e.CreateObject("Scenery");
            crate = Box(e, "crate", "smallobjects", new Vector3(16, 0.3f, 0), small);

            var ball = e.CreateObject("Opponent 3");
            ball.Placement.Position = new Vector3(0, 8, 0);
            // The scale of 16 gives a radius of 8, so the centre at height 8 rests the ball on the
            // floor. The crate's centre is 7.7 lower: rolling from 4.3 to 3.3 units away along the
            // floor shortens the straight line only from about 8.8 to 8.4. A check for progress on
            // that line alone could take the ball for stuck.
            ball.Placement.LocalScale = new Vector3(16);
            ball.AddComponent<RigidBody>().FreezeRotation = true;
            ball.AddComponent<SphereCollider>();
            ai = ball.AddComponent<SimpleAi3>();
            ai.speed = 6;
            ai.SmallObjects = small;
            ai.parentObj = all;
            ai.playerpointsText = e.CreateObject("Points").AddComponent<Label>();
            ai.AiballPower = e.CreateObject("Power").AddComponent<Label>();
        });
        game.Frames(2);
        Assert.Equal("crate", ai.target?.Owner.Name);

        Assert.True(game.RunUntil(() => crate.Tag == "Untagged", 8), $"the crate was never swallowed; target {ai.target?.Owner.Name}, ball at {ai.Placement.Position}");
        Assert.Equal(1, SimpleAi3.AiScore3);
        Assert.Empty(game.Errors);
    }
}
