/*
 * Checks the consent service from the request for consent down to stored statuses and
 * announcements. A test starts the service with view entries, scripts what the views answer, asks
 * for consent, and then compares the recorded shows, the announced changes, the stored preferences
 * and the log. The service collects the answers of the views it needs and applies them only after
 * the last one succeeded. Shows, answers and counters are static in the test helpers, while the
 * list of announcements belongs to the test instance.
 */
using Halvern.Privacy;
using Halvern.Tests.Privacy.Support;
using Tidrel.Engine;
using static Halvern.Tests.Privacy.Support.PrivacyFixture;

namespace Halvern.Tests.Privacy;

public sealed class ConsentServiceTests : IDisposable
{
    /// <summary>
    /// A mask of two types, used both to ask for them together and as a value that single-type
    /// queries must reject.
    /// </summary>
    private const ConsentType PolicyAndAnalytics = ConsentType.PrivacyPolicy | ConsentType.Analytics;
    private static readonly string Policy = ScriptedView.Name<PolicyTestView>();
    private static readonly string Age = ScriptedView.Name<AgeTestView>();
    private static readonly string Id = ScriptedView.Name<IdTestView>();

    private readonly PrivacyFixture fixture = new();
    /// <summary>
    /// Holds changes in the order they were raised, so tests can compare order as well as content.
    /// </summary>
    private readonly List<(ConsentType, ConsentStatus)> announced = [];

    public void Dispose() => fixture.Dispose();

    private ConsentService Start(params (string, string, bool)[] entries) => Start(ConsentConfig(entries));

    /// <summary>
    /// The handler is attached only after the service has started, so a change announced during the
    /// start is not recorded here.
    /// </summary>
    private ConsentService Start(Halvern.Data.Config.Config config)
    {
        var service = StartService(config);
        service.ConsentStatusChanged += (type, status) => announced.Add((type, status));
        return service;
    }

    [Fact]
    public async Task Asking_for_a_type_without_a_view_fails_at_once_and_names_the_missing_bits()
    {
        var service = Start(("PrivacyPolicy", Policy, false), ("Analytics", Policy, false));

        var ask = service.AskForConsentAsync(ConsentType.AdvertisingIdentifier);

        // The task is already complete before it is awaited: an unsupported type is refused
        // without waiting for a view.
        Assert.True(ask.IsCompletedSuccessfully);
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", (await ask).Error);
        Assert.Contains(fixture.Log.Errors, e => e.Contains("unable to ask for consent of type 'AdvertisingIdentifier'. Supported consent types are 'PrivacyPolicy, Analytics'"));
        Assert.Empty(ScriptedView.Shows);
    }

