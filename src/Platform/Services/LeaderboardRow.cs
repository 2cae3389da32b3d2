namespace GulpCity.Platform.Services;

/// <param name="ScoreText">For display, with digit grouping.</param>
public sealed record LeaderboardRow(int Rank, string Name, long Score, string ScoreText, bool IsPlayer)
{
    /// <summary>The rank as the screens show it: "#1,234".</summary>
    public string RankText => GamesText.Rank(Rank);
}
