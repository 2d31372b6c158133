namespace Halvern.Privacy.Configuration;

/// <summary>Which consent view asks for which consent types, and whether they are asked at start-up.</summary>
[Serializable]
public sealed class ConsentTypeViewConfiguration
{
    /// <summary>The consent types (may hold several bits).</summary>
    public ConsentType consentType;

    /// <summary>Full class name of the <see cref="IConsentView"/> that asks for them.</summary>
    public string consentViewTypeName = string.Empty;

    /// <summary>Ask for these consents on start-up while one of them is unknown.</summary>
    public bool askForConsentAutomatically;
}
