/*
 * Checks how BannerMechanism chooses between provider and promo banners, refreshes them, steps
 * aside for full-screen ads and treats requests that come too early. Remote values set the promo
 * interval and the refresh period; most requests go through the static MXSDK calls. Results are
 * read from the mechanism's state and from the test provider's call list, which several tests
 * clear midway so that only the calls of the last step remain.
 */
using Halvern.CrossPromo;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests.Ads;

public sealed class BannerMechanismTests
{
    private static AdsFixture Start(Dictionary<string, string>? remote = null) => AdsFixture.Start(remote: remote);

    /// <summary>
    /// A null argument leaves its key out altogether, so the mechanism falls back on its own
    /// default.
    /// </summary>
    private static Dictionary<string, string> Remote(string? interval = null, string? refresh = null)
    {
        var values = new Dictionary<string, string>();
        if (interval is not null) values[BannerMechanism.IntervalKey] = interval;
        if (refresh is not null) values[BannerMechanism.RefreshTimeKey] = refresh;
        return values;
    }

    [Fact]
    public void Interval_three_makes_the_first_fourth_and_seventh_banner_promo_banners()
    {
        using var ads = Start(Remote(interval: "3"));
        var kinds = new List<string>();
        MXSDK.ShowBanner();
        for (int i = 0; i < 7; i++)
        {
            // Read before the reload, so the list holds the first seven banners and the eighth is
            // only counted. Promo turns are those where the count so far divides by 3: 0, 3 and 6.
            kinds.Add(ads.Banner.ZodaOnScreen ? "promo" : "provider");
            ads.Banner.ReloadBanners();
        }
        Assert.Equal(new[] { "promo", "provider", "provider", "promo", "provider", "provider", "promo" }, kinds);
        Assert.Equal(8, ads.Banner.Count);
        // The promo banner is held and reused across the hides until it has been up longer than the refresh period.
        Assert.Single(ads.Promo.Handed, a => a.Unit == AdUnit.Banner);
        Assert.Equal(3, ads.Promo.Last(AdUnit.Banner)!.ShowCount);
    }

    [Fact]
    public void Without_an_interval_only_provider_banners_show_and_nothing_refreshes_them()
    {
        using var ads = Start();
        MXSDK.ShowBanner();
        // Longer than the default period of 20 s, so a refresh would have raised the count to 2.
        ads.Run(25f);
        Assert.Equal(1, ads.Banner.Count);
        Assert.False(ads.Banner.ZodaOnScreen);
        Assert.Equal(new[] { "banner hide", "banner show" }, ads.Provider.Calls.Where(c => c.StartsWith("banner", StringComparison.Ordinal)));
        Assert.Empty(ads.Promo.Handed);
    }

