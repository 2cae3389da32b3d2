/*
 * Tests GoogleGameCenter, the component that signs in to a games service and sends it scores,
 * achievements and leaderboard requests, against a local client. GamesScene.Start builds a scene
 * with that one component and decides beforehand whether its first sign-in succeeds. Sign-ins and
 * queries finish in later frames, so a test makes a call, lets Settle run a few frames, then reads
 * the client's state or counts log lines. The connector is reached through statics, which are
 * reset before and after each scene.
 */
using GulpCity.Game.Services;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Services;

public class GoogleGameCenterTests
{
    const string Board = ServiceSettings.LeaderboardId;

    sealed class GamesScene : IDisposable
    {
        public GameFixture Game = null!;

        /// <summary>The connector's scene; <paramref name="signInAtStart"/> decides how its first sign-in ends.</summary>
        public static GamesScene Start(bool signInAtStart = true, string clickBoard = Board)
        {
            // An instance left over from another test could make the new component take itself for
            // a second copy and remove itself, as SecondCopy_DestroysItself_AndStartsNoSignIn
            // shows.
            ServiceStatics.Reset();
            var s = new GamesScene();
            s.Game = GameFixture.StartCustom(e =>
            {
                // Has to be set while the scene is being built, because the component signs in by
                // itself during the first frames.
                e.StandIns().LocalGames!.SignInSucceeds = signInAtStart;
                e.CreateObject("GoogleGameCenter").AddComponent<GoogleGameCenter>().leaderboadrId = clickBoard;
            });
            // Lets the first sign-in finish, so each test begins with a known signed-in or
            // signed-out state.
            s.Game.Frames(3);
            return s;
        }

        public LocalGamesServices Client => Game.Host.GamesServices;
        /// <summary>
        /// Compares the whole message, so the expected text must match the logged wording exactly,
        /// spelling included.
        /// </summary>
        public int Lines(string line) => Game.Engine.Log.Entries.Count(e => e.Message == line);
        /// <summary>
        /// Three frames are enough for a sign-in and the request waiting on it to finish, which the
        /// signed-out tests depend on.
        /// </summary>
        public void Settle() => Game.Frames(3);

        public void Dispose()
        {
            Game.Dispose();
            ServiceStatics.Reset();
        }
    }

    [Fact]
    public void Start_ConfiguresTheClient_AndSignsIn()
    {
        using var s = GamesScene.Start();
        Assert.True(s.Client.IsConfigured);
        Assert.True(s.Client.DebugLog);
        Assert.True(s.Client.IsActive);
        Assert.True(GoogleGameCenter.isSignedIn());
        // Keeps just the three sign-in lines in log order, so the comparison checks their order
        // and that none is repeated.
        var lines = s.Game.Engine.Log.Entries.Select(e => e.Message)
            .Where(m => m is "Building Player...." or "Trying to SignIn..." or "Signed In...").ToList();
        Assert.Equal(["Building Player....", "Trying to SignIn...", "Signed In..."], lines);
    }

    [Fact]
    public void FailedSignInAtStart_IsOnlyLogged()
    {
        using var s = GamesScene.Start(signInAtStart: false);
        Assert.False(GoogleGameCenter.isSignedIn());
        Assert.Equal(1, s.Lines("Failed to In..."));
    }

