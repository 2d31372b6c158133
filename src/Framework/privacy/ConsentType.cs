namespace Halvern.Privacy;

/// <summary>
/// Kinds of consent, as bit flags. The text form (<see cref="Enum.ToString()"/>) names a combination by its bits in
/// ascending order, joined by ", " ("PrivacyPolicy, Analytics" for 3); it is part of the stored status keys.
/// </summary>
[Flags]
public enum ConsentType
{
    None = 0,
    PrivacyPolicy = 1,
    Analytics = 2,
    Profiling = 4,
    AdvertisingIdentifier = 8,
    Over16YearsOld = 16,
    All = 31,
}
