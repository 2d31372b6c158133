namespace Halvern.Privacy.Data;

/// <summary>Stored keys and values of consent statuses.</summary>
public static class ConsentStatusDataUtility
{
    /// <summary>The prefix of the preference keys of the statuses ("consent_status_" and the type's name).</summary>
    public const string KeyPrefix = "consent_status_";

    /// <summary>"consent_status_" followed by the type's text form, e.g. "consent_status_PrivacyPolicy".</summary>
    public static string GetKey(ConsentType consentType) => KeyPrefix + consentType;

    /// <summary>
    /// The status for a stored number. A number that is no status (a damaged store) reads as
    /// <see cref="ConsentStatus.Unknown"/>, so the user is asked again instead of a consent being assumed.
    /// </summary>
    public static ConsentStatus FromStoredValue(int value, string key)
    {
        if (value is >= (int)ConsentStatus.Unknown and <= (int)ConsentStatus.Denied) return (ConsentStatus)value;
        Log.WarningFormat("{0} stored value {1} under '{2}' is not a consent status. Reading it as Unknown.",
            nameof(ConsentStatusDataUtility), value, key);
        return ConsentStatus.Unknown;
    }

    /// <summary>The five single consent types in ascending value order.</summary>
    public static IReadOnlyList<ConsentType> SingleTypes { get; } =
    [
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier,
        ConsentType.Over16YearsOld,
    ];

    /// <summary>True for exactly one of the five single consent types.</summary>
    public static bool IsSingleType(ConsentType consentType) => consentType is ConsentType.PrivacyPolicy
        or ConsentType.Analytics or ConsentType.Profiling or ConsentType.AdvertisingIdentifier or ConsentType.Over16YearsOld;
}
