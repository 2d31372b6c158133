namespace Halvern.Privacy.Data;

/// <summary>The advertising-identifier consent, which the operating system owns.</summary>
public interface IAdvertisingIdentifierStatusData
{
    /// <summary>Raised with the new status when the platform's answer changed it.</summary>
    event Action<ConsentStatus>? ConsentStatusChanged;

    /// <summary>Completes when the current platform request has been answered.</summary>
    Task WaitForInitialization();

    /// <summary>The stored decision on the advertising identifier.</summary>
    ConsentStatus GetConsentStatus();

    /// <summary>Stores the decision on the advertising identifier.</summary>
    void SetConsentStatus(ConsentStatus consentStatus);
}
