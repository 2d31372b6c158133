namespace Tidrel.Engine;

/// <summary>Base of images that can be drawn: a size in pixels and a version bumped when the pixels change.</summary>
public abstract class Texture
{
    private static int nextId;

    /// <summary>A texture of the size.</summary>
    protected Texture(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture size cannot be negative.");
        this.width = width;
        this.height = height;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The texture's name.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>Width in pixels.</summary>
    public int width { get; protected set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; protected set; }

    /// <summary>Unique per texture, for backend caches.</summary>
    public int Id { get; }

    /// <summary>Bumped whenever the pixels or the size change; backends upload again when it moves.</summary>
    public int Version { get; protected set; }

    /// <summary>How the texture is sampled.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Counts a change of the pixels, for the renderer to upload them again.</summary>
    protected void MarkChanged() => Version++;
}
