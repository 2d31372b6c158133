/*
 * Checks how DesktopLocaleProvider derives a language and country from a configured culture or,
 * without one, from the current culture, and how command line options become privacy settings.
 */
using System.Globalization;
using Halvern.Platform;
using Tidrel.Desktop.Launch;
using Tidrel.Desktop.Privacy;

namespace Tidrel.Desktop.Tests.Privacy;

public sealed class DesktopLocaleTests
{
    /// <summary>
    /// A culture without a region, such as "pt", gives an empty country, not null.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de", "DE")]
    [InlineData("fr-CA", "fr", "CA")]
    [InlineData("pt", "pt", "")]
    public void The_locale_is_the_configured_culture_split_into_language_and_country(string culture, string language, string country) =>
        Assert.Equal(new PlatformLocale(language, country), new DesktopLocaleProvider(culture).GetDefault());

    [Fact]
    public void Without_a_setting_the_operating_system_culture_is_used()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("it-IT");
            Assert.Equal(new PlatformLocale("it", "IT"), new DesktopLocaleProvider().GetDefault());

            // The invariant culture names no language, so the provider answers null instead of an
            // empty locale.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Null(new DesktopLocaleProvider().GetDefault());
        }
        finally
        {
            // Restored even after a failed assertion, so the changed culture cannot leak into
            // other code on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Settings_come_from_the_command_line()
    {
        // --width is no privacy option; it shows that unrelated options do not disturb these
        // settings.
        var settings = TidrelCommandLine.Read("--width", "540", "--limit-ad-tracking", "--locale", "de-DE", "--no-advertising-id").Privacy;

        Assert.Equal((false, false, "de-DE"), (settings.AdvertisingTrackingEnabled, settings.AdvertisingIdentifierAvailable, settings.Locale));
        Assert.Equal(new DesktopPrivacySettings(), TidrelCommandLine.Read().Privacy);
    }
}
