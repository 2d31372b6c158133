/*
 * Checks how the metadata service picks policy and terms addresses for the player's language, and
 * how the system locale is turned into a culture and a region. A test first puts a fixed locale
 * into the static SystemLocaleProvider, then builds a service from JSON and reads the addresses.
 * The order matters, because the service chooses its localized entry from the locale during
 * Initialize. The config node's endpoint upgrade and the store identifier are checked apart from
 * this path.
 */
using System.Globalization;
using Halvern.Metadata;
using Halvern.Metadata.Configuration;
using Halvern.Platform;
using Halvern.Tests.Privacy.Support;

namespace Halvern.Tests.Privacy;

public sealed class ApplicationMetadataTests : IDisposable
{
    private readonly PrivacyFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Builds an initialized service. The argument is pasted as raw JSON between the array
    /// brackets, so it must be empty or a comma-separated run of objects. The locale has to be set
    /// before the call.
    /// </summary>
    private static ApplicationMetadataService Service(string localizedUrls)
    {
        var config = PrivacyFixture.Load($$"""
            { "core_applicationMetadata": { "privacyPolicyUrl": "https://example.test/privacy", "termsOfServiceUrl": "https://example.test/terms",
              "localizedUrls": [ {{localizedUrls}} ] } }
            """);
        var service = new ApplicationMetadataService(config);
        ((ICoreServiceBase)service).Initialize();
        return service;
    }

    /// <summary>
    /// The two German entries differ only in case and in their addresses, so a result shows which
    /// one was taken. For the language "de" the "DE" entry is expected: case is ignored and the
    /// first match wins, even over a later exact one. The French entry has an empty privacy
    /// address, which is returned as it is and not replaced by the default. Spanish has no entry
    /// and gets the defaults.
    /// </summary>
    private const string GermanTwice = """
        { "isoLanguageCode": "DE", "privacyPolicyUrl": "https://example.test/DE/privacy", "termsOfServiceUrl": "https://example.test/DE/terms" },
        { "isoLanguageCode": "de", "privacyPolicyUrl": "https://example.test/de/privacy", "termsOfServiceUrl": "https://example.test/de/terms" },
        { "isoLanguageCode": "fr", "privacyPolicyUrl": "", "termsOfServiceUrl": "https://example.test/fr/terms" }
        """;

    [Theory]
    [InlineData("de", "DE", "https://example.test/DE/privacy", "https://example.test/DE/terms")]
    [InlineData("fr", "FR", "", "https://example.test/fr/terms")]
    [InlineData("es", "ES", "https://example.test/privacy", "https://example.test/terms")]
    public void Localized_addresses_are_chosen_by_language_ignoring_case(string language, string country, string privacy, string terms)
    {
        SystemLocaleProvider.Initialize(new FixedLocale(new PlatformLocale(language, country)));
        var service = Service(GermanTwice);

        Assert.Equal((privacy, terms), (service.GetPrivacyPolicyUrl(), service.GetTermsOfServiceUrl()));
    }

    [Fact]
    public void Without_entries_or_before_the_locale_is_read_the_default_addresses_apply()
    {
        SystemLocaleProvider.Initialize(new FixedLocale(new PlatformLocale("de", "DE")));
        // The locale is German but the list is empty, so the default applies for want of an entry,
        // not for want of a locale.
        Assert.Equal("https://example.test/privacy", Service("").GetPrivacyPolicyUrl());

        // After Reset the provider holds no locale and answers with the invariant culture instead
        // of failing.
        SystemLocaleProvider.Reset();
        Assert.Same(CultureInfo.InvariantCulture, SystemLocaleProvider.CultureInfo);
        var service = new ApplicationMetadataService(PrivacyFixture.Load("""
            { "core_applicationMetadata": { "privacyPolicyUrl": "https://example.test/privacy",
              "localizedUrls": [ { "isoLanguageCode": "de", "privacyPolicyUrl": "https://example.test/de/privacy" } ] } }
            """));
        // This service was never initialized, so there is no localized entry although the config
        // holds a German one.
        Assert.Null(service.GetLocalizedUrls());
    }

    /// <summary>
    /// The pair is tried as a full culture name first, then the language alone, then the invariant
    /// culture, whose name is empty. "de" with "YY" thus gives "de", and "xx" with "YY" gives the
    /// invariant culture. A null region in a row stands for the current region of the machine,
    /// which a constant cannot name.
    /// </summary>
    [Theory]
    [InlineData("de", "DE", "de-DE", "DE")]
    [InlineData("de", "YY", "de", null)]
    [InlineData("pt", "", "pt", null)]
    [InlineData("xx", "YY", "", null)]
    public void The_locale_falls_back_from_language_and_country_to_the_language_alone(string language, string country, string culture, string? region)
    {
        SystemLocaleProvider.Initialize(new FixedLocale(new PlatformLocale(language, country)));

        Assert.Equal(culture, SystemLocaleProvider.CultureInfo.Name);
        Assert.Equal(region ?? RegionInfo.CurrentRegion.Name, SystemLocaleProvider.RegionInfo.Name);
    }

    [Fact]
    public void Without_a_platform_locale_the_current_culture_is_used()
    {
        // A null locale means the platform gave no answer. This differs from Reset, after which
        // the invariant culture is used.
        SystemLocaleProvider.Initialize(new FixedLocale(null));

        Assert.Equal(CultureInfo.CurrentCulture.Name, SystemLocaleProvider.CultureInfo.Name);
    }

    /// <summary>
    /// UpgradeVersion returns true only when it changed the node. An endpoint of the project's own
    /// is kept and reports false, so an upgrade does not overwrite a deliberate setting.
    /// </summary>
    [Theory]
    [InlineData(ApplicationMetadataConfigNode.PreviousDefaultAdvertisingAttributionReportEndpoint, true, ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint)]
    [InlineData("https://example.test/own-endpoint", false, "https://example.test/own-endpoint")]
    public void Upgrading_moves_only_the_previous_default_endpoint(string endpoint, bool upgraded, string after)
    {
        var node = new ApplicationMetadataConfigNode { advertisingAttributionReportEndpoint = endpoint };

        Assert.Equal((upgraded, after), (node.UpgradeVersion(), node.advertisingAttributionReportEndpoint));
    }

    [Fact]
    public void The_store_identifier_is_the_application_identifier() =>
        Assert.Equal(Tidrel.Engine.Application.identifier, Service("").StoreApplicationIdentifier);
}
