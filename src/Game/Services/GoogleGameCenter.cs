using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Services;

/// <summary>
/// The games-services connector: signs the player in when it starts, submits scores, opens the leaderboard and
/// achievements screens, and reads a leaderboard's top entry. Every operation but the two click handlers is static;
/// each one that needs a signed-in player signs in first and carries on in the completion, which the client
/// delivers on the main loop. Lives across scene loads.
/// </summary>
public class GoogleGameCenter : Behaviour
{
    public static GoogleGameCenter? instance;
    /// <summary>The last top-score query's answer; made with the defaults by the first query.</summary>
    public static TopScore? topScoreInfo;
    /// <summary>The leaderboard of this object's two click handlers.</summary>
    public string leaderboadrId = "";

    /// <summary>The top entry of a leaderboard.</summary>
    public sealed class TopScore
    {
        public string name = "SonGoku";
        public long score = 100;
    }

    bool duplicate;

    protected override void OnCreate()
    {
        duplicate = !SingleInstance.Claim(ref instance, this);
    }

    protected override void OnStart()
    {
        if (duplicate) return;
        Log.Info("Building Player....");
        var client = Engine.Services.GamesServices;
        client.Configure();
        client.DebugLog = true;
        client.Activate();
        beginSignIn();
    }

    // The class-level operations act through the connector the scene placed, and through its engine.
    static Engine? Host => instance is { IsRemoved: false } ? instance.Engine : null;

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public static void beginSignIn()
    {
        if (Host is not { } host) return;
        var log = host.Log;
        log.Info("Trying to SignIn...");
        var client = host.Services.GamesServices;
        if (client.IsAuthenticated) return;
        client.Authenticate(ok => log.Info(ok ? "Signed In..." : "Failed to In..."));
    }

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public static bool isSignedIn() => Host is { } host && host.Services.GamesServices.IsAuthenticated;

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public static void signOut()
    {
        if (Host is not { } host) return;
        try { host.Services.GamesServices.SignOut(); }
        catch (Exception) { /* a client in a bad state may throw; signing out is best effort */ }
    }

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public static void showLeaderboard(string leaderboardid) =>
        WhenSignedIn(client => client.ShowLeaderboardUI(leaderboardid));

    /// <summary>Submits a score; without a sign-in it is dropped, not kept for later.</summary>
    public static void SubmitScore(string leaderboardID, int score) =>
        WhenSignedIn(client => client.ReportScore(score, leaderboardID, static _ => { }));

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public static void unlockAchievement(string achievementID) =>
        WhenSignedIn(client => client.ReportProgress(achievementID, 100, static _ => { }));

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public static void showAcievements() => WhenSignedIn(static client => client.ShowAchievementsUI());

    /// <summary>Reads the top entry of a leaderboard into <see cref="topScoreInfo"/> (later, when the answers arrive).</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public static void getTopScore(string leaderboardID)
    {
        topScoreInfo ??= new TopScore();
        if (Host is not { } host) return;
        var log = host.Log;
        var client = host.Services.GamesServices;
        client.Authenticate(ok =>
        {
            if (!ok) return;
            var query = client.CreateLeaderboard();
            query.Id = leaderboardID;
            query.TimeScope = TimeScope.AllTime;
            query.UserScope = UserScope.Global;
            query.LoadScores(loaded =>
            {
                if (!loaded)
                {
                    log.Info("Error retrieving leaderboardi");
                    return;
                }
                // An empty leaderboard has no top entry: the record keeps what it holds.
                if (query.Scores.Count == 0) return;
                var top = query.Scores[0];
                client.LoadUsers([top.UserId], profiles => TakeTopScore(log, query, top, profiles));
            });
        });
    }

    static void TakeTopScore(Log log, ILeaderboardQuery query, LeaderboardScore top, IReadOnlyList<UserProfile> profiles)
    {
        string? userName = null;
        foreach (var p in profiles)
            if (p.Id == top.UserId) { userName = p.UserName; break; }
        log.Info("Leaderboard loading: " + query.Title + " count = " + query.Scores.Count.ToString(CultureInfo.InvariantCulture) +
                 "\n" + top.FormattedValue + " by " + (userName ?? "**unk_" + top.UserId + "**"));

        var info = topScoreInfo ??= new TopScore();
        // A missing profile or a value that is not plain digits leaves that part of the record as it was.
        if (userName is not null) info.name = userName;
        if (long.TryParse(top.FormattedValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) info.score = value;
        log.Info("Top User Fetched with UserName:::" + info.name + " Having Score:: " + info.score.ToString(CultureInfo.InvariantCulture));
    }

    public void OnGPSSubmitScoreClicked(int score) => SubmitScore(leaderboadrId, score);

    public void OnGPSShowScoreClicked() => showLeaderboard(leaderboadrId);

    /// <summary>Runs the action signed in: at once, or after a successful sign-in; a failed one is only logged.</summary>
    static void WhenSignedIn(Action<IGamesServices> action)
    {
        if (Host is not { } host) return;
        var client = host.Services.GamesServices;
        if (client.IsAuthenticated)
        {
            action(client);
            return;
        }
        var log = host.Log;
        client.Authenticate(ok =>
        {
            if (ok) action(client);
            else log.Info("Failed to In...");
        });
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics()
    {
        instance = null!;
        topScoreInfo = null;
    }
}
