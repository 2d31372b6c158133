namespace Tidrel.AdServer;

/// <summary>
/// The catalogue being served: the stored apps and uploads on top of the catalogue file's settings and media folder.
/// It follows the store: changes made here are stored first, and changes made by another instance on the same database
/// are picked up by <see cref="RefreshAsync"/>.
/// </summary>
internal sealed class LiveCatalogue(AdCatalogue fileCatalogue, IAdStore store, Action<string>? log)
{
    private readonly SemaphoreSlim changing = new(1, 1);
    private readonly AdCatalogue file = fileCatalogue;
    private volatile AdCatalogue current = fileCatalogue;
    private long version = -1;

    public AdCatalogue Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>Stores the file's apps unless the store has a catalogue, then serves the stored one.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.SeedCatalogueAsync(file.Apps, cancellationToken).ConfigureAwait(false);
        await RefreshAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Reloads the stored catalogue when its version has moved.</summary>
    public async Task RefreshAsync(CancellationToken cancellationToken)
    {
        var stored = await store.ReadCatalogueVersionAsync(cancellationToken).ConfigureAwait(false);
        if (stored is null || stored == Interlocked.Read(ref version))
        {
            return;
        }

        if (await store.ReadCatalogueAsync(cancellationToken).ConfigureAwait(false) is { } catalogue)
        {
            Apply(catalogue);
        }
    }

    /// <summary>Changes the stored catalogue (see <see cref="IAdStore.ChangeCatalogueAsync"/>) and serves the result.</summary>
    /// <exception cref="AdCatalogueException">The change leaves an unusable catalogue; nothing was stored.</exception>
    public async Task<AdCatalogue> ChangeAsync(
        Func<IReadOnlyList<CatalogueApp>, IReadOnlyList<CatalogueApp>> change, (string Path, byte[] Content)? media, CancellationToken cancellationToken)
    {
        await changing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var stored = await store.ChangeCatalogueAsync(
                (apps, files) =>
                {
                    var changed = change(apps);
                    file.With(changed, files); // throws, and so rolls back, when the result is not usable
                    return changed;
                },
                media,
                cancellationToken).ConfigureAwait(false);
            return Apply(stored);
        }
        finally
        {
            changing.Release();
        }
    }

    private AdCatalogue Apply(StoredCatalogue stored)
    {
        try
        {
            // The apps just seeded from the file need no second check.
            var catalogue = ReferenceEquals(stored.Apps, file.Apps) && stored.Media.Count == 0 ? file : file.With(stored.Apps, stored.Media);
            current = catalogue;
            Interlocked.Exchange(ref version, stored.Version);
            return catalogue;
        }
        catch (AdCatalogueException e)
        {
            // For example a media file removed from the folder since the change was stored: keep serving what works.
            log?.Invoke($"catalogue: the stored catalogue (version {stored.Version}) is not usable here, still serving the previous one: {e.Message}");
            Interlocked.Exchange(ref version, stored.Version);
            return current;
        }
    }
}
