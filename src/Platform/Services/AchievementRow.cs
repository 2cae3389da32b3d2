namespace GulpCity.Platform.Services;

public sealed record AchievementRow(string Id, double Progress, bool Unlocked);
