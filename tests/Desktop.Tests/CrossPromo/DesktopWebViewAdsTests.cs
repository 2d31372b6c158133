/*
 * Exercises the library that shows promo interstitials, rewarded ads and banners, inside a
 * headless engine whose frames the tests step by hand. A show call takes effect over the following
 * frames, so each test shows, steps, and then compares the recorded callbacks with an exact
 * ordered list, which also catches extra or repeated reports. Interstitials and banners appear in
 * that list under On... names, while rewarded ads report to the receiver passed in, as shown,
 * click and hidden. The current ad and the video decoder are static state, so each test sets up
 * its own and clears them afterwards.
 */
using Halvern.CrossPromo;
using Halvern.Utility;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Engine;
using Tidrel.Engine.UI;
using Tidrel.Engine.Video;

namespace Tidrel.Desktop.Tests.CrossPromo;

public sealed class DesktopWebViewAdsTests : IDisposable
{
    private const string Id = "6f9619ff-8b86-d011-b42d-00c04fc964ff";

    /// <summary>
    /// The 540-pixel width is what the banner test scales from.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 540, ScreenHeight = 960 });
    /// <summary>
    /// Both times are cut to 1 s so that the waits of 1.1 and 1.2 s below pass them.
    /// </summary>
    private readonly DesktopWebViewAds library = new(new DesktopWebViewAdsSettings { CloseButtonDelay = 1f, ImageRewardDuration = 1f });
    private readonly RecordingReceivers receivers = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidrel-promo-view-tests", Guid.NewGuid().ToString("N"));