    /// <summary>
    /// Asking for one type or for both must give the same single show, because the view is opened
    /// for the types it is configured for and not just for those asked.
    /// </summary>
    [Theory]
    [InlineData(ConsentType.PrivacyPolicy)]
    [InlineData(ConsentType.Analytics)]
    [InlineData(PolicyAndAnalytics)]
    public async Task A_view_configured_for_two_types_is_shown_once_with_both_states(ConsentType asked)
    {
        var service = Start(("PrivacyPolicy", Policy, false), ("Analytics", Policy, false));

        var result = await service.AskForConsentAsync(asked);

        var show = Assert.Single(ScriptedView.Shows);
        // Two config entries name the same view, and they are merged into one show that carries
        // both states.
        Assert.Equal([ConsentType.PrivacyPolicy, ConsentType.Analytics], show.States.Select(s => s.ConsentType));
        Assert.Equal(2, result.ConsentsStates!.Count);
        Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted)], announced);
    }

    /// <summary>
    /// The age view comes before the identifier view in both rows. This is not the order of the
    /// flag values either, where the identifier is 8 and the age type 16, so sorting by bit would
    /// break it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Views_are_shown_in_priority_order_whatever_the_configuration_order(bool identifierFirst)
    {
        var entries = identifierFirst
            ? new[] { ("AdvertisingIdentifier", Id, false), ("Over16YearsOld", Age, false) }
            : new[] { ("Over16YearsOld", Age, false), ("AdvertisingIdentifier", Id, false) };
        var service = Start(entries);

        await service.AskForConsentAsync(ConsentType.AdvertisingIdentifier | ConsentType.Over16YearsOld);

        Assert.Equal(["AgeTestView", "IdTestView"], ScriptedView.Shows.Select(s => s.View));
    }

    [Fact]
    public async Task Changes_are_stored_announced_in_order_and_saved_once()
    {
        // One entry may name several types, separated by commas, which has the same effect as two
        // entries with the same view.
        var service = Start(("PrivacyPolicy, Analytics", Policy, false));
        ScriptedView.Answers[typeof(PolicyTestView)] = states => Task.FromResult(new ConsentViewResult(
            [new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Analytics, ConsentStatus.Denied)]));

        await service.AskForConsentAsync(PolicyAndAnalytics);

        Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Denied)], announced);
        // Granted is stored as 1 and Denied as 2. Players' devices keep these numbers between
        // runs, so renumbering the enum would change the meaning of stored answers.
        Assert.Equal((1, 2), (PlayerPrefs.GetInt("consent_status_PrivacyPolicy"), PlayerPrefs.GetInt("consent_status_Analytics")));
        // Two statuses changed but storage is saved once, after the whole batch.
        Assert.Equal(1, CountingStatusData.Saves);
        Assert.Equal(2, fixture.Log.Infos.Count(i => i.Contains("ApplyConsentStatusChange consent type")));
        Assert.Contains(fixture.Log.Infos, i => i == "ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view PolicyTestView. Result is \nPrivacyPolicy : Granted\nAnalytics : Denied");
    }

    [Fact]
    public async Task A_view_returning_the_same_statuses_changes_nothing()
    {
        // The stored status equals what the view will answer, as the scripted views grant when no
        // other answer is set.
        PlayerPrefs.SetInt("consent_status_PrivacyPolicy", (int)ConsentStatus.Granted);
        var service = Start(("PrivacyPolicy", Policy, false));

        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy);

        Assert.True(result.IsSuccess);
        Assert.Empty(announced);
        // An unchanged status is not even written again, so neither the set counter nor the save
        // counter moves.
        Assert.Equal((0, 0), (CountingStatusData.Sets, CountingStatusData.Saves));
        Assert.DoesNotContain(fixture.Log.Infos, i => i.Contains("status changed"));
    }

    /// <summary>
    /// The answers count as a whole. The policy view is shown first and grants, then the age view
    /// fails; the grant is thrown away with it, and the policy status stays Unknown instead of
    /// being half applied.
    /// </summary>
    [Fact]
    public async Task A_failing_view_drops_earlier_results_and_applies_nothing()
    {
        var service = Start(("PrivacyPolicy", Policy, false), ("Over16YearsOld", Age, false));
        ScriptedView.Answers[typeof(AgeTestView)] = _ => Task.FromResult(new ConsentViewResult("user went away"));

        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Over16YearsOld);

        Assert.Equal("user went away", result.Error);
        Assert.Equal(2, ScriptedView.Shows.Count);
        Assert.Empty(announced);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    /// <summary>
    /// Only PrivacyPolicy is asked, which the view does support. The ask still fails, since the
    /// check compares the view with its configured types, and Analytics is among those. It happens
    /// before anything is shown.
    /// </summary>
    [Fact]
    public async Task A_view_configured_for_types_it_cannot_ask_is_a_configuration_error()
    {
        var service = Start(("PrivacyPolicy, Analytics", ScriptedView.Name<NarrowTestView>(), false));

        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy);

        Assert.Equal("Configuration error. Invalid consent type for view.", result.Error);
        Assert.Contains(fixture.Log.Errors, e => e.Contains("'NarrowTestView' does not support consent types 'Analytics'. Asking for consent type 'PrivacyPolicy' failed."));
        Assert.Empty(ScriptedView.Shows);
    }

    [Fact]
    public async Task Unknown_view_names_leave_their_types_unsupported_and_former_names_still_resolve()
    {
        // The first name is a former one that maps to the current policy view. The second resolves
        // to nothing, so Analytics drops out of the supported types while the other entry keeps
        // working.
        var service = Start(("PrivacyPolicy", "Legacy.Consent.OldPolicyView", false), ("Analytics", "No.Such.View", false));

        Assert.Equal(ConsentType.PrivacyPolicy, service.SupportedConsentTypes);
        Assert.Contains("ConsentService consent view type 'No.Such.View' not found. Check 'ConsentConfigNode'.", fixture.Log.Errors);
        await service.AskForConsentAsync(ConsentType.PrivacyPolicy);
        Assert.Equal("PolicyTestView", Assert.Single(ScriptedView.Shows).View);
    }

    [Fact]
    public async Task The_automatic_ask_covers_unknown_automatic_types_and_asks_nothing_after_a_restart()
    {
        // Only the first entry is marked automatic, so the age type is left out of the automatic
        // ask although its status is unknown too.
        var config = ConsentConfig([("PrivacyPolicy, Analytics", Policy, true), ("Over16YearsOld", Age, false)]);
        var first = Start(config);
        await first.AutomaticAsk;

        var show = Assert.Single(ScriptedView.Shows);
        Assert.Equal([ConsentType.PrivacyPolicy, ConsentType.Analytics], show.States.Select(s => s.ConsentType));
        ((ICoreServiceBase)first).Deinitialize();

        // The list of shows is static and still holds the first run, so it is emptied before the
        // restart is judged.
        ScriptedView.Shows.Clear();
        // The second service finds both statuses in the preferences. As nothing automatic is
        // Unknown any more, its ask ends without a view.
        var second = Start(config);
        await second.AutomaticAsk;

        Assert.Empty(ScriptedView.Shows);
        Assert.Equal(ConsentStatus.Granted, second.GetConsentStatus(ConsentType.Analytics));
    }

    /// <summary>
    /// A mask has no single status, so the query warns instead of combining or picking one. None
    /// counts as such a mask as well, and PrivacyPolicy is stored as granted to show that its
    /// status does not leak into the answer.
    /// </summary>
    [Theory]
    [InlineData(ConsentType.All)]
    [InlineData(ConsentType.None)]
    [InlineData(PolicyAndAnalytics)]
    public void Status_queries_with_a_bitmask_warn_and_answer_unknown(ConsentType mask)
    {
        PlayerPrefs.SetInt("consent_status_PrivacyPolicy", (int)ConsentStatus.Granted);
        var service = Start(("PrivacyPolicy", Policy, false));

        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(mask));
        Assert.Contains("ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask.",
            fixture.Log.Warnings);
    }

    /// <summary>
    /// Setting directly is quieter than an answer from a view: the caller gets no event and no
    /// save. Analytics has no view in this config, which shows that a status can be set without
    /// one.
    /// </summary>
    [Fact]
    public void Setting_a_mask_sets_each_type_without_announcing_or_saving()
    {
        var service = Start(("PrivacyPolicy", Policy, false));

        service.SetConsentStatus(PolicyAndAnalytics, ConsentStatus.Granted);

        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.Profiling));
        Assert.Empty(announced);
        Assert.Equal(0, CountingStatusData.Saves);
    }

    [Fact]
    public async Task The_management_view_shows_all_five_types_and_applies_its_answer()
    {
        // This service has no management view and fails without showing anything, so the single
        // show counted further down belongs to the second service.
        var unconfigured = Start(("PrivacyPolicy", Policy, false));
        Assert.Equal("Configuration consent view is not configured.", (await unconfigured.OpenConsentManagementAsync()).Error);

        var service = Start(ConsentConfig([("PrivacyPolicy", Policy, false)], management: Policy));
        ScriptedView.Answers[typeof(PolicyTestView)] = states => Task.FromResult(ScriptedView.Answer(states, ConsentStatus.Denied));

        var result = await service.OpenConsentManagementAsync();

        // The management view gets the five types whether or not they have a view entry; only
        // PrivacyPolicy has one here.
        Assert.Equal(5, Assert.Single(ScriptedView.Shows).States.Length);
        Assert.Equal(5, result.ConsentsStates!.Count);
        // The identifier status belongs to the platform: a view can neither set nor announce it.
        Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(ConsentType.Profiling));
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.DoesNotContain(announced, a => a.Item1 == ConsentType.AdvertisingIdentifier);
        // Five answers give four changes, because the identifier is skipped: 5 - 1 = 4.
        Assert.Equal(4, announced.Count);
    }

    [Fact]
    public async Task A_failing_listener_does_not_stop_the_other_changes()
    {
        var service = Start(("PrivacyPolicy, Analytics", Policy, false));
        var calls = 0;
        // Start attached the recording handler first, and handlers run in the order they were
        // added. The throw therefore comes after each recording, and two calls show that the
        // second change is still raised after the first one threw.
        service.ConsentStatusChanged += (_, _) => throw new InvalidOperationException("listener bug " + ++calls);

        await service.AskForConsentAsync(PolicyAndAnalytics);

        Assert.Equal(2, announced.Count);
        Assert.Equal(2, calls);
        Assert.Equal(1, CountingStatusData.Saves);
    }

    /// <summary>
    /// A config without the consent node must leave a service that can still be called: it logs the
    /// missing node, answers Unknown and fails an ask instead of throwing.
    /// </summary>
    [Fact]
    public async Task Without_its_node_the_service_reports_once_and_answers_unknown()
    {
        var service = Start(Load("""{ "other": {} }"""));

        Assert.Contains("'ConsentConfigNode' is not set up. This is required for ConsentService to work.", fixture.Log.Errors);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.False((await service.AskForConsentAsync(ConsentType.None)).IsSuccess);
    }
}
