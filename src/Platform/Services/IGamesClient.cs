namespace GulpCity.Platform.Services;

/// <summary>
/// A games-services client as the host runs it: the game's interface, plus the screens the desktop draws, the name the
/// player goes by, and the per-frame delivery of its completions.
/// </summary>
public interface IGamesClient : IGamesServices, IDisposable
{
    /// <summary>Reads the player's name (main loop only); the client signs in with it and renames the player when it changes.</summary>
    Func<string>? PlayerNameSource { get; set; }

    LeaderboardScreen? OpenScreen { get; }

    AchievementsScreen? OpenAchievementsScreen { get; }

    bool IsScreenOpen { get; }

    /// <summary>A short message of the client's own sign-in flow for the player (its server cannot be reached), or null.</summary>
    string? Notice { get; }

    /// <summary>The player left the leaderboard or achievements screen.</summary>
    void CloseScreen();

    /// <summary>Once a frame with real seconds: runs the completions that are due.</summary>
    void Update(double realDeltaSeconds);

    /// <summary>Puts what is kept for later on disk now (application pause).</summary>
    void Flush();
}
