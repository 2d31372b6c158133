namespace Halvern.Assets.Config;

/// <summary>A download server.</summary>
public sealed class AssetsServerConfig
{
    /// <summary>Base address of the server.</summary>
    public string url = string.Empty;
}
