namespace GulpCity.Platform.Services;

/// <summary>The games-services client's achievements screen.</summary>
public sealed record AchievementsScreen(string Title, IReadOnlyList<AchievementRow> Rows);
