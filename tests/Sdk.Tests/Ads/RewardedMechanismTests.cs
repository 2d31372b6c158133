/*
 * Tests how RewardedMechanism chooses between the provider's video and a cross-promotion video,
 * and which result the player's action produces. The interval setting works as turns for promos,
 * as fallback only at zero, or as off. Most tests record the mechanism's events in one list, act
 * as the promo through its callbacks, and step a frame, since results and failures arrive one
 * frame late while the display event is immediate.
 */
using Halvern.CrossPromo;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests.Ads;

public sealed class RewardedMechanismTests
{
    /// <summary>
    /// The optional hook lets a test change which promos are available while the fixture starts.
    /// </summary>
    private static AdsFixture Start(string interval, Action<FakePromoSource>? promo = null)
        => AdsFixture.Start(local: new[] { RewardedMechanism.IntervalKey, interval }, promo: promo);

    /// <summary>
    /// Collects all four event kinds in one list, so tests can check order and absence as well as
    /// content. Only events raised after this call are seen.
    /// </summary>
    private static List<string> Record(RewardedMechanism mechanism)
    {
        var events = new List<string>();
        mechanism.VideoDisplayEvent += p => events.Add("display " + p);
        mechanism.VideoSuccessEvent += () => events.Add("success");
        mechanism.VideoCanceledEvent += () => events.Add("canceled");
        mechanism.VideoFailEvent += p => events.Add("fail " + p);
        return events;
    }

