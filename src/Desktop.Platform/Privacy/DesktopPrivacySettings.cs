namespace Tidrel.Desktop.Privacy;

/// <summary>
/// Desktop settings of the privacy stand-ins. Command line: <c>--limit-ad-tracking</c> (the user turned tracking off),
/// <c>--no-advertising-id</c> (the platform has no advertising identifier), <c>--locale NAME</c> (e.g. de-DE instead of
/// the operating system's culture).
/// </summary>
public sealed record DesktopPrivacySettings
{
    /// <summary>Whether the user allows ad tracking (on by default, as on a fresh phone).</summary>
    public bool AdvertisingTrackingEnabled { get; init; } = true;

    /// <summary>When false the platform refuses every advertising-identifier request.</summary>
    public bool AdvertisingIdentifierAvailable { get; init; } = true;

    /// <summary>How long the platform takes to answer an advertising-identifier request.</summary>
    public TimeSpan AdvertisingIdentifierAnswerDelay { get; init; } = TimeSpan.FromMilliseconds(150);

    /// <summary>A culture name that replaces the operating system's culture; null uses the operating system's.</summary>
    public string? Locale { get; init; }

    /// <summary>The settings named on the command line; other arguments are ignored.</summary>
    public static DesktopPrivacySettings FromCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var settings = new DesktopPrivacySettings();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--limit-ad-tracking":
                    settings = settings with { AdvertisingTrackingEnabled = false };
                    break;
                case "--no-advertising-id":
                    settings = settings with { AdvertisingIdentifierAvailable = false };
                    break;
                case "--locale" when i + 1 < args.Count:
                    settings = settings with { Locale = args[++i] };
                    break;
            }
        }
        return settings;
    }
}
