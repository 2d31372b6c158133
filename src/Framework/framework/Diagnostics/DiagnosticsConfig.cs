using Halvern.Data.Config;

namespace Halvern;

/// <summary>Configuration node "diagnostics": whether the guarded throw really throws.</summary>
public sealed class DiagnosticsConfig : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "diagnostics";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Diagnostics Config Node";

    /// <summary>Throw configuration and programming errors instead of only reporting them.</summary>
    public bool throwExceptions;
}
