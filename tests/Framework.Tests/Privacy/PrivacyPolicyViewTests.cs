/*
 * Checks the native privacy popup, its texts and addresses, and the consents it yields. A test
 * builds a view from JSON with a recording plugin, calls Show, and then plays the native side
 * through Close, which sends the closing message to the view's proxy object and so completes the
 * task. Only one popup may be open at a time, and this is tracked in static state shared by the
 * views, so Dispose closes a leftover popup before the fixture goes. The last test runs the same
 * path through the consent service.
 */
using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Privacy;
using Halvern.Tests.Privacy.Support;
using Tidrel.Engine;

namespace Halvern.Tests.Privacy;

public sealed class PrivacyPolicyViewTests : IDisposable
{
    /// <summary>
    /// A fragment without outer braces, so that tests can put further nodes beside it before
    /// wrapping it into an object.
    /// </summary>
    private const string Metadata = """
        "core_applicationMetadata": { "privacyPolicyUrl": "https://example.test/privacy", "termsOfServiceUrl": "https://example.test/terms" }
        """;

    private readonly PrivacyFixture fixture = new();
    private readonly RecordingPopupPlugin plugin = new();

    public void Dispose()
    {
        // A popup left open by a failed test would make the next one be refused. The message needs
        // the running host, so this comes before the fixture is disposed.
        Close();
        fixture.Dispose();
    }

    private static ConsentState[] Unknown(params ConsentType[] types) => types.Select(t => new ConsentState(t, ConsentStatus.Unknown)).ToArray();

    /// <summary>
    /// Passes the services in as functions, so no global registration is needed. Localization is
    /// null unless a test gives one, which is the case of a project without that module.
    /// </summary>
    private PrivacyPolicyView View(Config config, ILocalizationService? localization = null)
    {
        var metadata = new ApplicationMetadataService(config);
        ((ICoreServiceBase)metadata).Initialize();
        return new PrivacyPolicyView(() => config, () => metadata, () => localization, () => plugin);
    }

    /// <summary>
    /// Acts as the player closing the popup. Without a proxy object there is no open popup and
    /// nothing happens, so Dispose can call it after a test that has already closed its own.
    /// </summary>
    private void Close()
    {
        if (GameObject.Find(PrivacyPolicyView.ProxyObjectName) is null) return;
        NativeMessages.Send(PrivacyPolicyView.ProxyObjectName, "NativePopupClosed", "");
        // One step lets the effects of the message, such as the removal of the proxy object,
        // settle before the test goes on.
        fixture.Host.Step();
    }

