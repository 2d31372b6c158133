namespace Halvern.Privacy.Data;

/// <summary>Keeps the statuses of the consent types the user answers.</summary>
public interface IConsentStatusData
{
    /// <summary>Completes once stored statuses can be read.</summary>
    Task WaitForInitialization();

    /// <summary>The stored status of the consent type; unknown when none is stored.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Stores the status of the consent type.</summary>
    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>Persists the statuses; completes with true when they were saved.</summary>
    Task<bool> SaveConsentStatuses();
}
