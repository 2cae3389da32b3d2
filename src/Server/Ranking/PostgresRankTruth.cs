using Npgsql;

namespace GulpCity.Server.Ranking;

/// <summary>
/// Ranks read straight from PostgreSQL's records: what the shared ranks fall back on and rebuild from. Every record
/// carries the id of the transaction that last wrote it (<c>written_xid</c>), so "written since a mark" is exact:
/// a mark is the oldest transaction still running when it was taken, and anything committed later has an id at
/// least that large.
/// </summary>
public sealed class PostgresRankTruth(NpgsqlDataSource source) : IRankTruth
{
    const string Columns = "player_id, score, reached_seq, reached_at";

    // The order of a board, as the rank stores keep it: the better score first, then the smaller sequence.
    static string OrderBy(BoardDefinition b) => b.HigherIsBetter ? "score DESC, reached_seq" : "score, reached_seq";
    static string Better(BoardDefinition b) => b.HigherIsBetter ? ">" : "<";

    public async Task<List<RankedRecord>> LoadRecordsAsync(string boardId, CancellationToken ct = default)
    {
        await using var q = source.CreateCommand($"SELECT {Columns} FROM records WHERE board_id = $1");
        q.Parameters.AddWithValue(boardId);
        return await ReadAsync(q, ct).ConfigureAwait(false);
    }

    public async Task<long> MarkAsync(CancellationToken ct = default)
    {
        await using var q = source.CreateCommand("SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint");
        return (long)(await q.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    public async Task<(List<RankedRecord> Changed, long Next)> ChangedSinceAsync(string boardId, long mark, CancellationToken ct = default)
    {
        // One snapshot for both: whatever it cannot see yet has an id at or above the next mark.
        await using var c = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        await using var m = new NpgsqlCommand("SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint", c, tx);
        long next = (long)(await m.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        await using var q = new NpgsqlCommand($"SELECT {Columns} FROM records WHERE board_id = $1 AND written_xid >= $2", c, tx);
        q.Parameters.AddWithValue(boardId);
        q.Parameters.AddWithValue(mark);
        var changed = await ReadAsync(q, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (changed, Math.Max(next, mark));
    }

    public async Task<RankedEntry?> GetAsync(BoardDefinition board, long playerId, CancellationToken ct = default)
    {
        await using var q = source.CreateCommand($"""
            SELECT r.player_id, r.score, r.reached_seq, r.reached_at,
                   (SELECT count(*) FROM records o WHERE o.board_id = r.board_id
                        AND (o.score {Better(board)} r.score OR (o.score = r.score AND o.reached_seq < r.reached_seq)))
            FROM records r WHERE r.board_id = $1 AND r.player_id = $2
            """);
        q.Parameters.AddWithValue(board.Id);
        q.Parameters.AddWithValue(playerId);
        await using var r = await q.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new RankedEntry(r.GetInt64(4) + 1, new RankedRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
    }

    public async Task<RankedRecord?> RecordAsync(BoardDefinition board, long playerId, CancellationToken ct = default)
    {
        await using var q = source.CreateCommand($"SELECT {Columns} FROM records WHERE board_id = $1 AND player_id = $2");
        q.Parameters.AddWithValue(board.Id);
        q.Parameters.AddWithValue(playerId);
        var rows = await ReadAsync(q, ct).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<IReadOnlyList<RankedEntry>> RangeAsync(BoardDefinition board, long from, int count, CancellationToken ct = default)
    {
        await using var q = source.CreateCommand($"SELECT {Columns} FROM records WHERE board_id = $1 ORDER BY {OrderBy(board)} OFFSET $2 LIMIT $3");
        q.Parameters.AddWithValue(board.Id);
        q.Parameters.AddWithValue(from);
        q.Parameters.AddWithValue((long)count);
        var rows = await ReadAsync(q, ct).ConfigureAwait(false);
        return [.. rows.Select((r, i) => new RankedEntry(from + i + 1, r))];
    }

    public async Task<long> CountAsync(string boardId, CancellationToken ct = default)
    {
        await using var q = source.CreateCommand("SELECT count(*) FROM records WHERE board_id = $1");
        q.Parameters.AddWithValue(boardId);
        return (long)(await q.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    static async Task<List<RankedRecord>> ReadAsync(NpgsqlCommand q, CancellationToken ct)
    {
        var list = new List<RankedRecord>();
        await using var r = await q.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(new RankedRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        return list;
    }
}
