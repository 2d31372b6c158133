namespace Tidrel.AdServer;

/// <summary>
/// Keeps everything in memory, for the server inside the game and tests that ask for no data folder: nothing survives
/// the process, and start-up opens no file.
/// </summary>
internal sealed class MemoryAdStore : IAdStore
{
    private readonly object gate = new();
    private readonly List<EventWrite> events = [];
    private readonly List<RejectedWrite> rejected = [];
    private readonly HashSet<string> keys = new(StringComparer.Ordinal);
    private StoredCatalogue? catalogue;

    public string Description => "memory (nothing is kept after the server stops)";

    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task<bool> WriteAsync(AdWrite write, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            if (write.RequestKey is { } key && !keys.Add($"{write.GetType().Name}\n{key}"))
            {
                return Task.FromResult(false);
            }

            switch (write)
            {
                case QueueWrite queue:
                    foreach (var (appId, unit) in queue.Offers)
                    {
                        events.Add(new EventWrite(queue.ReceivedAt, null, AdEventKinds.Queue, appId, AdEventKinds.Placement(unit), queue.Payload.AppId, null, null));
                    }

                    break;
                case EventWrite ev:
                    events.Add(ev);
                    break;
                case RejectedWrite refusal:
                    rejected.Add(refusal);
                    break;
            }
        }

        return Task.FromResult(true);
    }

    public Task<IReadOnlyList<ReportCount>> ReadCountsAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            IReadOnlyList<ReportCount> counts =
            [
                .. events
                    .Select(e => (Day: DateOnly.FromDateTime(e.ReceivedAt.UtcDateTime), e))
                    .Where(x => x.Day >= from && x.Day <= to)
                    .GroupBy(x => (x.Day, x.e.PromotedAppId, x.e.Placement, x.e.Kind))
                    .Select(g => new ReportCount(g.Key.Day, g.Key.PromotedAppId, g.Key.Placement, g.Key.Kind, g.LongCount()))
                    .OrderBy(c => c.Day).ThenBy(c => c.PromotedAppId, StringComparer.Ordinal)
                    .ThenBy(c => c.Placement, StringComparer.Ordinal).ThenBy(c => c.Kind, StringComparer.Ordinal),
            ];
            return Task.FromResult(counts);
        }
    }

    public Task<long> CountRejectedAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            return Task.FromResult(rejected.LongCount(r => DateOnly.FromDateTime(r.ReceivedAt.UtcDateTime) is var day && day >= from && day <= to));
        }
    }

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
}
