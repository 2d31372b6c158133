namespace Tidrel.Engine;

/// <summary>The image decoder in use: PNG and JPEG (<see cref="StbImageDecoder"/>) unless a backend installs another one.</summary>
public static class ImageDecoding
{
    private static IImageDecoder decoder = new StbImageDecoder();

    /// <summary>The decoder textures use; setting null restores the built-in one.</summary>
    public static IImageDecoder Decoder
    {
        get => decoder;
        set => decoder = value ?? new StbImageDecoder();
    }
}
