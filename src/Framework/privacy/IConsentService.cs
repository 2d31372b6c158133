namespace Halvern.Privacy;

/// <summary>Records, asks for and announces the user's privacy consents.</summary>
[ServiceIdentifyingType]
public interface IConsentService : ICoreService
{
    /// <summary>Raised for every changed status, with the single type and its new status.</summary>
    event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The status of one single consent type; a combination answers <see cref="ConsentStatus.Unknown"/>.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Sets the status of every single type in <paramref name="consentTypes"/>; nothing is saved or announced.</summary>
    void SetConsentStatus(ConsentType consentTypes, ConsentStatus consentStatus);

    /// <summary>Asks the user through the configured views; changed statuses are stored and announced.</summary>
    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentTypes);

    /// <summary>Shows the configured management view for every consent type.</summary>
    Task<ConsentViewResult> OpenConsentManagementAsync();
}
