using System.Data.Common;

namespace Tidrel.AdServer;

/// <summary>What differs between the SQL databases the server can store into.</summary>
internal abstract class SqlDialect
{
    /// <summary>The column type of a row id that numbers itself.</summary>
    public abstract string IdColumn { get; }

    /// <summary>The column type of binary content.</summary>
    public abstract string BlobType { get; }

    /// <summary>How many writer connections commit batches side by side.</summary>
    public abstract int Writers { get; }

    /// <summary>Opens a writer connection for batches; by default one with a prepared statement per table.</summary>
    public virtual Task<IBatchWriter> OpenWriterAsync() => BatchWriter.OpenAsync(this);

    /// <summary>Opens a connection ready for use.</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Starts a transaction that keeps other writers out of the schema and catalogue until it ends.</summary>
    public abstract Task<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>Starts a transaction that reads one consistent state and blocks no writer.</summary>
    public abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>Upkeep the database needs beside the writers while the store is open; ends when cancelled. None by default.</summary>
    public virtual Task MaintainAsync(Action<string>? log, CancellationToken cancellationToken) => Task.CompletedTask;
}
