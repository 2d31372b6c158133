/*
 * Passes each consent call on to a PreferencesConsentStatusData and counts writes and saves on the
 * way. The counts are static, so they add up over all instances until Reset, which PrivacyFixture
 * calls at its start.
 */
using Halvern.Privacy;
using Halvern.Privacy.Data;

namespace Halvern.Tests.Privacy.Support;

/// <summary>The preferences storage, counting writes and saves.</summary>
public sealed class CountingStatusData : IConsentStatusData
{
    private readonly PreferencesConsentStatusData inner = new();

    /// <summary>
    /// Runs once, before the first use of the class; Reset in PrivacyFixture is enough to trigger
    /// it.
    /// </summary>
    static CountingStatusData() => ConsentClassRegistry.RegisterStatusData<CountingStatusData>();

    public static int Sets { get; private set; }

    public static int Saves { get; private set; }

    public static void Reset()
    {
        Sets = 0;
        Saves = 0;
    }

    public Task WaitForInitialization() => inner.WaitForInitialization();

    public ConsentStatus GetConsentStatus(ConsentType consentType) => inner.GetConsentStatus(consentType);

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        Sets++;
        inner.SetConsentStatus(consentType, consentStatus);
    }

    public Task<bool> SaveConsentStatuses()
    {
        Saves++;
        return inner.SaveConsentStatuses();
    }
}
