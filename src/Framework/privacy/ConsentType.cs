namespace Halvern.Privacy;

/// <summary>
/// Kinds of consent, as bit flags. The text form (<see cref="Enum.ToString()"/>) names a combination by its bits in
/// ascending order, joined by ", " ("PrivacyPolicy, Analytics" for 3); it is part of the stored status keys.
/// </summary>
[Flags]
public enum ConsentType
{
    /// <summary>No consent.</summary>
    None = 0,
    /// <summary>The privacy policy and terms of service.</summary>
    PrivacyPolicy = 1,
    /// <summary>Analytics collection.</summary>
    Analytics = 2,
    /// <summary>Profiling for personalised content.</summary>
    Profiling = 4,
    /// <summary>Use of the advertising identifier.</summary>
    AdvertisingIdentifier = 8,
    /// <summary>The user confirms being over 16.</summary>
    Over16YearsOld = 16,
    /// <summary>Every consent type.</summary>
    All = 31,
}
