namespace GulpCity.Server.Storage;

/// <summary>
/// The schema, one version after another. Both stores run the same statements; "{id}" is the one spelling that
/// differs (an auto-numbered 64-bit key). A statement that starts with a store's kind and a colon ("postgres: ")
/// runs on that store only.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<(int Version, string[] Statements)> All =
    [
        (1,
        [
            """
            CREATE TABLE players (
                player_id {id},
                name TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE devices (
                device_id TEXT PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                secret_salt TEXT NOT NULL,
                secret_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE records (
                board_id TEXT NOT NULL,
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                score BIGINT NOT NULL,
                reached_seq BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                submitted_at BIGINT NOT NULL,
                PRIMARY KEY (board_id, player_id))
            """,
            """
            CREATE TABLE achievements (
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                achievement_id TEXT NOT NULL,
                progress DOUBLE PRECISION NOT NULL,
                unlocked_at BIGINT,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, achievement_id))
            """,
        ]),
        (2,
        [
            // A record's sequence is unique: it orders equal scores.
            "CREATE UNIQUE INDEX records_by_sequence ON records (reached_seq)",
            "CREATE INDEX devices_by_player ON devices (player_id)",
        ]),
        (3,
        [
            // Which transaction last wrote a record (filled in by PostgreSQL): the shared ranks repair from it.
            "ALTER TABLE records ADD COLUMN written_xid BIGINT",
            "postgres: CREATE INDEX records_by_write ON records (board_id, written_xid)",
            // A board in its order, for ranks the database answers itself (with the shared ranks only).
            "postgres: CREATE INDEX records_by_rank ON records (board_id, score DESC, reached_seq)",
            // Several servers share one PostgreSQL: the database hands out the sequences that order equal scores.
            "postgres: CREATE SEQUENCE records_reached_seq",
            "postgres: SELECT setval('records_reached_seq', MAX(reached_seq)) FROM records HAVING COUNT(*) > 0",
        ]),
    ];
}
