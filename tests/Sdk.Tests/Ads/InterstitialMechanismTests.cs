/*
 * Tests how InterstitialMechanism divides interstitial requests between the ad provider and
 * cross-promotion ads. The interval setting drives it: a positive value gives promos regular
 * turns, zero keeps them as a fallback, and a negative or unparsable value turns them off. Tests
 * call the facade for the game's path or the mechanism directly to isolate it, then play the ad's
 * callbacks and step frames, because closes and failures are reported on a later frame.
 */
using Halvern.CrossPromo;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests.Ads;

public sealed class InterstitialMechanismTests
{
    /// <summary>
    /// The interval stays a string because tests also pass text that is not a number.
    /// </summary>
    private static AdsFixture Start(string interval) => AdsFixture.Start(local: new[] { InterstitialMechanism.IntervalKey, interval });

    /// <summary>Shows through the facade as the game does, then closes what appeared; answers "provider" or "promo".</summary>
    private static string ShowAndClose(AdsFixture ads, string placement = "GameComplete")
    {
        // The show call does not say which source it used, so the counts taken before it are
        // compared with those after it; the one that rose names the source.
        int providerCalls = ads.Provider.Calls.Count(c => c.StartsWith("interstitial", StringComparison.Ordinal));
        int promoShows = ads.Promo.Handed.Sum(a => a.ShowCount);
        MXSDK.ShowInterstitial(placement);
        string shown;
        if (ads.Provider.Calls.Count(c => c.StartsWith("interstitial", StringComparison.Ordinal)) > providerCalls)
        {
            shown = "provider";
            ads.Provider.DisplayInterstitial(placement);
            ads.Provider.CloseInterstitial();
        }
        else if (ads.Promo.Handed.Sum(a => a.ShowCount) > promoShows)
        {
            shown = "promo";
            // Takes the newest ad that was shown; a promo preloaded after it has a show count of 0
            // and is passed over.
            var ad = ads.Promo.Handed.Last(a => a.ShowCount > 0);
            ad.OnAdExecuted(true);
            ad.HideWithResult(false);
        }
        else
        {
            shown = "nothing";
        }
        // Closes are reported a frame late, so two frames let this one settle before the caller
        // shows the next ad.
        ads.Step(2);
        return shown;
    }

    /// <summary>
    /// A positive interval N gives every Nth show to a promo: with 3, two provider ads pass and the
    /// third call shows a promo, then counting restarts. Zero and -1 grant no turns while the
    /// provider has an ad.
    /// </summary>
    [Theory]
    [InlineData("2", "provider,promo,provider,promo")]
    [InlineData("3", "provider,provider,promo,provider,provider,promo")]
    [InlineData("0", "provider,provider,provider")]
    [InlineData("-1", "provider,provider,provider")]
    public void Promo_turns_follow_the_interval_when_both_sources_can_show(string interval, string expected)
    {
        using var ads = Start(interval);
        var shown = expected.Split(',').Select(_ => ShowAndClose(ads)).ToList();
        Assert.Equal(expected, string.Join(",", shown));
    }

    [Fact]
    public void A_missed_promo_turn_goes_to_the_provider_and_the_next_call_tries_the_promo_again()
    {
        using var ads = AdsFixture.Start(local: new[] { InterstitialMechanism.IntervalKey, "3" },
            promo: p => p.SetAvailable(AdUnit.Interstitial, false));
        Assert.Equal("provider", ShowAndClose(ads));
        Assert.Equal("provider", ShowAndClose(ads));
        Assert.Equal("provider", ShowAndClose(ads));
        // The counter rises with each provider ad, including the one that filled the missed turn:
        // 1, 2, 3. It is past the threshold, so the fourth call tries the promo at once, and
        // showing it resets the counter to 0.
        Assert.Equal(3, ads.Interstitial.NormalAdsCounter);
        ads.Promo.SetAvailable(AdUnit.Interstitial, true);
        Assert.Equal("promo", ShowAndClose(ads));
        Assert.Equal(0, ads.Interstitial.NormalAdsCounter);
    }

    /// <summary>
    /// The provider is empty in every case. Intervals 0 and 2 both allow the fallback; -1 and
    /// "every third" do not, so the request shows nothing and one failure reaches the facade.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("2", true)]
    [InlineData("-1", false)]
    [InlineData("every third", false)]
    public void A_provider_without_an_ad_falls_back_to_a_promo_unless_promos_are_off(string interval, bool promoShown)
    {
        using var ads = Start(interval);
        ads.Provider.InterstitialReady = false;
        int failures = 0;
        MXSDK.InterstitialFailEvent += () => failures++;

        // Readiness is checked before showing, so the answer has to agree with what the show then
        // does.
        Assert.Equal(promoShown, MXSDK.IsInterstitialReady("GameComplete"));
        Assert.Equal(promoShown ? "promo" : "nothing", ShowAndClose(ads));
        Assert.Equal(promoShown ? 0 : 1, failures);
    }

