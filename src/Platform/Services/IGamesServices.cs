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
