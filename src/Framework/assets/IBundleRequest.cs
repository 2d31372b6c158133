using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that ends with a loaded asset bundle.</summary>
public interface IBundleRequest : IAssetRequest
{
    /// <summary>The loaded bundle once the request succeeded, else null.</summary>
    AssetBundle? Bundle { get; }

    /// <summary>The download progressed.</summary>
    event Action<IBundleRequest>? ProgressUpdated;

    /// <summary>The request ended, in success or failure.</summary>
    event Action<IBundleRequest>? Finished;
}
