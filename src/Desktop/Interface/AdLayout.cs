using System.Numerics;

namespace GulpCity.Desktop.Interface;

/// <summary>A rectangle in top-left screen pixels, without raylib, so the layout can be checked in a test.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Bottom => Y + Height;
    public float Right => X + Width;
    public bool Inside(float width, float height) => X >= 0 && Y >= 0 && Right <= width + 0.01f && Bottom <= height + 0.01f;
    public bool Overlaps(PixelRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}

/// <summary>
/// Where the full-screen ad stand-in puts its parts, for any window shape: the close control in the top-right
/// corner, then from the top the heading, the title and the countdown ring, each in its own band, the ring as big as
/// the room left allows. A full-screen ad covers the whole window, banners included, so nothing else takes room.
/// </summary>
public readonly record struct AdLayout(PixelRect Close, PixelRect Heading, PixelRect Title, Vector2 RingCentre, float RingRadius, float Scale)
{
    public PixelRect Ring => new(RingCentre.X - RingRadius, RingCentre.Y - RingRadius, RingRadius * 2, RingRadius * 2);

    public static AdLayout Place(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        // Sized by the shorter side, as the game's own screens are.
        float s = MathF.Min(w, h) / 1080f;
        float margin = 24 * s;
        // The close control keeps a size a finger or a pointer can hit on a small window.
        float closeH = MathF.Max(92 * s, MathF.Min(44, h / 8)), closeW = MathF.Min(MathF.Max(240 * s, 2.6f * closeH), w * 0.45f);
        var close = new PixelRect(w - closeW - margin, margin, closeW, closeH);
        var heading = new PixelRect(margin, close.Bottom + 16 * s, w - 2 * margin, 60 * s);
        var title = new PixelRect(margin, heading.Bottom + 12 * s, w - 2 * margin, 110 * s);
        // The ring fills the rest, centred in it, never larger than it was designed.
        float top = title.Bottom + 24 * s, bottom = h - margin;
        float radius = MathF.Max(0, MathF.Min(170 * s, MathF.Min((bottom - top) / 2, (w - 2 * margin) / 2)));
        var centre = new Vector2(w / 2, top + (bottom - top) / 2);
        return new AdLayout(close, heading, title, centre, radius, s);
    }
}
