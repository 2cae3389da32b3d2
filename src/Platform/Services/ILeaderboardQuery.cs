namespace GulpCity.Platform.Services;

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
