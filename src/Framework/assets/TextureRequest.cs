using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that downloads (when needed) and decodes an image texture.</summary>
public class TextureRequest : NotifyingAssetRequest<ITextureRequest>, ITextureRequest
{
    /// <inheritdoc />
    public Texture2D? LoadedTexture { get; set; }
}
