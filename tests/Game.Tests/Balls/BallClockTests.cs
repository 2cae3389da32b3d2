/*
 * Tests the match clock that Ball runs down, the skin it picks from storage and the values a fresh
 * match starts from. Apart from the plain text conversion, a test builds a PlayerRig with a
 * starting time, a stored skin or a disabled ball, lets frames pass and then reads labels and
 * fields. The match flags on GamePlayScript and the power and points on Ball are static, so tests
 * write them directly between the build and the frames.
 */
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Tests.Balls;

public class BallClockTests
{
    /// <summary>
    /// Seconds are cut, not rounded: 125.7 is two minutes and 5.7 seconds and reads 2 : 05, while
    /// 59.9 stays at 0 : 59. Seconds are padded to two digits, minutes are not, and a negative time
    /// reads 0 : 00.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2 : 05")]
    [InlineData(59.9f, "0 : 59")]
    [InlineData(600f, "10 : 00")]
    [InlineData(61.5f, "1 : 01")]
    [InlineData(9.99f, "0 : 09")]
    [InlineData(70f, "1 : 10")]
    [InlineData(0.4f, "0 : 00")]
    [InlineData(-0.09f, "0 : 00")]
    [InlineData(-3.5f, "0 : 00")]
    public void ClockText(float seconds, string text) => Assert.Equal(text, Ball.ToMinuteSeconds(seconds));

    [Fact]
    public void UnderTenSeconds_ClockTurnsRedAndAnimates()
    {
        // The first frame takes the time from 10 to just below it, which cuts to 9 and crosses the
        // limit.
        using var rig = PlayerRig.Build(totalTime: 10f);
        rig.Game.Frames(1);

        Assert.Equal("0 : 09", rig.Time.Text);
        Assert.Equal(new Rgba(1, 0, 0, 1), rig.Time.Color);
        Assert.True(rig.ClockAnim.Enabled);
        Assert.True(rig.Ball.Lessthan10);
    }

    [Fact]
    public void Clock_StandsStill_DuringTheCountdownAndWhilePaused()
    {
        using var rig = PlayerRig.Build(totalTime: 61.5f);
        GamePlayScript.isGameStart = false;
        rig.Game.Run(1);
        Assert.Equal(61.5f, rig.Ball.totalTime);

        GamePlayScript.isGameStart = true;
        rig.Game.Engine.Clock.TimeScale = 0;
        rig.Game.Run(1);
        Assert.Equal(61.5f, rig.Ball.totalTime);

        rig.Game.Engine.Clock.TimeScale = 1;
        rig.Game.Frames(1);
        Assert.Equal("1 : 01", rig.Time.Text);
    }

    [Fact]
    public void TimeOut_EndsTheMatchOnce_EvenWhenTheFrameOvershootsZero()
    {
        using var rig = PlayerRig.Build(totalTime: 10.01f);
        rig.Game.Frames(1);
        Assert.True(rig.ClockAnim.Enabled);

        // At 50 times speed a single frame uses up more than the time left. Ending below -0.5
        // takes a step of over 0.55 scaled seconds, or 0.011 real ones.
        rig.Ball.totalTime = 0.05f;
        rig.Game.Engine.Clock.TimeScale = 50;
        rig.Game.Frames(1);

        Assert.True(GamePlayScript.isGameComplete);
        Assert.True(rig.Ball.totalTime < -0.5f);
        Assert.Equal("0 : 00", rig.Time.Text);
        Assert.False(rig.ClockAnim.Enabled);

        // A second time-out would switch the clock animation off again.
        rig.ClockAnim.Enabled = true;
        rig.Game.Frames(5);
        Assert.True(rig.ClockAnim.Enabled);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void TimeOut_RightAtTheStartOfTheLastTenSeconds_LeavesTheAnimationOff()
    {
        // The limit of ten seconds and the time-out fall in the same frame here, so switching the
        // animation off has to win over switching it on.
        using var rig = PlayerRig.Build(totalTime: 0.01f);
        rig.Game.Frames(1);

        Assert.True(GamePlayScript.isGameComplete);
        Assert.Equal(new Rgba(1, 0, 0, 1), rig.Time.Color);
        Assert.False(rig.ClockAnim.Enabled);
    }

    /// <summary>
    /// Stored numbers count from one and the array from zero: 3 shows index 2, and 4 falls back to
    /// index 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(-2, 0)]
    public void Skin_IsTheStoredNumber_OrSkinOneWhenOutOfRange(int? stored, int shown)
    {
        using var rig = PlayerRig.Build(storedSkin: stored, enabled: false);

        Assert.Same(rig.Skins[shown], Ball.SelectedBall);
        for (int i = 0; i < rig.Skins.Length; i++) Assert.Equal(i == shown, rig.Skins[i].ActiveSelf);
    }

    [Fact]
    public void FreshMatch_StartsAtPowerOneAndNoPoints_OnlyOnceEnabled()
    {
        using var rig = PlayerRig.Build(enabled: false);
        // What the previous match left behind.
        Ball.ballpower = 42f;
        Ball.totalPlayerPoints = 7;
        rig.Body.Velocity = new System.Numerics.Vector3(3, 0, 3);
        // Half a second with the ball disabled must leave 42 and 7 alone, which ties the reset to
        // enabling the ball rather than to building the scene.
        rig.Game.Run(0.5);
        Assert.Equal(42f, Ball.ballpower);
        Assert.Equal(7, Ball.totalPlayerPoints);

        rig.Ball.Enabled = true;
        rig.Game.Frames(1);

        Assert.Equal(1f, Ball.ballpower);
        Assert.Equal(0, Ball.totalPlayerPoints);
        Assert.Equal(0, rig.Ball.PlayerPoints);
        Assert.Equal(0, rig.Body.Velocity.X);
        Assert.Equal(0, rig.Body.Velocity.Z);
    }
}
