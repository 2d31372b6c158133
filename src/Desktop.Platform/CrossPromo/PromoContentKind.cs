namespace Tidrel.Desktop.CrossPromo;

/// <summary>What an ad's content file holds, judged by its first bytes.</summary>
public enum PromoContentKind
{
    /// <summary>No file at the path.</summary>
    Missing,

    /// <summary>A still image (PNG, JPEG).</summary>
    Image,

    /// <summary>A video (animated GIF, MP4, WebM).</summary>
    Video,

    /// <summary>A file of no known media format.</summary>
    Unknown,
}
