/*
 * Tests how ad unit controllers turn waterfall entries into queues, hand out ads and route
 * platform events back to them. A typical test sets entries on a controller, marks their files as
 * arrived, takes a FakeAd from the service and reports events under its identifier. Events enter
 * through static handlers, the Android listener or named receiver objects, and FakeAd records the
 * resulting calls. Expected warnings and errors are read from the fixture's log. The service must
 * be created before a controller is requested, and after deinitialisation the static handlers only
 * log an error.
 */
using Halvern.CrossPromo;
using Halvern.Tests.CrossPromo.Support;
using Tidrel.Engine;

namespace Halvern.Tests.CrossPromo;

public sealed class AdUnitControllerTests : IDisposable
{
    private readonly ServiceFixture fixture = new();

    public AdUnitControllerTests() => fixture.Create();

    public void Dispose() => fixture.Dispose();

    private CrossPromoService Service => fixture.Service;

    /// <summary>
    /// The cast gives tests access to the queues and waterfall data behind the controller that the
    /// service returns.
    /// </summary>
    private AdUnitControllerBase Controller(AdUnit unit) => (AdUnitControllerBase)Service.GetAdUnitController(unit);

    /// <summary>A ready ad of the unit, handed out by the service.</summary>
    private FakeAd HandOut(AdUnit unit)
    {
        // Entries come first because they create the ads whose files are then marked as arrived;
        // only after both steps can the service return an ad.
        Controller(unit).SetWaterfallsData(ServiceFixture.Entries(("com.promo.one", "default")));
        fixture.ArriveAll(unit);
        return Assert.IsType<FakeAd>(Service.GetAd(unit));
    }

    // ---- Waterfall data ----

    [Fact]
    public void Entries_for_placements_a_b_a_build_two_queues_in_entry_order_and_prewarm_a_then_b()
    {
        var controller = Controller(AdUnit.Interstitial);
        controller.SetWaterfallsData(ServiceFixture.Entries(("one", "a"), ("two", "b"), ("three", "a")));

        // Entries are grouped by placement in order of first appearance: "one" and "three" share
        // queue "a", and "two" gets queue "b".
        Assert.Equal(["a", "b"], controller.Queues.Select(q => q.placementId));
        Assert.Equal(["one", "three"], controller.GetQueue("a")!.Elements.Select(e => e.internalIdentifier));
        Assert.True(controller.IsAvailable);
        // Prewarming must begin only after the data is completely set, and in queue order, so the
        // lines are compared as an exact sequence.
        Assert.Equal(
        [
            "[CP] Received waterfalls for Interstitial. Entries: 3",
            "[CP] Finished setting waterfalls data for Interstitial",
            "[CP] Starting assets prewarm for placement a",
            "[CP] Starting assets prewarm for placement b",
        ], fixture.Lines(Severity.Info).Where(l => l.StartsWith("[CP]", StringComparison.Ordinal)));
        // One prefetch step per queue (one ad in advance): the video and the host page of its first ad, three at a time.
        Assert.Equal(["https://cdn.example/one/promo.gif", "https://cdn.example/one/host.html", "https://cdn.example/two/promo.gif"],
            fixture.Assets.Urls);
        // The fourth file finds the three slots taken, so the manager holds it although the assets
        // service has not been asked for it.
        Assert.True(fixture.Manager.IsQueued("https://cdn.example/two/host.html"));

        // The second ad of queue "a" comes from the third entry, which shows that names and click
        // addresses stay with their own entry after grouping.
        var element = controller.GetQueue("a")!.Elements[1];
        Assert.Equal("three name", element.name);
        Assert.Equal("https://cdn.example/click/three", element.clickUrl);
    }