    /// <summary>
    /// Missing, unreadable, zero and negative periods give the default of 20 s. Positive ones below
    /// 2 s are raised to 2 s, and from 2 s up the value is used as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 20f)]
    [InlineData("0", 20f)]
    [InlineData("45", 45f)]
    [InlineData("-5", 20f)]
    [InlineData("soon", 20f)]
    [InlineData("0.000001", 2f)]
    [InlineData("1.5", 2f)]
    [InlineData("2", 2f)]
    [InlineData("2.5", 2.5f)]
    public void The_banner_refreshes_after_the_remote_period(string? refresh, float expected)
    {
        using var ads = Start(Remote(interval: "2", refresh: refresh));
        MXSDK.ShowBanner();
        Assert.Equal(expected, ads.Banner.RefreshTimer);
        float shownAt = ads.Sdk.Now;
        Assert.True(ads.Sdk.RunUntil(() => ads.Banner.Count == 2, expected + 2f));
        Assert.InRange(ads.Sdk.Now - shownAt, expected, expected + 0.05f);
        if (refresh == "soon") Assert.True(ads.Sdk.Logged("zoda banner time refresh parse error: "));

        // Further refreshes keep the period; a raised value is reported once, however often it is read.
        Assert.True(ads.Sdk.RunUntil(() => ads.Banner.Count == 5, 3 * expected + 2f));
        Assert.Equal(expected, ads.Banner.RefreshTimer);
        // Works out which cases must log the raise: "1.5" does, "2" is not below the floor, and
        // "-5" or "soon" take the default instead.
        var raised = float.TryParse(refresh, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0f && value < BannerMechanism.MinimumRefreshTime;
        Assert.Equal(raised ? 1 : 0, ads.Sdk.LoggedCount("is below the floor of 2 s"));
    }

    [Fact]
    public void A_show_during_a_full_screen_ad_does_nothing_and_the_wanted_banner_returns_when_the_ad_ends()
    {
        using var ads = Start();
        MXSDK.ShowBanner();
        MXSDK.ShowInterstitial("GameComplete");
        Assert.True(ads.Banner.InterstitialOnScreen);
        Assert.False(BannerMechanism.BannerOnScreen);
        // Counted once the interstitial is up, so that only a show caused by the next request
        // could change the number.
        int shows = ads.Provider.Calls.Count(c => c == "banner show");
        MXSDK.ShowBanner();
        Assert.Equal(shows, ads.Provider.Calls.Count(c => c == "banner show"));

        ads.Provider.CloseInterstitial();
        Assert.True(BannerMechanism.BannerOnScreen);
        Assert.Equal("banner show", ads.Provider.Calls.Last());
    }

    [Fact]
    public void A_full_screen_ad_hides_the_banner_and_brings_it_back_only_while_the_game_wants_it()
    {
        using var ads = Start();
        MXSDK.ShowBanner();
        MXSDK.ShowRewarded("SkipLevel");
        Assert.False(BannerMechanism.BannerOnScreen);
        ads.Provider.FinishVideo(rewarded: true);
        Assert.True(BannerMechanism.BannerOnScreen);

        // Withdraws the game's wish for a banner. The list is cleared afterwards because this call
        // may add an entry of its own, and the interstitial must then cause neither a hide nor a
        // show.
        MXSDK.HideBanner();
        ads.Provider.Calls.Clear();
        MXSDK.ShowInterstitial("GameComplete");
        ads.Provider.CloseInterstitial();
        Assert.False(BannerMechanism.BannerOnScreen);
        Assert.Equal(new[] { "interstitial GameComplete" }, ads.Provider.Calls);
    }

    [Fact]
    public void A_provider_banner_put_up_by_the_provider_during_a_promo_turn_is_taken_down_at_once()
    {
        // An interval of 1 makes each turn a promo turn, so the provider's banner is out of place
        // whenever it appears.
        using var ads = Start(Remote(interval: "1"));
        MXSDK.ShowBanner();
        Assert.True(ads.Banner.ZodaOnScreen);
        ads.Provider.Calls.Clear();
        ads.Provider.ShowBannerByItself();
        Assert.Equal(new[] { "banner hide" }, ads.Provider.Calls);
    }

    [Fact]
    public void A_promo_turn_without_a_promo_banner_still_counts_and_hides_the_provider_banner()
    {
        using var ads = AdsFixture.Start(remote: Remote(interval: "2"), promo: p => p.SetAvailable(AdUnit.Banner, false));
        MXSDK.ShowBanner();
        // True although no promo banner was available: the flag tells whose turn it is, not that
        // something is visible.
        Assert.True(ads.Banner.ZodaOnScreen);
        Assert.True(BannerMechanism.BannerOnScreen);
        Assert.Equal(1, ads.Banner.Count);
        Assert.Equal("banner hide", ads.Provider.Calls.Last());
    }

    [Fact]
    public void The_promo_banner_reports_its_display_through_the_banner_shown_event()
    {
        using var ads = Start(Remote(interval: "1"));
        int displays = 0;
        MXSDK.BannerDisplayEvent += () => displays++;
        MXSDK.ShowBanner();
        var promo = ads.Promo.Last(AdUnit.Banner)!;
        promo.OnAdExecuted(true);
        Assert.Equal(1, displays);

        MXSDK.HideBanner();
        // The handlers must come off with the hide, because the same promo banner is used again in
        // later turns and would otherwise report a display more than once.
        Assert.False(promo.HasShownHandlers);
        Assert.Equal(1, promo.HideCount);
    }

    [Fact]
    public void A_request_before_the_provider_exists_is_shown_once_the_provider_is_handed_over()
    {
        using var ads = Start();
        // A second mechanism made by hand gets no provider from the facade, which leaves it in the
        // state before the hand-over.
        var early = new GameObject("EarlyBannerMechanism").AddComponent<BannerMechanism>();
        early.ShowBanner();
        Assert.True(early.BannerQueued);
        ads.Run(2.5f);
        ads.Provider.Calls.Clear();
        early.AdsProvider = ads.Provider;
        // The queued show need not happen in the setter itself; it has to follow within 1.1 s, and
        // only once.
        ads.Run(1.1f);
        Assert.Equal(new[] { "banner show" }, ads.Provider.Calls);
        Assert.False(early.BannerQueued);
    }

    [Fact]
    public void A_queued_request_is_dropped_when_the_game_hid_the_banner_meanwhile()
    {
        using var ads = Start();
        var early = new GameObject("EarlyBannerMechanism").AddComponent<BannerMechanism>();
        early.ShowBanner();
        // Hiding before the hand-over cancels the wish, so the provider must not be asked to show
        // when it arrives.
        early.HideBanner(true);
        ads.Provider.Calls.Clear();
        early.AdsProvider = ads.Provider;
        ads.Run(1.1f);
        Assert.DoesNotContain("banner show", ads.Provider.Calls);
    }

    [Fact]
    public void Show_requests_before_ads_start_are_ignored()
    {
        using var ads = AdsFixture.Start(startAds: false);
        MXSDK.ShowBanner();
        Assert.False(BannerMechanism.BannerOnScreen);
        // A request through the facade before ads start leaves no trace, whereas ShowBanner called
        // directly on a mechanism without a provider queues it.
        Assert.False(ads.Banner.BannerQueued);
        Assert.False(ads.Banner.BannerShouldBeShowed);
    }
}
