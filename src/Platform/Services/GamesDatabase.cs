/*
 * Keeps user names, leaderboards, best scores and achievement progress behind one SQLite
 * connection that stays open from the constructor to Dispose. The constructor goes through
 * OpenOrRecover, which tries the file, then a fresh file if the old one was damaged, and finally
 * memory. OpenAt checks the data and creates missing tables before it hands the connection over.
 * After that, reads build their statements with Command and writes run through Execute. There is
 * no locking here, so callers must not use one instance from two threads at once.
 */
using GulpCity.Platform.Diagnostics;
using Microsoft.Data.Sqlite;

namespace GulpCity.Platform.Services;

/// <summary>One stored score row, with its user's name.</summary>
internal readonly record struct StoredScore(string UserId, string Name, long Score);

/// <summary>
/// The local games-services store (SQLite). Every value travels as a parameter, never inside the SQL text.
/// A file that is not a database, or a damaged one, is moved aside and a fresh one started; when even that
/// fails the store lives in memory for this run.
/// </summary>
internal sealed class GamesDatabase : IDisposable
{
    /// <summary>
    /// Only these two codes make OpenOrRecover move the file aside; after other errors it stays
    /// where it is. OpenAt also throws the first one itself when its check fails.
    /// </summary>
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    readonly Log log;
    readonly TimeProvider time;
    readonly SqliteConnection connection;

    public GamesDatabase(string path, Log log, TimeProvider time)
    {
        this.log = log;
        this.time = time;
        Path = path;
        // Must come after log is set, because recovery writes warnings to it.
        connection = OpenOrRecover(path);
    }

    public string Path { get; }

    /// <summary>True when the file could not be used and scores last only for this run.</summary>
    public bool InMemory { get; private set; }

