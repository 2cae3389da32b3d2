/*
 * Tests that a full-screen ad freezes the game and that play goes on from the same point once the
 * ad is closed. Scene.With drives a headless game until one of four ads is up: from the menu's
 * select button, from a revive offer (two ad sources) or from pausing a match. A test then runs
 * the host with the ad held, closes it through Scene.Close and compares what the game shows before
 * and after. Scores, power and the match instance are statics, so two scenes must not be alive at
 * once.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Services;

/// <summary>
/// A full-screen ad holds the game in the background, as a phone does with its app: no game time passes, nothing
/// moves, the sound is paused, and the game goes on where it was once the ad is closed.
/// </summary>
public class FullScreenAdSuspensionTests
{
    public enum Ad { ReviveFromVideoService, ReviveFromAdSdk, SelectInterstitial, PauseVideo }

    /// <summary>A game with the given ad on screen, and what the test looks at.</summary>
    sealed class Scene : IDisposable
    {
        public GameFixture Game = null!;
        public Engine Engine => Game.Engine;
        public AdOverlayPresenter Overlays => Engine.StandIns().Overlays;
        public GamePlayScript? Match => GamePlayScript.instance;

        public static Scene With(Ad ad)
        {
            var s = new Scene();
            if (ad == Ad.SelectInterstitial)
            {
                s.Game = GameFixture.StartScene("MainMenu");
                s.Game.Frames(1);
                s.Game.PressAndRun(nameof(BallsSelection.AcceptGDPR), 1);
                s.Game.Press(nameof(BallsSelection.SelectButtonClicked));
            }
            else
            {
                s.Game = GameFixture.StartScene("Level1", city: GameFixture.SmallCity);
                // The two revive cases differ only here: with the video service's placement not
                // ready, the ad has to come from the other source. Both end in the same
                // RewardedVideo overlay kind, so the check below cannot tell them apart.
                if (ad == Ad.ReviveFromAdSdk) s.Engine.StandIns().VideoAds.SetReady(VideoPlacements.RewardedVideo, false);
                // Pausing and reviving are tested in a running match, so the countdown must be
                // over before either is pressed.
                Assert.True(s.Game.RunUntil(() => GamePlayScript.isGameStart, 5), "the countdown never ended");
                s.Game.Run(2);
                if (ad == Ad.PauseVideo) s.Game.Press(nameof(GamePlayScript.PauseGame));
                else
                {
                    s.Match!.ResetPlayerPosition();
                    s.Game.Run(0.5);
                    s.Game.Press(nameof(GamePlayScript.ReviveClicked));
                }
            }
            // Stops a test whose setup raised no ad, or the wrong kind, before it can draw
            // conclusions from a game that was never suspended.
            Assert.NotNull(s.Overlays.Active);
            Assert.Equal(ad switch
            {
                Ad.SelectInterstitial => AdOverlayKind.Interstitial,
                Ad.PauseVideo => AdOverlayKind.Video,
                _ => AdOverlayKind.RewardedVideo,
            }, s.Overlays.Active!.Kind);
            return s;
        }

        /// <summary>The player presses the ad's close control once it offers one.</summary>
        public void Close()
        {
            // CloseOverlay reports whether the ad let itself be closed, so callers first run the
            // host long enough for that. The frame after it lets the game run again, and the frame
            // count check after closing relies on it.
            Assert.True(Overlays.CloseOverlay(), "the ad could not be closed");
            Game.Frames(1);
        }

        /// <summary>Everything that moves with game time or real time, as the game sees it.</summary>
        public string Snapshot()
        {
            // The "R" format writes clock values in full, so even one frame's worth of time
            // changes the text. Removed and inactive objects are left out, so a ball that
            // disappears shows up as a difference as well.
            var c = Engine.Clock;
            var parts = new List<string> { $"time {c.Time:R}", $"real {c.UnscaledTime:R}", $"scene {Engine.Scenes.ActiveSceneName}" };
            foreach (var o in Engine.Objects)
                if (!o.IsRemoved && o.ActiveInHierarchy && o.Name is "Player" or "Ball1" or "Ball2" or "Ball3" or "Ball4")
                    parts.Add($"{o.Name} {o.Position}");
            parts.Add($"scores {SimpleAi1.AiScore1} {SimpleAi2.Aiscore2} {SimpleAi3.AiScore3} {SimpleAi4.AiScore4}");
            // The menu has no match to read, and these two entries are then left out, so one
            // method serves all four ads.
            if (Match is { } m)
            {
                parts.Add($"clock {m.Player.Get<Ball>()!.timeText.Text}");
                parts.Add($"revive {m.REvivePanel.ActiveSelf} {m.REvivePanel.Get<ReviveScript>()?.countText.Text}");
            }
            return string.Join("; ", parts);
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(Ad.ReviveFromVideoService)]
    [InlineData(Ad.ReviveFromAdSdk)]
    [InlineData(Ad.SelectInterstitial)]
    [InlineData(Ad.PauseVideo)]
    public void UnderAFullScreenAd_NoGameTimePasses_NothingMoves_AndTheSoundIsPaused(Ad ad)
    {
        using var s = Scene.With(ad);
        var audio = (SilentAudio)s.Engine.Audio;
        int sounds = audio.PlayCount;
        // One frame passes before the reference values are taken. The sound count is read ahead of
        // it, so a sound started in that frame fails the test too.
        s.Game.Frames(1);
        string before = s.Snapshot();
        long frames = s.Engine.Clock.FrameCount;

        s.Game.Run(10);

        Assert.Equal(before, s.Snapshot());
        // Ten seconds at 1/60 s are about 600 host steps, yet the engine must count none of them
        // as a frame.
        Assert.Equal(frames, s.Engine.Clock.FrameCount);
        Assert.True(s.Engine.IsSuspended);
        Assert.True(s.Engine.IsPaused, "the game hears an application pause, as under a phone's ad");
        Assert.True(audio.Paused);
        Assert.Equal(sounds, audio.PlayCount);
        // Proves that the ten seconds did reach the ad, so the equal snapshots do not come from a
        // host that stood still.
        Assert.True(s.Overlays.Active!.IsComplete, "the ad itself plays on in real time");

        s.Close();
        Assert.False(s.Engine.IsSuspended);
        Assert.False(s.Engine.IsPaused);
        Assert.False(audio.Paused);
        Assert.True(s.Engine.Clock.FrameCount > frames);
    }

    [Theory]
    [InlineData(Ad.ReviveFromVideoService)]
    [InlineData(Ad.ReviveFromAdSdk)]
    public void AReviveVideo_HeldTenSecondsThenClosed_RevivesThePlayer_WithPowerAndPoints(Ad ad)
    {
        using var s = Scene.With(ad);
        // Set while the ad is up, to values a fresh start is unlikely to give, so a revive that
        // reset either one would be noticed.
        Ball.ballpower = 4.5f;
        Ball.totalPlayerPoints = 37;

        s.Game.Run(10);
        Assert.True(s.Match!.REvivePanel.ActiveSelf, "the offer waits under the ad");
        s.Close();
        s.Game.Frames(2);

        Assert.False(s.Match.REvivePanel.ActiveSelf);
        Assert.False(s.Engine.Find("GameEndScreen")!.ActiveSelf);
        Assert.False(GamePlayScript.isGameComplete);
        // A body that is no longer kinematic is moved by physics again, so the player can really
        // play on.
        Assert.False(s.Match.Player.Get<GulpCity.Platform.Physics.RigidBody>()!.IsKinematic);
        Assert.Equal(4.5f, Ball.ballpower);
        Assert.Equal(37, Ball.totalPlayerPoints);
        Assert.DoesNotContain(s.Engine.Log.Entries, e => e.Message.StartsWith("Revive refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSelectInterstitial_HeldTenSeconds_ThenTheMatchLoadsAndCountsFromThree()
    {
        using var s = Scene.With(Ad.SelectInterstitial);
        s.Game.Run(10);
        Assert.Equal("MainMenu", s.Engine.Scenes.ActiveSceneName);
        s.Close();

        // The menu's two seconds before the match run from where they stood when the ad came up.
        s.Game.Run(1.5);
        // 1.5 s after closing is still short of the two seconds, and the wait of up to 1 s below
        // covers the rest. Had the ten held seconds counted, the match would have loaded by now.
        Assert.Equal("MainMenu", s.Engine.Scenes.ActiveSceneName);
        Assert.True(s.Game.RunUntil(() => s.Engine.Scenes.ActiveSceneName == "Level1", 1), "the match never loaded");
        s.Game.Frames(2);
        var counter = GamePlayScript.instance!.counterText;
        Assert.True(counter.Owner.ActiveInHierarchy);
        Assert.Equal("3", counter.Text);
        Assert.False(GamePlayScript.isGameStart);
    }

    [Fact]
    public void ThePauseVideo_Closed_LeavesTheMatchPaused_WhereItWas()
    {
        using var s = Scene.With(Ad.PauseVideo);
        string clock = s.Match!.Player.Get<Ball>()!.timeText.Text;
        s.Game.Run(10);
        s.Close();
        s.Game.Run(2);

        Assert.True(s.Match.PausedDialouge.ActiveSelf);
        Assert.Equal(0f, s.Engine.Clock.TimeScale);
        Assert.Equal(clock, s.Match.Player.Get<Ball>()!.timeText.Text);
        // Shows that the equal clock texts above came from the pause and not from a clock that had
        // stopped for good. The run must be long enough for the displayed text to change.
        s.Game.PressAndRun(nameof(GamePlayScript.ResumeClicked), 1.2);
        Assert.NotEqual(clock, s.Match.Player.Get<Ball>()!.timeText.Text);
    }

    [Fact]
    public void TheReward_ReachesTheGameOnlyOnceTheAdIsClosed()
    {
        using var s = Scene.With(Ad.ReviveFromAdSdk);
        s.Game.Run(10);
        Assert.True(s.Overlays.Active!.IsComplete);
        // The analytics event marks the moment the game handles the reward. The ad is already
        // complete here, so only closing it is left to trigger the event, and it must then come
        // exactly once.
        Assert.DoesNotContain(s.Engine.StandIns().Analytics.Reported, e => e.Name == "video_ads_watch");

        s.Close();
        s.Game.Frames(1);
        Assert.Single(s.Engine.StandIns().Analytics.Reported, e => e.Name == "video_ads_watch");
    }
}