    [Fact]
    public void An_entry_without_a_video_fails_and_leaves_the_previous_queues_in_place()
    {
        var controller = Controller(AdUnit.Rewarded);
        controller.SetWaterfallsData(ServiceFixture.Entries(("one", "default")));
        // Its creatives hold an image but no "video" key, and looking up that key is what throws.
        var broken = new WaterfallEntry("two", "default", "", new Dictionary<string, string> { ["image"] = "x.png" }, "", "", "", "", "");

        // The valid entry stands before the broken one, so a controller that replaced its queues
        // while still reading would already show "other". The old "default" queue must survive
        // untouched.
        Assert.Throws<KeyNotFoundException>(() => controller.SetWaterfallsData([.. ServiceFixture.Entries(("three", "other")), broken]));
        Assert.Equal(["default"], controller.Queues.Select(q => q.placementId));
        Assert.True(controller.IsAvailable);
    }

    [Fact]
    public void A_ready_ad_without_a_host_page_counts_as_available_but_yields_no_interstitial()
    {
        var controller = Controller(AdUnit.Interstitial);
        // The only creative is a video, so the ad has content but no host page.
        controller.SetWaterfallsData([new WaterfallEntry("plain", "default", "", new Dictionary<string, string> { ["video"] = "https://cdn.example/v.gif" }, "", "", "", "", "")]);
        fixture.ArriveAll(AdUnit.Interstitial);

        // Availability asks only for a ready ad, while handing out an interstitial also requires
        // the host page; callers must therefore expect null even after a positive answer.
        Assert.True(Service.IsAdAvailable(AdUnit.Interstitial));
        Assert.Null(Service.GetAd(AdUnit.Interstitial));
    }

    [Fact]
    public void Handed_out_ads_carry_their_element_and_a_fresh_lowercase_guid()
    {
        var first = HandOut(AdUnit.Interstitial);
        // Nothing was displayed in between, so the same element is offered again, but under a new
        // identifier.
        var second = Assert.IsType<FakeAd>(Service.GetAd(AdUnit.Interstitial));

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.Identifier);
        Assert.NotEqual(first.Identifier, second.Identifier);
        Assert.Equal("/data/com.promo.one.html", first.LocalHost);
        Assert.Equal("/data/com.promo.one.gif", first.LocalContent);
        Assert.Equal(new DisplayedAdInfo("default", "https://cdn.example/com.promo.one/promo.gif", "com.promo.one", "com.promo.one name",
            "https://cdn.example/click/com.promo.one", "", "video"), first.Info);
        // Both ads stay tracked, because handing out a second one does not replace the first.
        Assert.Equal(2, ((InterstitialController)Controller(AdUnit.Interstitial)).ActiveAds.Count);