    /// <summary>
    /// Unix milliseconds in UTC, the same scale that ReadScores converts its since argument to, so
    /// the two compare directly.
    /// </summary>
    long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    SqliteConnection OpenOrRecover(string path)
    {
        try
        {
            // The path needs a directory part: a bare file name gives an empty string here, which
            // CreateDirectory rejects with an ArgumentException that is not caught below.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            return OpenAt(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            // OpenAt has already disposed its connection by now, so the file is free to be moved.
            string? aside = MoveAside(path);
            log.Warning(aside is null
                ? $"games database {path} is damaged ({e.Message}) and cannot be moved aside; scores are kept in memory for this run"
                : $"games database {path} is damaged ({e.Message}); moved to {aside}, starting a fresh one");
            if (aside is not null)
            {
                // One retry only. If the fresh file fails too, control falls through to the
                // in-memory database below.
                try { return OpenAt(path); }
                catch (SqliteException again) { log.Warning($"fresh games database {path} cannot be opened: {again.Message}"); }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The content was not reported as damaged (the file may be locked or not permitted),
            // so it is left in place for a later run.
            log.Warning($"games database {path} cannot be opened ({e.Message}); scores are kept in memory for this run");
        }
        InMemory = true;
        // An in-memory SQLite database exists only while its connection is open, so the scores
        // last exactly as long as this object. A failure here leaves the constructor as an
        // exception.
        return OpenAt(":memory:");
    }

    SqliteConnection OpenAt(string path)
    {
        // Unpooled, so a damaged file is really closed before it is moved.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            using (SqliteCommand check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                // A sound database answers with the single row "ok"; otherwise the first row
                // describes a problem. ExecuteScalar reads just that first row, which is enough to
                // decide.
                string? verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new SqliteException("integrity check failed: " + verdict, SqliteCorrupt);
            }
            // Runs on every open, hence IF NOT EXISTS. The primary keys are what the ON CONFLICT
            // clauses further down match on, so changing a key means changing its upsert too.
            Execute(c, """
                CREATE TABLE IF NOT EXISTS users (id TEXT PRIMARY KEY, name TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS leaderboards (id TEXT PRIMARY KEY, title TEXT NOT NULL, created_ms INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS scores (
                    leaderboard_id TEXT NOT NULL, user_id TEXT NOT NULL, score INTEGER NOT NULL, reported_ms INTEGER NOT NULL,
                    PRIMARY KEY (leaderboard_id, user_id));
                CREATE TABLE IF NOT EXISTS achievements (
                    user_id TEXT NOT NULL, achievement_id TEXT NOT NULL, progress REAL NOT NULL, unlocked_ms INTEGER,
                    PRIMARY KEY (user_id, achievement_id));
                """);
            // Earlier builds filled every new board with invented rivals: the board lists real players only.
            Execute(c, """
                DELETE FROM scores WHERE user_id LIKE 'rival\_%' ESCAPE '\';
                DELETE FROM users WHERE id LIKE 'rival\_%' ESCAPE '\';
                """);
            return c;
        }
        catch
        {
            // Releases the file before the exception reaches OpenOrRecover; an open handle could
            // block the move.
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Returns the new path, or null if the move failed or the names ran out. Names are tried in
    /// order: ".corrupt", then ".corrupt1" up to ".corrupt99", so earlier damaged copies are not
    /// overwritten.
    /// </summary>
    static string? MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
        for (int n = 0; n < 100; n++)
        {
            string target = path + (n == 0 ? ".corrupt" : $".corrupt{n}");
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                // A leftover journal would otherwise be replayed into the fresh database.
                foreach (string side in (ReadOnlySpan<string>)["-journal", "-wal", "-shm"])
                    if (File.Exists(path + side)) File.Move(path + side, target + side, overwrite: true);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Adds the user on first use and renames them afterwards. Scores refer to the user id, so a
    /// new name shows on old scores as well.
    /// </summary>
    public void SetUserName(string userId, string name) =>
        Execute(connection, "INSERT INTO users (id, name) VALUES ($id, $name) ON CONFLICT (id) DO UPDATE SET name = excluded.name",
            ("$id", userId), ("$name", name));

    /// <summary>Creates the board the first time it is named; returns its title.</summary>
    public string EnsureLeaderboard(string id, string title)
    {
        Execute(connection, "INSERT OR IGNORE INTO leaderboards (id, title, created_ms) VALUES ($id, $title, $now)",
            ("$id", id), ("$title", title), ("$now", NowMs));
        using SqliteCommand read = Command("SELECT title FROM leaderboards WHERE id = $id", ("$id", id));
        // The stored title wins over the argument: after a first call with "Old", a call with
        // "New" for the same id still returns "Old". The row is certain to exist after the insert
        // above, hence the null-forgiving operator.
        return (string)read.ExecuteScalar()!;
    }

    /// <summary>Keeps the better of the stored and the new score; a tie keeps the earlier time.</summary>
    public void SubmitScore(string leaderboardId, string userId, long score) =>
        Execute(connection, """
            INSERT INTO scores (leaderboard_id, user_id, score, reported_ms) VALUES ($board, $user, $score, $now)
            ON CONFLICT (leaderboard_id, user_id) DO UPDATE SET score = excluded.score, reported_ms = excluded.reported_ms
            WHERE excluded.score > scores.score
            """, ("$board", leaderboardId), ("$user", userId), ("$score", score), ("$now", NowMs));

    /// <summary>Best first; equal scores in the order they were reached.</summary>
    public List<StoredScore> ReadScores(string leaderboardId, DateTimeOffset? since, string? onlyUser)
    {
        using SqliteCommand read = Command("""
            SELECT s.user_id, COALESCE(u.name, s.user_id), s.score FROM scores s LEFT JOIN users u ON u.id = s.user_id
            WHERE s.leaderboard_id = $board AND s.reported_ms >= $since AND ($only IS NULL OR s.user_id = $only)
            ORDER BY s.score DESC, s.reported_ms ASC, s.user_id ASC
            """, ("$board", leaderboardId), ("$since", since?.ToUnixTimeMilliseconds() ?? long.MinValue),
            ("$only", onlyUser));
        using SqliteDataReader r = read.ExecuteReader();
        // A null since became long.MinValue and lets every time through; a null onlyUser became
        // SQL NULL and switches the user filter off. Users without a stored name appear under
        // their id. Each user has one row per board, stamped when their best was reached, so since
        // filters on that moment and not on later, lower reports.
        var rows = new List<StoredScore>();
        while (r.Read()) rows.Add(new StoredScore(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    }

    public long? BestScore(string leaderboardId, string userId)
    {
        using SqliteCommand read = Command("SELECT score FROM scores WHERE leaderboard_id = $board AND user_id = $user",
            ("$board", leaderboardId), ("$user", userId));
        // No row gives null, which keeps "never scored" apart from a stored score of 0.
        return read.ExecuteScalar() is long score ? score : null;
    }

    /// <summary>Progress never goes back; reaching 100 stamps the unlock once.</summary>
    public void ReportProgress(string userId, string achievementId, double progress) =>
        Execute(connection, """
            INSERT INTO achievements (user_id, achievement_id, progress, unlocked_ms)
            VALUES ($user, $id, $progress, CASE WHEN $progress >= 100 THEN $now END)
            ON CONFLICT (user_id, achievement_id) DO UPDATE SET
                progress = MAX(progress, excluded.progress),
                unlocked_ms = COALESCE(unlocked_ms, excluded.unlocked_ms)
            """, ("$user", userId), ("$id", achievementId), ("$progress", progress), ("$now", NowMs));

    /// <summary>
    /// Unlocked comes from the presence of the unlock stamp, not from comparing progress: a report
    /// of 40 gives (40, false), then 100 gives (100, true), and a later 60 changes neither.
    /// </summary>
    public List<(string Id, double Progress, bool Unlocked)> ReadAchievements(string userId)
    {
        using SqliteCommand read = Command(
            "SELECT achievement_id, progress, unlocked_ms IS NOT NULL FROM achievements WHERE user_id = $user ORDER BY achievement_id",
            ("$user", userId));
        using SqliteDataReader r = read.ExecuteReader();
        var rows = new List<(string, double, bool)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetDouble(1), r.GetBoolean(2)));
        return rows;
    }

    /// <summary>
    /// Null when the id was never given a name.
    /// </summary>
    public string? UserName(string userId)
    {
        using SqliteCommand read = Command("SELECT name FROM users WHERE id = $id", ("$id", userId));
        return read.ExecuteScalar() as string;
    }

    /// <summary>
    /// The caller owns the command and must dispose it.
    /// </summary>
    SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        // The provider refuses a parameter whose value is a plain null, so it is sent as DBNull.
        // ReadScores depends on this for its optional user.
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Static with the connection passed in, because OpenAt calls it before the connection field
    /// has been assigned.
    /// </summary>
    static int Execute(SqliteConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command.ExecuteNonQuery();
    }

    public void Dispose() => connection.Dispose();
}
