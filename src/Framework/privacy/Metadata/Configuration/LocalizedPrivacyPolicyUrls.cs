namespace Halvern.Metadata.Configuration;

/// <summary>The privacy-policy and terms-of-service addresses for one language.</summary>
[Serializable]
public sealed class LocalizedPrivacyPolicyUrls
{
    /// <summary>Two-letter ISO language code, e.g. "de".</summary>
    public string isoLanguageCode = string.Empty;

    /// <summary>The privacy policy in this language.</summary>
    public string privacyPolicyUrl = string.Empty;

    /// <summary>The terms of service in this language.</summary>
    public string termsOfServiceUrl = string.Empty;
}
