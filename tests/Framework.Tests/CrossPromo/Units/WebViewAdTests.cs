/*
 * Checks how interstitial, rewarded and banner ads drive a web-view library and report their life
 * through events. Each test gets a fresh fixture with one impression and one click target, and a
 * recording library placed in the static CrossPromoPlatform.WebViewAds. The recorder never
 * answers, so tests call OnAdExecuted, OnBannerExecuted or the hide methods themselves. They then
 * compare the raised events, the library's calls and the journal written by the targets.
 */
using Halvern.CrossPromo;
using Halvern.Platform;
using Halvern.Tests.CrossPromo.Support;
using Halvern.Utility;

namespace Halvern.Tests.CrossPromo.Units;

public sealed class WebViewAdTests : IDisposable
{
    private const string Id = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string Host = "/data/cache/host.html";
    private const string Content = "/data/cache/promo \"one\".gif";

    private static readonly DisplayedAdInfo Info = new("default", "https://cdn.example/one/promo.gif", "com.promo.one", "One",
        "https://cdn.example/click/one", "", "video");

    private readonly ServiceFixture fixture = new();
    private readonly RecordingWebViewLibrary library = new();

    public WebViewAdTests()
    {
        fixture.Catalog.AddImpressionTarget(() => new ScriptedTarget("impressions", 0, fixture.Journal, ScriptedTarget.Answers(true)));
        fixture.Catalog.AddClickTarget(() => new ScriptedTarget("clicks", 0, fixture.Journal, ScriptedTarget.Answers(true)));
        fixture.Create();
        // Leaves only what the test itself causes, which the exact comparisons of the journal rely
        // on.
        fixture.Journal.Clear();
        CrossPromoPlatform.WebViewAds = library;
    }

    public void Dispose()
    {
        // The library and the exception settings are static and outlive this instance, so they are
        // put back before the next test runs.
        CrossPromoPlatform.Reset();
        Exceptions.Initialize(null);
        fixture.Dispose();
    }

    private List<string> Journal => fixture.Journal;

    /// <summary>
    /// The service arrives through a function, which lets a test pass one that returns null.
    /// </summary>
    private Interstitial NewInterstitial() => new(Id, Host, Content, Info, () => fixture.Service);

    private Rewarded NewRewarded() => new(Id, Host, Content, Info, () => fixture.Service);

    private Banner NewBanner() => new(Id, Host, Content, Info, () => fixture.Service);

    private static string ContentsJson => "{\"$asset_path_0$\":\"/data/cache/promo \\u0022one\\u0022.gif\"}";

    /// <summary>
    /// Returns the live list, which grows as events fire, so it has to be attached before the
    /// action under test.
    /// </summary>
    private static List<string> Record(IAd ad)
    {
        var events = new List<string>();
        ad.Shown += () => events.Add("Shown");
        ad.Hidden += () => events.Add("Hidden");
        ad.ShowFailed += () => events.Add("ShowFailed");
        ad.Clicked += () => events.Add("Clicked");
        return events;
    }

    // ---- Show calls ----

    [Fact]
    public void Each_show_hands_the_library_the_id_the_host_page_and_the_contents_map()
    {
        NewInterstitial().Show();
        var rewarded = NewRewarded();
        rewarded.Show();
        NewBanner().Show();

        Assert.Equal(
        [
            $"ShowInterstitial {Id} {Host} {ContentsJson}",
            $"ShowRewarded {Id} {Host} {ContentsJson}",
            $"ShowBanner {Id} {Host} {ContentsJson}",
        ], library.Calls);
        Assert.Equal(Content, ContentsMap.ReadAssetPath(ContentsJson));
        Assert.IsType<RewardedAndroidListner>(Assert.Single(library.Listeners));
        Assert.Contains($"[CP] Show interstitial with id {Id}.\nHost asset {Host}\nContents:{ContentsJson}", fixture.Lines(Severity.Info));
        Assert.Contains($"[CP] Show rewarded with id {Id}.\nHost asset {Host}\nContents:{ContentsJson}", fixture.Lines(Severity.Info));
        Assert.Contains($"[CP] Show banner with id {Id}.\nHost asset {Host}\nContents:{ContentsJson}", fixture.Lines(Severity.Info));
        Assert.Empty(Journal); // nothing is reported before the library answers
    }

