namespace Halvern.Platform;

/// <summary>The device locale as the platform reports it: an ISO language code and an ISO country code (either may be empty).</summary>
public sealed record PlatformLocale(string Language, string Country);
