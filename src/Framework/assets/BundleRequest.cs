using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that downloads (when needed) and loads an asset bundle.</summary>
public class BundleRequest : NotifyingAssetRequest<IBundleRequest>, IBundleRequest
{
    /// <inheritdoc />
    public AssetBundle? Bundle { get; set; }
}
