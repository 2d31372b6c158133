namespace Tidrel.Desktop.Privacy;

/// <summary>
/// Desktop settings of the privacy stand-ins; the program sets them from <c>--limit-ad-tracking</c>,
/// <c>--no-advertising-id</c> and <c>--locale NAME</c>.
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
}