        // The square needs only the content file, so no host path is checked for it.
        var square = Assert.IsType<FakeAd>(HandOut(AdUnit.EmbeddedSquare));
        Assert.Equal("/data/com.promo.one.gif", square.LocalContent);
    }

    // ---- Event entry points ----

    [Theory]
    [InlineData("True", "Executed True")]
    [InlineData(" true ", "Executed True")]
    [InlineData("false", "Executed False")]
    [InlineData("yes", "Executed False")]
    public void A_shown_event_reports_the_parsed_outcome(string data, string call)
    {
        var ad = HandOut(AdUnit.Interstitial);
        // The data is read as a boolean, ignoring case and surrounding spaces; text that is not a
        // boolean, such as "yes", counts as false and not as an error.
        InterstitialController.HandleAdEvent(ad.Identifier, "shown", data);
        Assert.Equal([call], ad.Calls);
    }

    [Fact]
    public void A_hidden_interstitial_is_forgotten_and_a_second_report_warns()
    {
        var ad = HandOut(AdUnit.Interstitial);
        InterstitialController.HandleAdEvent(ad.Identifier, "click", "");
        InterstitialController.HandleAdEvent(ad.Identifier, "hidden", "");
        // The first report removed the ad from tracking, so this one finds nothing, warns and must
        // not call Hide again.
        InterstitialController.HandleAdEvent(ad.Identifier, "hidden", "");
        // An unknown event id is logged as an error even though the ad is no longer tracked.
        InterstitialController.HandleAdEvent(ad.Identifier, "override", "some data");

        Assert.Equal(["Click", "Hide"], ad.Calls);
        Assert.Empty(((InterstitialController)Controller(AdUnit.Interstitial)).ActiveAds);
        Assert.Contains("Received a 'hidden' event for interstitial which is no longer available.", fixture.Lines(Severity.Warning));
        Assert.Contains($"[CP] Unrecognized ad event override for interstitial with id {ad.Identifier} and data: some data", fixture.Lines(Severity.Error));
    }

    [Fact]
    public void A_rewarded_hidden_with_reward_grants_it_and_a_second_report_warns()
    {
        var ad = HandOut(AdUnit.Rewarded);
        var listener = new RewardedAndroidListner();
        // The listener is called from a thread other than the test's; Join ensures that this call
        // has returned before the same event is reported again.
        var platformThread = new Thread(() => listener.OnAdEventReceived(ad.Identifier, "hidden", "true"));
        platformThread.Start();
        platformThread.Join();
        RewardedController.HandleAdEvent(ad.Identifier, "hidden", "true");

        // A single entry proves that the repeated report did not grant the reward twice.
        Assert.Equal(["HideWithResult True"], ad.Calls);
        Assert.True(ad.GrantReward);
        Assert.Empty(((RewardedController)Controller(AdUnit.Rewarded)).ActiveAds);
        Assert.Contains("Received a 'hidden' event for rewarded which is no longer available.", fixture.Lines(Severity.Warning));
    }

    [Fact]
    public void Banner_reports_route_by_identifier_and_unknown_banners_are_ignored()
    {
        var banner = HandOut(AdUnit.Banner);
        var controller = (BannerController)Controller(AdUnit.Banner);

        BannerController.HandleAdEvent(banner.Identifier, "shown", "true");
        BannerController.HandleAdEvent(banner.Identifier, "hidden", "");
        // For banners "override" is a known event: it destroys the banner through DestroyInternal
        // and warns, where the full-screen units log an error.
        BannerController.HandleAdEvent(banner.Identifier, "override", "");
        Assert.Equal(["Executed True", "DestroyInternal"], banner.Calls);
        Assert.Contains("[CP] You've shown another banner w/o properly destroying previous banner.", fixture.Lines(Severity.Warning));
        Assert.Contains("[CP] Banner hidden.", fixture.Lines(Severity.Info));
        // Neither hiding nor overriding ends the tracking; the "unloaded" report below does.
        Assert.True(controller.Banners.ContainsKey(banner.Identifier));

        BannerController.HandleAdEvent(banner.Identifier, "unloaded", "");
        Assert.Empty(controller.Banners);
        // The count is taken first because the override has already warned; reports for an unknown
        // banner must leave it unchanged.
        var warnings = fixture.Lines(Severity.Warning).Count;
        BannerController.HandleAdEvent("unknown", "click", "");
        BannerController.HandleAdEvent("unknown", "shown", "true");
        Assert.Equal(warnings, fixture.Lines(Severity.Warning).Count);
    }

    /// <summary>
    /// Selects the static handler of a unit so that one theory can cover several; the last arm
    /// serves the banner.
    /// </summary>
    private static AdAction EntryPoint(AdUnit unit) => unit switch
    {
        AdUnit.Interstitial => InterstitialController.HandleAdEvent,
        AdUnit.Rewarded => RewardedController.HandleAdEvent,
        _ => BannerController.HandleAdEvent,
    };

    /// <summary>
    /// The units know different events: "unloaded" and "override" are valid for banners but not for
    /// the units listed with them here.
    /// </summary>
    [Theory]
    [InlineData(AdUnit.Interstitial, "unloaded", "interstitial")]
    [InlineData(AdUnit.Rewarded, "override", "rewarded")]
    [InlineData(AdUnit.Rewarded, "unloaded", "rewarded")]
    [InlineData(AdUnit.Banner, "Click", "banner")] // event ids are compared exactly
    [InlineData(AdUnit.Banner, "", "banner")]
    public void An_event_id_the_unit_does_not_know_is_logged_with_its_id_and_data(AdUnit unit, string eventId, string name)
    {
        var ad = HandOut(unit);
        EntryPoint(unit)(ad.Identifier, eventId, "d");
        Assert.Empty(ad.Calls);
        Assert.Equal([$"[CP] Unrecognized ad event {eventId} for {name} with id {ad.Identifier} and data: d"], fixture.Lines(Severity.Error));
    }

    /// <summary>
    /// The banner has no case here because it ignores unknown identifiers silently. The wording
    /// also differs from the event id: "shown" is reported as 'executed' and "click" as 'clicked'.
    /// </summary>
    [Theory]
    [InlineData(AdUnit.Interstitial, "shown", "Received an 'executed' event for interstitial which is no longer available.")]
    [InlineData(AdUnit.Interstitial, "click", "Received a 'clicked' event for interstitial which is no longer available.")]
    [InlineData(AdUnit.Rewarded, "shown", "Received an 'executed' event for rewarded which is no longer available.")]
    [InlineData(AdUnit.Rewarded, "click", "Received a 'clicked' event for rewarded which is no longer available.")]
    [InlineData(AdUnit.Rewarded, "hidden", "Received a 'hidden' event for rewarded which is no longer available.")]
    public void An_event_for_an_ad_no_longer_tracked_warns_and_leaves_the_tracked_ones_alone(AdUnit unit, string eventId, string warning)
    {
        var ad = HandOut(unit);
        // The prefix makes an identifier that cannot match the tracked ad, whose call list must
        // stay empty.
        EntryPoint(unit)("not-" + ad.Identifier, eventId, "true");
        Assert.Empty(ad.Calls);
        Assert.Equal([warning], fixture.Lines(Severity.Warning));
    }

    [Theory]
    [InlineData(AdUnit.Interstitial, "[CP] Interstitial event received, but the controller is not set!")]
    [InlineData(AdUnit.Rewarded, "[CP] Rewarded event received, but the controller is not set!")]
    [InlineData(AdUnit.Banner, "[CP] Banner event received, but the controller is not set!")]
    public void Events_after_deinitialisation_report_that_no_controller_is_set(AdUnit unit, string error)
    {
        // The handlers are static and can still be called after the service has let go of its
        // controllers, so they must cope with having none.
        Service.Deinitialize();
        EntryPoint(unit)("id", "shown", "true");
        Assert.Equal([error], fixture.Lines(Severity.Error));
    }

    // ---- Receivers ----

    [Fact]
    public void Receiver_messages_from_the_platform_reach_the_ads_and_the_receivers_go_with_the_service()
    {
        var interstitial = HandOut(AdUnit.Interstitial);
        var banner = HandOut(AdUnit.Banner);
        var parent = GameObject.Find("NativeProxyParent");
        Assert.NotNull(parent);
        Assert.NotNull(parent!.transform.Find(InterstitialController.ReceiverName));

        NativeMessages.Send(InterstitialController.ReceiverName, "OnAdShown", interstitial.Identifier);
        NativeMessages.Send(InterstitialController.ReceiverName, "OnAdHidden", interstitial.Identifier);
        NativeMessages.Send(BannerController.ReceiverName, "OnBannerFailedToShow", banner.Identifier);
        NativeMessages.Send(BannerController.ReceiverName, "OnBannerUnloaded", banner.Identifier);
        // The messages get one engine step to be delivered before their effects are checked.
        fixture.Host.Step();

        // These messages carry only an identifier, so the outcome comes from the method name:
        // OnAdShown gives true and OnBannerFailedToShow gives false.
        Assert.Equal(["Executed True", "Hide"], interstitial.Calls);
        Assert.Equal(["Executed False"], banner.Calls);
        Assert.Contains($"[CP] Managed - OnAdShown `{interstitial.Identifier}`", fixture.Lines(Severity.Info));
        Assert.Contains($"[CP] Managed - OnBannerUnloaded `{banner.Identifier}`", fixture.Lines(Severity.Info));
        Assert.Empty(((BannerController)Controller(AdUnit.Banner)).Banners);

        // Deinitialising must also remove the receiver objects, or later platform messages would
        // still find a target.
        Service.Deinitialize();
        Assert.Null(GameObject.Find(InterstitialController.ReceiverName));
        Assert.Null(GameObject.Find(BannerController.ReceiverName));
    }
}
