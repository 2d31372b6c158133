using Tidrel.Engine;

namespace Halvern.Privacy.Data;

/// <summary>
/// Keeps each status as an integer in the engine's persistent preferences, written through to the disk as it is set:
/// the user's answer is never left waiting for the store's next periodic save.
/// </summary>
public sealed class PreferencesConsentStatusData : IConsentStatusData
{
    /// <inheritdoc />
    public Task WaitForInitialization() => Task.CompletedTask;

    /// <inheritdoc />
    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        var key = ConsentStatusDataUtility.GetKey(consentType);
        return ConsentStatusDataUtility.FromStoredValue(PlayerPrefs.GetInt(key, (int)ConsentStatus.Unknown), key);
    }

    /// <inheritdoc />
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        PlayerPrefs.SetIntDurably(ConsentStatusDataUtility.GetKey(consentType), (int)consentStatus);

    /// <summary>True only when every status is on the disk (the store reports a failed write once, in its own log line).</summary>
    public Task<bool> SaveConsentStatuses() => Task.FromResult(PlayerPrefs.Save());
}
