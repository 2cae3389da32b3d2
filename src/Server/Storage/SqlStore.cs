/*
 * Runs the schema migrations, the lookups and the batched writes of a store over ADO.NET, leaving
 * connections and dialect differences to overridable members. MigrateAsync has to run first, since
 * the other queries name tables it creates. Each read opens its own connection, runs one query and
 * maps the columns by position. Commit takes a whole WriteBatch over one connection and writes
 * what the database decided (ids, accepted records, achievement results) back into that batch.
 * Whether a record is better is settled inside the upsert, so UpsertRecords, UpsertTail and
 * ReadApplied have to agree on columns and their order. Between calls this class itself keeps only
 * SchemaVersion.
 */
using System.Data;
using System.Data.Common;
using System.Text;
using GulpCity.Server.Ranking;

namespace GulpCity.Server.Storage;

/// <summary>
/// The store in plain SQL that SQLite and PostgreSQL both speak (upserts with ON CONFLICT, RETURNING), always
/// with parameters. The subclasses open connections and say how a migration is kept to one runner at a time.
/// </summary>
public abstract class SqlStore : IStore
{
    // Rows per multi-row upsert: well below both databases' parameter limits.
    const int RowsPerStatement = 200;

    /// <summary>
    /// Also compared with the prefix of store-specific migration statements, so it has to consist
    /// of lower-case ASCII letters to match one.
    /// </summary>
    public abstract string Kind { get; }

    /// <summary>The column type of an auto-numbered 64-bit primary key.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>
    /// Hands over a connection that is already open; the caller owns and disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    // The writer commits from its own thread, waiting on the database itself rather than on the thread pool.
    protected abstract DbConnection Open();

    /// <summary>Keeps concurrent starts from migrating at once, inside the migration's transaction.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    /// <summary>The schema's version as the last migration left it (0 before any).</summary>
    protected int SchemaVersion { get; private set; }

