/*
 * Exercises the prefetch manager against a loopback ad server, checking how it shares transfers,
 * limits concurrency, orders waiting requests and treats failures. The download tests queue
 * addresses on the manager of a started fixture, then pump engine frames until the elements carry
 * a local path. The server's records show what the elements cannot: request counts, order of
 * arrival and peak concurrency. Delays set on the media route keep transfers open long enough for
 * queue state to be read. The last test drives the priority queue on its own.
 */
using Halvern.CrossPromo;
using Halvern.Tests.CrossPromo.Support;
using Tidrel.AdServer;

namespace Halvern.Tests.CrossPromo;

/// <summary>The prefetch manager downloading through the real assets service from the loopback ad server.</summary>
public sealed class AssetsDownloadManagerTests : IDisposable
{
    private static readonly string[] Apps = ["bubblefarm", "skyhopper", "cakestack", "gemcastle", "pixelgarden", "roadracer"];
    private readonly CrossPromoFixture fixture = new();
    private readonly AssetsDownloadManager manager;

    public AssetsDownloadManagerTests()
    {
        // The registry without a waterfall source: nothing but the test downloads.
        fixture.Start(crossPromo: c => c["waterfallsSource"] = string.Empty);
        // The service is created while the fixture starts its registry, so the manager can only be
        // read after Start.
        manager = fixture.Service.AssetsDownloadManager;
    }

    public void Dispose() => fixture.Dispose();

    private AdServerRecords Records => fixture.Server.Records;

    /// <summary>
    /// Video(1) gives "skyhopper/promo.gif". The server records the same file under "media/", which
    /// is why the assertions add that prefix.
    /// </summary>
    private static string Video(int app) => $"{Apps[app]}/promo.gif";

    private static AdData Element(string id = "com.example.promo") => new() { internalIdentifier = id };

    /// <summary>Whether the element received the path of its content file.</summary>
    private static bool Filled(AdData element) => element.localContentAssetUrl.Length > 0;

    [Fact]
    public void Two_elements_sharing_a_video_cause_one_download_and_both_get_the_same_path()
    {
        var url = fixture.Media(Video(0));
        AdData first = Element(), second = Element(), host = Element();

        // No frame is pumped between the two calls, so the second request meets an address whose
        // first element is still waiting.
        manager.QueueAssetDownload(url, true, first, 2);
        manager.QueueAssetDownload(url, true, second, 2);
        Assert.True(fixture.Pump(() => first.localContentAssetUrl.Length > 0 && second.localContentAssetUrl.Length > 0));

        Assert.Equal(first.localContentAssetUrl, second.localContentAssetUrl);
        Assert.True(File.Exists(first.localContentAssetUrl));
        Assert.EndsWith(".gif", first.localContentAssetUrl);
        Assert.Equal(1, Records.MediaRequestCount("media/" + Video(0)));

        // Known afterwards: the path at once, in the slot the caller asks for, and no transfer.
        manager.QueueAssetDownload(url, false, host, 2);
        Assert.Equal(first.localContentAssetUrl, host.localHostAssetUrl);
        Assert.Equal(string.Empty, host.localContentAssetUrl);
        // Right after the call the count would still be 1 even if a transfer had begun, so frames
        // run for a moment before it is read again.
        fixture.PumpFor(0.1);
        Assert.Equal(1, Records.MediaRequestCount("media/" + Video(0)));
        Assert.Equal(0, manager.ActiveDownloads);
    }

    [Fact]
    public void With_the_limit_at_three_a_fourth_request_waits_until_a_transfer_ends()
    {
        // The delay holds the first three transfers open while the counts below are read.
        fixture.Server.Faults.SetDelay(AdServerRoute.Media, TimeSpan.FromMilliseconds(400));
        var elements = Enumerable.Range(0, 4).Select(_ => Element()).ToArray();
        for (var i = 0; i < 4; i++) manager.QueueAssetDownload(fixture.Media(Video(i)), true, elements[i], 2);

        Assert.Equal(3, manager.ActiveDownloads);
        Assert.Equal(1, manager.PendingDownloads);
        // IsQueued covers waiting requests only: the fourth address reports true, the first,
        // already in transfer, false.
        Assert.True(manager.IsQueued(fixture.Media(Video(3))));
        Assert.False(manager.IsQueued(fixture.Media(Video(0))));

        Assert.True(fixture.Pump(() => elements[..3].Any(Filled)));
        Assert.True(fixture.Pump(() => !manager.IsQueued(fixture.Media(Video(3)))));
        Assert.True(fixture.Pump(() => elements.All(Filled)));
        // A peak of exactly 3 shows that the limit was reached and that the fourth transfer did
        // not overlap the other three.
        Assert.Equal(3, Records.PeakConcurrentMediaTransfers);
        Assert.Equal(0, manager.ActiveDownloads);
    }

