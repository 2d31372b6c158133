/*
 * Shows embedded squares on a headless engine and checks the video player's state, the order of
 * the square's events, and the impressions and clicks in the journal. The constructor fills the
 * queue with two ads, "one" and "two", that count as downloaded, and gives every clip a length of
 * 0.25 seconds, so RunFor can carry playback past a clip's end. ShowSquare takes a square from the
 * service, hooks its events to the shared list and shows it. The click answer and the click
 * behaviour are read through delegates, so a test can set them after construction.
 */
using Halvern.CrossPromo;
using Halvern.Data.Config;
using Halvern.Tests.CrossPromo.Support;
using Halvern.Utility;
using Tidrel.Engine;
using Tidrel.Engine.Video;

namespace Halvern.Tests.CrossPromo.Units;

public sealed class EmbeddedSquareTests : IDisposable
{
    private readonly ServiceFixture fixture = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidrel-square-tests", Guid.NewGuid().ToString("N"));
    private readonly RenderTexture texture = new(32, 32);
    private readonly GameObject host = new("Square");
    private readonly List<string> events = [];
    /// <summary>
    /// Continuations run asynchronously, so SetResult returns before the square has necessarily
    /// finished its click; a test that needs the end of the click must wait for it.
    /// </summary>
    private TaskCompletionSource<bool> clickAnswer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string behaviourOnClick = "ShowNextVideo";
    private int hideCallbacks;

