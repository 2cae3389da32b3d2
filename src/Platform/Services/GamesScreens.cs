using System.Globalization;

namespace GulpCity.Platform.Services;

/// <param name="ScoreText">For display, with digit grouping.</param>
public sealed record LeaderboardRow(int Rank, string Name, long Score, string ScoreText, bool IsPlayer)
{
    /// <summary>The rank as the screens show it: "#1,234".</summary>
    public string RankText => GamesText.Rank(Rank);
}

/// <summary>
/// The games-services client's leaderboard screen, for the desktop to draw until <c>CloseScreen</c>. A new record
/// replaces it whenever what it shows changes (loaded, offline, loaded again).
/// </summary>
public sealed record LeaderboardScreen(string LeaderboardId, string Title, IReadOnlyList<LeaderboardRow> Rows, LeaderboardRow? PlayerRow)
{
    public GamesScreenState State { get; init; } = GamesScreenState.Ready;

    /// <summary>The player's row with its neighbours, when the player ranks below <see cref="Rows"/>; empty otherwise.</summary>
    public IReadOnlyList<LeaderboardRow> Around { get; init; } = [];

    /// <summary>Records on the whole board.</summary>
    public long PlayerCount { get; init; }

    /// <summary>The board lives on this computer only.</summary>
    public bool IsLocal { get; init; }

    /// <summary>One line for the player (why the board cannot be shown, or that a total waits to be sent); empty when none.</summary>
    public string Note { get; init; } = "";
}

public sealed record AchievementRow(string Id, double Progress, bool Unlocked)
{
    /// <summary>The name shown; the id when the client knows no other.</summary>
    public string Title { get; init; } = Id;
}

/// <summary>The games-services client's achievements screen.</summary>
public sealed record AchievementsScreen(string Title, IReadOnlyList<AchievementRow> Rows)
{
    public GamesScreenState State { get; init; } = GamesScreenState.Ready;
    public bool IsLocal { get; init; }
    public string Note { get; init; } = "";
}

public enum GamesScreenState
{
    /// <summary>Asked for; the answer is on its way.</summary>
    Loading,
    Ready,
    /// <summary>The server cannot be reached; the client keeps trying while the screen is open.</summary>
    Offline,
    /// <summary>The server has no such board.</summary>
    Missing,
}

/// <summary>How the screens write numbers: digit groups with commas, whatever the machine's culture.</summary>
public static class GamesText
{
    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string Rank(long rank) => "#" + Number(rank);
}
