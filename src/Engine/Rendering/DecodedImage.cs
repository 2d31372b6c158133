namespace Tidrel.Engine;

/// <summary>A decoded image: RGBA bytes, bottom row first.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);
