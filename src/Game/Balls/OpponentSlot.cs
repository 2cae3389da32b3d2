using GulpCity.Game.Match;

namespace GulpCity.Game.Balls;

/// <summary>
/// What sets one opponent slot apart from the others: its name in the kill feed, its respawn operation on the match
/// controller, how long a kill message stays, where its whole points are published, and its death log line.
/// </summary>
public sealed record OpponentSlot(
    Func<string> Name,
    Action Respawn,
    float KillFeedDelay,
    Action<int> SetScore,
    bool LogsChildrenAtDeath = false,
    bool StoresDirection = true)
{
    /// <summary>How a win over the player reaches the match controller, which opens the revive offer.</summary>
    public Action KillPlayer { get; init; } = static () => GamePlayScript.instance?.ResetPlayerPosition();

    /// <summary>The slot's place in the live ranking's filling order (opponent 1 is 0).</summary>
    public int Entry { get; init; }
}
