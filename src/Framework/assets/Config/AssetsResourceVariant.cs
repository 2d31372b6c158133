namespace Halvern.Assets.Config;

/// <summary>One variant of a resource (for example a quality or a language): where it is and which version is needed.</summary>
public sealed class AssetsResourceVariant
{
    /// <summary>Variant name; empty for a resource's default variant.</summary>
    public string identifier = string.Empty;

    /// <summary>Name of the asset bundle inside the file, used to reuse a bundle already loaded.</summary>
    public string resourceName = string.Empty;

    /// <summary>Lowest acceptable content version.</summary>
    public uint requiredVersion = 1;

    /// <summary>Path of the file on the server, also its legacy cache location.</summary>
    public string serverRelativePath = string.Empty;

    /// <summary>A server used instead of the node's when its address is not empty.</summary>
    public AssetsServerConfig customServerConfig = new();

    /// <summary>Path of a packaged copy, relative to the streaming assets.</summary>
    public string streamingAssetsPath = string.Empty;

    /// <summary>Version of the packaged copy.</summary>
    public uint versionInStreamingAssets = 1;
}
