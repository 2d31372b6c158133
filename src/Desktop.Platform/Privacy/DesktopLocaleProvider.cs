using System.Globalization;
using Halvern.Platform;

namespace Tidrel.Desktop.Privacy;

/// <summary>The device locale on the desktop: the operating system's culture, or the culture named in the settings.</summary>
public sealed class DesktopLocaleProvider : ILocaleProvider
{
    private readonly string? cultureName;

    public DesktopLocaleProvider(string? cultureName = null)
    {
        this.cultureName = string.IsNullOrWhiteSpace(cultureName) ? null : cultureName.Trim();
    }

    public PlatformLocale? GetDefault()
    {
        CultureInfo culture;
        try
        {
            culture = cultureName is null ? CultureInfo.CurrentCulture : CultureInfo.GetCultureInfo(cultureName);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.CurrentCulture;
        }
        // Without a language (the invariant culture, e.g. LANG=C) the platform has no default locale.
        if (culture.Equals(CultureInfo.InvariantCulture) || culture.TwoLetterISOLanguageName == "iv") return null;

        var country = string.Empty;
        if (!culture.IsNeutralCulture)
        {
            try
            {
                country = new RegionInfo(culture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
            }
        }
        return new PlatformLocale(culture.TwoLetterISOLanguageName, country);
    }
}
