using System.Collections.Concurrent;

namespace GulpCity.Server.Writes;

/// <summary>
/// Every player's name, in memory: filled from the store at start and changed only after a commit. When several
/// instances share the store, a player another instance signed up is loaded on first sight (<see cref="Loader"/>)
/// and names committed here are told to the others (<see cref="Committed"/>).
/// </summary>
public sealed class PlayerDirectory
{
    readonly ConcurrentDictionary<long, string> names = new();

    public int Count => names.Count;

    /// <summary>Reads a name this directory lacks from the store; none when only this instance writes the store.</summary>
    public Func<long, CancellationToken, Task<string?>>? Loader { get; set; }

    /// <summary>Called after a name was committed here (a new player or a rename).</summary>
    public Action<long, string>? Committed { get; set; }

    public string? NameOf(long playerId) => names.TryGetValue(playerId, out var n) ? n : null;

    public async ValueTask<string?> NameOfAsync(long playerId, CancellationToken ct = default)
    {
        if (names.TryGetValue(playerId, out var n)) return n;
        if (Loader is null) return null;
        var loaded = await Loader(playerId, ct);
        if (loaded is not null) names.TryAdd(playerId, loaded);
        return loaded;
    }

    public void Set(long playerId, string name) => names[playerId] = name;

    public void SetCommitted(long playerId, string name)
    {
        names[playerId] = name;
        Committed?.Invoke(playerId, name);
    }
}
