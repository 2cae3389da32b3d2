/*
 * Builds a database that a server can start on, for SQLite or PostgreSQL. Both paths let the store
 * class create the schema first, then write the rows produced by Rows over a connection of their
 * own, players before records. The PostgreSQL path also recreates the database and afterwards
 * moves the sequences past the seeded ids. Each path times all its work, schema creation included.
 */
using System.Diagnostics;
using GulpCity.Server;
using GulpCity.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace GulpCity.Bench.Server;

/// <summary>
/// Fills a fresh store with n players and one record each on the game's board, straight into the tables (COPY on
/// PostgreSQL, one transaction on SQLite): the API would take far longer and measure nothing of interest.
/// Player i (from 1) has id i, name "Seeded i", score drawn from 0 to 2,000,000 and sequence i.
/// </summary>
public static class Seeder
{
    /// <summary>
    /// Inclusive upper bound, hence the + 1 in Rows. The bench's own players start from half of it.
    /// </summary>
    public const long MaxSeededScore = 2_000_000;

    /// <summary>
    /// Seeding the generator with n makes scores and ages repeat for the same n, while the
    /// timestamps move with the current time. Ages reach up to 30 days, 2,592,000,000 ms, which is
    /// beyond int and needs the 30L.
    /// </summary>
    static IEnumerable<(long Id, long Score, long At)> Rows(int n)
    {
        var rnd = new Random(n);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (long i = 1; i <= n; i++) yield return (i, rnd.NextInt64(MaxSeededScore + 1), now - rnd.NextInt64(30L * 24 * 3600 * 1000));
    }

    public static async Task<double> SqliteAsync(string dataDir, int n)
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, GamesServer.SqliteFileName);
        // The schema must exist before the inserts below are run, and this store is disposed
        // before the seeding connection opens.
        await using (var store = new SqliteStore(path)) await store.MigrateAsync();
        // Without pooling, disposing the connection really closes the database file instead of
        // keeping it open for reuse.
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await c.OpenAsync();
        // One transaction around all rows spares a commit per insert. If anything throws before
        // CommitAsync, disposal rolls everything back.
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        await using var p = c.CreateCommand();
        p.Transaction = tx;
        p.CommandText = "INSERT INTO players (player_id, name, created_at) VALUES ($i, $n, $t)";
        // The parameters are created once and only their values change per row, so the same two
        // commands serve the whole loop.
        var pi = p.Parameters.Add("$i", SqliteType.Integer);
        var pn = p.Parameters.Add("$n", SqliteType.Text);
        var pt = p.Parameters.Add("$t", SqliteType.Integer);
        await using var r = c.CreateCommand();
        r.Transaction = tx;
        // $t is used twice: a seeded record counts as submitted at the moment it was reached.
        r.CommandText = "INSERT INTO records (board_id, player_id, score, reached_seq, reached_at, submitted_at) VALUES ($b, $i, $s, $q, $t, $t)";
        r.Parameters.AddWithValue("$b", ServerSettings.GameBoardId);
        var ri = r.Parameters.Add("$i", SqliteType.Integer);
        var rs = r.Parameters.Add("$s", SqliteType.Integer);
        var rq = r.Parameters.Add("$q", SqliteType.Integer);
        var rt = r.Parameters.Add("$t", SqliteType.Integer);
        foreach (var (id, score, at) in Rows(n))
        {
            pi.Value = id; pn.Value = $"Seeded {id}"; pt.Value = at;
            await p.ExecuteNonQueryAsync();
            ri.Value = id; rs.Value = score; rq.Value = id; rt.Value = at;
            await r.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Makes database <paramref name="database"/> anew on the server of <paramref name="admin"/> and fills it; answers its connection string.</summary>
    public static async Task<(string ConnectionString, double Seconds)> PostgresAsync(string admin, string database, int n)
    {
        var clock = Stopwatch.StartNew();
        await using (var a = new NpgsqlConnection(admin))
        {
            await a.OpenAsync();
            // DROP and CREATE DATABASE can't run inside a transaction block, so each is a command
            // of its own. The name goes into the SQL text because identifiers can't be parameters;
            // it must be a plain identifier. FORCE ends sessions still open on the old database.
            await using (var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", a)) await drop.ExecuteNonQueryAsync();
            await using (var create = new NpgsqlCommand($"CREATE DATABASE {database}", a)) await create.ExecuteNonQueryAsync();
        }
        string cs = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
        await using (var store = new PostgresStore(cs)) await store.MigrateAsync();
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        // Kept in an array because both imports need the same rows. Enumerating Rows again would
        // repeat the scores but read the clock anew, giving different times.
        var rows = Rows(n).ToArray();
        // Binary COPY converts nothing: the writes below must follow this column order and match
        // the column types.
        await using (var w = await c.BeginBinaryImportAsync("COPY players (player_id, name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (id, _, at) in rows)
            {
                await w.StartRowAsync();
                await w.WriteAsync(id, NpgsqlDbType.Bigint);
                await w.WriteAsync($"Seeded {id}", NpgsqlDbType.Text);
                await w.WriteAsync(at, NpgsqlDbType.Bigint);
            }
            // Commits the import; disposing the writer without this call would cancel it and leave
            // the table empty.
            await w.CompleteAsync();
        }
        // The id is written twice, as player and as sequence number, and the time twice, as
        // reached and submitted.
        await using (var w = await c.BeginBinaryImportAsync("COPY records (board_id, player_id, score, reached_seq, reached_at, submitted_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (id, score, at) in rows)
            {
                await w.StartRowAsync();
                await w.WriteAsync(ServerSettings.GameBoardId, NpgsqlDbType.Text);
                await w.WriteAsync(id, NpgsqlDbType.Bigint);
                await w.WriteAsync(score, NpgsqlDbType.Bigint);
                await w.WriteAsync(id, NpgsqlDbType.Bigint);
                await w.WriteAsync(at, NpgsqlDbType.Bigint);
                await w.WriteAsync(at, NpgsqlDbType.Bigint);
            }
            await w.CompleteAsync();
        }
        // The numbering the server continues from, then fresh statistics for the planner.
        await using (var q = new NpgsqlCommand("""
            SELECT setval(pg_get_serial_sequence('players', 'player_id'), GREATEST((SELECT MAX(player_id) FROM players), 1));
            SELECT setval('records_reached_seq', GREATEST((SELECT MAX(reached_seq) FROM records), 1));
            ANALYZE players; ANALYZE records;
            """, c)) await q.ExecuteNonQueryAsync();
        return (cs, clock.Elapsed.TotalSeconds);
    }
}
