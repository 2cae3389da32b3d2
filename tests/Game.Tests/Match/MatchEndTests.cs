/*
 * Covers the ways a match stops and what follows: panels hidden, balls disabled, the rate-us
 * dialog or the results opened. The tests drive the controller through MatchFixture and read back
 * both the scene and the stored counters. Delays are checked by running a little less or a little
 * more than the half second the results take to open. Matches played in a row within one test
 * share the settings store, which is how the rate-us sequence builds up.
 */
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;

namespace GulpCity.Game.Tests.Match;

public class MatchEndTests
{
    [Theory]
    [InlineData("GameOver")]
    [InlineData("EndGame")]
    public void StoppingTheMatch_HidesThePanels_DisablesEveryBall_AndHidesTheOpponents(string operation)
    {
        // Starting with the revive offer open gives the stop a visible panel to hide.
        using var fx = MatchFixture.StartKilled();
        Assert.True(fx.REvivePanel.ActiveSelf);

        if (operation == "GameOver") fx.TimeOut();
        else fx.Match.EndGame();

        Assert.False(fx.REvivePanel.ActiveSelf);
        Assert.False(fx.PlayScreen.ActiveSelf);
        Assert.False(fx.Ball.Enabled);
        // The opponent at index k carries the script numbered k + 1; asking for another type would
        // find no component.
        Assert.False(fx.Opponents[0].Get<SimpleAi1>()!.Enabled);
        Assert.False(fx.Opponents[1].Get<SimpleAi2>()!.Enabled);
        Assert.False(fx.Opponents[2].Get<SimpleAi3>()!.Enabled);
        Assert.False(fx.Opponents[3].Get<SimpleAi4>()!.Enabled);
        Assert.All(fx.Opponents, o => Assert.False(o.ActiveSelf));

        // Only the time-out runs the rate-us check and opens the results itself.
        bool timeOut = operation == "GameOver";
        // Both operations stop the balls alike, so these checks tell them apart: a time-out logs,
        // counts and opens the results, while EndGame alone does none of the three.
        Assert.Equal(timeOut, fx.Logged("Game Over"));
        Assert.Equal(timeOut ? 1 : 0, fx.StoredInt(StoredKeys.RateCont));
        fx.Run(0.6);
        Assert.Equal(timeOut, fx.GameEndScreen.ActiveSelf);
    }

    [Fact]
    public void RateUs_OverThreeTimeOuts_NoneThenTheDialogThenHeldBackByTheCooldown()
    {
        using var fx = MatchFixture.Start();

        // First time-out of an installation: no dialog, the count becomes 1, results 0.5 s later.
        fx.PlayUntilStarted();
        fx.TimeOut();
        Assert.False(fx.RateDialouge.ActiveSelf);
        Assert.Equal(1, fx.StoredInt(StoredKeys.RateCont));
        fx.Run(0.6);
        Assert.True(fx.GameEndScreen.ActiveSelf);

        // Second: the dialog, the prompt held back, the cooldown restarted, and no results.
        fx.NextMatch();
        fx.PlayUntilStarted();
        fx.TimeOut();
        Assert.True(fx.RateDialouge.ActiveSelf);
        Assert.Equal(1, fx.StoredInt(StoredKeys.CanRateus));
        Assert.Equal(2, fx.StoredInt(StoredKeys.RateCont));
        // The stored text must parse back to a moment within the last minute and not in the
        // future, which shows that the cooldown was restarted by this time-out.
        Assert.True(RateCooldown.TryParse(fx.Settings.GetString(StoredKeys.RateCooldownTime), out var claimed));
        Assert.InRange(DateTimeOffset.Now - claimed, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        // Six times the usual delay, so results that were merely late would be caught.
        fx.Run(3);
        Assert.False(fx.GameEndScreen.ActiveSelf);

        // Third, while cooling down: results 0.5 s later, the count left alone.
        fx.NextMatch();
        fx.PlayUntilStarted();
        fx.TimeOut();
        Assert.False(fx.RateDialouge.ActiveSelf);
        // The two runs bracket the half second: still closed at 0.4 s, open at 0.6 s.
        fx.Run(0.4);
        Assert.False(fx.GameEndScreen.ActiveSelf);
        fx.Run(0.2);
        Assert.True(fx.GameEndScreen.ActiveSelf);
        Assert.Equal(2, fx.StoredInt(StoredKeys.RateCont));
        Assert.Equal(1, fx.StoredInt(StoredKeys.CanRateus));
    }

    [Fact]
    public void RateUs_AlreadyRated_NeverShowsTheDialog_ButStillCounts()
    {
        // With the rated flag stored, no cooldown begins, so the count goes 1, 2, 3; in the test
        // above the third time-out left it at 2.
        using var fx = MatchFixture.Start(stored: s => s.SetInt(StoredKeys.AlreadyRated, 1));
        for (int match = 1; match <= 3; match++)
        {
            // The first match is already loaded by Start; only later rounds reload.
            if (match > 1) fx.NextMatch();
            fx.PlayUntilStarted();
            fx.TimeOut();
            Assert.False(fx.RateDialouge.ActiveSelf);
            Assert.Equal(match, fx.StoredInt(StoredKeys.RateCont));
            Assert.Equal(0, fx.StoredInt(StoredKeys.CanRateus));
            fx.Run(0.6);
            Assert.True(fx.GameEndScreen.ActiveSelf);
        }
    }

    [Fact]
    public void TimeOut_DuringTheReviveOffer_ClosesTheOffer_AndEndsAsATimeOut()
    {
        using var fx = MatchFixture.StartKilled();
        // One and a half seconds in, the offer's count is under way and far from its end.
        fx.Run(1.5);
        Assert.Equal("4", fx.ReviveCount.Text);

        fx.TimeOut();
        Assert.False(fx.REvivePanel.ActiveSelf);
        fx.Run(0.6);
        Assert.True(fx.GameEndScreen.ActiveSelf);

        // The count stopped where it was; it never reaches its own end.
        fx.Run(8);
        // Eight seconds are more than the whole count needs, so an unchanged "4" and a hidden
        // button mean that it was stopped, not just slow.
        Assert.Equal("4", fx.ReviveCount.Text);
        Assert.False(fx.NoThanks.ActiveSelf);
    }
}
