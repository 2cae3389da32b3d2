namespace GulpCity.Platform.Services;

/// <summary>
/// The games-services client: sign-in, leaderboards, achievements. Completions arrive on the main loop.
/// Submissions and queries need a signed-in player; without one they complete with false.
/// </summary>
public interface IGamesServices
{
    /// <summary>Applies the default configuration (no options).</summary>
    void Configure();

    /// <summary>Makes this client the active social platform.</summary>
    void Activate();

    bool DebugLog { get; set; }

    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's id, or null while signed out.</summary>
    string? LocalUserId { get; }

    void Authenticate(Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Progress in percent; 100 unlocks the achievement.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> done);

    void ShowLeaderboardUI(string leaderboardId);

    void ShowAchievementsUI();

    void SignOut();

    ILeaderboardQuery CreateLeaderboard();

    /// <summary>Profiles of the ids that are known, in the order asked; unknown ids are left out.</summary>
    void LoadUsers(string[] userIds, Action<IReadOnlyList<UserProfile>> done);
}

public enum TimeScope { Today, Week, AllTime }

public enum UserScope { Global, FriendsOnly }

/// <summary>A leaderboard to be read: set the id and scopes, then load.</summary>
public interface ILeaderboardQuery
{
    string Id { get; set; }
    TimeScope TimeScope { get; set; }
    UserScope UserScope { get; set; }

    /// <summary>Fills <see cref="Title"/> and <see cref="Scores"/> (best first), then calls back with success.</summary>
    void LoadScores(Action<bool> done);

    bool Loading { get; }
    string Title { get; }
    IReadOnlyList<LeaderboardScore> Scores { get; }
}

/// <param name="FormattedValue">The score as plain decimal digits.</param>
public sealed record LeaderboardScore(string UserId, string FormattedValue, long Value, int Rank);

public sealed record UserProfile(string Id, string UserName);
