using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that ends with a decoded image texture.</summary>
public interface ITextureRequest : IAssetRequest
{
    Texture2D? LoadedTexture { get; }

    event Action<ITextureRequest>? ProgressUpdated;

    event Action<ITextureRequest>? Finished;
}
