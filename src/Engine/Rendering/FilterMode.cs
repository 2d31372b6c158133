namespace Tidrel.Engine;

/// <summary>How texture pixels are sampled when drawn larger or smaller.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel, blocky.</summary>
    Point,
    /// <summary>Smooth between neighbouring pixels.</summary>
    Bilinear,
    /// <summary>Smooth, also between mipmap levels.</summary>
    Trilinear,
}