    [Fact]
    public void A_failed_download_is_reported_once_and_never_fetched_again_in_the_run()
    {
        var url = fixture.Media("bubblefarm/missing.gif");
        var first = Element();
        manager.QueueAssetDownload(url, true, first, 2);
        var error = $"[CP] Could not download asset {url}";
        Assert.True(fixture.Pump(() => fixture.Lines(Severity.Error).Contains(error)));
        Assert.True(manager.HasFailed(url));
        Assert.Equal(0, manager.ActiveDownloads);

        var later = Element();
        manager.QueueAssetDownload(url, true, later, 2);
        // The second request must produce neither a transfer nor a log line, so there is no
        // condition to wait for, only a fixed time.
        fixture.PumpFor(0.3);
        Assert.Equal(1, Records.MediaRequestCount("media/bubblefarm/missing.gif"));
        Assert.Single(fixture.Lines(Severity.Error), l => l == error);
        Assert.False(Filled(first));
        Assert.False(Filled(later));

        // The slot was released: other files still come.
        var other = Element();
        manager.QueueAssetDownload(fixture.Media(Video(1)), true, other, 2);
        Assert.True(fixture.Pump(() => Filled(other)));
    }

    [Fact]
    public void An_address_asked_for_again_while_pending_moves_forward_by_halving_its_priority()
    {
        // With a single slot, the order in which files reach the server is the order in which the
        // queue released them.
        manager.MaximumActiveDownloads = 1;
        fixture.Server.Faults.SetDelay(AdServerRoute.Media, TimeSpan.FromMilliseconds(150));
        var elements = Enumerable.Range(0, 4).Select(_ => Element()).ToArray();
        for (var i = 0; i < 4; i++) manager.QueueAssetDownload(fixture.Media(Video(i)), true, elements[i], 2);
        // Video 0 runs; 1, 2 and 3 wait at 2. Asking for 3 twice more: 1, then 0.5.
        manager.QueueAssetDownload(fixture.Media(Video(3)), true, Element(), 2);
        manager.QueueAssetDownload(fixture.Media(Video(3)), true, Element(), 2);

        Assert.True(fixture.Pump(() => elements.All(Filled)));
        // The lowest value leaves first, so video 3 at 0.5 overtakes; videos 1 and 2 tie at 2 and
        // keep their order of arrival.
        Assert.Equal(["media/" + Video(0), "media/" + Video(3), "media/" + Video(1), "media/" + Video(2)],
            Records.MediaHits.Select(h => h.Path.TrimStart('/')));
        Assert.Equal(1, Records.PeakConcurrentMediaTransfers);
    }

    [Fact]
    public void Stopping_drops_the_pending_requests_while_running_transfers_still_fill_their_elements()
    {
        fixture.Server.Faults.SetDelay(AdServerRoute.Media, TimeSpan.FromMilliseconds(300));
        // Two slots put elements 0 and 1 in transfer and leave element 2 as the one pending
        // request.
        manager.MaximumActiveDownloads = 2;
        var elements = Enumerable.Range(0, 3).Select(_ => Element()).ToArray();
        for (var i = 0; i < 3; i++) manager.QueueAssetDownload(fixture.Media(Video(i)), true, elements[i], 2);

        manager.StopAllDownloads();
        Assert.Equal(0, manager.PendingDownloads);
        Assert.True(fixture.Pump(() => Filled(elements[0]) && Filled(elements[1])));
        // Half a second outlasts the 300 ms delay, so a request that survived the stop would have
        // shown itself.
        fixture.PumpFor(0.5);
        Assert.False(Filled(elements[2]));
        Assert.Equal(0, Records.MediaRequestCount("media/" + Video(2)));
    }

    [Fact]
    public void The_priority_queue_is_stable_among_equal_values()
    {
        var queue = new StablePriorityQueue<string>();
        queue.Enqueue("a", 2);
        queue.Enqueue("b", 2);
        queue.Enqueue("c", 1);
        queue.Enqueue("d", 2);
        // "d" drops from 2 to 1 and lines up behind "c", which already held 1; "a" and "b" stay at
        // 2 in their order of entry.
        queue.UpdatePriority("d", 1);

        var order = new List<string>();
        while (queue.TryDequeue(out var item)) order.Add(item);
        Assert.Equal(["c", "d", "a", "b"], order);
    }
}
