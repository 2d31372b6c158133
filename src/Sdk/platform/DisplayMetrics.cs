namespace Torvane.MXSDK.Platform;

/// <summary>Size of a display in pixels and its physical pixel densities per inch.</summary>
public readonly record struct DisplayMetrics(int widthPixels, int heightPixels, float xdpi, float ydpi);
