using Halvern.Metadata;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>Application metadata with a store identifier set by the test.</summary>
public sealed class FakeMetadataService(string storeApplicationIdentifier) : CoreService, IApplicationMetadataService
{
    public string StoreApplicationIdentifier { get; set; } = storeApplicationIdentifier;

    public string GetPrivacyPolicyUrl() => string.Empty;

    public string GetTermsOfServiceUrl() => string.Empty;
}
