namespace Tidrel.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept, middle stretched.</summary>
    Sliced,
    /// <summary>Repeated over the rectangle.</summary>
    Tiled,
    /// <summary>Drawn in part, by the fill amount.</summary>
    Filled,
}
