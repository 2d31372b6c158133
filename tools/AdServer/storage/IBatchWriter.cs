namespace Tidrel.AdServer;

/// <summary>A writer connection that commits batches of writes, each batch in one transaction.</summary>
internal interface IBatchWriter : IAsyncDisposable
{
    /// <summary>Writes the batch in one transaction; answers per write whether it was stored (false: its key was stored before).</summary>
    Task<bool[]> WriteAsync(IReadOnlyList<SqlAdStore.Pending> batch);
}
