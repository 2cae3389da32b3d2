namespace GulpCity.Desktop.Interface;

public enum OverlayAdKind { Interstitial, RewardedVideo }

/// <summary>A full-screen ad being shown: what it is, how long it still runs, and whether (and how) it may be left now.</summary>
public readonly record struct OverlayAd(OverlayAdKind Kind, string Title, double SecondsLeft, bool CanClose, string CloseLabel, string Heading = "");

/// <summary>A banner ad's panel in top-left screen pixels.</summary>
public readonly record struct OverlayBanner(float X, float Y, float Width, float Height, string Text);

public readonly record struct OverlayRow(int Rank, string Name, string ScoreText, bool IsPlayer);

/// <summary>The leaderboard (or achievements) screen of the games services.</summary>
public sealed record OverlayBoard(string Title, IReadOnlyList<OverlayRow> Rows);

/// <summary>What the ad and games-services stand-ins show on top of the game; the desktop draws it and forwards its clicks.</summary>
public interface IOverlaySource
{
    OverlayAd? Ad { get; }
    /// <summary>A short message from the engine to the player (progress that cannot be saved), or null.</summary>
    string? Notice { get; }
    OverlayBoard? Board { get; }
    /// <summary>The banners on screen now, placed for a screen of this size.</summary>
    void GetBanners(List<OverlayBanner> into, int screenWidth, int screenHeight);
    /// <summary>The full-screen ad's close (or skip) control was clicked.</summary>
    void CloseAd();
    /// <summary>The ad itself was clicked (it would open the advertiser's page).</summary>
    void ClickAd();
    void ClickBanner(int index);
    void CloseBoard();
}
