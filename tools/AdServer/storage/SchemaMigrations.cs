namespace Tidrel.AdServer;

/// <summary>
/// The schema, as numbered steps. A store applies the steps it has not applied yet, in order, each in the transaction
/// that records it; a step once released is never edited (a change is a new step).
/// </summary>
internal static class SchemaMigrations
{
    /// <summary>The steps: version and its statements for a dialect.</summary>
    public static IReadOnlyList<(int Version, Func<SqlDialect, string[]> Statements)> Steps { get; } =
    [
        (1, d =>
        [
            $"""
            CREATE TABLE queue_requests (
                id {d.IdColumn},
                received_at TEXT NOT NULL,
                day TEXT NOT NULL,
                app_id TEXT NOT NULL,
                idfa TEXT NOT NULL,
                idfv TEXT,
                device_region TEXT,
                device_language TEXT,
                ad_units TEXT NOT NULL,
                offered INTEGER NOT NULL,
                offers TEXT NOT NULL,
                request_key TEXT)
            """,
            $"""
            CREATE TABLE ad_events (
                id {d.IdColumn},
                received_at TEXT NOT NULL,
                day TEXT NOT NULL,
                kind TEXT NOT NULL,
                promoted_app_id TEXT NOT NULL,
                placement TEXT NOT NULL,
                app_id TEXT,
                idfa TEXT,
                detail TEXT,
                request_key TEXT)
            """,
            // The report's figures, kept up to date in the transaction of every write (the rows above are their detail).
            """
            CREATE TABLE daily_counts (
                day TEXT NOT NULL,
                promoted_app_id TEXT NOT NULL,
                placement TEXT NOT NULL,
                kind TEXT NOT NULL,
                count BIGINT NOT NULL,
                PRIMARY KEY (day, promoted_app_id, placement, kind))
            """,
            $"""
            CREATE TABLE rejected_requests (
                id {d.IdColumn},
                received_at TEXT NOT NULL,
                day TEXT NOT NULL,
                route TEXT NOT NULL,
                status INTEGER NOT NULL,
                reason TEXT NOT NULL,
                promoted_app_id TEXT,
                body TEXT,
                request_key TEXT)
            """,
            "CREATE INDEX rejected_requests_by_day ON rejected_requests (day)",
            // Only requests that carry a key are indexed by it (most carry none).
            "CREATE UNIQUE INDEX queue_requests_by_key ON queue_requests (request_key) WHERE request_key IS NOT NULL",
            "CREATE UNIQUE INDEX ad_events_by_key ON ad_events (request_key) WHERE request_key IS NOT NULL",
            "CREATE UNIQUE INDEX rejected_requests_by_key ON rejected_requests (request_key) WHERE request_key IS NOT NULL",
            "CREATE TABLE catalogue_state (id INTEGER PRIMARY KEY, version BIGINT NOT NULL)",
            "CREATE TABLE catalogue_apps (id TEXT PRIMARY KEY, position INTEGER NOT NULL, definition TEXT NOT NULL)",
            $"CREATE TABLE catalogue_media (path TEXT PRIMARY KEY, content {d.BlobType} NOT NULL, stored_at TEXT NOT NULL)",
        ]),
    ];

    /// <summary>The newest version.</summary>
    public static int Latest => Steps[^1].Version;
}
