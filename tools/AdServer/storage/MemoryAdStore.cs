using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tidrel.AdServer;

/// <summary>
/// Keeps everything in memory, for the server inside the game and tests that ask for no data folder: nothing survives
/// the process, and start-up opens no file.
/// </summary>
internal sealed class MemoryAdStore : IAdStore
{
    private readonly object gate = new();

    // The report's figures only (as the databases keep them beside their rows), so a long game session stays small;
    // counted without a lock, since every request of every thread adds to them.
    private readonly ConcurrentDictionary<(DateOnly Day, string App, string Placement, string Kind), StrongBox<long>> counts = new();
    private readonly ConcurrentDictionary<DateOnly, StrongBox<long>> rejected = new();
    private readonly ConcurrentDictionary<string, bool> keys = new(StringComparer.Ordinal);
    private StoredCatalogue? catalogue;

    public string Description => "memory (nothing is kept after the server stops)";

    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task<bool> WriteAsync(AdWrite write, CancellationToken cancellationToken)
    {
        if (write.RequestKey is { } key && !keys.TryAdd($"{write.GetType().Name}\n{key}", true))
        {
            return Task.FromResult(false);
        }

        var day = DateOnly.FromDateTime(write.ReceivedAt.UtcDateTime);
        switch (write)
        {
            case QueueWrite queue:
                foreach (var (appId, unit) in queue.Offers)
                {
                    Add(counts, (day, appId, AdEventKinds.Placement(unit), AdEventKinds.Queue));
                }

                break;
            case EventWrite ev:
                Add(counts, (day, ev.PromotedAppId, ev.Placement, ev.Kind));
                break;
            case RejectedWrite:
                Add(rejected, day);
                break;
        }

        return Task.FromResult(true);
    }

    public Task<IReadOnlyList<ReportCount>> ReadCountsAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        IReadOnlyList<ReportCount> found =
        [
            .. counts
                .Where(c => c.Key.Day >= from && c.Key.Day <= to)
                .Select(c => new ReportCount(c.Key.Day, c.Key.App, c.Key.Placement, c.Key.Kind, Interlocked.Read(ref c.Value.Value)))
                .OrderBy(c => c.Day).ThenBy(c => c.PromotedAppId, StringComparer.Ordinal)
                .ThenBy(c => c.Placement, StringComparer.Ordinal).ThenBy(c => c.Kind, StringComparer.Ordinal),
        ];
        return Task.FromResult(found);
    }

    public Task<long> CountRejectedAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken) =>
        Task.FromResult(rejected.Where(r => r.Key >= from && r.Key <= to).Sum(r => Interlocked.Read(ref r.Value.Value)));

    public Task<long?> ReadCatalogueVersionAsync(CancellationToken cancellationToken)
    {
        lock (gate)
        {
            return Task.FromResult(catalogue?.Version);
        }
    }

    public Task<StoredCatalogue?> ReadCatalogueAsync(CancellationToken cancellationToken)
    {
        lock (gate)
        {
            return Task.FromResult(catalogue);
        }
    }

    public Task SeedCatalogueAsync(IReadOnlyList<CatalogueApp> apps, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            catalogue ??= new StoredCatalogue(1, apps, new Dictionary<string, byte[]>(StringComparer.Ordinal));
        }

        return Task.CompletedTask;
    }

    public Task<StoredCatalogue> ChangeCatalogueAsync(
        Func<IReadOnlyList<CatalogueApp>, IReadOnlyDictionary<string, byte[]>, IReadOnlyList<CatalogueApp>> change,
        (string Path, byte[] Content)? media,
        CancellationToken cancellationToken)
    {
        lock (gate)
        {
            var current = catalogue ?? new StoredCatalogue(0, [], new Dictionary<string, byte[]>(StringComparer.Ordinal));
            var files = new Dictionary<string, byte[]>(current.Media, StringComparer.Ordinal);
            if (media is { } upload)
            {
                files[upload.Path] = upload.Content;
            }

            catalogue = new StoredCatalogue(current.Version + 1, [.. change(current.Apps, files)], files);
            return Task.FromResult(catalogue);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private static void Add<TKey>(ConcurrentDictionary<TKey, StrongBox<long>> figures, TKey key)
        where TKey : notnull =>
        Interlocked.Increment(ref figures.GetOrAdd(key, static _ => new StrongBox<long>()).Value);
}
