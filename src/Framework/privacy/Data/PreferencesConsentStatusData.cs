using Tidrel.Engine;

namespace Halvern.Privacy.Data;

/// <summary>Keeps each status as an integer in the engine's persistent preferences.</summary>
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
        PlayerPrefs.SetInt(ConsentStatusDataUtility.GetKey(consentType), (int)consentStatus);

    /// <summary>The preferences store writes itself; nothing to flush here.</summary>
    public Task<bool> SaveConsentStatuses() => Task.FromResult(true);
}
