using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that ends with a decoded image texture.</summary>
public interface ITextureRequest : IAssetRequest
{
    /// <summary>The decoded texture once the request succeeded, else null.</summary>
    Texture2D? LoadedTexture { get; }

    /// <summary>The download progressed.</summary>
    event Action<ITextureRequest>? ProgressUpdated;

    /// <summary>The request ended, in success or failure.</summary>
    event Action<ITextureRequest>? Finished;
}
