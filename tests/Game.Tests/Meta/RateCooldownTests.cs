/*
 * Checks the cooldown that holds back the rate prompt, using a whole match started by MatchFixture
 * instead of the timer alone. A test seeds the stored settings, starts a match so the timer reads
 * them, lets game time run, then looks at the timer and at what was stored. The stored start time
 * is what links two runs of the game, so several tests write it by hand through Ago to imitate a
 * game that was closed for a while. Most of them use the machine's clock and allow some slack,
 * while the clock-change test passes in a ManualClock and can demand exact values.
 */
using System.Text.RegularExpressions;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Tests.Match;
using GulpCity.Game.Tests.Support;

namespace GulpCity.Game.Tests.Meta;

public partial class RateCooldownTests
{
    /// <summary>
    /// Requires seven fraction digits and a numeric offset, so a time ending in "Z" or lacking an
    /// offset does not match. The offset is what lets a stored time be compared correctly after the
    /// zone's clocks have changed.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}[+-]\d\d:\d\d$")]
    private static partial Regex StoredForm();

    /// <summary>
    /// A negative argument gives a moment in the future: Ago(-86400) is one day ahead of now.
    /// </summary>
    static string Ago(double seconds) => RateCooldown.Format(DateTimeOffset.Now.AddSeconds(-seconds));

    /// <summary>
    /// Checks the text form before parsing, so a value that parses but was written in another
    /// format still fails the calling test.
    /// </summary>
    static DateTimeOffset StoredStart(MatchFixture fx)
    {
        string text = fx.Settings.GetString(StoredKeys.RateCooldownTime);
        Assert.Matches(StoredForm(), text);
        Assert.True(RateCooldown.TryParse(text, out var start));
        return start;
    }

    [Fact]
    public void AfterMaxTimeOfRunningGameTime_StoresCanRateusZero_AndPausedTimeDoesNotCount()
    {
        // The numbers straddle the five second limit: 2 + 2.5 = 4.5 seconds count before the first
        // check, and one more makes 5.5. If the 30 paused seconds counted, the first check would
        // already find the flag cleared.
        using var fx = MatchFixture.Start(stored: s => s.SetInt(StoredKeys.CanRateus, 1), rateCooldownSeconds: 5);
        var timer = fx.SceneTimer!;
        timer.Claim();
        Assert.InRange(DateTimeOffset.Now - StoredStart(fx), TimeSpan.Zero, TimeSpan.FromMinutes(1));

        fx.Run(2);
        fx.Engine.Clock.TimeScale = 0;
        fx.Run(30);
        fx.Engine.Clock.TimeScale = 1;
        fx.Run(2.5);
        Assert.Equal(1, fx.StoredInt(StoredKeys.CanRateus));
        Assert.False(timer.canClaim);

        fx.Run(1);
        Assert.Equal(0, fx.StoredInt(StoredKeys.CanRateus));
        Assert.True(timer.canClaim);
        Assert.True(fx.Logged("Rate US"));
    }

    [Theory]
    [InlineData(1000, 3600 - 1000)]
    [InlineData(4000, 3600 - 4000)]
    public void Recreated_CountsTheTimeTheGameWasClosed(double secondsAgo, double expectedLeft)
    {
        using var fx = MatchFixture.Start(stored: s => s.SetString(StoredKeys.RateCooldownTime, Ago(secondsAgo)), rateCooldownSeconds: 3600);
        // Real time passing between Ago and this check can only lower what is left, so
        // expectedLeft is the upper bound and the minute of slack lies below it. The second row
        // expects about -400 seconds, which shows that an overdue timer starts below zero instead
        // of being cut off at it.
        Assert.InRange(fx.SceneTimer!.timer.TotalSeconds, expectedLeft - 60, expectedLeft);
    }

