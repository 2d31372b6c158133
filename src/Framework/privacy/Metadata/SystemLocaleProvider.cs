using System.Globalization;
using Halvern.Platform;

namespace Halvern.Metadata;

/// <summary>The device's language and region, read once from the platform at start-up.</summary>
public static class SystemLocaleProvider
{
    private static volatile CultureInfo? cultureInfo;
    private static volatile RegionInfo? regionInfo;
    private static volatile bool initialized;

    /// <summary>The device culture; the invariant culture until the locale has been read.</summary>
    public static CultureInfo CultureInfo => cultureInfo ?? CultureInfo.InvariantCulture;

    /// <summary>The device region; the platform's current region until the locale has been read.</summary>
    public static RegionInfo RegionInfo => regionInfo ?? RegionInfo.CurrentRegion;

    /// <summary>True once the device locale has been read.</summary>
    public static bool IsInitialized => initialized;

    /// <summary>Reads the locale from <see cref="PrivacyPlatform.Locale"/>.</summary>
    public static void Initialize() => Initialize(PrivacyPlatform.Locale);

    /// <summary>Reads the locale once per run; later calls do nothing.</summary>
    public static void EnsureInitialized()
    {
        if (!initialized) Initialize();
    }

    /// <summary>Reads the locale from <paramref name="provider"/> (no provider: the platform's current culture).</summary>
    public static void Initialize(ILocaleProvider? provider)
    {
        initialized = true;
        PlatformLocale? locale = null;
        try
        {
            locale = provider?.GetDefault();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} could not read the device locale: {1}", nameof(SystemLocaleProvider), e.Message);
        }

        if (locale is null)
        {
            cultureInfo = CultureInfo.CurrentCulture;
            regionInfo = RegionInfo.CurrentRegion;
            return;
        }

        var country = locale.Country?.Trim() ?? string.Empty;
        regionInfo = TryGetRegion(country) ?? RegionInfo.CurrentRegion;

        var language = locale.Language?.Trim() ?? string.Empty;
        var culture = TryGetCulture(language + "-" + country) ?? TryGetCulture(language);
        if (culture is null)
        {
            // A language that forms no culture at all: fall back to the invariant culture, so no localized address matches.
            Log.WarningFormat("{0} language '{1}' forms no known culture. Using the invariant culture.", nameof(SystemLocaleProvider), language);
            culture = CultureInfo.InvariantCulture;
        }
        cultureInfo = culture;
    }

    /// <summary>Forgets the read locale (a new run, or tests).</summary>
    public static void Reset()
    {
        cultureInfo = null;
        regionInfo = null;
        initialized = false;
    }

    private static RegionInfo? TryGetRegion(string country)
    {
        if (country.Length == 0) return null;
        try
        {
            return new RegionInfo(country);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static CultureInfo? TryGetCulture(string name)
    {
        if (name.Length == 0 || name.StartsWith('-') || name.EndsWith('-')) return null;
        try
        {
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
