using GulpCity.Server.Ranking;

namespace GulpCity.Server.Storage;

public sealed record DeviceRow(string DeviceId, long PlayerId, string Name, string SecretSalt, string SecretHash);

public sealed record AchievementRow(string AchievementId, double Progress, long? UnlockedAtMs);

public sealed class NewPlayer(string deviceId, string secretSalt, string secretHash, string name, long createdAtMs)
{
    public string DeviceId { get; } = deviceId;
    public string SecretSalt { get; } = secretSalt;
    public string SecretHash { get; } = secretHash;
    public string Name { get; set; } = name;
    public long CreatedAtMs { get; } = createdAtMs;

    /// <summary>Given by the store when the batch commits.</summary>
    public long PlayerId { get; set; }
}

public sealed class AchievementWrite(long playerId, string achievementId, double progress, long atMs)
{
    public long PlayerId { get; } = playerId;
    public string AchievementId { get; } = achievementId;
    public double Progress { get; } = progress;
    public long AtMs { get; } = atMs;

    /// <summary>The stored progress and unlock time after the commit (progress only rises).</summary>
    public AchievementRow? Result { get; set; }
}

/// <summary>What one transaction writes: it commits whole or not at all.</summary>
public sealed class WriteBatch
{
    public List<NewPlayer> NewPlayers { get; } = [];
    public List<(long PlayerId, string Name)> Names { get; } = [];

    /// <summary>New records per board, one per player; each replaces the stored one only if it is better.</summary>
    public Dictionary<string, Dictionary<long, RankedRecord>> Records { get; } = new(StringComparer.Ordinal);

    public List<AchievementWrite> Achievements { get; } = [];

    /// <summary>Per board, the records the store took (a record it already had a better one for is left out).</summary>
    public Dictionary<string, List<RankedRecord>> Applied { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => NewPlayers.Count == 0 && Names.Count == 0 && Records.Count == 0 && Achievements.Count == 0;

    public void Clear()
    {
        NewPlayers.Clear(); Names.Clear(); Records.Clear(); Achievements.Clear(); Applied.Clear();
    }
}

/// <summary>
/// Where players, devices, records and achievements are kept, durably: a write is on disk when
/// <see cref="Commit"/> returns. SQLite and PostgreSQL keep the same schema.
/// </summary>
public interface IStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Applies every migration the store has not had yet, in order; the schema's version after it.</summary>
    Task<int> MigrateAsync(CancellationToken ct = default);

    Task<DeviceRow?> FindDeviceAsync(string deviceId, CancellationToken ct = default);

    Task LoadPlayersAsync(Action<long, string> each, CancellationToken ct = default);

    /// <summary>One player's name, or none for an unknown id.</summary>
    Task<string?> FindPlayerNameAsync(long playerId, CancellationToken ct = default);

    Task<List<RankedRecord>> LoadRecordsAsync(string boardId, CancellationToken ct = default);

    /// <summary>The largest record sequence stored, 0 when there is none.</summary>
    Task<long> MaxSequenceAsync(CancellationToken ct = default);

    Task<List<AchievementRow>> LoadAchievementsAsync(long playerId, CancellationToken ct = default);

    /// <summary>Writes the batch in one transaction; fills in new player ids, achievement results and <see cref="WriteBatch.Applied"/>.</summary>
    void Commit(WriteBatch batch, BoardLookup boards);
}

public delegate BoardDefinition? BoardLookup(string boardId);