    [Fact]
    public void Recreated_AfterTheHourPassedWhileClosed_LetsThePromptBackAtOnce()
    {
        // No cooldown length is passed here, so 3700 seconds has to exceed the default of 3600.
        // CanRateus starts at 1, so finding 0 later proves that the expired cooldown cleared it.
        using var fx = MatchFixture.Start(stored: s =>
        {
            s.SetInt(StoredKeys.CanRateus, 1);
            s.SetInt(StoredKeys.RateCont, 2);
            s.SetString(StoredKeys.RateCooldownTime, Ago(3700));
        });
        fx.PlayUntilStarted();
        Assert.Equal(0, fx.StoredInt(StoredKeys.CanRateus));

        // The stored flag alone does not prove that the prompt returns, so the match is also
        // played to its end, where the dialog has to open.
        fx.TimeOut();
        Assert.True(fx.RateDialouge.ActiveSelf);
    }

    /// <summary>
    /// The second value has the right shape and would pass StoredForm, but month 13 and hour 99 do
    /// not exist. Both rows must therefore fail in parsing and leave a full cooldown of 120
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("2024-13-45T99:00:00.0000000+02:00")]
    public void UnparseableStoredStart_CountsAsAbsent_WithAWarning(string stored)
    {
        using var fx = MatchFixture.Start(stored: s => s.SetString(StoredKeys.RateCooldownTime, stored), rateCooldownSeconds: 120);
        Assert.Equal(TimeSpan.FromSeconds(120), fx.SceneTimer!.timer);
        Assert.True(fx.Logged("does not parse"));
    }

    [Fact]
    public void StartStoredInTheFuture_HoldsBackNoLongerThanOneCooldown()
    {
        // Subtracting a start that lies a day ahead would leave 86400 + 60 seconds. The exact 60
        // shows that the remaining time is capped at one cooldown.
        using var fx = MatchFixture.Start(stored: s => s.SetString(StoredKeys.RateCooldownTime, Ago(-86400)), rateCooldownSeconds: 60);
        Assert.Equal(TimeSpan.FromSeconds(60), fx.SceneTimer!.timer);
    }

    [Fact]
    public void AlreadyRated_TimerNeverCounts()
    {
        // Five seconds are run against a cooldown of one, so a counting timer would have expired
        // and cleared CanRateus. The exact comparison at the end works because nothing at all may
        // be subtracted.
        using var fx = MatchFixture.Start(stored: s => { s.SetInt(StoredKeys.AlreadyRated, 1); s.SetInt(StoredKeys.CanRateus, 1); }, rateCooldownSeconds: 1);
        Assert.True(fx.SceneTimer!.chekAlreadyRated);
        fx.Run(5);
        Assert.Equal(1, fx.StoredInt(StoredKeys.CanRateus));
        Assert.Equal(TimeSpan.FromSeconds(1), fx.SceneTimer.timer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseAndQuit_StoreWhenTheCurrentCooldownStarted(bool quit)
    {
        using var fx = MatchFixture.Start(rateCooldownSeconds: 600);
        fx.SceneTimer!.Claim();
        fx.Run(10);
        // Read before the store happens, so any delay in between makes the offset come out
        // slightly under ten seconds. That is why the lower bound is 9.9.
        var before = DateTimeOffset.Now;

        if (quit) fx.Engine.Dispose();
        else fx.Engine.SetApplicationPaused(true);

        // Ten seconds of the cooldown have run, so it started ten seconds before now.
        var started = StoredStart(fx);
        var offset = before - started;
        Assert.InRange(offset.TotalSeconds, 9.9, 70);
        // Quitting disposed the engine, so only the paused case can go on to resume.
        if (quit) return;
        fx.Engine.SetApplicationPaused(false);
        Assert.Matches(StoredForm(), fx.Settings.GetString(StoredKeys.RateCooldownTime));
    }

    /// <summary>
    /// Covers the lifetime of the shared timer in order: created on request, kept through a scene
    /// load, and kept again when a second timer appears. The later timer needs one frame before it
    /// removes itself, and Shared must still return the first one afterwards.
    /// </summary>
    [Fact]
    public void SharedInstance_IsCreatedOnFirstUse_SurvivesSceneLoads_AndALaterTimerRemovesItself()
    {
        using var fx = MatchFixture.Start();
        fx.Frames(1);
        var shared = RateCooldown.Shared(fx.Engine);
        Assert.NotNull(shared);
        Assert.Same(shared, RateCooldown.Shared(fx.Engine));
        Assert.Equal(3600f, shared.maxTime);

        fx.Engine.Scenes.LoadScene("MainMenu");
        fx.Frames(1);
        Assert.False(shared.IsRemoved);
        Assert.Same(shared, RateCooldown.Shared(fx.Engine));

        var later = fx.Engine.CreateObject("AnotherTimer").AddComponent<RateCooldown>();
        fx.Frames(1);
        Assert.True(later.IsRemoved);
        Assert.Same(shared, RateCooldown.Shared(fx.Engine));
    }

    [Fact]
    public void SharedInstance_FindsTheTimerTheScenePlaced()
    {
        using var fx = MatchFixture.Start(rateCooldownSeconds: 42);
        // The scene's own timer has to be picked up, since a second one created by Shared would
        // ignore the 42 seconds configured here.
        Assert.Same(fx.SceneTimer, RateCooldown.Shared(fx.Engine));
        // The match scene built again places its timer again; that copy gives way to the first.
        var first = fx.SceneTimer;
        fx.NextMatch();
        fx.Frames(1);
        Assert.True(fx.SceneTimer!.IsRemoved);
        Assert.Same(first, RateCooldown.Shared(fx.Engine));
    }

    /// <summary>
    /// The second row shows the difference from wall time: 01:30+01:00 plus 45 minutes reads
    /// 03:15+02:00, 1:45 later on the wall, yet only 45 minutes count and 15 are left. In the third
    /// row the wall clock goes from 02:30 back to 02:00, while 30 real minutes have passed.
    /// </summary>
    [Theory]
    // claimed at (local, with the offset the zone had then) | the game closed for | cooldown left at the next start
    [InlineData("2026-06-10T23:50:00+02:00", 30 * 60, 30 * 60)]          // across midnight
    [InlineData("2026-03-29T01:30:00+01:00", 45 * 60, 15 * 60)]          // clocks jump from 02:00 to 03:00 meanwhile
    [InlineData("2026-10-25T02:30:00+02:00", 30 * 60, 30 * 60)]          // clocks go back from 03:00 to 02:00 meanwhile
    [InlineData("2026-03-29T01:59:00+01:00", 2 * 3600, 0)]              // the jump and more than a cooldown
    public void ClosedTime_CountsAsRealTime_AcrossMidnightAndClockChanges(string claimedAt, int closedSeconds, int leftSeconds)
    {
        var clock = ManualClock.At(claimedAt);
        string stored;
        using (var first = MatchFixture.Start(rateCooldownSeconds: 3600, time: clock))
        {
            first.SceneTimer!.Claim();
            // Read while the first match is still alive, so the text holds what Claim wrote and
            // not what closing the game may store.
            stored = first.Settings.GetString(StoredKeys.RateCooldownTime);
        }
        // Stored as the local time of the claim, with the offset of that moment.
        Assert.Equal(RateCooldown.Format(DateTimeOffset.Parse(claimedAt, System.Globalization.CultureInfo.InvariantCulture)), stored);

        clock.Advance(TimeSpan.FromSeconds(closedSeconds));
        using var next = MatchFixture.Start(stored: s => s.SetString(StoredKeys.RateCooldownTime, stored), rateCooldownSeconds: 3600, time: clock);
        // An overdue timer is below zero, as in the last row where 3600 - 7200 = -3600, so it is
        // raised to zero before comparing.
        Assert.Equal(TimeSpan.FromSeconds(leftSeconds), next.SceneTimer!.timer <= TimeSpan.Zero ? TimeSpan.Zero : next.SceneTimer.timer);
    }
}
