/*
 * Checks that a kill, a lost tie and a run-out clock reach the match controller and have their
 * effect there. Each test starts a MatchFixture and plays until the match has begun, then either
 * hands an opponent a contact with the player or lets the time run out.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Tests.Match;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Tests.Balls;

/// <summary>The balls' calls into the real match controller, on the match owners' hand-built match scene.</summary>
public class MatchWiringTests
{
    /// <summary>
    /// Opponents are numbered from one and the list from zero. The two colliders are new and belong
    /// to no object in the scene, so Other and OtherBody are what identify the player.
    /// </summary>
    static void TouchThePlayer(MatchFixture fx, int k) =>
        fx.Opponents[k - 1].Get<OpponentBall>()!.HandleContact(new Contact
        {
            Other = fx.Player,
            OtherCollider = new SphereCollider(),
            OtherBody = fx.PlayerBody,
            ThisCollider = new SphereCollider(),
        });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void OpponentKilledByTheStrongerPlayer_IsBackAtItsOwnSpawnPointAtOnce(int k)
    {
        using var fx = MatchFixture.Start();
        fx.PlayUntilStarted();
        var opponent = fx.Opponents[k - 1];
        Vector3 spawn = opponent.Position;
        // Moved far away first, so that standing at the spawn point again can only be the work of
        // the respawn.
        opponent.Position = new Vector3(50, 0, 50);
        Ball.ballpower = 3f;

        TouchThePlayer(fx, k);

        Assert.Equal(spawn, opponent.Position);
        Assert.False(fx.REvivePanel.ActiveSelf);
    }

    [Fact]
    public void OpponentAtEqualPower_HandsThePlayerToTheReviveOffer()
    {
        using var fx = MatchFixture.Start();
        fx.PlayUntilStarted();

        TouchThePlayer(fx, 3);

        Assert.True(fx.REvivePanel.ActiveSelf);
        Assert.False(Ball.SelectedBall!.ActiveSelf);
        Assert.True(fx.PlayerBody.IsKinematic);
    }

    [Fact]
    public void ClockRunningOut_CallsGameOverOnce()
    {
        using var fx = MatchFixture.Start();
        fx.PlayUntilStarted();
        fx.Ball.totalTime = 0.05f;
        // The time runs out in the first of the ten frames, and the rest would expose a repeated
        // call.
        fx.Engine.Clock.TimeScale = 50;

        fx.Frames(10);

        Assert.True(GamePlayScript.isGameComplete);
        Assert.Single(fx.Engine.Log.Entries, e => e.Message == "Game Over");
        Assert.Equal(1, fx.StoredInt("RateCont"));
    }
}
