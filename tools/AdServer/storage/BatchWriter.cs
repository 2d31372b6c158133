/*
 * Stores batches of ad writes over one open connection, keeping the detail rows and the daily
 * counts in step. WriteAsync maps each write to an insert and to the count keys it is worth, runs
 * the inserts through ExecuteAllAsync, then adds up the keys of the rows really inserted and
 * upserts those sums in the same transaction. ExecuteAllAsync reports per statement whether a row
 * changed, which is how a repeated request key is kept out of the counts. The connection and
 * commands are reused from batch to batch, so calls to WriteAsync must not overlap.
 */
using System.Data;
using System.Data.Common;

namespace Tidrel.AdServer;

/// <summary>
/// One writer connection with its insert statements prepared once. A batch is one transaction: the rows of every write,
/// then the day counts the inserted ones add up to (in a fixed order, so that writers of several instances never
/// wait on each other in a circle).
/// </summary>
internal sealed class BatchWriter : IBatchWriter
{
    /// <summary>
    /// Owned by this writer from construction on and closed in DisposeAsync.
    /// </summary>
    private readonly DbConnection connection;
    /// <summary>
    /// These commands have two uses: they are run directly when the driver has no batches, and
    /// otherwise serve as templates whose text and parameters are copied into each batch.
    /// </summary>
    private readonly DbCommand queue;
    private readonly DbCommand ev;
    private readonly DbCommand rejected;
    private readonly DbCommand count;

    private BatchWriter(DbConnection connection)
    {
        this.connection = connection;
        // Parameters are filled by position, so this list must keep the order of the value array
        // WriteAsync builds for the same command. A repeated request key inserts nothing and
        // affects 0 rows; rows with a null key lie outside the conflict rule and are inserted
        // every time.
        queue = Prepare(
            """
            INSERT INTO queue_requests (received_at, day, app_id, idfa, idfv, device_region, device_language, ad_units, offered, offers, request_key)
            VALUES (@at, @day, @app, @idfa, @idfv, @region, @language, @units, @offered, @offers, @key)
            ON CONFLICT (request_key) WHERE request_key IS NOT NULL DO NOTHING
            """,
            ("@at", DbType.String), ("@day", DbType.String), ("@app", DbType.String), ("@idfa", DbType.String), ("@idfv", DbType.String),
            ("@region", DbType.String), ("@language", DbType.String), ("@units", DbType.String), ("@offered", DbType.Int32), ("@offers", DbType.String),
            ("@key", DbType.String));
        ev = Prepare(
            """
            INSERT INTO ad_events (received_at, day, kind, promoted_app_id, placement, app_id, idfa, detail, request_key)
            VALUES (@at, @day, @kind, @promoted, @placement, @app, @idfa, @detail, @key)
            ON CONFLICT (request_key) WHERE request_key IS NOT NULL DO NOTHING
            """,
            ("@at", DbType.String), ("@day", DbType.String), ("@kind", DbType.String), ("@promoted", DbType.String), ("@placement", DbType.String),
            ("@app", DbType.String), ("@idfa", DbType.String), ("@detail", DbType.String), ("@key", DbType.String));
        rejected = Prepare(
            """
            INSERT INTO rejected_requests (received_at, day, route, status, reason, promoted_app_id, body, request_key)
            VALUES (@at, @day, @route, @status, @reason, @promoted, @body, @key)
            ON CONFLICT (request_key) WHERE request_key IS NOT NULL DO NOTHING
            """,
            ("@at", DbType.String), ("@day", DbType.String), ("@route", DbType.String), ("@status", DbType.Int32), ("@reason", DbType.String),
            ("@promoted", DbType.String), ("@body", DbType.String), ("@key", DbType.String));
        // Adds to the stored figure instead of replacing it: with 5 stored and 3 sent as
        // excluded.count, the row becomes 8. Running it twice would count twice, so it depends on
        // sharing a transaction with the inserts.
        count = Prepare(
            """
            INSERT INTO daily_counts (day, promoted_app_id, placement, kind, count) VALUES (@day, @promoted, @placement, @kind, @count)
            ON CONFLICT (day, promoted_app_id, placement, kind) DO UPDATE SET count = daily_counts.count + excluded.count
            """,
            ("@day", DbType.String), ("@promoted", DbType.String), ("@placement", DbType.String), ("@kind", DbType.String), ("@count", DbType.Int64));
    }

