using System.Collections.Concurrent;

namespace GulpCity.Server.Writes;

/// <summary>Every player's name, in memory: filled from the store at start and changed only after a commit.</summary>
public sealed class PlayerDirectory
{
    readonly ConcurrentDictionary<long, string> names = new();

    public int Count => names.Count;

    public string? NameOf(long playerId) => names.TryGetValue(playerId, out var n) ? n : null;

    public void Set(long playerId, string name) => names[playerId] = name;
}
