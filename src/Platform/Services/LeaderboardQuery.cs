namespace GulpCity.Platform.Services;

/// <summary>What every client's leaderboard query holds; each client loads it its own way.</summary>
internal abstract class LeaderboardQuery : ILeaderboardQuery
{
    public string Id { get; set; } = "";
    public TimeScope TimeScope { get; set; } = TimeScope.AllTime;
    public UserScope UserScope { get; set; } = UserScope.Global;
    public bool Loading { get; protected set; }
    public string Title { get; protected set; } = "";
    public IReadOnlyList<LeaderboardScore> Scores { get; protected set; } = [];

    public abstract void LoadScores(Action<bool> done);
}
