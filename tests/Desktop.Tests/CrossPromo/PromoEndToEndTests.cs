/*
 * Plays promo ads through the framework, the desktop library and the loopback ad server in one
 * headless process. The constructor installs a headless video decoder and then starts a
 * PromoGameRun. A test gets its ad from Ready, which hooks the ad's events up to one shared list,
 * shows it, and steps frames until WaitFor finds the expected entry; PressWhenOnScreen plays the
 * part of the player. The tests then compare the state of the ad and its controller with what the
 * server recorded. The decoder is static, so it is set before the run starts and cleared after the
 * run is disposed.
 */
using Halvern;
using Halvern.CrossPromo;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Engine;
using Tidrel.Engine.Video;

namespace Tidrel.Desktop.Tests.CrossPromo;

/// <summary>Promo ads from the service, through the desktop library, to the ad server on loopback and back.</summary>
public sealed class PromoEndToEndTests : IDisposable
{
    private const string BubbleFarm = "com.tidrel.promo.bubblefarm";
    private const string SkyHopper = "com.tidrel.promo.skyhopper";

    private readonly PromoGameRun run;
    private readonly List<string> events = [];

    public PromoEndToEndTests()
    {
        // The clip (0.4 s) must outlast the close button delay (0.3 s): the rewarded test closes
        // the ad as soon as the button appears and then expects no reward yet.
        VideoDecoding.Decoder = new HeadlessVideoDecoder { ClipDuration = 0.4 };
        run = new PromoGameRun(new DesktopWebViewAdsSettings { CloseButtonDelay = 0.3f });
    }

    public void Dispose()
    {
        // Disposing the run closes an ad that is still open and shuts the framework down, so the
        // decoder is taken away only after that.
        run.Dispose();
        VideoDecoding.Decoder = null!;
    }

    private T Ready<T>(AdUnit unit) where T : class, IAd
    {
        // The service may not be running yet, and then the null-conditional call compares as false
        // and the wait goes on. run.Service throws in that state, so it is read only after this
        // wait.
        Assert.True(run.RunUntil(() => Core.GetService<CrossPromoService>()?.IsAdAvailable(unit) == true), $"no promo {unit} became ready");
        var ad = Assert.IsType<T>(run.Service.GetAd(unit));
        ad.Shown += () => events.Add("Shown");
        ad.Hidden += () => events.Add("Hidden");
        ad.ShowFailed += () => events.Add("ShowFailed");
        // The thread is part of the entry, so a test that waits for "Clicked on main thread True"
        // fails when the event arrives on another thread, and the failure message shows the
        // "False" entry.
        ad.Clicked += () => events.Add("Clicked on main thread " + MainThread.IsMainThread);
        return ad;
    }

    /// <summary>
    /// Entries stay in the list until it is cleared, so a second wait for the same entry returns at
    /// once. The message is built after the wait and therefore lists all that arrived during it.
    /// </summary>
    private void WaitFor(string entry) => Assert.True(run.RunUntil(() => events.Contains(entry)), $"'{entry}' never came; got {string.Join(", ", events)}");

    private void PressWhenOnScreen(string name)
    {
        Assert.True(run.RunUntil(() => ScreenDriver.IsOnScreen(name)), name + " never appeared");
        ScreenDriver.PressNamed(run.Host, name);
    }

