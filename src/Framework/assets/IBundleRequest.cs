using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that ends with a loaded asset bundle.</summary>
public interface IBundleRequest : IAssetRequest
{
    AssetBundle? Bundle { get; }

    event Action<IBundleRequest>? ProgressUpdated;

    event Action<IBundleRequest>? Finished;
}