    [Fact]
    public void Interval_two_alternates_provider_and_promo()
    {
        using var ads = Start("2");
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // A rise in this count after the show means the provider was used; otherwise the turn
            // belonged to a promo.
            int providerCalls = ads.Provider.Calls.Count(c => c.StartsWith("video", StringComparison.Ordinal));
            MXSDK.ShowRewarded("SkipLevel");
            if (ads.Provider.Calls.Count(c => c.StartsWith("video", StringComparison.Ordinal)) > providerCalls)
            {
                shown.Add("provider");
                ads.Provider.FinishVideo(rewarded: true);
            }
            else
            {
                // Promos from earlier turns are destroyed and a preloaded one has not been shown,
                // so both conditions together pick the video now on screen.
                var promo = ads.Promo.Handed.Last(a => a.ShowCount > 0 && !a.Destroyed);
                shown.Add("promo");
                promo.OnAdExecuted(true);
                promo.HideWithResult(true);
            }
            // Lets the delayed result be delivered, so the next request does not meet a video that
            // is still ending.
            ads.Step(2);
        }
        Assert.Equal(new[] { "provider", "promo", "provider", "promo" }, shown);
    }

    /// <summary>
    /// Readiness and showing disagree here: with a provider set but empty, the mechanism reports
    /// false although a show request would succeed with a promo. Callers that check readiness first
    /// will not reach this fallback.
    /// </summary>
    [Fact]
    public void A_provider_without_a_video_is_not_ready_yet_the_promo_fallback_shows()
    {
        using var ads = Start("0");
        ads.Provider.VideoReady = false;
        var events = Record(ads.Rewarded);

        Assert.False(ads.Rewarded.IsRewardedReady("SkipLevel"));
        ads.Rewarded.ShowRewarded("SkipLevel");
        var promo = ads.Promo.Last(AdUnit.Rewarded)!;
        Assert.Equal(1, promo.ShowCount);
        promo.OnAdExecuted(true);
        Assert.False(ads.Rewarded.IsRewardedShowed());
        Assert.Equal(new[] { "display SkipLevel" }, events);
    }

    /// <summary>
    /// Without a provider the readiness answer comes from the promo instead, so the facade reports
    /// true and a show request is served before ads start.
    /// </summary>
    [Fact]
    public void Before_the_provider_exists_a_promo_video_makes_the_facade_ready_and_is_shown()
    {
        using var ads = AdsFixture.Start(local: new[] { RewardedMechanism.IntervalKey, "0" }, startAds: false);
        Assert.Null(TestProvider.Last);

        Assert.True(MXSDK.IsRewardedReady("SkipLevel"));
        MXSDK.ShowRewarded("SkipLevel");
        Assert.Equal(1, ads.Promo.Last(AdUnit.Rewarded)!.ShowCount);
    }

    /// <summary>
    /// The flag passed at the close decides the result: true gives "success", false gives
    /// "canceled". Either way the events list holds only the display until a frame has been
    /// stepped.
    /// </summary>
    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "canceled")]
    public void A_promo_video_earns_the_reward_only_when_watched_and_reports_one_frame_after_the_close(bool watched, string result)
    {
        using var ads = Start("1");
        var events = Record(ads.Rewarded);

        ads.Rewarded.ShowRewarded("SkipLevel");
        var promo = ads.Promo.Last(AdUnit.Rewarded)!;
        promo.OnAdExecuted(true);
        promo.HideWithResult(watched);
        Assert.Equal(new[] { "display SkipLevel" }, events);
        ads.Step();
        Assert.Equal(new[] { "display SkipLevel", result }, events);
        Assert.True(promo.Destroyed);
        // The next promo video is prepared right away.
        Assert.NotSame(promo, ads.Promo.Last(AdUnit.Rewarded));
        Assert.True(ads.Rewarded.HasCpRewarded);
    }

    /// <summary>
    /// The list must be empty before the step and must hold no display event afterwards, because
    /// the video never appeared.
    /// </summary>
    [Fact]
    public void A_promo_video_that_fails_to_show_fails_with_the_placement_one_frame_later()
    {
        using var ads = Start("1");
        var events = Record(ads.Rewarded);
        ads.Rewarded.ShowRewarded("SkipLevel");
        ads.Promo.Last(AdUnit.Rewarded)!.OnAdExecuted(false);
        Assert.Empty(events);
        ads.Step();
        Assert.Equal(new[] { "fail SkipLevel" }, events);
    }

    /// <summary>
    /// A negative interval and unparsable text behave alike. The mechanism's failure event names
    /// the placement, while the facade's counterpart has no argument and is therefore only counted.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("x")]
    public void With_promos_off_and_no_provider_video_the_failure_carries_the_requested_placement(string interval)
    {
        using var ads = Start(interval);
        ads.Provider.VideoReady = false;
        var events = Record(ads.Rewarded);
        int facadeFailures = 0;
        MXSDK.VideoFailEvent += () => facadeFailures++;

        MXSDK.ShowRewarded("SkipLevel");
        Assert.Empty(events);
        ads.Step();
        Assert.Equal(new[] { "fail SkipLevel" }, events);
        Assert.Equal(1, facadeFailures);
        // Checks show counts instead of an empty list, so the test does not depend on whether a
        // promo was requested in advance.
        Assert.DoesNotContain(ads.Promo.Handed, a => a.ShowCount > 0);
    }

    /// <summary>
    /// A promo on screen leaves the answer false; it turns true only once the provider's own flag
    /// is set.
    /// </summary>
    [Fact]
    public void Only_a_provider_video_counts_as_showing()
    {
        using var ads = Start("1");
        ads.Rewarded.ShowRewarded("SkipLevel");
        ads.Promo.Last(AdUnit.Rewarded)!.OnAdExecuted(true);
        Assert.False(ads.Rewarded.IsRewardedShowed());
        ads.Provider.VideoShowed = true;
        Assert.True(MXSDK.IsRewardedShowed());
    }

    [Fact]
    public void An_ad_that_is_not_a_promo_video_is_refused()
    {
        // The usual source is told to have no rewarded promo, so none is held from start-up when
        // the source is replaced on the next line.
        using var ads = Start("0", promo: p => p.SetAvailable(AdUnit.Rewarded, false));
        CrossPromoAds.Source = unit => unit == AdUnit.Rewarded ? new PlainAd() : null;
        ads.Provider.VideoReady = false;
        var events = Record(ads.Rewarded);

        ads.Rewarded.ShowRewarded("SkipLevel");
        ads.Step();
        Assert.Equal(new[] { "fail SkipLevel" }, events);
        // The refused ad must not be kept either, or a later request could try to show it.
        Assert.False(ads.Rewarded.HasCpRewarded);
    }

    /// <summary>
    /// Implements only the general ad interface, not the rewarded one, so it cannot report whether
    /// a reward was earned. Its events discard their handlers because nothing here raises them.
    /// </summary>
    private sealed class PlainAd : IAd
    {
        public event Action? Shown { add { } remove { } }
        public event Action? Hidden { add { } remove { } }
        public event Action? ShowFailed { add { } remove { } }
        public event Action? Clicked { add { } remove { } }

        /// <summary>
        /// Throws so that showing this ad by mistake breaks the test with a clear message instead
        /// of passing unnoticed.
        /// </summary>
        public void Show() => throw new InvalidOperationException("not a rewarded video");

        public void Click() { }

        public void Hide() { }

        public void Destroy() { }

        public void Impress() { }
    }
}
