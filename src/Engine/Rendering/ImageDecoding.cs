namespace Tidrel.Engine;

/// <summary>The image decoder in use: the built-in PNG decoder unless a backend installs another one.</summary>
public static class ImageDecoding
{
    private static IImageDecoder decoder = new PngDecoder();

    public static IImageDecoder Decoder
    {
        get => decoder;
        set => decoder = value ?? new PngDecoder();
    }
}