    [Fact]
    public void Without_the_library_a_show_fails_with_an_error_instead_of_crashing()
    {
        // Overrides the recorder installed by the constructor; Dispose resets the property.
        CrossPromoPlatform.WebViewAds = null;
        var ad = NewInterstitial();
        var events = Record(ad);

        ad.Show();

        Assert.Equal(["ShowFailed"], events);
        Assert.Contains(fixture.Lines(Severity.Error), l => l.Contains("web-view ad library is not available", StringComparison.Ordinal));
    }

    // ---- Disposal ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Show_on_a_hidden_interstitial_is_the_disposal_error(bool throwExceptions)
    {
        // The flag picks the branch below: with true, Show throws; with false, it returns normally
        // and the exception is only passed to WouldThrow.
        Exceptions.Initialize(new DiagnosticsConfig { throwExceptions = throwExceptions });
        var ad = NewInterstitial();
        var events = Record(ad);
        ad.Hide();
        Assert.Equal(["Hidden"], events);
        Assert.True(ad.IsDestroyed);

        Exception? reported = null;
        // A named function lets the finally block remove this same handler; WouldThrow is static
        // and would otherwise keep it after the test.
        void OnWouldThrow(Exception e) => reported = e;
        Exceptions.WouldThrow += OnWouldThrow;
        try
        {
            if (throwExceptions)
            {
                var error = Assert.Throws<InvalidOperationException>(ad.Show);
                Assert.Equal("This ad is disposed and should no longer be used. Request new ad through the service.", error.Message);
            }
            else
            {
                ad.Show();
                Assert.Equal(WebViewAdBase.DisposedMessage, Assert.IsType<InvalidOperationException>(reported).Message);
            }
        }
        finally
        {
            Exceptions.WouldThrow -= OnWouldThrow;
        }
        // Covers Hide as well as Show: neither call reaches the library for this interstitial.
        Assert.Empty(library.Calls);
    }

    // ---- Show outcome and impressions ----

    [Fact]
    public void A_second_successful_outcome_raises_Shown_again_without_a_second_impression()
    {
        var ad = NewInterstitial();
        var events = Record(ad);

        // Two outcomes and a direct Impress give three chances to report, yet the journal must
        // hold one entry. Shown is not limited in that way and follows each successful outcome.
        ad.OnAdExecuted(true);
        ad.OnAdExecuted(true);
        ad.Impress();

        Assert.Equal(["Shown", "Shown"], events);
        Assert.True(ad.ImpressionTracked);
        Assert.Equal(["impression impressions com.promo.one"], Journal);
    }

    [Fact]
    public void A_failed_outcome_raises_ShowFailed_and_reports_no_impression()
    {
        var ad = NewBanner();
        var events = Record(ad);

        ad.OnBannerExecuted(false);

        Assert.Equal(["ShowFailed"], events);
        Assert.False(ad.ImpressionTracked);
        Assert.Empty(Journal);
    }

    // ---- Rewarded close ----

    [Theory]
    [InlineData("Hide", false)]
    [InlineData("HideWithResult", false)]
    [InlineData("HideWithResult", true)]
    public void A_rewarded_close_reports_the_result_before_Hidden_and_keeps_it_readable(string close, bool grant)
    {
        var ad = NewRewarded();
        var events = new List<string>();
        ad.HiddenWithResult += result => events.Add("HiddenWithResult " + result);
        // Reads GrantReward inside the handler, so the recorded text shows that the value is
        // already set when Hidden fires.
        ad.Hidden += () => events.Add("Hidden, GrantReward " + ad.GrantReward);

        // Plain Hide takes no result, so its only data row has grant false: closing that way means
        // no reward.
        if (close == "Hide") ad.Hide();
        else ad.HideWithResult(grant);

        Assert.Equal(["HiddenWithResult " + grant, "Hidden, GrantReward " + grant], events);
        Assert.Equal(grant, ad.GrantReward);
        Assert.True(ad.IsDestroyed);
    }

