using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Support;

/// <summary>Boxes on the screen in the interface's pixels (origin bottom-left), for tests of what covers what.</summary>
static class ScreenBoxes
{
    public static UiBox Box(GameFixture fx, SceneObject o) => o.Get<UiRect>()!.ComputeRect(fx.Engine.Screen);

    /// <summary>The banners on screen now, placed as the desktop draws them.</summary>
    public static List<UiBox> Banners(GameFixture fx)
    {
        var screen = fx.Engine.Screen;
        float perDp = AdRect.PixelsPerDp(screen.Width, screen.Height);
        return fx.Engine.Services.AdSdk.VisibleBanners.Select(b =>
        {
            var r = AdRect.Place(b.Size, b.Position, screen.Width, screen.Height, perDp);
            return new UiBox(new Vector2(r.X, screen.Height - r.Y - r.Height), new Vector2(r.Width, r.Height));
        }).ToList();
    }

    public static bool Overlap(UiBox a, UiBox b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
