namespace Tidrel.Desktop.Privacy;

/// <summary>What the privacy popup shows: the texts and the two addresses, as the framework passes them.</summary>
public sealed record PrivacyPopupContent(
    string Title,
    string Description,
    string TermsOfServiceButton,
    string PrivacyPolicyButton,
    string AcknowledgeButton,
    string TermsOfServiceUrl,
    string PrivacyPolicyUrl,
    string CancelMessage);
