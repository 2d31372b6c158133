namespace Tidrel.Engine;

/// <summary>Turns encoded image bytes (PNG, and whatever else an implementation knows) into pixels.</summary>
public interface IImageDecoder
{
    /// <summary>False when the bytes are not an image this decoder reads; throws InvalidDataException when they are corrupt.</summary>
    bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage image);
}
