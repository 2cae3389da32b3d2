using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

public static class UiLayout
{
    /// <summary>
    /// Pixels per canvas unit: the window's height over 1080, so a landscape window shows 1080 units top to bottom;
    /// a window narrower than it is tall scales by its width instead, so it always shows at least 1080 units across.
    /// </summary>
    public static float Scale(Screen screen) => screen.Height <= 0 ? 1f : MathF.Min(screen.Height, screen.Width) / 1080f;
    public static UiBox ScreenRect(Screen screen) => new(Vector2.Zero, new Vector2(screen.Width, screen.Height));
}
