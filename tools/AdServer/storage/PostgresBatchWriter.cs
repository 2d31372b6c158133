using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Tidrel.AdServer;

/// <summary>
/// Writes a batch into PostgreSQL as one statement, so one round trip and one commit: the rows go in as arrays (one
/// insert per table, however many rows), and the day counts of the rows actually inserted are added in the same
/// statement, in one fixed order, so that writers of several instances never wait on each other in a circle.
/// </summary>
internal sealed class PostgresBatchWriter : IBatchWriter
{
    // Rows without a request key are always inserted; of those with one, the statement answers the keys it inserted
    // (a key stored before is skipped). Queue offers count only when their request was inserted; those of requests
    // without a key come summed up per day, app and placement.
    private const string Sql =
        """
        WITH ev AS (
            SELECT * FROM unnest($1::text[], $2::text[], $3::text[], $4::text[], $5::text[], $6::text[], $7::text[], $8::text[], $9::text[])
                WITH ORDINALITY AS r(received_at, day, kind, promoted_app_id, placement, app_id, idfa, detail, request_key, n)),
        ev_in AS (
            INSERT INTO ad_events (received_at, day, kind, promoted_app_id, placement, app_id, idfa, detail, request_key)
            SELECT received_at, day, kind, promoted_app_id, placement, app_id, idfa, detail, request_key FROM ev ORDER BY n
            ON CONFLICT (request_key) WHERE request_key IS NOT NULL DO NOTHING
            RETURNING day, kind, promoted_app_id, placement, request_key),
        qu AS (
            SELECT * FROM unnest($10::text[], $11::text[], $12::text[], $13::text[], $14::text[], $15::text[], $16::text[], $17::text[], $18::text[], $19::text[], $20::text[])
                WITH ORDINALITY AS r(received_at, day, app_id, idfa, idfv, device_region, device_language, ad_units, offered, offers, request_key, n)),
        qu_in AS (
            INSERT INTO queue_requests (received_at, day, app_id, idfa, idfv, device_region, device_language, ad_units, offered, offers, request_key)
            SELECT received_at, day, app_id, idfa, idfv, device_region, device_language, ad_units, offered::integer, offers, request_key FROM qu ORDER BY n
            ON CONFLICT (request_key) WHERE request_key IS NOT NULL DO NOTHING
            RETURNING request_key),
        offer AS (
            SELECT * FROM unnest($21::text[], $22::text[], $23::text[], $24::text[], $25::text[], $26::text[]) AS o(request_key, day, kind, promoted_app_id, placement, n)),
        re AS (
            SELECT * FROM unnest($27::text[], $28::text[], $29::text[], $30::text[], $31::text[], $32::text[], $33::text[], $34::text[])
                WITH ORDINALITY AS r(received_at, day, route, status, reason, promoted_app_id, body, request_key, n)),
        re_in AS (
            INSERT INTO rejected_requests (received_at, day, route, status, reason, promoted_app_id, body, request_key)
            SELECT received_at, day, route, status::integer, reason, promoted_app_id, body, request_key FROM re ORDER BY n
            ON CONFLICT (request_key) WHERE request_key IS NOT NULL DO NOTHING
            RETURNING request_key),
        counted AS (
            INSERT INTO daily_counts (day, promoted_app_id, placement, kind, count)
            SELECT day, promoted_app_id, placement, kind, sum(n) FROM (
                SELECT day, promoted_app_id, placement, kind, 1 AS n FROM ev_in
                UNION ALL
                SELECT day, promoted_app_id, placement, kind, n::bigint FROM offer
                WHERE request_key IS NULL OR request_key IN (SELECT request_key FROM qu_in WHERE request_key IS NOT NULL)) AS inserted
            GROUP BY day, promoted_app_id, placement, kind
            ORDER BY day COLLATE "C", promoted_app_id COLLATE "C", placement COLLATE "C", kind COLLATE "C"
            ON CONFLICT (day, promoted_app_id, placement, kind) DO UPDATE SET count = daily_counts.count + excluded.count)
        SELECT 0, request_key FROM ev_in WHERE request_key IS NOT NULL
        UNION ALL SELECT 1, request_key FROM qu_in WHERE request_key IS NOT NULL
        UNION ALL SELECT 2, request_key FROM re_in WHERE request_key IS NOT NULL
        """;

    private const int ParameterCount = 34;

