namespace GulpCity.Platform.Services;

public sealed record AchievementRow(string Id, double Progress, bool Unlocked)
{
    /// <summary>The name shown; the id when the client knows no other.</summary>
    public string Title { get; init; } = Id;
}
