using Halvern.Data.Config;

namespace Halvern.Privacy.Configuration;

/// <summary>Configuration node "consent": the consent views, the management view and the status storage.</summary>
[Serializable]
public sealed class ConsentConfigNode : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "consent";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Consent Config Node";

    /// <summary>Which view asks for which consent type; null when the node does not list any.</summary>
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;

    /// <summary>Full class name of the view that manages every consent at once.</summary>
    public string? consentManagementViewTypeName;

    /// <summary>Full class name of the status storage to create.</summary>
    public string? consentStatusDataTypeName;

    /// <summary>Report the zero identifier instead of the real one when no consent asks for it.</summary>
    public bool maskAdvertisingIdentifierValueWhenNotRequired = true;
}
