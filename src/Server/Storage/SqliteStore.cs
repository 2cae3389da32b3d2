using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace GulpCity.Server.Storage;

/// <summary>
/// The built-in store: one SQLite file in write-ahead-log mode. Synchronous FULL makes each commit reach the disk
/// before it returns, so an answered write survives a crash of the process and of the machine.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;

    public SqliteStore(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "PRAGMA journal_mode = WAL";
        q.ExecuteNonQuery();
    }

    public string Path { get; }

    public override string Kind => "sqlite";

    protected override string IdColumn => "INTEGER PRIMARY KEY";

    // SQLite would walk the primary-key index and look every row up: three times slower for a million records.
    protected override string WholeBoardScan => "records NOT INDEXED";

    // Opening a SQLite file never waits on anything but the disk.
    protected override DbConnection Open() => OpenAsync(default).AsTask().GetAwaiter().GetResult();

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using var q = c.CreateCommand();
        q.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000";
        await q.ExecuteNonQueryAsync(ct);
        return c;
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