    private readonly NpgsqlConnection connection;
    private readonly NpgsqlCommand command;

    private PostgresBatchWriter(NpgsqlConnection connection)
    {
        this.connection = connection;
        command = new NpgsqlCommand(Sql, connection);
        for (var i = 0; i < ParameterCount; i++)
        {
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        }
    }

    public static async Task<IBatchWriter> OpenAsync(NpgsqlDataSource dataSource)
    {
        var connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
        try
        {
            var writer = new PostgresBatchWriter(connection);
            await writer.command.PrepareAsync().ConfigureAwait(false);
            return writer;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task<bool[]> WriteAsync(IReadOnlyList<SqlAdStore.Pending> batch)
    {
        var results = new bool[batch.Count];
        var events = new Rows(9);
        var queue = new Rows(11);
        var offers = new Rows(6);
        var keyless = new Dictionary<(string Day, string App, string Placement), int>();
        var rejected = new Rows(8);
        var keyed = new List<(int Table, string Key, int Index)>();
        var seen = new HashSet<(int, string)>();
        for (var i = 0; i < batch.Count; i++)
        {
            var write = batch[i].Write;
            var table = write switch
            {
                EventWrite => 0,
                QueueWrite => 1,
                RejectedWrite => 2,
                _ => throw new InvalidOperationException($"Unknown write {write.GetType().Name}."),
            };
            if (write.RequestKey is { } key)
            {
                // A second write of a key in the same batch is never stored: the first one is, or one was before.
                if (!seen.Add((table, key)))
                {
                    continue;
                }

                keyed.Add((table, key, i));
            }
            else
            {
                results[i] = true;
            }

            var at = SqlAdStore.Timestamp(write.ReceivedAt);
            var day = SqlAdStore.Day(write.ReceivedAt);
            switch (write)
            {
                case EventWrite e:
                    events.Add(at, day, e.Kind, e.PromotedAppId, e.Placement, e.AppId, e.Idfa, e.Detail, e.RequestKey);
                    break;
                case QueueWrite q:
                    queue.Add(at, day, q.Payload.AppId, q.Payload.Idfa, q.Payload.Idfv, q.Payload.DeviceRegion, q.Payload.DeviceLanguage,
                        string.Join(",", q.Payload.AdUnits), q.Offers.Count.ToString(CultureInfo.InvariantCulture), q.OffersText, q.RequestKey);
                    foreach (var (appId, unit) in q.Offers)
                    {
                        if (q.RequestKey is null)
                        {
                            var offer = (day, appId, AdEventKinds.Placement(unit));
                            keyless[offer] = keyless.GetValueOrDefault(offer) + 1;
                        }
                        else
                        {
                            offers.Add(q.RequestKey, day, AdEventKinds.Queue, appId, AdEventKinds.Placement(unit), "1");
                        }
                    }

                    break;
                case RejectedWrite r:
                    rejected.Add(at, day, r.Route, r.Status.ToString(CultureInfo.InvariantCulture), r.Reason, r.PromotedAppId, r.Body, r.RequestKey);
                    break;
            }
        }

        foreach (var ((day, appId, placement), n) in keyless)
        {
            offers.Add(null, day, AdEventKinds.Queue, appId, placement, n.ToString(CultureInfo.InvariantCulture));
        }

        var parameter = 0;
        foreach (var rows in new[] { events, queue, offers, rejected })
        {
            foreach (var column in rows.Columns)
            {
                command.Parameters[parameter++].Value = column.ToArray();
            }
        }

        var inserted = new HashSet<(int, string)>();
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                if (!reader.IsDBNull(1))
                {
                    inserted.Add((reader.GetInt32(0), reader.GetString(1)));
                }
            }
        }

        foreach (var (table, key, index) in keyed)
        {
            results[index] = inserted.Contains((table, key));
        }

        return results;
    }

    public async ValueTask DisposeAsync()
    {
        await command.DisposeAsync().ConfigureAwait(false);
        await connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>A table's rows, column by column, as the statement takes them.</summary>
    private sealed class Rows(int columns)
    {
        public List<string?>[] Columns { get; } = [.. Enumerable.Range(0, columns).Select(_ => new List<string?>())];

        public void Add(params string?[] values)
        {
            for (var i = 0; i < values.Length; i++)
            {
                Columns[i].Add(values[i]);
            }
        }
    }
}