    public EmbeddedSquareTests()
    {
        // The decoder is static state, which is why Dispose clears it again.
        VideoDecoding.Decoder = new HeadlessVideoDecoder { ClipDuration = 0.25 };
        Directory.CreateDirectory(folder);
        // The service is passed as a delegate because fixture.Service is only set by the Create
        // call below.
        fixture.Catalog.EmbeddedSquare = (asset, isVideo, info) => new EmbeddedSquare(asset, isVideo, info, () => fixture.Service, ClickConfig);
        fixture.Catalog.AddImpressionTarget(() => new ScriptedTarget("impressions", 0, fixture.Journal, ScriptedTarget.Answers(true)));
        // The lambda reads the field on each click, so a test can put a new completion source in
        // place between clicks.
        fixture.Catalog.AddClickTarget(() => new ScriptedTarget("clicks", 0, fixture.Journal, () => clickAnswer.Task));
        fixture.Create();
        var controller = (AdUnitControllerBase)fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare);
        controller.SetWaterfallsData(ServiceFixture.Entries(("one", "default"), ("two", "default")));
        foreach (var element in controller.GetQueue("default")!.Elements)
        {
            // An element counts as ready once its local address is set; tests empty this address
            // to take an ad out of play.
            element.localContentAssetUrl = Path.Combine(folder, element.internalIdentifier + ".gif");
            element.localHostAssetUrl = Path.Combine(folder, element.internalIdentifier + ".html");
            File.WriteAllText(element.localContentAssetUrl, "GIF89a");
        }
        // Drops the entries written during setup, so tests can compare the journal as a whole.
        fixture.Journal.Clear();
    }

    public void Dispose()
    {
        VideoDecoding.Decoder = null!;
        // Undoes the throwing configuration that the missing-argument test installs, which would
        // otherwise reach later tests.
        Exceptions.Initialize(null);
        fixture.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private List<string> Journal => fixture.Journal;

    private Config ClickConfig() => new(JsonParser.ParseJsonToPropertyTree(
        $$"""{ "CrossPromo": { "embeddedSquareConfiguration": { "behaviourOnClick": "{{behaviourOnClick}}" } } }"""));

    private AdQueue Queue => ((AdUnitControllerBase)fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare)).GetQueue("default")!;

    private EmbeddedSquare ShowSquare(Action<EmbeddedSquare>? configure = null)
    {
        var square = Assert.IsType<EmbeddedSquare>(fixture.Service.GetAd(AdUnit.EmbeddedSquare));
        // Settings and handlers must be in place before Show, because on the main thread Show
        // raises Shown before it returns.
        configure?.Invoke(square);
        // AssetUrl is read when the event fires, so the same handler reports "Shown one" and later
        // "Shown two".
        square.Shown += () => events.Add("Shown " + Path.GetFileNameWithoutExtension(square.AssetUrl));
        square.Hidden += () => events.Add("Hidden");
        square.ShowFailed += () => events.Add("ShowFailed");
        square.Clicked += () => events.Add("Clicked");
        square.Show(texture, host, _ => hideCallbacks++);
        return square;
    }

    private void RunFor(double seconds) => fixture.Host.RunFor((float)seconds);

    // ---- Playback ----

    [Fact]
    public void By_default_each_video_plays_once_then_the_next_ad_and_without_a_ready_ad_the_square_hides()
    {
        var square = ShowSquare();
        var player = Assert.IsType<VideoPlayer>(host.GetComponent<VideoPlayer>());
        Assert.Equal((VideoRenderMode.RenderTexture, VideoAudioOutputMode.None, false), (player.renderMode, player.audioOutputMode, player.isLooping));
        Assert.Same(texture, player.targetTexture);
        Assert.Equal(Path.Combine(folder, "one.gif"), player.url);
        Assert.Equal(["impression impressions one"], Journal);
        Assert.Contains("[CP] Show embedded square with promoted app id one.", fixture.Lines(Severity.Info));

        // Half a second lets the first 0.25 second clip end and the second start, while the end of
        // the second is not yet expected.
        RunFor(0.5);
        Assert.Equal(["Shown one", "Shown two"], events);
        Assert.Same(player, host.GetComponent<VideoPlayer>());
        Assert.Equal(Path.Combine(folder, "two.gif"), player.url);
        Assert.Equal(["impression impressions one", "impression impressions two"], Journal);

        // With no local address left, no element is ready when "two" ends, so the square hides
        // instead of moving on.
        foreach (var element in Queue.Elements) element.localContentAssetUrl = string.Empty;
        RunFor(0.5);

        Assert.Equal(["Shown one", "Shown two", "Hidden"], events);
        Assert.Equal(1, hideCallbacks);
        Assert.True(square.IsDestroyed);
        Assert.Null(host.GetComponent<VideoPlayer>());
        Assert.Null(square.VideoPlayer);
    }

    [Fact]
    public void A_queue_of_one_replays_the_same_video()
    {
        // Only "one" stays ready, so each end of the clip picks it again. In 0.9 seconds a 0.25
        // second clip ends at least twice, giving three or more Shown events.
        Queue.Elements[1].localContentAssetUrl = string.Empty;
        ShowSquare();

        RunFor(0.9);

        Assert.True(events.Count >= 3, string.Join(", ", events));
        Assert.All(events, e => Assert.Equal("Shown one", e));
        Assert.True(host.GetComponent<VideoPlayer>()!.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_manual_mode_the_video_loops_or_the_square_hides_at_its_end(bool loop)
    {
        var square = ShowSquare(s =>
        {
            s.AutoDisplayNextCreation = false;
            s.LoopCreationInManualMode = loop;
        });
        Assert.Equal(loop, host.GetComponent<VideoPlayer>()!.isLooping);

        RunFor(0.9);

        // A looping player repeats inside the same display, so Shown is not raised again; without
        // looping, the clip's end hides the square.
        Assert.Equal(loop ? ["Shown one"] : ["Shown one", "Hidden"], events);
        Assert.Equal(loop ? 0 : 1, hideCallbacks);
        Assert.Equal(!loop, square.IsDestroyed);
        // Hiding removes the player from the host, so a missing component counts as not playing.
        Assert.Equal(loop, host.GetComponent<VideoPlayer>()?.isPlaying ?? false);
    }

    [Fact]
    public void A_show_from_a_worker_thread_runs_on_the_main_thread()
    {
        var square = Assert.IsType<EmbeddedSquare>(fixture.Service.GetAd(AdUnit.EmbeddedSquare));
        square.Shown += () => events.Add("Shown on main thread " + ThreadUtility.IsMainThread);

        var worker = new Thread(() => square.Show(texture, host, _ => { }));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        // The worker has returned from Show, yet no player exists: the work waits in a queue until
        // InvokeAwaitingCallbacks runs it on this thread.
        Assert.Null(host.GetComponent<VideoPlayer>());
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.NotNull(host.GetComponent<VideoPlayer>());
        Assert.Equal(["Shown on main thread True"], events);
    }

    // ---- Clicks ----

    [Fact]
    public async Task Two_quick_clicks_run_one_dispatch_and_the_first_moves_on_at_once()
    {
        var square = ShowSquare();
        Journal.Clear();

        square.Click();
        // The first click is still waiting for clickAnswer, so this one is dropped: it adds
        // neither a journal entry nor a Clicked event.
        square.Click();

        Assert.Equal(["click clicks one"], Journal.Where(j => j.StartsWith("click", StringComparison.Ordinal)));
        // The square has already moved to "two" although the click's answer is still pending.
        Assert.Equal(["Shown one", "Clicked", "Shown two"], events);
        Assert.True(square.IsClickRunning);

        clickAnswer.SetResult(true);
        // Waits at most five seconds for the first click to finish, since a click made earlier
        // would be dropped like the second one.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (square.IsClickRunning && clock.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(5);
        // The old source is already completed, so the next click needs a fresh one to stay
        // pending.
        clickAnswer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        square.Click();

        Assert.Equal(["click clicks one", "click clicks two"], Journal.Where(j => j.StartsWith("click", StringComparison.Ordinal)));
        clickAnswer.SetResult(true);
    }

    [Theory]
    [InlineData("DoNothing", new[] { "Shown one", "Clicked" })]
    [InlineData("Hide", new[] { "Shown one", "Clicked", "Hidden" })]
    [InlineData("ShowNextVideo", new[] { "Shown one", "Clicked", "Shown two" })]
    public void A_click_does_the_configured_behaviour(string behaviour, string[] expected)
    {
        // ClickConfig builds its configuration from this field when called, so it is set before
        // the click.
        behaviourOnClick = behaviour;
        var square = ShowSquare();

        square.Click();

        Assert.Equal(expected, events);
        Assert.Equal(behaviour == "Hide", square.IsDestroyed);
        clickAnswer.SetResult(true);
    }

    // ---- Misuse ----

    [Fact]
    public void A_hidden_square_fails_to_show_or_move_on_and_reports_the_disposal()
    {
        var reported = new List<Exception>();
        Exceptions.WouldThrow += reported.Add;
        try
        {
            var square = ShowSquare();
            square.Hide();
            square.Show(texture, host, _ => hideCallbacks++);
            square.Next();
            square.Hide();
            square.Click();

            // Of the four calls after the first Hide, only Show and Next raise ShowFailed. The
            // second Hide and the Click just report the exception, which makes four reports, and
            // the hide callback is not run again.
            Assert.Equal(["Shown one", "Hidden", "ShowFailed", "ShowFailed"], events);
            Assert.Equal(1, hideCallbacks);
            Assert.Equal(4, reported.Count);
            Assert.All(reported, e => Assert.Equal(WebViewAdBase.DisposedMessage, Assert.IsType<InvalidOperationException>(e).Message));
        }
        finally
        {
            Exceptions.WouldThrow -= reported.Add;
        }
    }

    [Theory]
    [InlineData("hideElementDisplayingAdHandler")]
    [InlineData("host")]
    [InlineData("targetTexture")]
    public void A_missing_argument_of_the_typed_show_is_named(string missing)
    {
        // Makes the argument error surface as a thrown exception, so Assert.Throws can catch it.
        Exceptions.Initialize(new DiagnosticsConfig { throwExceptions = true });
        var square = Assert.IsType<EmbeddedSquare>(fixture.Service.GetAd(AdUnit.EmbeddedSquare));

        var error = Assert.Throws<ArgumentNullException>(() => square.Show(
            missing == "targetTexture" ? null : texture,
            missing == "host" ? null : host,
            missing == "hideElementDisplayingAdHandler" ? null : _ => { }));

        Assert.Equal(missing, error.ParamName);
        Assert.Throws<NotSupportedException>(square.Show);
        Assert.Null(host.GetComponent<VideoPlayer>());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Impress_adds_an_impression_only_when_the_caller_reports_displays(bool automatic, int impressions)
    {
        var square = ShowSquare(s => s.AutoExecuteImpression = automatic);

        square.Impress();

        // Impress is called once, so with false the other entry comes from showing the square.
        // With true Impress adds nothing and only that entry remains.
        Assert.Equal(impressions, Journal.Count(j => j.StartsWith("impression", StringComparison.Ordinal)));
    }
}
