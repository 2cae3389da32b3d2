/*
 * Holds a title and achievement rows as one value that defaults to Ready, non-local and an empty
 * note.
 */
namespace GulpCity.Platform.Services;

/// <summary>The games-services client's achievements screen.</summary>
public sealed record AchievementsScreen(string Title, IReadOnlyList<AchievementRow> Rows)
{
    public GamesScreenState State { get; init; } = GamesScreenState.Ready;
    public bool IsLocal { get; init; }
    public string Note { get; init; } = "";
}
