namespace GulpCity.Platform.Services;

/// <summary>Where an ad's panel goes on a screen, in pixels with the origin top-left (the desktop renderer's convention).</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    /// <param name="pixelsPerDp">Screen pixels per density-independent pixel of the ad size.</param>
    public static AdRect Place(AdSize size, AdPosition position, float screenWidth, float screenHeight, float pixelsPerDp)
    {
        float w = size.Width * pixelsPerDp, h = size.Height * pixelsPerDp;
        float left = 0, centreX = (screenWidth - w) / 2, right = screenWidth - w;
        float top = 0, centreY = (screenHeight - h) / 2, bottom = screenHeight - h;
        (float x, float y) = position switch
        {
            AdPosition.Top => (centreX, top),
            AdPosition.Bottom => (centreX, bottom),
            AdPosition.TopLeft => (left, top),
            AdPosition.TopRight => (right, top),
            AdPosition.BottomLeft => (left, bottom),
            AdPosition.BottomRight => (right, bottom),
            _ => (centreX, centreY),
        };
        return new AdRect(x, y, w, h);
    }

    /// <summary>
    /// Screen pixels per density-independent pixel: a screen 1080 pixels tall is 400 of them tall, and a narrow one
    /// is at least 360 of them wide, as phones are, so a 320-wide banner always fits across.
    /// </summary>
    public static float PixelsPerDp(float screenWidth, float screenHeight) =>
        MathF.Max(0, MathF.Min(screenHeight / 400f, screenWidth / 360f));

    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}
