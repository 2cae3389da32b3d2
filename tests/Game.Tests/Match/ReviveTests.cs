/*
 * Follows the revive offer from the kill that opens it to one of its ends: a paid revive, a
 * refusal by the player, or the count running out into the results screen. The tests begin with
 * StartKilled, so their times are counted from the moment the offer opens: each digit lasts one
 * second, "0" appears at 5 s and the results at 7 s. A finished video is simulated by calling
 * DataScript.WatchAdSuccess, which acts on the pending kind in the static DataScript.adType. Ball
 * power, points and the match flags are static too, and are checked beside the fixture's objects.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Match;

public class ReviveTests
{
    /// <summary>The revive button pressed and the video watched to the end, as the ads front reports it.</summary>
    static void WatchReviveVideo(MatchFixture fx)
    {
        // The press has to come first: it makes Reveive the pending kind, and WatchAdSuccess pays
        // whichever kind is pending.
        fx.Press("ReviveClicked");
        DataScript.WatchAdSuccess(fx.Engine);
    }

    [Fact]
    public void Kill_OpensTheOffer_HidesTheSkin_AndHoldsTheBallStill()
    {
        using var fx = MatchFixture.StartKilled();
        Assert.True(fx.REvivePanel.ActiveSelf);
        Assert.False(fx.Skin.ActiveSelf);
        Assert.True(fx.PlayerBody.IsKinematic);
        // While the offer is open the match still counts as started and not complete, even though
        // the ball is held.
        Assert.True(GamePlayScript.isGameStart);
        Assert.False(GamePlayScript.isGameComplete);
    }

    [Fact]
    public void Countdown_Runs5To0AtOneSecondSteps_ThenTheResults2SecondsLater()
    {
        using var fx = MatchFixture.StartKilled();
        Assert.False(fx.NoThanks.ActiveSelf);
        Assert.True(fx.VideoButton.Interactable);
        Assert.True(fx.ReviveAnim.Enabled);

        // Each digit is read in the middle of its second, at 0.5 s, 1.5 s and so on to 4.5 s, so a
        // small timing error can't land on a neighbouring digit. The loop ends at 5 s.
        foreach (string digit in new[] { "5", "4", "3", "2", "1" })
        {
            fx.Run(0.5);
            Assert.Equal(digit, fx.ReviveCount.Text);
            Assert.False(fx.NoThanks.ActiveSelf);
            fx.Run(0.5);
        }
        fx.Run(0.5);
        Assert.Equal("0", fx.ReviveCount.Text);
        Assert.True(fx.NoThanks.ActiveSelf);
        Assert.False(fx.VideoButton.Interactable);
        Assert.False(fx.ReviveAnim.Enabled);
        Assert.False(fx.GameEndScreen.ActiveSelf);

        // The clock stands at 5.5 s here. Adding 1.3 gives 6.8 s, before the results are due at 7
        // s, and another 0.4 gives 7.2 s, after it.
        fx.Run(1.3);
        Assert.False(fx.GameEndScreen.ActiveSelf);
        fx.Run(0.4);
        Assert.True(fx.GameEndScreen.ActiveSelf);
        Assert.False(fx.REvivePanel.ActiveSelf);
    }

    [Fact]
    public void Decline_OpensTheResultsAtOnce()
    {
        using var fx = MatchFixture.StartKilled();
        // At 5.5 s the count is at "0" and the decline button is showing, while the results are
        // still 1.5 s away, so the press is what opens them.
        fx.Run(5.5);
        fx.Press("NoThanksClicked");
        Assert.True(fx.GameEndScreen.ActiveSelf);
        Assert.False(fx.REvivePanel.ActiveSelf);
    }

    [Fact]
    public void PaidRevive_PutsTheBallExactlyOnASlot_KeepsPowerAndPoints_AndStopsTheCount()
    {
        using var fx = MatchFixture.StartKilled();
        // Distinctive values, so a revive that reset power or points would be noticed.
        Ball.ballpower = 3.5f;
        Ball.totalPlayerPoints = 42;
        fx.Player.Position = new Vector3(-40, 0.5f, 17);
        fx.Run(2.5);
        Assert.Equal("3", fx.ReviveCount.Text);

        WatchReviveVideo(fx);

        Assert.InRange(fx.SlotOf(fx.Player.Position), 0, 4);
        Assert.Equal(3.5f, Ball.ballpower);
        Assert.Equal(42, Ball.totalPlayerPoints);
        Assert.False(fx.REvivePanel.ActiveSelf);
        Assert.True(fx.Skin.ActiveSelf);
        Assert.False(fx.PlayerBody.IsKinematic);

        // The burst plays at the controller's own position for one second; what stuck to the ball is gone.
        var burst = fx.Engine.Objects.Single(o => o.Name == "BlastParticles" && !o.IsTemplate);
        Assert.Equal(MatchFixture.ControllerPosition, burst.Position);
        // What stuck to the ball is counted only after a frame has run. The burst is then sampled
        // at about 0.8 s and 1.1 s, either side of its one-second life.
        fx.Frames(1);
        Assert.Equal(0, fx.Stuck.ChildCount);
        fx.Run(0.8);
        Assert.False(burst.IsRemoved);
        fx.Run(0.3);
        Assert.True(burst.IsRemoved);

        // 2.5 s plus these 8 s is well past the 7 s at which an unstopped offer would have opened
        // the results, so "3" must have stayed frozen.
        fx.Run(8);
        Assert.Equal("3", fx.ReviveCount.Text);
        Assert.False(fx.GameEndScreen.ActiveSelf);
        Assert.Empty(fx.Game.Errors);
    }

    [Fact]
    public void Revived_CanBeKilledAgain_AndTheNewOfferCountsFrom5()
    {
        using var fx = MatchFixture.StartKilled();
        // The first offer has reached "2" by 3.5 s, so a second offer showing "5" has started
        // afresh and not carried on.
        fx.Run(3.5);
        WatchReviveVideo(fx);
        fx.Run(1);

        fx.KillPlayer();
        Assert.True(fx.REvivePanel.ActiveSelf);
        fx.Run(0.5);
        Assert.Equal("5", fx.ReviveCount.Text);
    }

    [Fact]
    public void SecondKill_WhileTheOfferIsOpenOrAfterItRanOut_ChangesNothing()
    {
        using var fx = MatchFixture.StartKilled();
        // At 2.5 s the digit is "3"; a second kill that reopened the offer would put it back to
        // "5".
        fx.Run(2.5);
        fx.KillPlayer();
        Assert.Equal("3", fx.ReviveCount.Text);

        // This brings the total to 7.5 s, past the 7 s limit, so the last kill meets an offer that
        // has already ended.
        fx.Run(5);
        Assert.True(fx.GameEndScreen.ActiveSelf);
        Assert.False(fx.REvivePanel.ActiveSelf);
        fx.KillPlayer();
        Assert.False(fx.REvivePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LateReward_AfterTheResultsOpened_IsRefused(bool byTimeOut)
    {
        using var fx = MatchFixture.StartKilled();
        fx.Press("ReviveClicked");
        // The results open in one of two ways: the match itself times out, or the offer runs past
        // its 7 s. The reward has to be refused after both.
        if (byTimeOut) { fx.TimeOut(); fx.Run(0.6); }
        else fx.Run(7.5);
        Assert.True(fx.GameEndScreen.ActiveSelf);
        var lying = fx.Player.Position;

        DataScript.WatchAdSuccess(fx.Engine);

        Assert.True(fx.Logged("Revive refused"));
        Assert.False(fx.Skin.ActiveSelf);
        Assert.True(fx.PlayerBody.IsKinematic);
        Assert.Equal(lying, fx.Player.Position);
        Assert.False(fx.REvivePanel.ActiveSelf);
        Assert.DoesNotContain(fx.Engine.Objects, o => o.Name == "BlastParticles" && !o.IsTemplate);
    }

    [Fact]
    public void ReviveButton_Online_AsksForTheVideo_AndReportsTheRequest()
    {
        using var fx = MatchFixture.StartKilled();
        // Another kind is made pending first, so finding Reveive afterwards shows that the press
        // changed it.
        DataScript.adType = RewardAdType.cash;
        fx.Press("ReviveClicked");

        Assert.Equal(RewardAdType.Reveive, DataScript.adType);
        Assert.Equal("revive", AdsManager.Adplacement);
        // The fixture has no ads front, so the request shows up as the line saying it could not be made.
        Assert.True(fx.Logged("revive video"));
        Assert.Equal("", fx.NoAdsText.Text);
        var available = Assert.Single(fx.Events("video_ads_available")).Parameters;
        // Comparing whole dictionaries also rules out extra parameters: this event carries no
        // result or connection entry, even when offline.
        Assert.Equal(new Dictionary<string, object> { ["ad_type"] = "rewarded", ["placement"] = "revive" }, available);
    }

    [Fact]
    public void ReviveButton_Offline_ShowsTheNoticeForOneSecond_AsksForNoVideo_AndTheCountGoesOn()
    {
        using var fx = MatchFixture.StartKilled(NetworkReachability.NotReachable);
        fx.Run(0.5);
        fx.Press("ReviveClicked");

        Assert.Equal("Ads are not ready !", fx.NoAdsText.Text);
        Assert.False(fx.Logged("revive video"));
        var available = Assert.Single(fx.Events("video_ads_available")).Parameters;
        Assert.Equal(new Dictionary<string, object> { ["ad_type"] = "rewarded", ["placement"] = "revive" }, available);
        // The notice is still there after 0.9 s and gone after 1.1 s. With the 0.5 s before the
        // press the count is at 1.6 s, hence "4" at the end.
        fx.Run(0.9);
        Assert.Equal("Ads are not ready !", fx.NoAdsText.Text);
        fx.Run(0.2);
        Assert.Equal("", fx.NoAdsText.Text);
        Assert.Equal("4", fx.ReviveCount.Text);
    }
}