    [Fact]
    public void Interstitials_go_on_screen_report_each_display_once_and_a_click_opens_the_store_app()
    {
        var first = Ready<Interstitial>(AdUnit.Interstitial);
        Assert.Equal(BubbleFarm, first.CurrentlyDisplayedAdInfo.promotedAppId);

        first.Show();
        WaitFor("Shown");
        Assert.Equal("Bubble Farm", ScreenDriver.TextOf(PromoFullScreenAd.AppNameName));
        Assert.True(PromoFullScreenAd.Current!.Media!.Player!.isPlaying);
        // The impression request reaches the server on other threads, so it is waited for and not
        // read straight after "Shown".
        Assert.True(run.RunUntil(() => run.Server.Records.ImpressionHits.Count == 1), "the impression address was not called");

        PressWhenOnScreen(PromoFullScreenAd.InstallButtonName);
        WaitFor("Clicked on main thread True");
        Assert.Equal(["market://details?id=" + BubbleFarm], run.Opened);
        // The server answered the click with a redirect, and the address opened above is the store
        // app's, not the click address.
        Assert.Equal(302, Assert.Single(run.Server.Records.ClickHits).StatusCode);

        PressWhenOnScreen(PromoFullScreenAd.CloseButtonName);
        WaitFor("Hidden");
        Assert.True(first.IsDestroyed);
        Assert.Null(GameObject.Find(PromoFullScreenAd.CanvasName));

        // The queue moved on with the display: the next ad has no impression address and is reported as an event.
        events.Clear();
        // Without the clearing above, the first ad's "Shown" would still be listed and satisfy the
        // next wait before this ad is on screen.
        var second = Ready<Interstitial>(AdUnit.Interstitial);
        Assert.Equal(SkyHopper, second.CurrentlyDisplayedAdInfo.promotedAppId);
        second.Show();
        WaitFor("Shown");
        Assert.True(run.RunUntil(() => run.Server.Records.DisplayEvents.Count == 1), "no display event arrived");
        // The condition never holds, so this just runs frames for 0.3 s and gives a duplicate
        // report time to arrive before the count is checked.
        run.RunUntil(() => false, 0.3);

        var display = Assert.Single(run.Server.Records.DisplayEvents);
        Assert.Equal(("interstitial", SkyHopper, "display"), (display.PlacementName, display.PromotedAppId, display.EventType));
        // Still the one hit of the first ad: the second display added none.
        Assert.Single(run.Server.Records.ImpressionHits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_grants_the_reward_only_when_watched_to_the_end(bool watchToTheEnd)
    {
        var ad = Ready<Rewarded>(AdUnit.Rewarded);
        // Null means that the event never came. A plain bool would start as false and let the
        // unwatched case pass without any event.
        bool? result = null;
        ad.HiddenWithResult += granted => result = granted;

        ad.Show();
        WaitFor("Shown");
        Assert.True(run.RunUntil(() => ScreenDriver.IsOnScreen(PromoFullScreenAd.CloseButtonName)));
        // To earn the reward the test keeps running frames past the moment the close button
        // appears; otherwise it presses the button in that same frame, before the clip has ended.
        if (watchToTheEnd) Assert.True(run.RunUntil(() => PromoFullScreenAd.Current!.RewardEarned));
        else Assert.False(PromoFullScreenAd.Current!.RewardEarned);
        ScreenDriver.PressNamed(run.Host, PromoFullScreenAd.CloseButtonName);
        WaitFor("Hidden");

        Assert.Equal(watchToTheEnd, result);
        Assert.Equal(watchToTheEnd, ad.GrantReward);
        Assert.Empty(((RewardedController)run.Service.GetAdUnitController(AdUnit.Rewarded)).ActiveAds);
    }

    [Fact]
    public void When_the_first_interstitials_video_cannot_be_downloaded_the_next_interstitial_is_fetched_and_shown()
    {
        // Set before any frame runs: the downloads start on the main thread, in a frame.
        run.Server.Faults.SetMediaFileStatus("bubblefarm/promo.gif", 404);

        // The next ad, or the one after it when the rewarded queue's prefetch passed over files still waiting for a
        // download slot: any ad of the unit but the one whose video failed.
        var ad = Ready<Interstitial>(AdUnit.Interstitial);
        Assert.NotEqual(BubbleFarm, ad.CurrentlyDisplayedAdInfo.promotedAppId);
        ad.Show();
        WaitFor("Shown");

        // The count is exactly one, so the failed file was not requested again before the other ad
        // was shown.
        Assert.Equal(1, run.Server.Records.MediaRequestCount("media/bubblefarm/promo.gif"));
    }

    [Fact]
    public void A_full_screen_ad_opened_over_one_that_has_not_shown_yet_closes_the_first_with_a_report()
    {
        var first = Ready<Interstitial>(AdUnit.Interstitial);
        var interstitials = (InterstitialController)run.Service.GetAdUnitController(AdUnit.Interstitial);
        Assert.True(run.RunUntil(() => Core.GetService<CrossPromoService>()?.IsAdAvailable(AdUnit.Rewarded) == true), "no promo rewarded video became ready");
        // Taken from the controller and not through Ready, so that the second ad's events stay out
        // of the shared list: a "Hidden" there can only be the first ad's.
        var second = Assert.IsType<Rewarded>(run.Service.GetAdUnitController(AdUnit.Rewarded).GetAdForPlacement("default"));
        var secondEvents = new List<string>();
        second.Shown += () => secondEvents.Add("Shown");

        first.Show();
        Assert.False(PromoFullScreenAd.Current!.IsShown); // its content loads on the next frame
        // No frame runs between the two Show calls, which is what keeps the first ad in its
        // unshown state.
        second.Show();
        WaitFor("Hidden");

        Assert.DoesNotContain("Shown", events);
        Assert.True(first.IsDestroyed);
        Assert.False(interstitials.ActiveAds.ContainsKey(first.Identifier));
        Assert.True(run.RunUntil(() => secondEvents.Contains("Shown")), "the second ad never showed");
        Assert.Equal(PromoAdKind.Rewarded, PromoFullScreenAd.Current!.Kind);
    }

    [Fact]
    public void A_banner_shows_hides_shows_again_and_unloads_with_one_impression()
    {
        var banner = Ready<Banner>(AdUnit.Banner);
        var controller = (BannerController)run.Service.GetAdUnitController(AdUnit.Banner);

        banner.Show();
        WaitFor("Shown");
        Assert.True(ScreenDriver.IsOnScreen(PromoBannerView.BannerButtonName));
        banner.Hide();
        // Hiding is checked after one frame, not directly after the call.
        run.Host.Step();
        Assert.False(ScreenDriver.IsOnScreen(PromoBannerView.BannerButtonName));
        banner.Show();
        // "Shown" is already listed from the first display, so WaitFor would return at once; the
        // second entry is counted instead.
        Assert.True(run.RunUntil(() => events.Count(e => e == "Shown") == 2));
        Assert.True(ScreenDriver.IsOnScreen(PromoBannerView.BannerButtonName));

        banner.Destroy();
        Assert.True(run.RunUntil(() => controller.Banners.Count == 0), "the unloaded banner is still tracked");
        Assert.Null(GameObject.Find(PromoBannerView.CanvasName));
        run.RunUntil(() => false, 0.3);
        // A display is reported either by its impression address or as an event, depending on the
        // ad, so the two are added up. Two showings of one banner must still give 1.
        Assert.Equal(1, run.Server.Records.ImpressionHits.Count + run.Server.Records.DisplayEvents.Count);
    }
}
