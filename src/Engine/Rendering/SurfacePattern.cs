namespace Tidrel.Engine;

/// <summary>The look of a mesh's surface beyond its colour (a hint to the window backend; headless runs ignore it).</summary>
public enum SurfacePattern
{
    /// <summary>The colour alone.</summary>
    Plain,

    /// <summary>Grain along the piece's longest side; broad flat pieces (floors) in planks.</summary>
    Wood,

    /// <summary>A fine weave.</summary>
    Fabric,

    /// <summary>Square tiles with grout lines.</summary>
    Tiles,

    /// <summary>Brushed metal with a highlight.</summary>
    Metal,

    /// <summary>A faint printed wallpaper.</summary>
    Wallpaper,
}