    /// <summary>Runs after the migrations, on the same connection.</summary>
    protected virtual Task AfterMigrateAsync(DbConnection c, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// No version exceeds int.MaxValue, so the limit never stops the loop and every listed
    /// migration is considered.
    /// </summary>
    public Task<int> MigrateAsync(CancellationToken ct = default) => MigrateAsync(int.MaxValue, ct);

    /// <summary>Migrates up to <paramref name="upTo"/> only: how an older server left its store.</summary>
    public async Task<int> MigrateAsync(int upTo, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Has to exist before the loop, which reads the current version from it even on an empty
        // database.
        await Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)", ct);
        int current = 0;
        foreach (var (version, statements) in Migrations.All)
        {
            // Stopping here, rather than skipping, relies on Migrations.All being listed in
            // ascending order.
            if (version > upTo) break;
            // One transaction per version: if version 3 fails, versions 1 and 2 stay applied and
            // the next start resumes at 3.
            await using var tx = await c.BeginTransactionAsync(ct);
            // The lock comes before the version is read. The other way round, two starting servers
            // could both read the old version and both run the same statements.
            await LockForMigrationAsync(c, tx, ct);
            await using (var q = Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
                current = Convert.ToInt32(await q.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            // Already applied, perhaps by another server while this one waited for the lock. The
            // rollback ends the transaction with nothing written, and current keeps the version
            // found, which may be higher than this one.
            if (current >= version) { await tx.RollbackAsync(ct); continue; }
            // OnlyFor gives null for a statement meant for both stores, otherwise the kind it is
            // limited to. One for another kind is skipped, yet the version still counts as applied
            // here.
            foreach (var s in statements)
                if (OnlyFor(s, out string sql) is not { } kind || kind == Kind) await Exec(c, tx, sql.Replace("{id}", IdColumn, StringComparison.Ordinal), ct);
            await using (var ins = Command(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)"))
            {
                // The cast is needed: Add accepts long but throws for int.
                Add(ins, "@v", (long)version);
                Add(ins, "@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                await ins.ExecuteNonQueryAsync(ct);
            }
            // The schema changes and the row that records them become visible together, so a
            // version is never marked without its statements.
            await tx.CommitAsync(ct);
            current = version;
        }
        // Set before the hook runs, so AfterMigrateAsync can already read the new version.
        SchemaVersion = current;
        await AfterMigrateAsync(c, ct);
        return current;
    }

    /// <summary>
    /// Splits off a store prefix: "postgres: CREATE INDEX i" returns "postgres" with sql "CREATE
    /// INDEX i". Text before the colon must be lower-case ASCII letters alone, so a colon further
    /// inside ordinary SQL, after a space or capital, leaves the statement whole and returns null.
    /// </summary>
    static string? OnlyFor(string statement, out string sql)
    {
        int colon = statement.IndexOf(':');
        if (colon > 0 && statement[..colon].All(char.IsAsciiLetterLower)) { sql = statement[(colon + 1)..].TrimStart(); return statement[..colon]; }
        sql = statement;
        return null;
    }

    /// <summary>The records table as read to load a whole board: most rows are wanted, so a scan beats an index.</summary>
    protected virtual string WholeBoardScan => "records";

    /// <summary>How a record's sequence is given: by the server (a parameter) unless the database hands them out.</summary>
    protected virtual string? SequenceSource => null;

    /// <summary>What marks a written record with its transaction, when the store can (see PostgresRankTruth).</summary>
    protected virtual string? WriteMark => null;

    /// <summary>
    /// Null for an unknown device. The name comes from the joined players row, so a rename shows
    /// here without touching the devices table.
    /// </summary>
    public async Task<DeviceRow?> FindDeviceAsync(string deviceId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, null,
            "SELECT d.player_id, p.name, d.secret_salt, d.secret_hash FROM devices d JOIN players p ON p.player_id = d.player_id WHERE d.device_id = @d");
        Add(q, "@d", deviceId);
        await using var r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new DeviceRow(deviceId, r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3));
    }

    /// <summary>
    /// The callback runs while the reader and its connection are open, so slow work in it holds
    /// both. Sequential access means the columns have to be read in ascending order.
    /// </summary>
    public async Task LoadPlayersAsync(Action<long, string> each, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, null, "SELECT player_id, name FROM players");
        await using var r = await q.ExecuteReaderAsync(CommandBehavior.SequentialAccess, ct);
        while (await r.ReadAsync(ct)) each(r.GetInt64(0), r.GetString(1));
    }

    /// <summary>
    /// ExecuteScalar gives null when no row matches, and the cast passes that on as the answer for
    /// an unknown id.
    /// </summary>
    public async Task<string?> FindPlayerNameAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, null, "SELECT name FROM players WHERE player_id = @p");
        Add(q, "@p", playerId);
        return await q.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// The rows come in no particular order, because the query has no ORDER BY; a caller that needs
    /// ranks has to sort them. The table expression is spliced in as SQL text, while the board id
    /// stays a parameter.
    /// </summary>
    public async Task<List<RankedRecord>> LoadRecordsAsync(string boardId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, null, $"SELECT player_id, score, reached_seq, reached_at FROM {WholeBoardScan} WHERE board_id = @b");
        Add(q, "@b", boardId);
        var list = new List<RankedRecord>();
        await using var r = await q.ExecuteReaderAsync(CommandBehavior.SequentialAccess, ct);
        while (await r.ReadAsync(ct)) list.Add(new RankedRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        return list;
    }

