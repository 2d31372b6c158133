using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tidrel.AdServer;

/// <summary>SQLite in write-ahead-log mode: one writer connection (SQLite takes one writer at a time), readers beside it.</summary>
internal sealed class SqliteDialect(string path) : SqlDialect
{
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    // The log survives a killed process (it is in the file system's cache once written); NORMAL only gives up the last
    // commits on a power cut, not on a crash of the server. No connection copies the log into the database when it
    // commits (that copy, and the sync of the database file after it, stalled the commit it fell on by tens of
    // milliseconds): a connection of its own does it beside the writer (MaintainAsync).
    private const string Pragmas = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000; PRAGMA wal_autocheckpoint = 0;";

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    // A log that copying beside the writer does not bring back (writes that never pause) is emptied with the writer
    // held back for the copy, as a commit would have done it; about 64 MB with 4 KB pages.
    private const long MaxLogPages = 16_384;

    public override string IdColumn => "INTEGER PRIMARY KEY";

    public override string BlobType => "BLOB";

    public override int Writers => 1;

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            using var pragma = connection.CreateCommand();
            pragma.CommandText = Pragmas;
            await pragma.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken) =>
        // Deferred: a reader in write-ahead-log mode sees the last commit and takes no write lock.
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override async Task<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken cancellationToken) =>
        // Microsoft.Data.Sqlite begins IMMEDIATE transactions: the write lock is taken at once.
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.Serializable, cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// Copies the log into the database every quarter second without holding the writer back (a passive checkpoint);
    /// once it is all copied, the next commit starts the log over from its beginning.
    /// </summary>
    public override async Task MaintainAsync(Action<string>? log, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            using var timer = new PeriodicTimer(CheckpointEvery);
            var failing = false;
            while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false))
            {
                try
                {
                    var logPages = await CheckpointAsync(connection, "PASSIVE", cancellationToken).ConfigureAwait(false);
                    if (logPages > MaxLogPages)
                    {
                        await CheckpointAsync(connection, "RESTART", cancellationToken).ConfigureAwait(false);
                    }

                    failing = false;
                }
                catch (SqliteException e)
                {
                    // The log keeps every commit until a later copy succeeds; say so once per run of failures.
                    if (!failing)
                    {
                        log?.Invoke($"storage: copying the write-ahead log into the database failed ({e.Message}); retrying");
                    }

                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Runs a checkpoint; answers how many pages the log holds.</summary>
    private static async Task<long> CheckpointAsync(DbConnection connection, string mode, CancellationToken cancellationToken)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? reader.GetInt64(1) : 0;
    }
}
