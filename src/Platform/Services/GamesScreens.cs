namespace GulpCity.Platform.Services;

/// <param name="ScoreText">For display, with digit grouping.</param>
public sealed record LeaderboardRow(int Rank, string Name, long Score, string ScoreText, bool IsPlayer);

/// <summary>The games-services client's leaderboard screen, for the desktop to draw until <c>CloseScreen</c>.</summary>
public sealed record LeaderboardScreen(string LeaderboardId, string Title, IReadOnlyList<LeaderboardRow> Rows, LeaderboardRow? PlayerRow);

public sealed record AchievementRow(string Id, double Progress, bool Unlocked);

/// <summary>The games-services client's achievements screen.</summary>
public sealed record AchievementsScreen(string Title, IReadOnlyList<AchievementRow> Rows);
