namespace Tidrel.Engine;

/// <summary>
/// How a surface looks: a colour (alpha below 1 draws it see-through), an optional texture and a few lighting hints.
/// Built-in materials are loaded by name with <c>Resources.Load&lt;Material&gt;(name)</c>.
/// </summary>
public sealed class Material
{
    private Color materialColor = Color.white;

    /// <summary>A white material of that name.</summary>
    public Material(string name)
    {
        this.name = name ?? string.Empty;
    }

    /// <summary>A copy of the material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        materialColor = source.materialColor;
        mainTexture = source.mainTexture;
        emission = source.emission;
        unlit = source.unlit;
        transparent = source.transparent;
    }

    /// <summary>The material's name.</summary>
    public string name { get; set; }

    /// <summary>The main colour.</summary>
    public Color color
    {
        get => materialColor;
        set
        {
            materialColor = value;
            Version++;
        }
    }

    /// <summary>The main texture, or null.</summary>
    public Texture? mainTexture { get; set; }

    /// <summary>Light the surface gives off on its own, added to the lit colour.</summary>
    public Color emission { get; set; } = Color.black;

    /// <summary>Drawn in its flat colour, without lighting.</summary>
    public bool unlit { get; set; }

    /// <summary>Drawn with blending even at full alpha (for fades).</summary>
    public bool transparent { get; set; }

    /// <summary>Whether drawing needs blending: marked transparent or a colour alpha below 1.</summary>
    public bool isTransparent => transparent || materialColor.a < 0.999f;

    /// <summary>Bumped on every colour change (backends may cache per version).</summary>
    public int Version { get; private set; }

    /// <inheritdoc />
    public override string ToString() => $"{name} (Material)";
}
