using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Channels;

namespace Tidrel.AdServer;

/// <summary>
/// Stores into a SQL database. Writes queue up and are committed in batches by a few writer connections: a write's
/// task completes after the commit that holds it, so an answer sent after it is never for something unstored.
/// </summary>
internal sealed class SqlAdStore(SqlDialect dialect, string description, Action<string>? log) : IAdStore
{
    private const int MaxBatch = 256;
    private static readonly JsonSerializerOptions AppJson = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private readonly Channel<Pending> pending = Channel.CreateUnbounded<Pending>();
    private readonly CancellationTokenSource upkeep = new();
    private Task[] writers = [];
    private Task maintenance = Task.CompletedTask;
    private int disposed;

    public string Description => description;

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using (var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false))
        {
            await using var transaction = await dialect.BeginExclusiveAsync(connection, cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)", cancellationToken)
                .ConfigureAwait(false);
            var applied = new HashSet<int>();
            await using (var read = Command(connection, transaction, "SELECT version FROM schema_version"))
            await using (var reader = await read.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    applied.Add(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture));
                }
            }

            if (applied.Count > 0 && applied.Max() > SchemaMigrations.Latest)
            {
                throw new InvalidOperationException(
                    $"The database's schema (version {applied.Max()}) is newer than this server knows ({SchemaMigrations.Latest}); run a newer server.");
            }

            foreach (var (version, statements) in SchemaMigrations.Steps.Where(s => !applied.Contains(s.Version)))
            {
                foreach (var statement in statements(dialect))
                {
                    await ExecuteAsync(connection, transaction, statement, cancellationToken).ConfigureAwait(false);
                }

                await using var record = Command(connection, transaction, "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)");
                Add(record, "@version", version);
                Add(record, "@at", Timestamp(DateTimeOffset.UtcNow));
                await record.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                log?.Invoke($"storage: schema migrated to version {version}");
            }

            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }

        writers = [.. Enumerable.Range(0, dialect.Writers).Select(_ => Task.Run(WriteLoopAsync, CancellationToken.None))];
        maintenance = Task.Run(() => dialect.MaintainAsync(log, upkeep.Token), CancellationToken.None);
    }

    public Task<bool> WriteAsync(AdWrite write, CancellationToken cancellationToken)
    {
        var item = new Pending(write);
        if (!pending.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(SqlAdStore), "The store is closed.");
        }

        return item.Done.Task.WaitAsync(cancellationToken);
    }

    public async Task<IReadOnlyList<ReportCount>> ReadCountsAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(
            connection,
            null,
            """
            SELECT day, promoted_app_id, placement, kind, count FROM daily_counts
            WHERE day >= @from AND day <= @to
            ORDER BY day, promoted_app_id, placement, kind
            """);
        Add(command, "@from", Day(from));
        Add(command, "@to", Day(to));
        var counts = new List<ReportCount>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            counts.Add(new ReportCount(
                DateOnly.ParseExact(reader.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                reader.GetString(1),
                reader.GetString(2),
                reader.GetString(3),
                Convert.ToInt64(reader.GetValue(4), CultureInfo.InvariantCulture)));
        }

        return counts;
    }

    public async Task<long> CountRejectedAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM rejected_requests WHERE day >= @from AND day <= @to");
        Add(command, "@from", Day(from));
        Add(command, "@to", Day(to));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    public async Task<long?> ReadCatalogueVersionAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await ReadVersionAsync(connection, null, cancellationToken).ConfigureAwait(false);
    }

    public async Task<StoredCatalogue?> ReadCatalogueAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await dialect.BeginReadAsync(connection, cancellationToken).ConfigureAwait(false);
        var catalogue = await ReadCatalogueAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return catalogue;
    }

    public async Task SeedCatalogueAsync(IReadOnlyList<CatalogueApp> apps, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await dialect.BeginExclusiveAsync(connection, cancellationToken).ConfigureAwait(false);
        if (await ReadVersionAsync(connection, transaction, cancellationToken).ConfigureAwait(false) is not null)
        {
            return;
        }

        await WriteAppsAsync(connection, transaction, apps, cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "INSERT INTO catalogue_state (id, version) VALUES (1, 1)", cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<StoredCatalogue> ChangeCatalogueAsync(
        Func<IReadOnlyList<CatalogueApp>, IReadOnlyDictionary<string, byte[]>, IReadOnlyList<CatalogueApp>> change,
        (string Path, byte[] Content)? media,
        CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await dialect.BeginExclusiveAsync(connection, cancellationToken).ConfigureAwait(false);
        var current = await ReadCatalogueAsync(connection, transaction, cancellationToken).ConfigureAwait(false)
            ?? new StoredCatalogue(0, [], new Dictionary<string, byte[]>(StringComparer.Ordinal));
        var files = new Dictionary<string, byte[]>(current.Media, StringComparer.Ordinal);
        if (media is { } upload)
        {
            files[upload.Path] = upload.Content;
        }

        var apps = change(current.Apps, files);
        await ExecuteAsync(connection, transaction, "DELETE FROM catalogue_apps", cancellationToken).ConfigureAwait(false);
        await WriteAppsAsync(connection, transaction, apps, cancellationToken).ConfigureAwait(false);
        if (media is { } stored)
        {
            await using var delete = Command(connection, transaction, "DELETE FROM catalogue_media WHERE path = @path");
            Add(delete, "@path", stored.Path);
            await delete.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            await using var insert = Command(connection, transaction, "INSERT INTO catalogue_media (path, content, stored_at) VALUES (@path, @content, @at)");
            Add(insert, "@path", stored.Path);
            Add(insert, "@content", stored.Content);
            Add(insert, "@at", Timestamp(DateTimeOffset.UtcNow));
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        var version = current.Version + 1;
        await ExecuteAsync(connection, transaction, "DELETE FROM catalogue_state", cancellationToken).ConfigureAwait(false);
        await using (var state = Command(connection, transaction, "INSERT INTO catalogue_state (id, version) VALUES (1, @version)"))
        {
            Add(state, "@version", version);
            await state.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return new StoredCatalogue(version, apps, files);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        // Writes already queued are still committed; new ones are refused.
        pending.Writer.TryComplete();
        await Task.WhenAll(writers).ConfigureAwait(false);
        await upkeep.CancelAsync().ConfigureAwait(false);
        await maintenance.ConfigureAwait(false);
        upkeep.Dispose();
    }

    internal static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static string Timestamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    internal static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private async Task WriteLoopAsync()
    {
        IBatchWriter? writer = null;
        var batch = new List<Pending>(MaxBatch);
        try
        {
            while (await pending.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (batch.Count < MaxBatch && pending.Reader.TryRead(out var item))
                {
                    batch.Add(item);
                }

                if (batch.Count == 0)
                {
                    continue;
                }

                try
                {
                    writer ??= await dialect.OpenWriterAsync().ConfigureAwait(false);
                    var results = await writer.WriteAsync(batch).ConfigureAwait(false);
                    for (var i = 0; i < batch.Count; i++)
                    {
                        batch[i].Done.TrySetResult(results[i]);
                    }
                }
                catch (Exception e)
                {
                    // Nothing of the batch was committed. The connection may be gone: start over with a new one, and
                    // write the items one by one so that one bad item fails alone.
                    log?.Invoke($"storage: a batch of {batch.Count} writes failed ({e.Message}); writing them one by one");
                    if (writer is not null)
                    {
                        await writer.DisposeAsync().ConfigureAwait(false);
                        writer = null;
                    }

                    foreach (var item in batch)
                    {
                        try
                        {
                            writer ??= await dialect.OpenWriterAsync().ConfigureAwait(false);
                            item.Done.TrySetResult((await writer.WriteAsync([item]).ConfigureAwait(false))[0]);
                        }
                        catch (Exception single)
                        {
                            item.Done.TrySetException(single);
                            if (writer is not null)
                            {
                                await writer.DisposeAsync().ConfigureAwait(false);
                                writer = null;
                            }
                        }
                    }
                }

                batch.Clear();
            }
        }
        finally
        {
            if (writer is not null)
            {
                await writer.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private static async Task<long?> ReadVersionAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT version FROM catalogue_state WHERE id = 1");
        var value = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private static async Task<StoredCatalogue?> ReadCatalogueAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        if (await ReadVersionAsync(connection, transaction, cancellationToken).ConfigureAwait(false) is not { } version)
        {
            return null;
        }

        var apps = new List<CatalogueApp>();
        await using (var command = Command(connection, transaction, "SELECT definition FROM catalogue_apps ORDER BY position"))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                apps.Add(AdCatalogue.ParseApp(reader.GetString(0)));
            }
        }

        var media = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        await using (var command = Command(connection, transaction, "SELECT path, content FROM catalogue_media"))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                media[reader.GetString(0)] = (byte[])reader.GetValue(1);
            }
        }

        return new StoredCatalogue(version, apps, media);
    }

    private static async Task WriteAppsAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<CatalogueApp> apps, CancellationToken cancellationToken)
    {
        for (var i = 0; i < apps.Count; i++)
        {
            await using var command = Command(connection, transaction, "INSERT INTO catalogue_apps (id, position, definition) VALUES (@id, @position, @definition)");
            Add(command, "@id", apps[i].Id);
            Add(command, "@position", i);
            Add(command, "@definition", JsonSerializer.Serialize(apps[i], AppJson));
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    internal static void Add(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    internal sealed class Pending(AdWrite write)
    {
        public AdWrite Write { get; } = write;

        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
