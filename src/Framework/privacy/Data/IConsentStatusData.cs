namespace Halvern.Privacy.Data;

/// <summary>Keeps the statuses of the consent types the user answers.</summary>
public interface IConsentStatusData
{
    /// <summary>Completes once stored statuses can be read.</summary>
    Task WaitForInitialization();

    ConsentStatus GetConsentStatus(ConsentType consentType);

    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>Persists the statuses; completes with true when they were saved.</summary>
    Task<bool> SaveConsentStatuses();
}
