namespace Tidrel.Engine;

/// <summary>Base of images that can be drawn: a size in pixels and a version bumped when the pixels change.</summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture size cannot be negative.");
        this.width = width;
        this.height = height;
        Id = Interlocked.Increment(ref nextId);
    }

    public string name { get; set; } = string.Empty;

    public int width { get; protected set; }

    public int height { get; protected set; }

    /// <summary>Unique per texture, for backend caches.</summary>
    public int Id { get; }

    /// <summary>Bumped whenever the pixels or the size change; backends upload again when it moves.</summary>
    public int Version { get; protected set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    protected void MarkChanged() => Version++;
}
