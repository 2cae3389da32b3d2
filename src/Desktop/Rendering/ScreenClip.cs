using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>
/// The scissor while only part of the screen is redrawn: a drawing routine's own clip is cut to that part, and
/// ending it goes back to the part rather than to the whole screen (drawn twice, see-through pixels would darken).
/// </summary>
static class ScreenClip
{
    static PixelBox? outer;

    /// <summary>Everything drawn until <see cref="EndPart"/> lands inside <paramref name="part"/>.</summary>
    public static void BeginPart(PixelBox part)
    {
        outer = part;
        Raylib.BeginScissorMode(part.X, part.Y, part.Width, part.Height);
    }

    public static void EndPart()
    {
        if (outer is null) return;
        outer = null;
        Raylib.EndScissorMode();
    }

    public static void Begin(int x, int y, int width, int height)
    {
        if (outer is { } o)
        {
            int x0 = Math.Max(x, o.X), y0 = Math.Max(y, o.Y);
            int x1 = Math.Min(x + width, o.Right), y1 = Math.Min(y + height, o.Bottom);
            x = x0; y = y0; width = Math.Max(0, x1 - x0); height = Math.Max(0, y1 - y0);
        }
        Raylib.BeginScissorMode(x, y, width, height);
    }

    public static void End()
    {
        if (outer is { } o) Raylib.BeginScissorMode(o.X, o.Y, o.Width, o.Height);
        else Raylib.EndScissorMode();
    }
}