    [Fact]
    public void BeginSignIn_WhileSignedIn_StartsNoNewSignIn()
    {
        using var s = GamesScene.Start();
        int attempts = s.Client.SignInAttempts;
        GoogleGameCenter.beginSignIn();
        s.Settle();
        Assert.Equal(attempts, s.Client.SignInAttempts);
        // Start logs the line once and beginSignIn logs it again, which makes 2, although no new
        // attempt reaches the client. The success line stays at 1.
        Assert.Equal(2, s.Lines("Trying to SignIn..."));
        Assert.Equal(1, s.Lines("Signed In..."));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaderboard_WhileSignedOut_OpensAfterASuccessfulSignIn_OnlyThen(bool signInSucceeds)
    {
        using var s = GamesScene.Start(signInAtStart: false);
        // The failed start has already logged this line, so the test counts from here: one more
        // failure is expected when the second sign-in fails, none when it succeeds.
        int failures = s.Lines("Failed to In...");
        s.Client.SignInSucceeds = signInSucceeds;

        GoogleGameCenter.showLeaderboard("CgkIboardPassedIn");
        // The sign-in is still pending right after the call, so nothing may open yet. The id
        // differs from the configured board, which shows later that the argument is the one used.
        Assert.Null(s.Client.OpenScreen);
        s.Settle();

        if (signInSucceeds)
        {
            Assert.Equal("CgkIboardPassedIn", s.Client.OpenScreen?.LeaderboardId);
            Assert.Equal(failures, s.Lines("Failed to In..."));
        }
        else
        {
            Assert.Null(s.Client.OpenScreen);
            Assert.Equal(failures + 1, s.Lines("Failed to In..."));
        }
    }

    [Fact]
    public void SubmitScore_SignedIn_Reports()
    {
        using var s = GamesScene.Start();
        GoogleGameCenter.SubmitScore(Board, 1234);
        s.Settle();
        Assert.Equal(1234, s.Client.BestScore(Board));
    }

    [Fact]
    public void SubmitScore_WhileSignedOutAndSignInFails_IsDroppedNotQueued()
    {
        using var s = GamesScene.Start(signInAtStart: false);
        GoogleGameCenter.SubmitScore(Board, 1234);
        s.Settle();
        // Null means that the client holds no score for the board, which differs from a score of
        // 0.
        Assert.Null(s.Client.BestScore(Board));

        // A later sign-in does not bring the dropped score back.
        s.Client.SignInSucceeds = true;
        GoogleGameCenter.beginSignIn();
        s.Settle();
        Assert.True(GoogleGameCenter.isSignedIn());
        Assert.Null(s.Client.BestScore(Board));
    }

    [Fact]
    public void SubmitScore_WhileSignedOutAndSignInSucceeds_Reports()
    {
        using var s = GamesScene.Start(signInAtStart: false);
        s.Client.SignInSucceeds = true;
        GoogleGameCenter.SubmitScore(Board, 77);
        s.Settle();
        Assert.Equal(77, s.Client.BestScore(Board));
    }

    [Fact]
    public void Achievements_UnlockAndScreen_SignInFirst()
    {
        using var s = GamesScene.Start(signInAtStart: false);
        s.Client.SignInSucceeds = true;
        GoogleGameCenter.unlockAchievement("CgkIachievement01");
        s.Settle();
        Assert.Contains(s.Client.Achievements(), a => a.Id == "CgkIachievement01" && a.Unlocked);

        GoogleGameCenter.showAcievements();
        // The unlock above has already signed the player in, so the screen opens during the call
        // and no Settle is needed.
        Assert.NotNull(s.Client.OpenAchievementsScreen);
    }

    [Fact]
    public void ClickHandlers_UseTheObjectsLeaderboard()
    {
        // An id other than the configured one proves that the handlers read the component's own
        // leaderboadrId.
        using var s = GamesScene.Start(clickBoard: "CgkIclickBoard001");
        GoogleGameCenter.instance!.OnGPSSubmitScoreClicked(55);
        GoogleGameCenter.instance.OnGPSShowScoreClicked();
        s.Settle();
        Assert.Equal(55, s.Client.BestScore("CgkIclickBoard001"));
        Assert.Equal("CgkIclickBoard001", s.Client.OpenScreen?.LeaderboardId);
    }

    [Fact]
    public void SignOut_SwallowsClientErrors()
    {
        using var s = GamesScene.Start();
        // The first signOut passes if the client's exception does not escape. The second runs with
        // the error switched off and is the one that must leave the player signed out.
        s.Client.SignOutThrows = true;
        GoogleGameCenter.signOut();
        s.Client.SignOutThrows = false;
        GoogleGameCenter.signOut();
        Assert.False(GoogleGameCenter.isSignedIn());
    }

    [Fact]
    public void TopScore_HoldsTheDefaultsUntilAQueryCompletes_ThenTheTopEntry()
    {
        using var s = GamesScene.Start();
        // The stored player name becomes the name on the leaderboard entry, which the fetched
        // record is compared with below.
        s.Game.Engine.Settings.SetString("PlayerName", "Mayor Munch");
        GoogleGameCenter.SubmitScore(Board, 48200);
        s.Settle();
        GoogleGameCenter.getTopScore(Board);
        // Read before any frame has run: the query is pending and the record holds the defaults.
        // After Settle the submitted 48200 replaces them.
        Assert.Equal(("SonGoku", 100L), (GoogleGameCenter.topScoreInfo!.name, GoogleGameCenter.topScoreInfo.score));

        s.Settle();
        Assert.Equal(("Mayor Munch", 48200L), (GoogleGameCenter.topScoreInfo.name, GoogleGameCenter.topScoreInfo.score));
        Assert.Equal(1, s.Lines("Leaderboard loading: Leaderboard count = 1\n48200 by Mayor Munch"));
        Assert.Equal(1, s.Lines("Top User Fetched with UserName:::Mayor Munch Having Score:: 48200"));
    }

    [Fact]
    public void TopScore_LoadFailure_LogsAndKeepsTheRecord()
    {
        using var s = GamesScene.Start();
        GoogleGameCenter.getTopScore("");
        s.Settle();
        Assert.Equal(1, s.Lines("Error retrieving leaderboardi"));
        // ServiceStatics.Reset sets the record to null, so these defaults were put there by the
        // connector and survive the failed load.
        Assert.Equal(("SonGoku", 100L), (GoogleGameCenter.topScoreInfo!.name, GoogleGameCenter.topScoreInfo.score));
    }

    [Fact]
    public void TopScore_FailedSignIn_StopsSilently()
    {
        using var s = GamesScene.Start(signInAtStart: false);
        int failures = s.Lines("Failed to In...");
        GoogleGameCenter.getTopScore(Board);
        s.Settle();
        // Unlike the leaderboard call, a top score request whose sign-in fails adds no failure
        // line, so the count must not move.
        Assert.Equal(failures, s.Lines("Failed to In..."));
        Assert.Equal(0, s.Lines("Error retrieving leaderboardi"));
        Assert.Equal("SonGoku", GoogleGameCenter.topScoreInfo!.name);
    }

    [Fact]
    public void SecondCopy_DestroysItself_AndStartsNoSignIn()
    {
        using var s = GamesScene.Start();
        var first = GoogleGameCenter.instance!;
        // Loading "Test" runs the build callback again and creates a second component, while the
        // first one outlives the scene change. The single "Building Player...." line shows that
        // the copy stops before it configures the client.
        s.Game.Engine.Scenes.LoadScene("Test");
        s.Settle();
        Assert.Same(first, GoogleGameCenter.instance);
        Assert.False(first.IsRemoved);
        Assert.Single(s.Game.Engine.Objects, o => o.Name == "GoogleGameCenter");
        Assert.Equal(1, s.Lines("Building Player...."));
    }
}
