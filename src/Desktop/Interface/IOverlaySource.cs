namespace GulpCity.Desktop.Interface;

public enum OverlayAdKind { Interstitial, RewardedVideo }

/// <summary>A full-screen ad being shown: what it is, how long it still runs, and whether (and how) it may be left now.</summary>
public readonly record struct OverlayAd(OverlayAdKind Kind, string Title, double SecondsLeft, bool CanClose, string CloseLabel, string Heading = "");

/// <summary>A banner ad's panel in top-left screen pixels.</summary>
public readonly record struct OverlayBanner(float X, float Y, float Width, float Height, string Text);

public enum OverlayBoardKind { Leaderboard, Achievements }

public enum OverlayBoardState { Loading, Ready, Offline, Missing }

/// <summary>
/// One line of a board: a record (rank, name, score; the player's own marked), or an achievement (its title in
/// <see cref="Name"/>, unlocked as <see cref="IsPlayer"/>, <see cref="Progress"/> 0 to 100, its percentage in <see cref="ScoreText"/>).
/// </summary>
public readonly record struct OverlayRow(int Rank, string Name, string ScoreText, bool IsPlayer, string RankText = "", double Progress = 0);

/// <summary>The leaderboard (or achievements) screen of the games services.</summary>
public sealed record OverlayBoard(string Title, IReadOnlyList<OverlayRow> Rows)
{
    public OverlayBoardKind Kind { get; init; }
    public OverlayBoardState State { get; init; } = OverlayBoardState.Ready;
    /// <summary>The player's row with its neighbours, when it ranks below <see cref="Rows"/>.</summary>
    public IReadOnlyList<OverlayRow> Around { get; init; } = [];
    /// <summary>The player's own record, or null when they have none on this board.</summary>
    public OverlayRow? Player { get; init; }
    public long PlayerCount { get; init; }
    /// <summary>The player's points and how many are on the board, e.g. "4,321 points · 15 players".</summary>
    public string Standing { get; init; } = "";
    /// <summary>Under the title: where the board lives.</summary>
    public string Subtitle { get; init; } = "";
    public string Note { get; init; } = "";
    /// <summary>The other screen (leaderboard, achievements) can be reached from this one.</summary>
    public bool CanSwitch { get; init; }
}

/// <summary>What the ad and games-services stand-ins show on top of the game; the desktop draws it and forwards its clicks.</summary>
public interface IOverlaySource
{
    OverlayAd? Ad { get; }
    /// <summary>A short message from the engine to the player (progress that cannot be saved), or null.</summary>
    string? Notice { get; }
    OverlayBoard? Board { get; }
    /// <summary>An address no program could open, shown for the player to copy; null when none.</summary>
    string? Link { get; }
    void CloseLink();
    /// <summary>The banners on screen now, placed for a screen of this size.</summary>
    void GetBanners(List<OverlayBanner> into, int screenWidth, int screenHeight);
    /// <summary>The full-screen ad's close (or skip) control was clicked.</summary>
    void CloseAd();
    /// <summary>The ad itself was clicked (it would open the advertiser's page).</summary>
    void ClickAd();
    void ClickBanner(int index);
    void CloseBoard();
    /// <summary>From the leaderboard to the achievements, or back.</summary>
    void SwitchBoard();
}
