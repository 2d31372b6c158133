namespace Halvern.Metadata;

/// <summary>The running application's store identifier and its privacy-policy and terms-of-service addresses.</summary>
[ServiceIdentifyingType]
public interface IApplicationMetadataService : ICoreService
{
    /// <summary>The application's package identifier as the platform reports it.</summary>
    string StoreApplicationIdentifier { get; }

    /// <summary>The privacy-policy address, in the device language when one is configured for it.</summary>
    string GetPrivacyPolicyUrl();

    /// <summary>The terms-of-service address, in the device language when one is configured for it.</summary>
    string GetTermsOfServiceUrl();
}