    // ---- Banner ----

    [Fact]
    public void A_hidden_banner_shows_again_and_a_destroyed_one_does_not()
    {
        Exceptions.Initialize(new DiagnosticsConfig { throwExceptions = true });
        var banner = NewBanner();
        var events = Record(banner);

        // Hide leaves a banner usable, whereas hiding an interstitial destroys it. Destroy is
        // final: it unloads the banner and raises no Hidden of its own.
        banner.Show();
        banner.Hide();
        banner.Show();
        banner.Destroy();

        Assert.Equal([$"ShowBanner {Id} {Host} {ContentsJson}", "HideBanner", $"ShowBanner {Id} {Host} {ContentsJson}", "UnloadBanner"], library.Calls);
        Assert.Equal(["Hidden"], events);
        Assert.Contains("[CP] Hide banner", fixture.Lines(Severity.Info));
        Assert.Equal(WebViewAdBase.DisposedMessage, Assert.Throws<InvalidOperationException>(banner.Show).Message);
        // Still the four calls from above, so the refused Show threw before reaching the library.
        Assert.Equal(4, library.Calls.Count);
    }

    [Fact]
    public void An_overridden_banner_leaves_the_banner_that_replaced_it_alone()
    {
        var banner = NewBanner();
        var events = Record(banner);
        banner.Show();

        // Retires the banner without a library call. Hide and Destroy must then stay quiet towards
        // the library too, or they would take down whichever banner is on screen. Hidden is raised
        // once across the three calls.
        banner.DestroyInternal();
        banner.Hide();
        banner.Destroy();

        // The library's hide and unload name no banner: only the first show reached it.
        Assert.Equal([$"ShowBanner {Id} {Host} {ContentsJson}"], library.Calls);
        Assert.Equal(["Hidden"], events);
        Assert.True(banner.IsDestroyed);
    }

    // ---- Clicks ----

    [Fact]
    public async Task A_click_waits_for_the_dispatch_then_raises_Clicked_even_on_a_disposed_ad()
    {
        // Keeps SetResult from running the rest of the click inline on the test's thread.
        var release = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Passes 100 where the constructor's click target passes 0; the journal shows that this
        // one is chosen.
        var slow = new ScriptedTarget("slow", 100, Journal, () => release.Task);
        fixture.Catalog.AddClickTarget(() => slow);
        // The target was added after the constructor's Create, so the service is restarted to take
        // it up.
        fixture.Service.Deinitialize();
        fixture.Service.Initialize();
        Journal.Clear();
        var ad = NewInterstitial();
        var events = Record(ad);
        ad.Hide();

        var click = ad.ClickAsync();
        // The dispatch is still held by the unset release, so Clicked must not have fired yet.
        Assert.Equal(["Hidden"], events);
        release.SetResult(true);
        // The limit turns a click that never completes into a failure instead of a hang.
        await click.WaitAsync(TimeSpan.FromSeconds(5));
        ThreadUtility.InvokeAwaitingCallbacks(); // Clicked comes back to the main thread the click came from

        Assert.Equal(["Hidden", "Clicked"], events);
        Assert.Equal(["click slow com.promo.one"], Journal);
    }

    [Fact]
    public async Task Without_the_service_a_click_is_logged_and_Clicked_is_not_raised()
    {
        var ad = new Rewarded(Id, Host, Content, Info, static () => null);
        var events = Record(ad);

        // Completes normally: the missing service becomes a logged error and no exception reaches
        // the caller.
        await ad.ClickAsync();

        Assert.Empty(events);
        Assert.Equal(["[CP] Exception during click.\nThe cross promo service is not available."], fixture.Lines(Severity.Error));
    }
}
