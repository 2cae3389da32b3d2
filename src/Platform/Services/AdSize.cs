/*
 * Compares by value, so a custom size made with 320 and 50 equals the Banner preset without
 * sharing an instance.
 */
namespace GulpCity.Platform.Services;

/// <summary>Banner size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static AdSize Banner { get; } = new(320, 50);
    public static AdSize MediumRectangle { get; } = new(300, 250);
    public static AdSize LargeBanner { get; } = new(320, 100);
    public static AdSize Leaderboard { get; } = new(728, 90);
}
