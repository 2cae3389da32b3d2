using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Interface;

/// <summary>The engine's local provider stand-ins as overlays: the shared ad slot, the visible banners and the games-services screens; and the engine's notice.</summary>
sealed class ServicesOverlays(LocalServices services, Notice notice) : IOverlaySource
{
    OverlayBoard? board;
    object? boardSource;

    public string? Notice => notice.Text;

    public OverlayAd? Ad => services.Overlays.Active is { } a
        ? new OverlayAd(a.Kind == AdOverlayKind.Interstitial ? OverlayAdKind.Interstitial : OverlayAdKind.RewardedVideo,
            a.Title, a.SecondsLeft, a.CanClose, a.CloseLabel, a.Heading)
        : null;

    public OverlayBoard? Board
    {
        get
        {
            var games = services.GamesServices;
            object? open = (object?)games.OpenScreen ?? games.OpenAchievementsScreen;
            // The screens are immutable records: convert once per screen, not per frame.
            if (!ReferenceEquals(open, boardSource))
            {
                boardSource = open;
                board = open switch
                {
                    LeaderboardScreen s => new OverlayBoard(s.Title, Rows(s)),
                    AchievementsScreen s => new OverlayBoard(s.Title, s.Rows.Select((r, i) =>
                        new OverlayRow(i + 1, r.Id, r.Unlocked ? "unlocked" : $"{r.Progress:0}%", r.Unlocked)).ToArray()),
                    _ => null,
                };
            }
            return board;
        }
    }

    static OverlayRow[] Rows(LeaderboardScreen s)
    {
        var rows = s.Rows.Select(r => new OverlayRow(r.Rank, r.Name, r.ScoreText, r.IsPlayer)).ToList();
        // The player's own row is shown even when it ranks below the screen's rows.
        if (s.PlayerRow is { } p && !s.Rows.Any(r => r.IsPlayer)) rows.Add(new OverlayRow(p.Rank, p.Name, p.ScoreText, true));
        return rows.ToArray();
    }

    public void GetBanners(List<OverlayBanner> into, int screenWidth, int screenHeight)
    {
        float perDp = AdRect.PixelsPerDp(screenWidth, screenHeight);
        var visible = services.AdSdk.VisibleBanners;
        for (int i = 0; i < visible.Count; i++)
        {
            var b = visible[i];
            var r = AdRect.Place(b.Size, b.Position, screenWidth, screenHeight, perDp);
            into.Add(new OverlayBanner(r.X, r.Y, r.Width, r.Height, b.Label));
        }
    }

    public void CloseAd() => services.Overlays.CloseOverlay();
    public void ClickAd() => services.Overlays.ClickOverlay();

    public void ClickBanner(int index)
    {
        var visible = services.AdSdk.VisibleBanners;
        if ((uint)index < (uint)visible.Count) services.AdSdk.ClickBanner(visible[index]);
    }

    public void CloseBoard() => services.GamesServices.CloseScreen();
}
