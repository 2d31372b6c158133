namespace Tidrel.Engine;

/// <summary>A rectangle in whole pixels: x, y of the bottom-left corner, width and height.</summary>
public readonly record struct RectInt(int x, int y, int width, int height);
