/*
 * Drives a match through its pause, resume and leave controls on a MatchFixture, advances the
 * clock by chosen amounts and reads back time scale, dialogs, analytics events and the active
 * scene. Pausing is judged by whether the revive countdown moves, and leaving by what has happened
 * just before and just after one second. Some results live in statics such as
 * AdsManager.Adplacement and GamePlayScript.instance, so they are read while the test's own
 * fixture is running. Operations named in test data go through the reflection helper at the
 * bottom.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Match;

public class PauseAndLeaveTests
{
    [Fact]
    public void Pause_StopsScaledTimeAndShowsTheDialog_ResumeUndoesBoth()
    {
        using var fx = MatchFixture.StartKilled();
        fx.Run(0.5);

        fx.Press("PauseGame");
        Assert.Equal(0f, fx.Engine.Clock.TimeScale);
        Assert.True(fx.PausedDialouge.ActiveSelf);
        // Without an ads front the pause video is skipped with a line in the log.
        Assert.True(fx.Logged("pause video"));
        // Ten seconds would use up the whole countdown if it ran, so an unchanged "5" shows that
        // it follows scaled time.
        fx.Run(10);
        Assert.Equal("5", fx.ReviveCount.Text);

        fx.Press("ResumeClicked");
        Assert.Equal(1f, fx.Engine.Clock.TimeScale);
        Assert.False(fx.PausedDialouge.ActiveSelf);
        // Only unpaused time counts: 0.5 s before the pause plus 1 s now makes 1.5 s, which is
        // inside the second that shows "4".
        fx.Run(1);
        Assert.Equal("4", fx.ReviveCount.Text);
    }

    [Theory]
    [InlineData("HomeClicked", null, "MainMenu")]
    [InlineData("HomefromPause", "lose", "MainMenu")]
    [InlineData("RestartClicked", "restart", "Test")]
    public void Leaving_FromThePauseDialog_RestoresTimeScale_SoTheSceneChangesOneSecondLater(string operation, string? result, string scene)
    {
        using var fx = MatchFixture.Start();
        fx.PlayUntilStarted();
        var before = fx.Match;
        fx.Press("PauseGame");
        if (operation == "HomeClicked") fx.Press("ResumeClicked");
        // Forced to zero in every row, because the resume in the HomeClicked row has already put
        // it back to 1. The value 1 read below can then only come from the leaving operation.
        fx.Engine.Clock.TimeScale = 0;

        fx.Match.CallOperation(operation);
        Assert.Equal(1f, fx.Engine.Clock.TimeScale);
        Assert.True(fx.Loading.ActiveSelf);

        var replay = Assert.Single(fx.Events("video_ads_available")).Parameters;
        Assert.Equal("interstitial", replay["ad_type"]);
        Assert.Equal("ad_on_replay", replay["placement"]);
        Assert.Equal("success", replay["result"]);
        Assert.Equal("true", replay["connection"]);
        Assert.Equal("ad_on_replay", AdsManager.Adplacement);

        // A null result stands for a row in which no level_finish event may be sent at all.
        var finish = fx.Events("level_finish");
        if (result is null) Assert.Empty(finish);
        else Assert.Equal(result, Assert.Single(finish).Parameters["result"]);
        if (operation == "HomeClicked") Assert.False(fx.Skin.ActiveSelf);

        // 0.9 s falls short of the one-second delay and the further 0.2 s passes it, at 1.1 s.
        fx.Run(0.9);
        Assert.Equal("Test", fx.Engine.Scenes.ActiveSceneName);
        Assert.Same(before, fx.Match);
        fx.Run(0.2);
        Assert.Equal(scene, fx.Engine.Scenes.ActiveSceneName);
        // A restart is the same scene built again: a fresh controller counting down from "3".
        if (scene == "Test")
        {
            Assert.NotSame(before, fx.Match);
            Assert.Same(fx.Match, GamePlayScript.instance);
            Assert.Equal("3", fx.Counter.Text);
            Assert.False(GamePlayScript.isGameStart);
        }
        Assert.Equal(1f, fx.Engine.Clock.TimeScale);
    }

    [Fact]
    public void ReplayAd_Offline_ReportsNotAvailable()
    {
        using var fx = MatchFixture.Start(reach: NetworkReachability.NotReachable);
        fx.PlayUntilStarted();
        fx.Press("RestartClicked");
        var replay = Assert.Single(fx.Events("video_ads_available")).Parameters;
        Assert.Equal("not_available", replay["result"]);
        Assert.Equal("false", replay["connection"]);
    }

    [Fact]
    public void ResetPos_PutsEachOpponentBackAtItsOwnSpawnPointOneUnitUp()
    {
        using var fx = MatchFixture.Start(seed: 4);
        fx.PlayUntilStarted();
        var spawned = fx.Opponents.Select(o => o.Position).ToArray();
        string[] ops = ["ResetPos1", "ResetPos2", "ResetPos3", "ResetPos4"];
        for (int k = 0; k < 4; k++)
        {
            // The opponent is moved far off first, so equality with the recorded spawn position
            // needs a real move. ops[k] pairs with Opponents[k]: "ResetPos1" acts on index 0.
            fx.Opponents[k].Position = new System.Numerics.Vector3(-50, 3, 80);
            fx.Match.CallOperation(ops[k]);
            Assert.Equal(spawned[k], fx.Opponents[k].Position);
        }
    }
}

/// <summary>
/// GetMethod finds public methods only and gives null for a name that doesn't exist, so renaming an
/// operation breaks these tests at run time, not at compile time. An exception thrown by the
/// operation arrives wrapped in a TargetInvocationException.
/// </summary>
static class OperationCalls
{
    /// <summary>Calls a public operation by its name, as a control bound to it would.</summary>
    public static void CallOperation(this GamePlayScript match, string operation) =>
        typeof(GamePlayScript).GetMethod(operation)!.Invoke(match, null);
}
