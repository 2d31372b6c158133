using Halvern.Data.Config;

namespace Halvern;

/// <summary>Configuration node "diagnostics": whether the guarded throw really throws.</summary>
public sealed class DiagnosticsConfig : ConfigNode
{
    public const string ConfigKey = "diagnostics";
    public const string DefaultNodeFileName = "Diagnostics Config Node";

    public bool throwExceptions;
}