    [Fact]
    public async Task The_popup_shows_default_texts_and_addresses_and_closing_grants_every_asked_type()
    {
        var view = View(PrivacyFixture.Load("{" + Metadata + "}"));

        var shown = view.Show(Unknown(ConsentType.PrivacyPolicy, ConsentType.Analytics));

        Assert.False(shown.IsCompleted);
        // The config says nothing about pausing, so the plugin is told to pause the game by
        // default.
        Assert.Equal([true], plugin.Configured);
        // The position in this list is the order of the plugin's arguments. Later tests rely on
        // it: 0 is the title, 1 the contents and 4 the acknowledge label.
        Assert.Equal(["Important Notice", "I confirm I have read and accept the Privacy Policy and Terms of Service.", "Terms of Service",
            "Privacy Policy", "Accept & Continue", "https://example.test/terms", "https://example.test/privacy",
            "You need to accept the privacy policy first."], Assert.Single(plugin.Shown));
        Assert.Equal("NativeProxyParent", GameObject.Find(PrivacyPolicyView.ProxyObjectName)!.transform.parent!.gameObject.name);
        // Localization is on by default but no service exists here, so the view logs this one
        // error and shows the built-in texts.
        Assert.Single(fixture.Log.Errors, "There is no Localization module in the project. Check your Privacy Policy View Config Node.");

        Close();
        var result = await shown;

        // The popup offers no choice per type: closing it is the consent, and it grants each type
        // that was passed to Show.
        Assert.Equal([new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Analytics, ConsentStatus.Granted)],
            result.ConsentsStates);
        Assert.Null(GameObject.Find(PrivacyPolicyView.ProxyObjectName));
    }

    [Fact]
    public async Task A_second_popup_is_refused_while_one_is_open_and_allowed_after_it_closed()
    {
        var config = PrivacyFixture.Load("{" + Metadata + "}");
        var first = View(config).Show(Unknown(ConsentType.PrivacyPolicy));

        // This is a different view object, so the refusal proves that the limit holds across
        // instances. The refused call returns at once and does not reach the plugin.
        var second = await View(config).Show(Unknown(ConsentType.Analytics));

        Assert.Equal("Can't show multiple consent screens at once", second.Error);
        Assert.Single(plugin.Shown);
        Close();
        Assert.False(PrivacyPolicyView.IsPopupPending); // free again before the first asker resumes
        Assert.True((await first).IsSuccess);

        var third = View(config).Show(Unknown(ConsentType.Analytics));
        Assert.Equal(2, plugin.Shown.Count);
        Close();
        Assert.True((await third).IsSuccess);
    }

    /// <summary>
    /// A localization service is present in both rows. With the setting off it is ignored and the
    /// configured texts are shown; with it on, the service's text wins, recognizable by the "de:"
    /// in front of the key.
    /// </summary>
    [Theory]
    [InlineData(true, "de:pp_popup_title", "de:pp_ack_button_label")]
    [InlineData(false, "Custom title", "Got it")]
    public async Task Texts_come_from_the_localization_service_only_when_asked_to(bool useLocalization, string title, string acknowledge)
    {
        var config = PrivacyFixture.Load($$"""
            { {{Metadata}}, "core.default_pp_screen": { "useLocalizationModule": {{(useLocalization ? "true" : "false")}},
              "popupTitleText": "Custom title", "acknowledgeButtonLabelText": "Got it", "pauseGameWhenDisplayingPopup": false } }
            """);

        var shown = View(config, new DictionaryLocalization()).Show(Unknown(ConsentType.PrivacyPolicy));
        // The popup is already open when Show returns its task, so it can be closed before the
        // task is awaited.
        Close();
        await shown;

        var texts = Assert.Single(plugin.Shown);
        Assert.Equal((title, acknowledge), (texts[0], texts[4]));
        Assert.Equal([false], plugin.Configured);
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public async Task Texts_the_localization_service_lacks_or_fails_on_are_errors_and_show_the_plain_texts()
    {
        var config = PrivacyFixture.Load($$"""
            { {{Metadata}}, "core.default_pp_screen": { "popupTitleText": "Custom title", "acknowledgeButtonLabelText": "Got it",
              "pauseGameWhenDisplayingPopup": false } }
            """);
        // One key makes the service fail and another has no text. Each falls back to its
        // configured text with an error of its own, while the contents still come from the
        // service, so one bad key does not spoil the others.
        var localization = new DictionaryLocalization { FailingKey = "pp_ack_button_label" };
        localization.Missing.Add("pp_popup_title");

        var shown = View(config, localization).Show(Unknown(ConsentType.PrivacyPolicy));
        Close();
        await shown;

        var texts = Assert.Single(plugin.Shown);
        Assert.Equal(("Custom title", "de:pp_popup_contents_both", "Got it"), (texts[0], texts[1], texts[4]));
        // The two faults give exactly two errors; the keys that worked add none.
        Assert.Equal(2, fixture.Log.Errors.Count());
        Assert.Contains(fixture.Log.Errors, e => e.Contains("no text for the key `pp_popup_title`", StringComparison.Ordinal));
        Assert.Contains(fixture.Log.Errors, e => e.Contains("failed on the key `pp_ack_button_label`", StringComparison.Ordinal)
            && e.Contains("the text table is not loaded", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_popup_library_the_view_answers_an_error()
    {
        var config = PrivacyFixture.Load("{" + Metadata + "}");
        var view = new PrivacyPolicyView(() => config, () => null, () => null, () => null);

        var result = await view.Show(Unknown(ConsentType.PrivacyPolicy));

        Assert.False(result.IsSuccess);
        // A failed Show must give the popup slot back, or later views would be refused for a popup
        // that never opened.
        Assert.False(PrivacyPolicyView.IsPopupPending);
    }

    /// <summary>
    /// This view has nothing to ask, as the platform decides about the identifier. It hands back
    /// what it was given, even a Denied.
    /// </summary>
    [Fact]
    public async Task The_identifier_view_answers_the_given_states_unchanged()
    {
        var states = new[] { new ConsentState(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied) };

        var result = await new AdvertisingIdentifierConsentView().Show(states);

        Assert.Equal(states, result.ConsentsStates);
    }

    [Fact]
    public async Task Asking_through_the_popup_grants_both_consents_and_announces_two_changes()
    {
        Halvern.Platform.PrivacyPlatform.PopupPlugin = plugin;
        var config = PrivacyFixture.Load("{" + Metadata + """
            , "consent": { "consentTypeViewConfigurations": [
                { "consentType": "PrivacyPolicy, Analytics", "consentViewTypeName": "Halvern.Privacy.PrivacyPolicyView", "askForConsentAutomatically": true } ],
                "consentStatusDataTypeName": "Halvern.Privacy.Data.PreferencesConsentStatusData" } }
            """);
        var service = new ConsentService(config);
        var announced = new List<(ConsentType, ConsentStatus)>();
        // Attached before Initialize, which starts the automatic ask.
        service.ConsentStatusChanged += (type, status) => announced.Add((type, status));
        // Replaces how the registry creates this view, so the service gets one wired to the test's
        // config and plugin. The registry is static, so the finally block registers the normal
        // creation again.
        ConsentClassRegistry.RegisterView(typeof(PrivacyPolicyView), () => View(config));
        try
        {
            ((ICoreServiceBase)service).Initialize();
            // The popup is up by the time Initialize returns. It has to be closed before
            // AutomaticAsk is awaited, or the wait would not end.
            Assert.Single(plugin.Shown);

            Close();
            await service.AutomaticAsk;
        }
        finally
        {
            ConsentClassRegistry.RegisterView<PrivacyPolicyView>();
        }

        Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted)], announced);
        Assert.Equal(1, PlayerPrefs.GetInt("consent_status_Analytics"));
    }
}
