namespace Tidrel.AdServer;

/// <summary>
/// Everything a running ad server received, for tests and diagnostics. Lists are returned as snapshots; every member is
/// safe to use from any thread.
/// </summary>
public sealed class AdServerRecords
{
    private readonly object gate = new();
    private readonly List<RecordedQueueRequest> queueRequests = [];
    private readonly List<RecordedEventRequest> eventRequests = [];
    private readonly List<RecordedHit> mediaHits = [];
    private readonly List<RecordedHit> clickHits = [];
    private readonly List<RecordedHit> impressionHits = [];
    private TaskCompletionSource changed = NewSignal();
    private readonly bool keeping;
    private int activeMediaTransfers;
    private int peakMediaTransfers;

    /// <summary>Creates empty records.</summary>
    /// <param name="keep">Whether requests are kept; a long-running server keeps none (its store has them) and only counts media transfers.</param>
    public AdServerRecords(bool keep = true) => keeping = keep;

    /// <summary>Every queue request, valid or not, in arrival order of their answers.</summary>
    public IReadOnlyList<RecordedQueueRequest> QueueRequests => Snapshot(queueRequests);

    /// <summary>Every event request, valid or not.</summary>
    public IReadOnlyList<RecordedEventRequest> EventRequests => Snapshot(eventRequests);

    /// <summary>The accepted event bodies whose "event_type" is "display".</summary>
    public IReadOnlyList<EventPayload> DisplayEvents
    {
        get
        {
            lock (gate)
            {
                return [.. eventRequests.Where(e => e.StatusCode == 200 && e.Payload?.EventType == "display").Select(e => e.Payload!)];
            }
        }
    }

    /// <summary>Every media request.</summary>
    public IReadOnlyList<RecordedHit> MediaHits => Snapshot(mediaHits);

    /// <summary>Every request of a click address.</summary>
    public IReadOnlyList<RecordedHit> ClickHits => Snapshot(clickHits);

    /// <summary>Every request of an impression address.</summary>
    public IReadOnlyList<RecordedHit> ImpressionHits => Snapshot(impressionHits);

    /// <summary>The number of media files being sent now (their delay included).</summary>
    public int ActiveMediaTransfers
    {
        get { lock (gate) { return activeMediaTransfers; } }
    }

    /// <summary>The largest number of media files that were being sent at the same time.</summary>
    public int PeakConcurrentMediaTransfers
    {
        get { lock (gate) { return peakMediaTransfers; } }
    }

    /// <summary>The number of media requests whose path is <paramref name="path"/> (for example "media/a/promo.gif").</summary>
    public int MediaRequestCount(string path)
    {
        var trimmed = path.TrimStart('/');
        lock (gate)
        {
            return mediaHits.Count(h => h.Path.TrimStart('/') == trimmed);
        }
    }

    /// <summary>Forgets everything recorded so far.</summary>
    public void Clear()
    {
        lock (gate)
        {
            queueRequests.Clear();
            eventRequests.Clear();
            mediaHits.Clear();
            clickHits.Clear();
            impressionHits.Clear();
            peakMediaTransfers = activeMediaTransfers;
        }

        Signal();
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds for these records; re-checked after every new record.
    /// Fails with a <see cref="TimeoutException"/> when it does not hold within <paramref name="timeout"/>.
    /// </summary>
    public async Task WaitUntilAsync(Func<AdServerRecords, bool> condition, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        cts.CancelAfter(timeout);
        while (true)
        {
            Task signal;
            lock (gate)
            {
                signal = changed.Task;
            }

            if (condition(this))
            {
                return;
            }

            try
            {
                await signal.WaitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                throw new TimeoutException($"The ad server records did not reach the expected state within {timeout.TotalSeconds:0.###} s.");
            }
        }
    }

    internal void Add(RecordedQueueRequest request) => Add(queueRequests, request);

    internal void Add(RecordedEventRequest request) => Add(eventRequests, request);

    internal void AddMedia(RecordedHit hit) => Add(mediaHits, hit);

    internal void AddClick(RecordedHit hit) => Add(clickHits, hit);

    internal void AddImpression(RecordedHit hit) => Add(impressionHits, hit);

    internal void MediaTransferStarted()
    {
        lock (gate)
        {
            activeMediaTransfers++;
            peakMediaTransfers = Math.Max(peakMediaTransfers, activeMediaTransfers);
        }
    }

    internal void MediaTransferEnded()
    {
        lock (gate)
        {
            activeMediaTransfers--;
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private IReadOnlyList<T> Snapshot<T>(List<T> list)
    {
        lock (gate)
        {
            return [.. list];
        }
    }

    private void Add<T>(List<T> list, T item)
    {
        if (!keeping)
        {
            return;
        }

        lock (gate)
        {
            list.Add(item);
        }

        Signal();
    }

    private void Signal()
    {
        TaskCompletionSource previous;
        lock (gate)
        {
            previous = changed;
            changed = NewSignal();
        }

        previous.TrySetResult();
    }
}
