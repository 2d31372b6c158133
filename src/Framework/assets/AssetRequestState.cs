namespace Halvern.Assets;

/// <summary>What an asset request is doing.</summary>
public enum AssetRequestState
{
    /// <summary>Not started, or ended.</summary>
    Idle = 0,
    /// <summary>The file is being downloaded.</summary>
    Downloading = 1,
    /// <summary>The file is being loaded into memory.</summary>
    Loading = 2,
}
