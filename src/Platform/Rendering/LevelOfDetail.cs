namespace GulpCity.Platform.Rendering;

/// <summary>
/// The level-of-detail rule, by the radius of a thing's bounding sphere in pixels. Small things switch to their simple
/// look at a size where the two cannot be told apart, and go once they are about a pixel across; everything else is
/// drawn in full down to a pixel.
/// </summary>
public static class LevelOfDetail
{
    /// <summary>Small things at least this big (radius, pixels) are drawn in full; below it their box look is hard to tell apart.</summary>
    public const float FullFromPixels = 5f;
    /// <summary>
    /// Merged small things below this show only the upward faces of their simple look: a pixel or two of colour seen
    /// from above, where a box's sides would be a fraction of a pixel.
    /// </summary>
    public const float DotBelowPixels = 2f;
    /// <summary>Small things below this are left out.</summary>
    public const float SmallDropBelowPixels = 0.75f;
    /// <summary>Anything below this is left out: it would cover no pixel centre.</summary>
    public const float DropBelowPixels = 0.3f;

    public static DrawLevel Choose(Detail detail, float radiusPixels)
    {
        if (!(radiusPixels >= DropBelowPixels)) return DrawLevel.None;
        if (detail == Detail.Keep || radiusPixels >= FullFromPixels) return DrawLevel.Full;
        return radiusPixels >= SmallDropBelowPixels ? DrawLevel.Far : DrawLevel.None;
    }

    /// <summary>Pixels per world unit at view depth 1 for a perspective camera (divide by the depth).</summary>
    public static float PixelsPerUnitAtOne(float fieldOfViewDeg, int screenHeight) =>
        screenHeight * 0.5f / MathF.Tan(Math.Clamp(fieldOfViewDeg, 1f, 179f) * 0.5f * MathF.PI / 180f);
}
