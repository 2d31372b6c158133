/*
 * Drives AdQueue through a real AssetsDownloadManager whose assets service is scripted, so a test
 * decides when each download succeeds or fails. Files reach an ad either through such a download
 * or by setting its local path directly. Tests then compare the ad that is offered next with the
 * addresses requested so far. Advance stands for a display: it moves the queue on and triggers the
 * next prefetch.
 */
using Halvern.Assets;
using Halvern.CrossPromo;
using Halvern.Tests.CrossPromo.Support;
using Halvern.Tests.Support;
using Halvern.Utility;

namespace Halvern.Tests.CrossPromo;

/// <summary>Selection, rotation and prefetch of one placement's queue, with downloads finished by the test.</summary>
public sealed class AdQueueTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly HashSet<string> installed = [];
    private readonly ScriptedAssetsService script;
    private readonly AssetsDownloadManager manager;

    public AdQueueTests()
    {
        // The thread dispatcher is static, so it is reset and bound to the current thread before
        // the manager is used.
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        (IAssetsService service, script) = ScriptedAssetsService.Create();
        manager = new AssetsDownloadManager(() => service);
    }

    public void Dispose()
    {
        log.Dispose();
        ThreadUtility.Reset();
    }

    private static string Video(string id) => $"https://cdn.example/{id}/promo.gif";

    private static string Page(string id) => $"https://cdn.example/{id}/host.html";

    /// <summary>
    /// Without a host page the remote address is empty, which leaves the ad one file to download
    /// instead of two.
    /// </summary>
    private static AdData Ad(string id, bool withHost = false) => new()
    {
        internalIdentifier = id,
        name = id,
        remoteContentAssetUrl = Video(id),
        remoteHostAssetUrl = withHost ? Page(id) : string.Empty,
    };

    /// <summary>
    /// The filter reads the installed set at each call, so a test can add an app after the queue is
    /// built and see the next selection change.
    /// </summary>
    private AdQueue Queue(params AdData[] elements) =>
        new("default", elements, args => !installed.Contains(args.bundleId), manager);

    /// <summary>
    /// Marks the content as downloaded without involving the manager, for tests concerned with
    /// selection alone.
    /// </summary>
    private static void Arrive(AdData element) => element.localContentAssetUrl = "/data/" + element.internalIdentifier + ".gif";

    private string? Next(AdQueue queue, bool requireHost = false) => queue.GetNextReadyQueueElement(requireHost, true)?.internalIdentifier;

    // ---- Selection ----

    [Fact]
    public void A_fresh_queue_offers_nothing_until_files_arrive_and_then_offers_passed_over_ads_first()
    {
        AdData a = Ad("a"), b = Ad("b"), c = Ad("c");
        var queue = Queue(a, b, c);

        Assert.Null(Next(queue));
        Assert.Empty(queue.NotReadyElements);
        Assert.False(queue.IsAnyAdReady);

        Arrive(b);
        Assert.Equal("b", Next(queue));
        // Index 0 is noted as passed over only now that a ready ad was found behind it; the
        // earlier search, which found nothing, left the list empty.
        Assert.Equal([0], queue.NotReadyElements);
        Assert.Equal(1, queue.CurrentAdIndex);

        // "a" arrives: the retry pass offers it before the ad at the current position, which stays.
        Arrive(a);
        Assert.Equal("a", Next(queue));
        Assert.Empty(queue.NotReadyElements);
        Assert.Equal(1, queue.CurrentAdIndex);
        Assert.Equal("b", Next(queue));
    }

    [Fact]
    public void The_same_ad_is_offered_until_it_is_displayed_and_the_queue_wraps_after_the_last()
    {
        var elements = new[] { Ad("a"), Ad("b"), Ad("c") };
        foreach (var element in elements) Arrive(element);
        var queue = Queue(elements);

        // Asking twice without a display must give "a" both times. The three displays then lead to
        // "b", "c" and, past the end, "a" again.
        var offered = new List<string?> { Next(queue), Next(queue) };
        for (var display = 0; display < 3; display++)
        {
            queue.Advance();
            offered.Add(Next(queue));
        }
        Assert.Equal(["a", "a", "b", "c", "a"], offered);
    }

    [Fact]
    public void An_installed_app_is_neither_offered_nor_prefetched()
    {
        AdData a = Ad("a"), b = Ad("b");
        installed.Add("a");
        var queue = Queue(a, b);

        // Two steps are requested but only "b" is fetched: "a" is filtered out, and the second
        // step meets "b" still downloading.
        queue.StartDownloadingAssets(2);
        Assert.Equal([Video("b")], script.Urls);
        Arrive(a);
        Arrive(b);
        Assert.Equal("b", Next(queue));
        // The queue wraps after "b", skips the installed "a" and comes back to "b".
        queue.Advance();
        Assert.Equal("b", Next(queue));

        installed.Add("b");
        Assert.Null(Next(queue));
    }

    [Fact]
    public void An_ad_without_a_host_page_is_ready_for_the_square_but_not_for_the_web_view_units()
    {
        var plain = Ad("plain");
        Arrive(plain);
        var queue = Queue(plain);

        Assert.Null(Next(queue, requireHost: true));
        Assert.Equal("plain", Next(queue, requireHost: false));
    }

    // ---- Prewarm and prefetch ----

    [Fact]
    public void Prewarm_of_two_attaches_the_element_still_downloading_instead_of_moving_on()
    {
        AdData a = Ad("a"), b = Ad("b");
        var queue = Queue(a, b);

        // The second step finds "a" unfinished and attaches to its running download, so only one
        // address is requested and "b" has to wait.
        queue.StartDownloadingAssets(2);
        Assert.Equal([Video("a")], script.Urls);
        Assert.Contains("[CP] Starting assets prewarm for placement default", log.Infos);

        // Completing the download is what writes the local path into the ad and makes it ready.
        script.Of(Video("a")).Succeed("/data/a.gif");
        Assert.Equal("/data/a.gif", a.localContentAssetUrl);
        Assert.Equal("a", Next(queue));

        // The display moves the queue and prefetches the next ad that needs files.
        queue.Advance();
        Assert.Equal([Video("a"), Video("b")], script.Urls);
    }

    [Fact]
    public void A_prefetch_step_queues_the_content_and_the_host_page_of_one_element()
    {
        AdData a = Ad("a", withHost: true), b = Ad("b", withHost: true);
        var queue = Queue(a, b);

        queue.QueueNextAdForDownload();
        Assert.Equal([Video("a"), Page("a")], script.Urls);
        script.Of(Page("a")).Succeed("/data/a.html");
        Assert.Equal("/data/a.html", a.localHostAssetUrl);
        // Each file fills only its own path, so the page arriving first leaves the ad unready for
        // units that need both.
        Assert.Equal(string.Empty, a.localContentAssetUrl);
        Assert.Null(Next(queue, requireHost: true));

        script.Of(Video("a")).Succeed("/data/a.gif");
        Assert.Equal("a", Next(queue, requireHost: true));
    }

    [Fact]
    public void An_element_whose_file_failed_does_not_hold_back_the_prefetch_of_the_others()
    {
        AdData a = Ad("a"), b = Ad("b"), c = Ad("c");
        var queue = Queue(a, b, c);

        // Prewarm of one ad, as for interstitials: nothing but the failure can move the prefetch on.
        queue.StartDownloadingAssets(1);
        Assert.Equal([Video("a")], script.Urls);
        // The failure itself starts the download of "b"; no further prefetch call is made before
        // the check.
        script.Of(Video("a")).Fail();
        Assert.Contains($"[CP] Could not download asset {Video("a")}", log.Errors);

        Assert.Equal([Video("a"), Video("b")], script.Urls);
        script.Of(Video("b")).Succeed("/data/b.gif");
        Assert.Equal("b", Next(queue));
        // A success, unlike a failure, does not request another file: one ad in advance is now
        // ready.
        Assert.Equal([Video("a"), Video("b")], script.Urls);

        // A later step passes over the failed file without asking for it again.
        queue.QueueNextAdForDownload();
        Assert.Equal([Video("a"), Video("b"), Video("c")], script.Urls);
    }

    [Fact]
    public void Failures_in_a_row_stop_moving_the_prefetch_on_until_a_file_arrives_or_an_ad_is_displayed()
    {
        var ads = "abcdefgh".Select(c => Ad(c.ToString())).ToArray();
        var queue = Queue(ads);

        queue.StartDownloadingAssets(1);
        // Each failure within the limit appends the next download, which the following round then
        // fails. The limit is 3 here: "a", "b" and "c" each lead on to the next, and the fourth
        // failure, "d", stops the chain with one warning.
        for (var i = 0; i <= AdQueue.MaximumFailuresInARow; i++) script.Downloads[i].Fail();

        Assert.Equal(AdQueue.MaximumFailuresInARow + 1, script.Downloads.Count);
        Assert.Single(log.Warnings, w => w.Contains("in a row of placement default could not be downloaded", StringComparison.Ordinal));

        // A display starts over: the next step asks for the next file, and a file that arrives resets the count.
        queue.Advance();
        Assert.Equal(Video("e"), script.Downloads[^1].Url);
        script.Downloads[^1].Succeed("/data/e.gif");
        // This step requests "f". Its failure leads to "g" and that one's to "h", so the count
        // must have started again from zero.
        queue.QueueNextAdForDownload();
        for (var i = 0; i < AdQueue.MaximumFailuresInARow; i++) script.Downloads[^1].Fail();
        Assert.Equal([Video("a"), Video("b"), Video("c"), Video("d"), Video("e"), Video("f"), Video("g"), Video("h")], script.Urls);
    }

    [Fact]
    public void A_file_shared_by_two_queues_that_fails_moves_both_queues_on_once_each()
    {
        // Two separate ads share the address of "a", so the manager has one download to serve both
        // queues.
        AdData a1 = Ad("a"), b = Ad("b"), a2 = Ad("a"), c = Ad("c");
        var first = Queue(a1, b);
        var second = new AdQueue("other", [a2, c], _ => true, manager);

        first.QueueNextAdForDownload();
        second.QueueNextAdForDownload();
        second.QueueNextAdForDownload(); // attaches the running file again: still one listener for this queue
        script.Of(Video("a")).Fail();

        // The shared file is requested once. Its failure then moves the first queue to "b" and the
        // second to "c".
        Assert.Equal([Video("a"), Video("b"), Video("c")], script.Urls);
    }
    [Fact]
    public void An_element_whose_file_another_queue_left_waiting_for_a_slot_gets_the_file_when_it_arrives()
    {
        // With a single slot, later requests wait inside the manager and do not reach the scripted
        // service until the running download ends.
        manager.MaximumActiveDownloads = 1;
        AdData a1 = Ad("a"), a2 = Ad("a"), b = Ad("b");
        Queue(Ad("x")).StartDownloadingAssets(1); // takes the only slot
        var first = Queue(a1);
        var second = new AdQueue("other", [a2, b], _ => true, manager);

        first.StartDownloadingAssets(1); // "a" waits for the slot
        second.StartDownloadingAssets(1); // "a" is pending: passed over, and "b" queued behind it
        // The two waiting files are "a" and "b"; the second queue's interest in "a" adds no extra
        // entry.
        Assert.Equal(2, manager.PendingDownloads);

        // Finishing "x" frees the slot for "a", and finishing "a" frees it for "b", which gives
        // the request order checked below.
        script.Of(Video("x")).Succeed("/data/x.gif");
        script.Of(Video("a")).Succeed("/data/a.gif");

        // The second queue only passed over its copy of "a", yet that copy must receive the path
        // too, or the ad would stay unready although its file is there.
        Assert.Equal("/data/a.gif", a2.localContentAssetUrl);
        Assert.Equal("a", Next(second));
        Assert.Equal([Video("x"), Video("a"), Video("b")], script.Urls);
    }
}