    /// <summary>
    /// MAX over an empty table is NULL, which COALESCE turns into 0.
    /// </summary>
    public async Task<long> MaxSequenceAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, null, "SELECT COALESCE(MAX(reached_seq), 0) FROM records");
        return Convert.ToInt64(await q.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An empty list when the player has no achievements; a null unlock time means the achievement
    /// is not unlocked yet.
    /// </summary>
    public async Task<List<AchievementRow>> LoadAchievementsAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, null, "SELECT achievement_id, progress, unlocked_at FROM achievements WHERE player_id = @p");
        Add(q, "@p", playerId);
        var list = new List<AchievementRow>();
        await using var r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new AchievementRow(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// Use the ids and results put into the batch only once this returns: they are filled in before
    /// the transaction commits, and an exception on the way rolls the rows back but leaves those
    /// values set.
    /// </summary>
    public void Commit(WriteBatch batch, BoardLookup boards)
    {
        // Cleared before the empty check, so a reused batch never shows the accepted records of an
        // earlier commit.
        batch.Applied.Clear();
        if (batch.IsEmpty) return;
        using var c = Open();
        // A batch of records alone that fits one statement is atomic without a transaction of its own, and is one
        // round trip to the database instead of two (the statement, then the commit).
        if (batch.NewPlayers.Count == 0 && batch.Names.Count == 0 && batch.Achievements.Count == 0
            && batch.Records.Count == 1 && batch.Records.First() is var (onlyBoard, onlyRows) && onlyRows.Count <= RowsPerStatement)
        {
            var board = boards(onlyBoard) ?? throw new InvalidOperationException($"no board {onlyBoard}");
            var applied = new List<RankedRecord>(onlyRows.Count);
            UpsertRecords(c, null, board, [.. onlyRows.Values], 0, onlyRows.Count, applied);
            batch.Applied[onlyBoard] = applied;
            return;
        }
        using var tx = c.BeginTransaction();

        // Players go first: the generated id is needed for the device row, whose foreign key
        // points at the player.
        foreach (var p in batch.NewPlayers)
        {
            using (var q = Command(c, tx, "INSERT INTO players (name, created_at) VALUES (@n, @t) RETURNING player_id"))
            {
                Add(q, "@n", p.Name);
                Add(q, "@t", p.CreatedAtMs);
                p.PlayerId = Convert.ToInt64(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
            using var d = Command(c, tx, "INSERT INTO devices (device_id, player_id, secret_salt, secret_hash, created_at) VALUES (@d, @p, @s, @h, @t)");
            Add(d, "@d", p.DeviceId);
            Add(d, "@p", p.PlayerId);
            Add(d, "@s", p.SecretSalt);
            Add(d, "@h", p.SecretHash);
            Add(d, "@t", p.CreatedAtMs);
            d.ExecuteNonQuery();
        }

        // An id without a player updates no row and raises no error. If a player is listed twice,
        // the later name stands.
        foreach (var (player, name) in batch.Names)
        {
            using var q = Command(c, tx, "UPDATE players SET name = @n WHERE player_id = @p");
            Add(q, "@n", name);
            Add(q, "@p", player);
            q.ExecuteNonQuery();
        }

        // Large boards are cut into statements: 450 records go as rows 0-199, 200-399 and 400-449,
        // all in the same transaction. An unknown board throws and so undoes the whole batch.
        foreach (var (boardId, records) in batch.Records)
        {
            var board = boards(boardId) ?? throw new InvalidOperationException($"no board {boardId}");
            var applied = new List<RankedRecord>(records.Count);
            var rows = records.Values.ToList();
            for (int from = 0; from < rows.Count; from += RowsPerStatement)
                UpsertRecords(c, tx, board, rows, from, Math.Min(rows.Count, from + RowsPerStatement), applied);
            batch.Applied[boardId] = applied;
        }

        // Progress only rises and the first unlock time stays. With 60 stored, a write of 40
        // returns 60; a write of 100 at time T sets the unlock to T, and a later 100 leaves T
        // alone. The update has no WHERE, so a row comes back even when progress did not change,
        // which the single Read below depends on.
        foreach (var a in batch.Achievements)
        {
            using var q = Command(c, tx, """
                INSERT INTO achievements (player_id, achievement_id, progress, unlocked_at, updated_at) VALUES (@p, @a, @g, @u, @t)
                ON CONFLICT (player_id, achievement_id) DO UPDATE SET
                    progress = CASE WHEN excluded.progress > achievements.progress THEN excluded.progress ELSE achievements.progress END,
                    unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at),
                    updated_at = excluded.updated_at
                RETURNING progress, unlocked_at
                """);
            Add(q, "@p", a.PlayerId);
            Add(q, "@a", a.AchievementId);
            Add(q, "@g", a.Progress);
            Add(q, "@u", a.Progress >= 100 ? a.AtMs : null);
            Add(q, "@t", a.AtMs);
            using var r = q.ExecuteReader();
            r.Read();
            a.Result = new AchievementRow(a.AchievementId, r.GetDouble(0), r.IsDBNull(1) ? null : r.GetInt64(1));
        }

        tx.Commit();
    }

    /// <summary>
    /// Upserts rows from (inclusive) to (exclusive) in one statement and appends the accepted ones
    /// to applied. The range must not be empty, as VALUES needs a row, and a player may appear only
    /// once, because PostgreSQL refuses to update the same row twice in one upsert. A null tx
    /// leaves the statement to commit by itself.
    /// </summary>
    protected virtual void UpsertRecords(DbConnection c, DbTransaction? tx, BoardDefinition board, List<RankedRecord> rows, int from, int to,
        List<RankedRecord> applied)
    {
        var sql = new StringBuilder("INSERT INTO records (board_id, player_id, score, reached_seq, reached_at, submitted_at");
        sql.Append(WriteMark is null ? ") VALUES " : ", written_xid) VALUES ");
        using var q = Command(c, tx, "");
        Add(q, "@b", board.Id);
        for (int i = from; i < to; i++)
        {
            int k = i - from;
            if (k > 0) sql.Append(", ");
            sql.Append($"(@b, @p{k}, @s{k}, {SequenceSource ?? $"@q{k}"}, @t{k}, @t{k}");
            sql.Append(WriteMark is null ? ")" : $", {WriteMark})");
            Add(q, $"@p{k}", rows[i].PlayerId);
            Add(q, $"@s{k}", rows[i].Score);
            // When the database supplies sequences, the row's own Sequence is ignored and no
            // parameter is bound for it; the number actually stored comes back through RETURNING.
            if (SequenceSource is null) Add(q, $"@q{k}", rows[i].Sequence);
            Add(q, $"@t{k}", rows[i].ReachedAtMs);
        }
        sql.Append(UpsertTail(board));
        q.CommandText = sql.ToString();
        ReadApplied(q, applied);
    }

    // The best operator, kept by the database too: a stored record is only ever replaced by a better one.
    protected string UpsertTail(BoardDefinition board) =>
        " ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, reached_seq = excluded.reached_seq, reached_at = excluded.reached_at, submitted_at = excluded.submitted_at"
        + (WriteMark is not null ? ", written_xid = excluded.written_xid" : "")
        + (board.HigherIsBetter ? " WHERE excluded.score > records.score" : " WHERE excluded.score < records.score")
        + " RETURNING player_id, score, reached_seq, reached_at";

    /// <summary>
    /// Runs the upsert and collects its RETURNING rows, whose column order must match the reads
    /// here. A record the WHERE turned down yields no row: with 500 stored on a higher-is-better
    /// board, 501 is returned, while 500 or 499 is not, so a tie keeps the earlier record.
    /// </summary>
    protected static void ReadApplied(DbCommand q, List<RankedRecord> applied)
    {
        using var r = q.ExecuteReader();
        while (r.Read()) applied.Add(new RankedRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
    }

    /// <summary>
    /// Inside Commit and the migrations the open transaction has to be passed along; null is for
    /// statements that stand alone. The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var q = c.CreateCommand();
        q.CommandText = sql;
        q.Transaction = tx;
        return q;
    }

    protected static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var q = Command(c, tx, sql);
        await q.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Binds one value with an explicit type, so that a null has one too. Null is sent as a 64-bit
    /// integer, which fits the nullable unlocked_at; a nullable column of another type would need
    /// its own case. Types outside the list throw instead of being converted silently.
    /// </summary>
    protected static void Add(DbCommand q, string name, object? value)
    {
        var p = q.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        p.DbType = value switch
        {
            null or long => DbType.Int64,
            string => DbType.String,
            double => DbType.Double,
            _ => throw new ArgumentException($"no column type for {value.GetType().Name}", nameof(value)),
        };
        q.Parameters.Add(p);
    }
}