    public DesktopWebViewAdsTests()
    {
        // The thread that builds the test counts as the main one; a call from any other thread has
        // to wait for InvokeAwaitingCallbacks.
        ThreadUtility.SetMainThreadId();
        // Clips last 0.5 s, which places the rewarded test's 0.3 s before the end and its 1.2 s
        // after it.
        VideoDecoding.Decoder = new HeadlessVideoDecoder { ClipDuration = 0.5 };
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // Open views are closed first and two frames stepped while the host, receivers and decoder
        // still exist, so nothing on screen outlives the test or carries over into the next one
        // through the static Current.
        PromoFullScreenAd.Current?.Close();
        library.UnloadBanner();
        host.StepFrames(2);
        receivers.Dispose();
        VideoDecoding.Decoder = null!;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private List<string> Received => receivers.Received;

    private static string Contents(string path) => ContentsMap.ToJson(path);

    private static string HostPage => LoopbackAdServer.MediaFile("bubblefarm/host.html");

    private static string Video => LoopbackAdServer.MediaFile("bubblefarm/promo.gif");

    private static string BannerImage => LoopbackAdServer.MediaFile("bubblefarm/banner_320x50.png");

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private void RunFor(float seconds) => host.RunFor(seconds);

    // ---- Interstitial ----

    [Fact]
    public void An_interstitial_plays_the_promo_video_with_the_apps_name_and_reports_shown_click_and_hidden()
    {
        library.ShowInterstitial(Id, HostPage, Contents(Video));
        Assert.Empty(Received); // nothing is reported inside the show call
        host.StepFrames(3);

        var ad = Assert.IsType<PromoFullScreenAd>(PromoFullScreenAd.Current);
        Assert.True(ad.IsShown);
        Assert.True(ad.GetComponent<Canvas>()!.modal);
        Assert.Equal("Bubble Farm", ScreenDriver.TextOf(PromoFullScreenAd.AppNameName));
        Assert.Equal("Pop bubbles, grow crops", ScreenDriver.TextOf(PromoFullScreenAd.TaglineName));
        // The picture must come from the player itself, so the texture on screen is compared by
        // reference with the player's target; an interstitial's video plays without sound.
        var player = Assert.IsType<VideoPlayer>(ad.Media!.Player);
        Assert.True(player.isPlaying);
        Assert.Equal(VideoAudioOutputMode.None, player.audioOutputMode);
        Assert.Same(player.targetTexture, GameObject.Find(PromoFullScreenAd.MediaName)!.GetComponent<RawImage>()!.texture);
        Assert.Equal(["OnAdShown " + Id], Received);
        // Only three frames have passed, short of the 1 s close delay.
        Assert.False(ScreenDriver.IsOnScreen(PromoFullScreenAd.CloseButtonName));

        ScreenDriver.PressNamed(host, PromoFullScreenAd.InstallButtonName);
        host.Step();
        Assert.Equal(["OnAdShown " + Id, "OnAdClicked " + Id], Received);
        Assert.Same(ad, PromoFullScreenAd.Current); // a click leaves the ad open

        // Takes the ad past the 1 s delay, after which the close button appears.
        RunFor(1.1f);
        Assert.True(ScreenDriver.IsOnScreen(PromoFullScreenAd.CloseButtonName));
        ScreenDriver.PressNamed(host, PromoFullScreenAd.CloseButtonName);
        host.Step();

        Assert.Null(PromoFullScreenAd.Current);
        Assert.Null(GameObject.Find(PromoFullScreenAd.CanvasName));
        Assert.Equal(["OnAdShown " + Id, "OnAdClicked " + Id, "OnAdHidden " + Id], Received);
        Assert.True(receivers.AllOnMainThread);
    }

    [Fact]
    public void An_image_content_is_shown_as_a_still_picture()
    {
        library.ShowInterstitial(Id, HostPage, Contents(BannerImage));
        host.StepFrames(2);

        var media = PromoFullScreenAd.Current!.Media!;
        Assert.Equal(PromoContentKind.Image, media.Kind);
        Assert.Null(media.Player);
        // The texture keeps the file's own 320 by 50 size; any fitting to the screen happens
        // outside it.
        Assert.Equal((320, 50), (media.Texture!.width, media.Texture.height));
        Assert.Equal(["OnAdShown " + Id], Received);
    }

    /// <summary>
    /// Null bytes mean the file is never written; the other rows are written but hold text, a
    /// damaged picture or nothing at all.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenContents => new()
    {
        { "missing.gif", null },
        { "notes.gif", "this is no picture"u8.ToArray() },
        { "broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "empty.png", [] },
    };

    [Theory]
    [MemberData(nameof(BrokenContents))]
    public void A_missing_or_undecodable_content_file_fails_the_show(string name, byte[]? bytes)
    {
        var path = bytes is null ? Path.Combine(folder, name) : WriteFile(name, bytes);

        library.ShowInterstitial(Id, HostPage, Contents(path));
        host.StepFrames(3);

        // Failure is the only report: no shown comes before it and no hidden follows.
        Assert.Equal(["OnAdFailedToShow " + Id], Received);
        Assert.Null(PromoFullScreenAd.Current);
        Assert.Null(GameObject.Find(PromoFullScreenAd.CanvasName));
    }

    [Fact]
    public void A_video_the_decoder_refuses_fails_the_show()
    {
        // Replaces the constructor's decoder for this test only; Dispose clears it.
        VideoDecoding.Decoder = new RefusingDecoder();

        library.ShowRewarded(Id, HostPage, Contents(Video), receivers);
        host.StepFrames(3);

        // A rewarded ad reports failure as shown with false, where an interstitial sends
        // OnAdFailedToShow.
        Assert.Equal(["shown " + Id + " false"], Received);
        Assert.Null(PromoFullScreenAd.Current);
    }

    [Fact]
    public void A_missing_host_page_or_an_unreadable_contents_map_fails_the_show()
    {
        // Each call has one bad argument and one good one, so each failure has a single cause:
        // first the page is missing, then the contents map does not parse.
        library.ShowInterstitial(Id, Path.Combine(folder, "nowhere.html"), Contents(Video));
        host.StepFrames(2);
        library.ShowInterstitial(Id, HostPage, "{not json");
        host.StepFrames(2);

        Assert.Equal(["OnAdFailedToShow " + Id, "OnAdFailedToShow " + Id], Received);
    }

    // ---- Rewarded ----

    [Theory]
    [InlineData(0.3f, "false")]
    [InlineData(1.2f, "true")]
    public void A_rewarded_video_grants_only_when_watched_to_the_end(float watched, string granted)
    {
        library.ShowRewarded(Id, HostPage, Contents(Video), receivers);
        host.StepFrames(2);
        Assert.Equal(["shown " + Id + " true"], Received);
        Assert.Equal("Watch to the end for the reward", ScreenDriver.TextOf(PromoFullScreenAd.RewardStatusName));

        RunFor(watched);
        // No frame is stepped after Close, so hidden, with its granted flag, must be reported
        // before Close returns. With the 0.5 s clip, 0.3 s gives false and 1.2 s gives true.
        PromoFullScreenAd.Current!.Close();

        Assert.Equal(["shown " + Id + " true", "hidden " + Id + " " + granted], Received);
        Assert.True(receivers.AllOnMainThread);
    }

    [Fact]
    public void A_rewarded_image_grants_after_its_time_on_screen()
    {
        library.ShowRewarded(Id, HostPage, Contents(BannerImage), receivers);
        host.StepFrames(2);
        Assert.Equal("Reward in 1 s", ScreenDriver.TextOf(PromoFullScreenAd.RewardStatusName));

        // 1.2 s passes both the 1 s reward time and the 1 s close delay, so the reward is earned
        // and the close button can be pressed. The click in between does not cost the reward.
        RunFor(1.2f);
        Assert.Equal("Reward earned", ScreenDriver.TextOf(PromoFullScreenAd.RewardStatusName));
        ScreenDriver.PressNamed(host, PromoFullScreenAd.InstallButtonName);
        ScreenDriver.PressNamed(host, PromoFullScreenAd.CloseButtonName);

        Assert.Equal(["shown " + Id + " true", "click " + Id + " ", "hidden " + Id + " true"], Received);
    }

    [Fact]
    public void A_new_full_screen_ad_closes_the_one_on_screen()
    {
        library.ShowInterstitial(Id, HostPage, Contents(Video));
        host.StepFrames(2);
        // The first ad is still open here; its hidden must come before the second one's shown, so
        // the game never sees two ads open at once.
        library.ShowRewarded("second", HostPage, Contents(Video), receivers);
        host.StepFrames(2);

        Assert.Equal(["OnAdShown " + Id, "OnAdHidden " + Id, "shown second true"], Received);
        Assert.Equal("second", PromoFullScreenAd.Current!.Identifier);
    }

    // ---- Banner ----

    [Fact]
    public void A_banner_sits_at_the_bottom_scaled_from_320_by_50_and_hides_shows_and_unloads()
    {
        library.ShowBanner(Id, LoopbackAdServer.MediaFile("banner.html"), Contents(BannerImage));
        host.StepFrames(2);

        var strip = ((RectTransform)GameObject.Find(PromoBannerView.BannerButtonName)!.transform).worldRect;
        // The strip fills the 540-pixel width and keeps the picture's proportions: 540 × 50 / 320
        // = 84.375 high, compared to one decimal place.
        Assert.Equal(0f, strip.y, 1);
        Assert.Equal(540f, strip.width, 1);
        Assert.Equal(540f * 50f / 320f, strip.height, 1);
        Assert.Equal(["OnBannerShown " + Id], Received);
        // Unlike the full-screen ad's canvas, the banner's is not modal.
        Assert.False(GameObject.Find(PromoBannerView.CanvasName)!.GetComponent<Canvas>()!.modal);

        ScreenDriver.PressNamed(host, PromoBannerView.BannerButtonName);
        // Hiding takes the banner off screen without a callback: the final list has no entry
        // between the click and the second shown.
        library.HideBanner();
        host.Step();
        Assert.False(ScreenDriver.IsOnScreen(PromoBannerView.BannerButtonName));

        // Showing the same identifier again after a hide reports shown once more, not an override.
        library.ShowBanner(Id, LoopbackAdServer.MediaFile("banner.html"), Contents(BannerImage));
        host.Step();
        Assert.True(ScreenDriver.IsOnScreen(PromoBannerView.BannerButtonName));

        library.UnloadBanner();
        host.StepFrames(2);
        Assert.Null(GameObject.Find(PromoBannerView.CanvasName));
        Assert.Equal(["OnBannerShown " + Id, "OnBannerClicked " + Id, "OnBannerShown " + Id, "OnBannerUnloaded " + Id], Received);
    }

    [Fact]
    public void Showing_another_banner_overrides_the_one_loaded()
    {
        library.ShowBanner("first", LoopbackAdServer.MediaFile("banner.html"), Contents(BannerImage));
        host.StepFrames(2);
        // A different identifier replaces the loaded banner: the override is reported for the
        // first before shown for the second, and only one view is left in the scene.
        library.ShowBanner("second", LoopbackAdServer.MediaFile("banner.html"), Contents(LoopbackAdServer.MediaFile("skyhopper/banner_320x50.png")));
        host.StepFrames(2);

        Assert.Equal(["OnBannerShown first", "OnBannerOverriden first", "OnBannerShown second"], Received);
        Assert.Equal("second", library.Banner!.Identifier);
        Assert.Single(EngineObject.FindObjectsOfType<PromoBannerView>());
    }

    [Fact]
    public void Calls_from_another_thread_are_carried_out_on_the_main_thread()
    {
        // The call must return on the worker without waiting for the main thread, which is blocked
        // in Join; a call that waited would run into the 5 s limit. Until the queue is run, no ad
        // exists.
        var worker = new Thread(() => library.ShowInterstitial(Id, HostPage, Contents(Video)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.Null(PromoFullScreenAd.Current);

        // Runs the queued show on this thread; the frames after it bring the ad up and report it.
        ThreadUtility.InvokeAwaitingCallbacks();
        host.StepFrames(2);

        Assert.NotNull(PromoFullScreenAd.Current);
        Assert.Equal(["OnAdShown " + Id], Received);
    }

    /// <summary>
    /// Refuses each clip by returning null with an error text, not by throwing.
    /// </summary>
    private sealed class RefusingDecoder : IVideoDecoder
    {
        public IVideoStream? Open(string url, bool withAudio, out string? error)
        {
            error = "the stream is corrupt";
            return null;
        }
    }
}
