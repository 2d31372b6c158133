namespace Tidrel.Engine;

/// <summary>How texture pixels are sampled when drawn larger or smaller.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
