/*
 * Builds the sandbox scene, steers its ball with the joystick until it touches the boxes, then
 * checks that pausing holds the ball still and resuming lets it move.
 */
using GulpCity.Game.Scenes;
using GulpCity.Game.Tests.Support;

namespace GulpCity.Game.Tests.Sandbox;

public class SandboxTests
{
    [Fact]
    public void Sandbox_BallDrivenIntoTheRing_CountsContacts_AndPauseFreezesIt()
    {
        using var f = GameFixture.StartCustom(SandboxScene.Build);
        var ball = f.Engine.Find("Ball")!;
        var steer = ball.Get<SandboxBall>()!;
        f.Host.SetJoystick(1, 0);
        Assert.True(f.RunUntil(() => steer.contacts > 0, 5), "the ball reaches the ring of boxes");
        Assert.StartsWith("Contacts: ", steer.contactsText.Text);

        // The joystick is still held to the right here, so an unchanged position after a second
        // shows the pause at work and not a lack of input.
        f.Press(nameof(SandboxBall.TogglePause));
        var at = ball.Position;
        f.Run(1);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.Equal(at, ball.Position);
        f.Press(nameof(SandboxBall.TogglePause));
        // Steers back the other way, since the ball may be resting against the ring and unable to
        // go further right.
        f.Host.SetJoystick(-1, 0);
        f.Run(0.5);
        Assert.NotEqual(at, ball.Position);
        Assert.Empty(f.Errors);
    }
}