    public static async Task<IBatchWriter> OpenAsync(SqlDialect dialect)
    {
        var connection = await dialect.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            // Until the constructor returns, no writer owns the connection, so a failure while
            // preparing the statements has to close it here.
            return new BatchWriter(connection);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <inheritdoc />
    public async Task<bool[]> WriteAsync(IReadOnlyList<SqlAdStore.Pending> batch)
    {
        // Each entry pairs a command with its values and with the count keys it earns if its row
        // is inserted.
        var rows = new List<(DbCommand Command, object?[] Values, List<(string, string, string, string)> Counts)>(batch.Count);
        foreach (var item in batch)
        {
            var write = item.Write;
            var day = SqlAdStore.Day(write.ReceivedAt);
            // A queue request earns one key per offer, so two apps handed out give two counts from
            // one row; an event earns one and a refusal none. The offer's unit goes through
            // AdEventKinds.Placement, while an event's placement is taken as it is. An unknown
            // type throws before the transaction begins, so nothing of the batch is written.
            rows.Add(write switch
            {
                QueueWrite q => (queue,
                    [SqlAdStore.Timestamp(q.ReceivedAt), day, q.Payload.AppId, q.Payload.Idfa, q.Payload.Idfv, q.Payload.DeviceRegion, q.Payload.DeviceLanguage,
                        string.Join(",", q.Payload.AdUnits), q.Offers.Count, q.OffersText, q.RequestKey],
                    [.. q.Offers.Select(o => (day, o.AppId, AdEventKinds.Placement(o.Unit), AdEventKinds.Queue))]),
                EventWrite e => (ev,
                    [SqlAdStore.Timestamp(e.ReceivedAt), day, e.Kind, e.PromotedAppId, e.Placement, e.AppId, e.Idfa, e.Detail, e.RequestKey],
                    [(day, e.PromotedAppId, e.Placement, e.Kind)]),
                RejectedWrite r => (rejected,
                    [SqlAdStore.Timestamp(r.ReceivedAt), day, r.Route, r.Status, r.Reason, r.PromotedAppId, r.Body, r.RequestKey],
                    []),
                _ => throw new InvalidOperationException($"Unknown write {write.GetType().Name}."),
            });
        }

        // Leaving the method without reaching the commit disposes the transaction and rolls it
        // back, so rows and counts are stored together or not at all.
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var results = await ExecuteAllAsync(transaction, [.. rows.Select(r => (r.Command, r.Values))]).ConfigureAwait(false);
        var counts = new Dictionary<(string Day, string App, string Placement, string Kind), long>();
        for (var i = 0; i < rows.Count; i++)
        {
            // results[i] belongs to rows[i]. It is false for a row dropped for its request key, so
            // a client's retry does not raise the counts.
            if (results[i])
            {
                foreach (var key in rows[i].Counts)
                {
                    // Equal keys merge into one upsert: three clicks on the same day, app and
                    // placement become a single statement with the count 3.
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
            }
        }

        // Sorting matters because each upsert locks its row until the commit. If one writer took A
        // then B and another B then A, each could wait for the other.
        await ExecuteAllAsync(transaction, [.. counts.OrderBy(c => c.Key, CountOrder.Instance).Select(c => (count, new object?[] { c.Key.Day, c.Key.App, c.Key.Placement, c.Key.Kind, c.Value }))])
            .ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        // Handed back only after the commit, in the order of the batch; false means the row was
        // not inserted because its key was already stored.
        return results;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var command in new[] { queue, ev, rejected, count })
        {
            await command.DisposeAsync().ConfigureAwait(false);
        }

        await connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Runs the statements in order; answers per statement whether it changed a row. Where the driver can, they travel
    /// to the database together (one round trip), else one by one on the prepared commands.
    /// </summary>
    private async Task<bool[]> ExecuteAllAsync(DbTransaction transaction, IReadOnlyList<(DbCommand Command, object?[] Values)> statements)
    {
        var changed = new bool[statements.Count];
        // Reached with no statements when a batch earned no counts, for instance when it holds
        // only refusals or repeated keys; the database is not called then.
        if (statements.Count == 0)
        {
            return changed;
        }

        if (connection.CanCreateBatch)
        {
            await using var batch = connection.CreateBatch();
            batch.Transaction = transaction;
            foreach (var (command, values) in statements)
            {
                var statement = batch.CreateBatchCommand();
                statement.CommandText = command.CommandText;
                for (var i = 0; i < values.Length; i++)
                {
                    // The i-th value belongs to the i-th parameter of the template. New parameter
                    // objects are made because one command may appear many times in a batch, each
                    // time with its own values.
                    var template = command.Parameters[i];
                    var parameter = statement.CreateParameter();
                    parameter.ParameterName = template.ParameterName;
                    parameter.DbType = template.DbType;
                    // ADO.NET expects DBNull.Value for an SQL NULL, not a null reference.
                    parameter.Value = values[i] ?? DBNull.Value;
                    statement.Parameters.Add(parameter);
                }

                batch.BatchCommands.Add(statement);
            }

            await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
            for (var i = 0; i < statements.Count; i++)
            {
                // Affected rows are known per statement only after the whole batch has run. An
                // insert gives 1, or 0 when it met an existing key.
                changed[i] = batch.BatchCommands[i].RecordsAffected == 1;
            }

            return changed;
        }

        for (var i = 0; i < statements.Count; i++)
        {
            var (command, values) = statements[i];
            // The command outlives the batch, so it must be tied to the current transaction each
            // time. Its parameters are all overwritten below, which leaves no value from the
            // previous run.
            command.Transaction = transaction;
            for (var p = 0; p < values.Length; p++)
            {
                command.Parameters[p].Value = values[p] ?? DBNull.Value;
            }

            changed[i] = await command.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
        }

        return changed;
    }

    /// <summary>
    /// Builds a command on the connection with its parameters in the given order, each NULL until a
    /// write fills it.
    /// </summary>
    private DbCommand Prepare(string sql, params (string Name, DbType Type)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, type) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.DbType = type;
            parameter.Value = DBNull.Value;
            command.Parameters.Add(parameter);
        }

        // Only commands that are run themselves are prepared. With batches they are just
        // templates, and preparing them would cost round trips for nothing.
        if (!connection.CanCreateBatch)
        {
            command.Prepare();
        }
        return command;
    }

    /// <summary>Ordinal order of day counts: every writer of every instance updates them in this order.</summary>
    private sealed class CountOrder : IComparer<(string Day, string App, string Placement, string Kind)>
    {
        public static readonly CountOrder Instance = new();

        /// <summary>
        /// Compares day, then app, placement and kind, moving on only while the parts before are
        /// equal. Ordinal comparison does not depend on the machine's culture, so instances with
        /// different locales still agree on the order.
        /// </summary>
        public int Compare((string Day, string App, string Placement, string Kind) x, (string Day, string App, string Placement, string Kind) y)
        {
            var order = string.CompareOrdinal(x.Day, y.Day);
            order = order != 0 ? order : string.CompareOrdinal(x.App, y.App);
            order = order != 0 ? order : string.CompareOrdinal(x.Placement, y.Placement);
            return order != 0 ? order : string.CompareOrdinal(x.Kind, y.Kind);
        }
    }
}
