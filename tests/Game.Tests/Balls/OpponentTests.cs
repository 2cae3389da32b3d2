/*
 * Checks how a computer-controlled ball swallows things, grows, scores, fights the player and
 * steers. Tests build a small yard through OpponentRig, set the power of the opponent or the
 * player, fabricate a contact with Touch or TouchPlayer, then step frames or seconds and read the
 * outcome. A contact takes effect inside the call, while removals, message clearing, respawning
 * and steering need the game to run. Slot scores and the player's power are static and outlive a
 * rig, so tests that depend on them set them explicitly.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Platform.Diagnostics;
using static GulpCity.Game.Tests.Balls.OpponentRig;

namespace GulpCity.Game.Tests.Balls;

public class OpponentTests
{
    /// <summary>
    /// Decides whether Yard registers its victim as small. "car" is not in the list, so a car at 2
    /// loses the search to the small object at 10.
    /// </summary>
    static readonly string[] SmallTags = ["smallobjects", "item2"];

    /// <summary>The opponent at the origin, a victim at 2, a large decoy at 4 (not small), another small object at 10.</summary>
    static OpponentRig Yard(string victimTag, Func<OpponentBall>? make = null, Action? before = null) => Build(make ?? (() => new CountingOpponent()), 0,
        [
            new Prop("victim", victimTag, 2, SmallTags.Contains(victimTag)),
            new Prop("decoy", "large_buildings", 4, false),
            new Prop("smallFar", "smallobjects", 10, true),
        ], before);

    /// <summary>
    /// Works only for rigs built with Yard's default opponent or an explicit CountingOpponent; with
    /// a SimpleAi slot the cast throws.
    /// </summary>
    static CountingOpponent.Counts Calls(OpponentRig rig) => ((CountingOpponent)rig.Ai).Calls;

    /// <summary>
    /// Points are the object's worth plus the growth: 1 + 0.08 = 1.08 for a small object, 10 + 0.14
    /// = 10.14 for a small building. The power label shows the power at contact, so 0.5 and not the
    /// 0.57 reached after the gain.
    /// </summary>
    [Theory]
    // tag, power at contact, growth, power gain, points, power label, points label, next target
    [InlineData("smallobjects", 0.5f, 0.08f, 0.07f, 1.08f, "0.5", "1", "smallFar")]
    [InlineData("item2", 0.5f, 0.08f, 0.07f, 1.08f, "0.5", "1", "smallFar")]
    [InlineData("car", 2.3f, 0.1f, 0.04f, 1.1f, "2.3", "1", "decoy")]
    [InlineData("small_buildings", 8f, 0.14f, 0.08f, 10.14f, "8", "10", "victim")]
    [InlineData("medium_building", 11f, 0.16f, 0.07f, 10.16f, "11", "10", "victim")]
    [InlineData("large_buildings", 20f, 0.13f, 0.07f, 10.13f, "20", "10", "victim")]
    public void Swallow_AtThreshold_GrowsScoresAndPicksTheNextTarget(string tag, float power, float growth, float gain,
        float points, string powerLabel, string pointsLabel, string nextTarget)
    {
        using var rig = Yard(tag);
        var victim = rig["victim"];
        // For the car and the buildings this is exactly the limit, which must be enough: a car
        // goes at 2.3 but bounces at 2.29 in the next test.
        rig.Ai.ballpower = power;

        rig.Touch(victim);

        Scenery.AssertSwallowed(victim);
        Assert.DoesNotContain(victim, rig.Ai.Flowers);
        Assert.Equal(power + gain, rig.Ai.ballpower);
        Assert.Equal(points, rig.Ai.PlayerPoints, 4);
        Assert.Equal(powerLabel, rig.Power.Text);
        Assert.Equal(pointsLabel, rig.Points.Text);
        // The score hook runs once per whole point, so a building worth 10 calls it ten times.
        Assert.Equal(int.Parse(pointsLabel), Calls(rig).Score);
        // The ball starts at scale 1 and the growth is added to all three axes; the mass follows
        // the same sum.
        Assert.Equal(new Vector3(1 + growth), rig.Ball.Placement.LocalScale);
        Assert.Equal(1 + growth, rig.Body.Mass, 5);
        // A search before the swallow still sees the victim tagged and settles on it, gone by the next frame.
        Assert.Equal(nextTarget, rig.TargetName);

        // The first frame completes the removal and the second lets steering search again. In the
        // rows that had settled on the victim, the target then becomes smallFar at 10 and not the
        // decoy at 4, because small objects come first.
        rig.Game.Frames(1);
        Assert.True(victim.IsRemoved);
        rig.Game.Frames(1);
        Assert.Equal(nextTarget == "victim" ? "smallFar" : nextTarget, rig.TargetName);
    }

    [Theory]
    [InlineData("car", 2.3f)]
    [InlineData("small_buildings", 8f)]
    [InlineData("medium_building", 11f)]
    [InlineData("large_buildings", 20f)]
    public void Swallow_JustBelowThreshold_Bounces(string tag, float threshold)
    {
        // The speed of 0 given by Yard keeps the ball at the origin, so the distances 2, 4 and 10
        // still hold after the frame.
        using var rig = Yard(tag);
        var victim = rig["victim"];
        rig.Ai.ballpower = threshold - 0.01f;

        rig.Touch(victim);
        rig.Game.Frames(1);

        Scenery.AssertUntouched(victim, tag, rig.AllGroup);
        Assert.Equal(threshold - 0.01f, rig.Ai.ballpower);
        Assert.Equal(0, Calls(rig).Score);
        // The untouched victim at 2 is nearer, but it is not registered as small, so the small
        // object at 10 stays the target.
        Assert.Equal("smallFar", rig.TargetName);
    }

    [Theory]
    [InlineData(typeof(SimpleAi1))]
    [InlineData(typeof(SimpleAi2))]
    [InlineData(typeof(SimpleAi3))]
    [InlineData(typeof(SimpleAi4))]
    public void FirstSmallObject_ShowsOnePointAndPowerOne_InTheSlotsScore(Type slot)
    {
        // The previous match's score stands until the ball first runs.
        using var rig = Yard("smallobjects", () => (OpponentBall)Activator.CreateInstance(slot)!, before: () => SetScore(slot, 99));
        // The score is a static field of the slot's class, so the 99 would still show here if
        // starting the ball did not clear it.
        Assert.Equal(0, Score(slot));

        rig.Touch(rig["victim"]);

        Assert.Equal(1, Score(slot));
        Assert.Equal("1", rig.Points.Text);
        Assert.Equal("1", rig.Power.Text);
        // A fresh opponent has power 1, and a small object adds 0.07.
        Assert.Equal(1.07f, rig.Ai.ballpower, 5);
    }

    /// <summary>
    /// The four score fields are separate statics with differently spelled names, hence the switch.
    /// Any type other than the first three falls through to SimpleAi4, so a new slot needs a case
    /// here and in SetScore.
    /// </summary>
    static int Score(Type slot) => slot.Name switch
    {
        nameof(SimpleAi1) => SimpleAi1.AiScore1,
        nameof(SimpleAi2) => SimpleAi2.Aiscore2,
        nameof(SimpleAi3) => SimpleAi3.AiScore3,
        _ => SimpleAi4.AiScore4,
    };

    static void SetScore(Type slot, int value)
    {
        switch (slot.Name)
        {
            case nameof(SimpleAi1): SimpleAi1.AiScore1 = value; break;
            case nameof(SimpleAi2): SimpleAi2.Aiscore2 = value; break;
            case nameof(SimpleAi3): SimpleAi3.AiScore3 = value; break;
            default: SimpleAi4.AiScore4 = value; break;
        }
    }

    /// <summary>
    /// The opponent starts at power 1, so this is an exact tie, and a tie goes to the opponent. A
    /// kill transfers no power in either direction.
    /// </summary>
    [Fact]
    public void EqualPower_KillsThePlayer_AndChangesNoPower()
    {
        using var rig = Yard("smallobjects");
        GulpCity.Game.Balls.Ball.ballpower = 1f;

        rig.TouchPlayer();

        Assert.Equal(1, Calls(rig).PlayerKills);
        Assert.Equal(0, Calls(rig).Respawns);
        Assert.Equal("You are killed by Probe", rig.KillFeed.Text);
        Assert.False(rig.Ai.inActive);
        Assert.Equal(1f, rig.Ai.ballpower);
        Assert.Equal(1f, GulpCity.Game.Balls.Ball.ballpower);
    }

    [Fact]
    public void StrongerPlayer_KillsTheOpponent_WhichSitsOutThreeSecondsAndReturnsAsStrongAtSpeedSix()
    {
        // The second argument is the starting speed. It is 3 here so that the return at speed 6
        // can be told apart from a mere restoring of the old speed.
        using var rig = Build(() => new CountingOpponent(), 3,
            new Prop("first", "smallobjects", 2, true),
            new Prop("second", "smallobjects", 10, true),
            new Prop("house", "small_buildings", -6, false));
        // Raises the opponent to 1.07 power, 1.08 points and scale 1.08, values the respawn must
        // preserve; the player's 2 then beats 1.07.
        rig.Touch(rig["first"]);
        GulpCity.Game.Balls.Ball.ballpower = 2f;

        rig.TouchPlayer();

        Assert.Equal(1, Calls(rig).Respawns);
        Assert.Equal(0, Calls(rig).PlayerKills);
        Assert.Equal("You just kill Probe", rig.KillFeed.Text);
        Assert.True(rig.Ai.inActive);
        Assert.Equal(0, rig.Ai.speed);
        // The template shares the name "Blast", so it has to be filtered out for Single to find
        // just the spawned burst.
        var burst = rig.Game.Engine.Objects.Single(o => o.Name == "Blast" && !o.IsTemplate);
        Assert.Equal(rig.Ball.Placement.Position, burst.Placement.Position);

        // Dead: every contact is ignored and steering holds the ball still.
        rig.TouchPlayer();
        // Power 9 is above the 8 a small building needs, so only being dead can explain why the
        // house survives. The 1.07 is put back afterwards for the checks on return.
        rig.Ai.ballpower = 9f;
        rig.Touch(rig["house"]);
        rig.Ai.ballpower = 1.07f;
        Assert.Equal(1, Calls(rig).Respawns);
        Assert.Equal("small_buildings", rig["house"].Tag);
        rig.Game.Frames(1);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);

        // The runs add up to 1.05 + 1.8 = 2.85 seconds plus one frame, still short of the
        // three-second absence; another 0.2 passes it. The burst is already gone after the first
        // run.
        rig.Game.Run(1.05);
        Assert.True(burst.IsRemoved);
        rig.Game.Run(1.8);
        Assert.True(rig.Ai.inActive);
        rig.Game.Run(0.2);
        Assert.False(rig.Ai.inActive);
        Assert.False(rig.Ai.blinking);
        Assert.Equal(OpponentBall.RespawnSpeed, rig.Ai.speed);
        Assert.Equal(1.07f, rig.Ai.ballpower, 5);
        Assert.Equal(1.08f, rig.Ai.PlayerPoints, 5);
        Assert.Equal(new Vector3(1.08f), rig.Ball.Placement.LocalScale);
        // Returning restores the speed value only; a steering frame is needed before the body
        // moves again.
        rig.Game.Frames(1);
        Assert.Equal(6f, rig.Body.Velocity.Length(), 4);
    }

    [Theory]
    [InlineData(typeof(SimpleAi1), "Ivory", 1.5)]
    [InlineData(typeof(SimpleAi2), "Desta", 1.0)]
    [InlineData(typeof(SimpleAi3), "Efe", 1.0)]
    [InlineData(typeof(SimpleAi4), "Udo", 1.0)]
    public void KillFeed_NamesTheSlotsOpponent_AndClearsAfterItsDelay(Type slot, string name, double delay)
    {
        using var rig = Yard("smallobjects", () => (OpponentBall)Activator.CreateInstance(slot)!);
        GulpCity.Game.Balls.Ball.ballpower = 1f;

        rig.TouchPlayer();
        Assert.Equal("You are killed by " + name, rig.KillFeed.Text);
        // Brackets the delay from both sides: for Ivory the text still stands at 1.4 seconds and
        // is gone at 1.6.
        rig.Game.Run(delay - 0.1);
        Assert.Equal("You are killed by " + name, rig.KillFeed.Text);
        rig.Game.Run(0.2);
        Assert.Equal("", rig.KillFeed.Text);

        GulpCity.Game.Balls.Ball.ballpower = 5f;
        rig.TouchPlayer();
        Assert.Equal("You just kill " + name, rig.KillFeed.Text);
        // Only the fourth slot logs its child count when it dies, so the entry must be absent for
        // the other three.
        bool logsChildren = rig.Game.Engine.Log.Entries.Any(e => e.Level == LogLevel.Info && e.Message == "Total Childs : 0");
        Assert.Equal(slot == typeof(SimpleAi4), logsChildren);
    }

    /// <summary>
    /// Each message starts its own clearing routine, and a newer message does not cancel the older
    /// one. The first is due to clear at 1.5 seconds; the second appears at 1.0 and would last
    /// until 2.5 by itself, yet the feed is empty at 1.6.
    /// </summary>
    [Fact]
    public void KillFeed_AnEarlierMessagesRoutineClearsALaterMessageEarly()
    {
        using var rig = Yard("smallobjects", () => new SimpleAi1());
        GulpCity.Game.Balls.Ball.ballpower = 1f;
        rig.TouchPlayer();
        rig.Game.Run(1.0);
        GulpCity.Game.Balls.Ball.ballpower = 5f;
        rig.TouchPlayer();

        rig.Game.Run(0.6);

        Assert.Equal("", rig.KillFeed.Text);
    }

    [Fact]
    public void Steering_DrivesAtTheNearestSmallObject_AndTurnsToFaceIt()
    {
        using var rig = Build(() => new CountingOpponent(), 4,
            new Prop("tower", "large_buildings", 2, false),
            new Prop("near", "smallobjects", 8, true),
            new Prop("behind", "smallobjects", -9, true));
        Assert.Equal("near", rig.TargetName);

        rig.Game.Frames(1);
        // Speed 4 times the unit direction towards +x; the nearer tower at 2 is passed over
        // because it is not small.
        Assert.Equal(new Vector3(4, 0, 0), rig.Body.Velocity);
        Assert.Equal(Vector3.UnitX, rig.Ai.direction);

        rig.Game.Run(0.5);
        // A yaw of 90 degrees faces +x. The turn takes time, so it is compared to the nearest
        // whole degree after half a second.
        Assert.Equal(90, rig.Ball.Placement.EulerAngles.Y, 0);
        Assert.Equal(0, rig.Ai.lookPos.Y);
        Assert.True(rig.Ai.lookPos.X > 0);
    }

    [Fact]
    public void WithNoSmallObjectLeft_HeadsForTheNearestObjectOfAnyClass_EvenTooStrongOne()
    {
        // The only object registered as small is untagged, which the search skips, so it falls
        // back to the full list: the tower at distance 5 beats the car at 12, although power 1 is
        // far below the 20 a tower needs.
        using var rig = Build(() => new CountingOpponent(), 4,
            new Prop("gone", "Untagged", 1, true),
            new Prop("tower", "large_buildings", -5, false),
            new Prop("far", "car", 12, false));

        Assert.Equal("tower", rig.TargetName);
        Assert.True(rig.Ai.find);
        rig.Game.Frames(1);
        Assert.Equal(new Vector3(-4, 0, 0), rig.Body.Velocity);
    }

    [Fact]
    public void TargetSwallowedElsewhere_SteeringPausesThatFrame_ThenSearchesAgain()
    {
        using var rig = Build(() => new CountingOpponent(), 4,
            new Prop("near", "smallobjects", 5, true),
            new Prop("other", "smallobjects", -8, true));
        rig.Game.Frames(1);

        // Imitates what a swallow by another ball leaves behind: an untagged object on its way
        // out.
        rig["near"].Tag = "Untagged";
        rig.Game.Engine.Remove(rig["near"]);
        // A marker velocity that steering would never choose here; finding it unchanged proves
        // that the frame wrote nothing.
        rig.Body.Velocity = new Vector3(0, 0, -1);
        rig.Game.Frames(1);
        Assert.Equal(new Vector3(0, 0, -1), rig.Body.Velocity);

        // One frame finds the new target and the following one drives at it.
        rig.Game.Frames(1);
        Assert.Equal("other", rig.TargetName);
        rig.Game.Frames(1);
        // Measured from where the ball is now, because the marker velocity may have carried it off
        // the x axis.
        Vector3 toOther = Vector3.Normalize(rig["other"].Placement.Position - rig.Ball.Placement.Position);
        Assert.Equal(toOther * 4, rig.Body.Velocity);
    }

    [Fact]
    public void Slots_AreTheFourOpponentsOfTheMatch()
    {
        // The expected names are the ones this puts into GamePlayScript's static fields; without
        // it, names left by another test could show up.
        Scenery.ResetMatchState();
        OpponentSlot[] slots = [new SimpleAi1().Slot, new SimpleAi2().Slot, new SimpleAi3().Slot, new SimpleAi4().Slot];

        Assert.Equal(["Ivory", "Desta", "Efe", "Udo"], slots.Select(s => s.Name()));
        Assert.Equal([1.5f, 1f, 1f, 1f], slots.Select(s => s.KillFeedDelay));
        Assert.Equal([false, false, false, true], slots.Select(s => s.LogsChildrenAtDeath));
        Assert.Equal([true, true, true, false], slots.Select(s => s.StoresDirection));
    }
}
