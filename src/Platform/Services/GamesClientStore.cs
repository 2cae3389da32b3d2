using System.Globalization;
using System.Security.Cryptography;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Storage;

namespace GulpCity.Platform.Services;

/// <summary>
/// What the remote games-services client keeps in the data folder: this device's id and secret, made on the first run,
/// and the writes the server has not acknowledged yet (per leaderboard the highest total, per achievement the highest
/// progress). It is a settings store of its own, so it has the settings' crash safety (whole file written atomically,
/// previous generation kept, damage recognised), with its files readable by the owner only: the secret is in it.
/// Every change is handed to the background writer at the end of the frame that made it; nothing here waits for the disk.
/// Main loop only.
/// </summary>
internal sealed class GamesClientStore : IDisposable
{
    public const string FileName = "games-client.dat";

    const string DeviceIdKey = "device_id", DeviceSecretKey = "device_secret";
    const string ScorePrefix = "pending_score:", ProgressPrefix = "pending_progress:";
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly SettingsStore store;
    readonly Log log;
    double now;

    public GamesClientStore(string dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        string directory = System.IO.Path.GetFullPath(dataDirectory);
        Path = System.IO.Path.Combine(directory, FileName);
        TightenExisting(directory);
        store = new SettingsStore(directory, log, FileName, new SettingsFiles { CreateTemp = CreateOwnerOnly })
        {
            SavesAtOnce = static _ => true,
        };
        (DeviceId, DeviceSecret) = LoadOrMakeDevice();
    }

    public string Path { get; }

    /// <summary>This device's id: 32 lower-case hex digits, the same on every run.</summary>
    public string DeviceId { get; }

    /// <summary>This device's secret (never logged, never shown).</summary>
    public string DeviceSecret { get; }

    /// <summary>True while the file cannot be written: what is pending lives in memory only.</summary>
    public bool CannotSave => store.CannotSave;

    public long? PendingScore(string leaderboardId) => ReadLong(ScorePrefix + leaderboardId);

    /// <summary>Keeps the higher of the pending total and this one.</summary>
    public void KeepScore(string leaderboardId, long total)
    {
        if (PendingScore(leaderboardId) is { } kept && kept >= total) return;
        store.SetString(ScorePrefix + leaderboardId, total.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The server holds <paramref name="total"/> (or more): a pending total up to it is done with.</summary>
    public void AcknowledgeScore(string leaderboardId, long total)
    {
        if (PendingScore(leaderboardId) is { } kept && kept <= total) store.DeleteKey(ScorePrefix + leaderboardId);
    }

    public double? PendingProgress(string achievementId) =>
        double.TryParse(store.GetString(ProgressPrefix + achievementId, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out double p) ? p : null;

    public void KeepProgress(string achievementId, double progress)
    {
        if (PendingProgress(achievementId) is { } kept && kept >= progress) return;
        store.SetString(ProgressPrefix + achievementId, progress.ToString("R", CultureInfo.InvariantCulture));
    }

    public void AcknowledgeProgress(string achievementId, double progress)
    {
        if (PendingProgress(achievementId) is { } kept && kept <= progress) store.DeleteKey(ProgressPrefix + achievementId);
    }

    /// <summary>Every pending total, by leaderboard id.</summary>
    public List<(string LeaderboardId, long Total)> PendingScores()
    {
        var list = new List<(string, long)>();
        foreach (string key in store.Keys())
            if (key.StartsWith(ScorePrefix, StringComparison.Ordinal) && ReadLong(key) is { } total) list.Add((key[ScorePrefix.Length..], total));
        return list;
    }

    public List<(string AchievementId, double Progress)> PendingProgresses()
    {
        var list = new List<(string, double)>();
        foreach (string key in store.Keys())
            if (key.StartsWith(ProgressPrefix, StringComparison.Ordinal) && PendingProgress(key[ProgressPrefix.Length..]) is { } p)
                list.Add((key[ProgressPrefix.Length..], p));
        return list;
    }

    /// <summary>Once a frame, with the real clock in seconds: hands what changed to the writer.</summary>
    public void EndOfFrame(double realSeconds)
    {
        now = realSeconds;
        store.EndOfFrame(realSeconds);
        if (store.TakeProblem() is not null) log.Warning($"games: {Path} cannot be saved; unsent scores are kept in memory and saving is retried");
    }

    /// <summary>Saves what is unsaved and waits for it (quit, pause).</summary>
    public void Flush() => store.Flush();

    /// <summary>Waits for what the writer has been handed, without handing it more.</summary>
    public void WaitForWrites() => store.WaitForWrites();

    public void Dispose() => store.Dispose();

    (string Id, string Secret) LoadOrMakeDevice()
    {
        string id = store.GetString(DeviceIdKey), secret = store.GetString(DeviceSecretKey);
        if (IsDeviceId(id) && secret.Length >= 32) return (id, secret);
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        store.SetString(DeviceIdKey, id);
        store.SetString(DeviceSecretKey, secret);
        store.EndOfFrame(now);
        log.Info("games: this device has a new id");
        return (id, secret);
    }

    static bool IsDeviceId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);

    long? ReadLong(string key) =>
        long.TryParse(store.GetString(key, ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : null;

    static Stream CreateOwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return new FileStream(path, options);
    }

    /// <summary>A file copied in by hand may be readable by others: it holds the secret, so it is made the owner's only.</summary>
    void TightenExisting(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (string suffix in (ReadOnlySpan<string>)["", ".prev", ".tmp"])
        {
            string file = System.IO.Path.Combine(directory, FileName + suffix);
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0) File.SetUnixFileMode(file, OwnerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"games: cannot make {file} private: {e.Message}");
            }
        }
    }
}