    /// <summary>
    /// With promos off and no provider ad nothing can be shown. The count must still be 0 when the
    /// call returns, so callers can rely on finishing their own code before the failure handler
    /// runs.
    /// </summary>
    [Fact]
    public void An_unfulfilled_request_fails_at_the_end_of_the_frame_never_inside_the_call()
    {
        using var ads = Start("-1");
        ads.Provider.InterstitialReady = false;
        int failures = 0;
        MXSDK.InterstitialFailEvent += () => failures++;

        ads.Interstitial.ShowInterstitial("GameComplete");
        Assert.Equal(0, failures);
        ads.Step();
        Assert.Equal(1, failures);
        Assert.DoesNotContain(ads.Provider.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_provider_is_set_a_ready_promo_is_reported_and_shown()
    {
        using var ads = Start("0");
        // A second mechanism is built by hand and given no provider, the state in which requests
        // can arrive before the ads have started.
        var early = new GameObject("EarlyInterstitialMechanism").AddComponent<InterstitialMechanism>();
        early.Initialize();

        Assert.True(early.IsInterstitialReady("GameComplete"));
        early.ShowInterstitial("GameComplete");
        Assert.Equal(1, ads.Promo.Last(AdUnit.Interstitial)!.ShowCount);
    }

    [Fact]
    public void A_promo_reports_the_placement_of_its_show_and_its_close_and_failure_one_frame_later()
    {
        // Interval 1 makes each request a promo turn, so no provider ad has to be shown first.
        using var ads = Start("1");
        var events = new List<string>();
        ads.Interstitial.InterstitialDisplayEvent += p => events.Add("display " + p);
        ads.Interstitial.InterstitialCloseEvent += () => events.Add("close");
        ads.Interstitial.InterstitialFailEvent += () => events.Add("fail");

        ads.Interstitial.ShowInterstitial("LevelSkip");
        var first = ads.Promo.Last(AdUnit.Interstitial)!;
        first.OnAdExecuted(true);
        first.HideWithResult(false);
        // The display event is raised inside the ad's callback, while the close waits for the next
        // frame.
        Assert.Equal(new[] { "display LevelSkip" }, events);
        ads.Step();
        Assert.Equal(new[] { "display LevelSkip", "close" }, events);
        Assert.True(first.Destroyed);
        Assert.False(ads.Interstitial.HasCpInterstitial);

        ads.Interstitial.ShowInterstitial("GameComplete");
        var second = ads.Promo.Last(AdUnit.Interstitial)!;
        // The first promo was destroyed after its close, so the second show must use a newly
        // requested one.
        Assert.NotSame(first, second);
        second.OnAdExecuted(false);
        // The count is still two: the failure has been received from the ad but not yet passed on.
        Assert.Equal(2, events.Count);
        ads.Step();
        Assert.Equal("fail", events.Last());
        Assert.True(second.Destroyed);
    }

    [Fact]
    public void A_banner_on_screen_leaves_for_a_promo_interstitial_and_comes_back_after_it()
    {
        using var ads = Start("1");
        MXSDK.ShowBanner();
        Assert.True(BannerMechanism.BannerOnScreen);

        // Shown without the facade's full-screen notice: the mechanism itself takes the banner down.
        ads.Interstitial.ShowInterstitial("GameComplete");
        var promo = ads.Promo.Last(AdUnit.Interstitial)!;
        promo.OnAdExecuted(true);
        Assert.False(BannerMechanism.BannerOnScreen);
        promo.HideWithResult(false);
        ads.Step(2);
        // The banner returns only after the promo has closed and frames have run. The wish to show
        // it must survive the interruption, which the next assertion checks.
        Assert.True(BannerMechanism.BannerOnScreen);
        Assert.True(ads.Banner.BannerShouldBeShowed);
    }

    [Fact]
    public void A_fetch_with_a_new_interval_is_applied_and_an_unparsable_one_switches_promos_off()
    {
        using var ads = Start("0");
        // "4" parses and replaces the interval 0 set at start.
        ads.Fetch(new Dictionary<string, string> { [InterstitialMechanism.IntervalKey] = "4" });
        Assert.Equal(4, ads.Interstitial.CpInterstitialInterval);
        Assert.True(ads.Interstitial.HasCpInterstitial); // a positive interval loads a promo at once

        ads.Fetch(new Dictionary<string, string> { [InterstitialMechanism.IntervalKey] = "4.5" });
        // "4.5" is not a whole number, so it does not round to 4 or keep the previous value; the
        // interval becomes -1, which means no promos.
        Assert.Equal(-1, ads.Interstitial.CpInterstitialInterval);
    }
}
