namespace Tidrel.AdServer;

/// <summary>
/// Where the server keeps what it answered and its catalogue. Every write has completed (committed) when its task
/// completes; the server answers only after that.
/// </summary>
public interface IAdStore : IAsyncDisposable
{
    /// <summary>A short description for the start-up line, for example "SQLite /srv/ads/ads.db" (never a password).</summary>
    string Description { get; }

    /// <summary>Brings the schema up to date (safe when several instances start together) and opens the store.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Stores <paramref name="write"/>; answers false when its request key was stored before.</summary>
    Task<bool> WriteAsync(AdWrite write, CancellationToken cancellationToken);

    /// <summary>The counts of every day from <paramref name="from"/> to <paramref name="to"/> (both included).</summary>
    Task<IReadOnlyList<ReportCount>> ReadCountsAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken);

    /// <summary>The number of refused requests from <paramref name="from"/> to <paramref name="to"/> (both included).</summary>
    Task<long> CountRejectedAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken);

    /// <summary>The stored catalogue's version, or null when it was never stored (seeded).</summary>
    Task<long?> ReadCatalogueVersionAsync(CancellationToken cancellationToken);

    /// <summary>The stored catalogue, or null when it was never stored.</summary>
    Task<StoredCatalogue?> ReadCatalogueAsync(CancellationToken cancellationToken);

    /// <summary>Stores <paramref name="apps"/> as the catalogue unless one is stored already (the first instance to start seeds it).</summary>
    Task SeedCatalogueAsync(IReadOnlyList<CatalogueApp> apps, CancellationToken cancellationToken);

    /// <summary>
    /// Changes the stored catalogue in one transaction: <paramref name="change"/> gets the stored apps and answers the
    /// new list (or throws to change nothing); <paramref name="media"/> is stored beside it.
    /// </summary>
    Task<StoredCatalogue> ChangeCatalogueAsync(
        Func<IReadOnlyList<CatalogueApp>, IReadOnlyDictionary<string, byte[]>, IReadOnlyList<CatalogueApp>> change,
        (string Path, byte[] Content)? media,
        CancellationToken cancellationToken);
}
