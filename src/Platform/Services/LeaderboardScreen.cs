namespace GulpCity.Platform.Services;

/// <summary>The games-services client's leaderboard screen, for the desktop to draw until <c>CloseScreen</c>.</summary>
public sealed record LeaderboardScreen(string LeaderboardId, string Title, IReadOnlyList<LeaderboardRow> Rows, LeaderboardRow? PlayerRow);
