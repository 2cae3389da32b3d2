namespace GulpCity.Platform.Services;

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
