/*
 * Turns the state of the local services into the overlay values that OverlayRenderer draws, and
 * carries its clicks back to those services. A click only calls a service; the change shows when
 * the renderer next reads a property here. Ad, Notice, Link and the banners are built on each
 * read, while Board is kept until a different screen object is open. Reading Board also records
 * the last leaderboard, which SwitchBoard needs to find its way back from the achievements.
 */
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Interface;

/// <summary>The engine's local provider stand-ins as overlays: the shared ad slot, the visible banners and the games-services screens; and the engine's notice.</summary>
sealed class ServicesOverlays(LocalServices services, Notice notice) : IOverlaySource
{
    OverlayBoard? board;
    /// <summary>
    /// The screen object that board was converted from, compared by reference. Both fields start
    /// null, so with nothing open the getter returns null without converting.
    /// </summary>
    object? boardSource;

    public string? Notice => notice.Text ?? services.GamesServices.Notice;

    /// <summary>
    /// Only Interstitial is matched by name; an active overlay of another kind is shown as a
    /// rewarded video.
    /// </summary>
    public OverlayAd? Ad => services.Overlays.Active is { } a
        ? new OverlayAd(a.Kind == AdOverlayKind.Interstitial ? OverlayAdKind.Interstitial : OverlayAdKind.RewardedVideo,
            a.Title, a.SecondsLeft, a.CanClose, a.CloseLabel, a.Heading)
        : null;

    public OverlayBoard? Board
    {
        get
        {
            var games = services.GamesServices;
            // The leaderboard wins if both screens are open, the same precedence as in
            // SwitchBoard.
            object? open = (object?)games.OpenScreen ?? games.OpenAchievementsScreen;
            // The screens are immutable records: convert once per screen, not per frame.
            if (!ReferenceEquals(open, boardSource))
            {
                boardSource = open;
                if (open is LeaderboardScreen l) lastBoardId = l.LeaderboardId;
                board = open switch
                {
                    LeaderboardScreen s => Convert(s),
                    AchievementsScreen s => Convert(s, canSwitch: lastBoardId is not null),
                    _ => null,
                };
            }
            return board;
        }
    }

    /// <summary>
    /// Stays null until Board has been read with a leaderboard open. Until then an achievements
    /// board gets CanSwitch false and SwitchBoard does nothing from it.
    /// </summary>
    string? lastBoardId;

    public void SwitchBoard()
    {
        var games = services.GamesServices;
        if (games.OpenScreen is not null) games.ShowAchievementsUI();
        else if (games.OpenAchievementsScreen is not null && lastBoardId is not null) games.ShowLeaderboardUI(lastBoardId);
    }

    internal static OverlayBoard Convert(LeaderboardScreen s)
    {
        OverlayRow Row(LeaderboardRow r) => new(r.Rank, r.Name, r.ScoreText, r.IsPlayer, r.RankText);
        // The rank test below treats Rows as ranks 1 to Count: with 10 rows, a player ranked 10
        // adds nothing, while rank 11 becomes a single row in Around.
        var around = s.Around.Select(Row).ToArray();
        // The player's own row is shown even when it ranks below the screen's rows.
        if (around.Length == 0 && s.PlayerRow is { } p && p.Rank > s.Rows.Count) around = [Row(p)];
        return new OverlayBoard(s.Title, s.Rows.Select(Row).ToArray())
        {
            Kind = OverlayBoardKind.Leaderboard,
            State = State(s.State),
            Around = around,
            Player = s.PlayerRow is { } me ? Row(me) : null,
            PlayerCount = s.PlayerCount,
            Standing = s.PlayerRow is { } mine
                ? s.PlayerCount > 0 ? $"{mine.ScoreText} points · {PlayerCount(s.PlayerCount)}" : $"{mine.ScoreText} points"
                : "",
            Subtitle = s.IsLocal ? "On this computer" : s.PlayerCount > 0 ? "Global · " + PlayerCount(s.PlayerCount) : "Global",
            Note = s.Note,
            CanSwitch = true,
        };
    }

    /// <summary>
    /// The rank is just the place in the list, from 1. Progress is used as a percentage and rounded
    /// for the text, so 42.4 reads "42%", but the row also carries the unrounded value.
    /// </summary>
    internal static OverlayBoard Convert(AchievementsScreen s, bool canSwitch) =>
        new(s.Title, s.Rows.Select((r, i) => new OverlayRow(i + 1, r.Title, r.Unlocked ? "Unlocked" : $"{r.Progress:0}%", r.Unlocked, "", r.Progress)).ToArray())
        {
            Kind = OverlayBoardKind.Achievements,
            State = State(s.State),
            Subtitle = s.IsLocal ? "On this computer" : "Your progress",
            Note = s.Note,
            CanSwitch = canSwitch,
        };

    static string PlayerCount(long n) => n == 1 ? "1 player" : GamesText.Number(n) + " players";

    static OverlayBoardState State(GamesScreenState s) => s switch
    {
        GamesScreenState.Loading => OverlayBoardState.Loading,
        GamesScreenState.Offline => OverlayBoardState.Offline,
        GamesScreenState.Missing => OverlayBoardState.Missing,
        _ => OverlayBoardState.Ready,
    };

    public void GetBanners(List<OverlayBanner> into, int screenWidth, int screenHeight)
    {
        float perDp = AdRect.PixelsPerDp(screenWidth, screenHeight);
        var visible = services.AdSdk.VisibleBanners;
        // Banners are added in the order of VisibleBanners, because the renderer's hit index comes
        // back to ClickBanner as an index into that list.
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
        // The list is read again at the click and may be shorter than when it was hit-tested. As
        // uint, -1 becomes 4294967295, so one comparison rejects negative and too large indexes.
        if ((uint)index < (uint)visible.Count) services.AdSdk.ClickBanner(visible[index]);
    }

    public void CloseBoard() => services.GamesServices.CloseScreen();

    public string? Link => services.Device.UnopenedLink;

    public void CloseLink() => services.Device.DismissUnopenedLink();
}
