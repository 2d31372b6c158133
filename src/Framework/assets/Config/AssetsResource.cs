namespace Halvern.Assets.Config;

/// <summary>A downloadable resource: its default variant, or a list of alternative variants.</summary>
public sealed class AssetsResource
{
    /// <summary>Unique name of the resource.</summary>
    public string identifier = string.Empty;

    /// <summary>The only variant of a resource without a variant list.</summary>
    public AssetsResourceVariant defaultVariant = new();

    /// <summary>The variants of the resource (for example per screen density).</summary>
    public List<AssetsResourceVariant> variants = [];

    /// <summary>True when the resource has at least one variant.</summary>
    public bool HasVariants => variants is { Count: > 0 };

    /// <summary>The variant list when it is not empty, else only <see cref="defaultVariant"/>.</summary>
    public IEnumerable<AssetsResourceVariant> GetVariants() => HasVariants ? variants : [defaultVariant];

    /// <summary>The default variant rule with the assets service's default variant list.</summary>
    public AssetsResourceVariant GetVariant()
        => GetVariant(Core.GetService<IAssetsService>()?.GetDefaultVariants() ?? (IReadOnlyCollection<string>)[]);

    /// <summary>
    /// The default variant rule: <see cref="defaultVariant"/> without variants; with variants, the first in list order
    /// whose identifier is one of <paramref name="defaultVariants"/>.
    /// </summary>
    public AssetsResourceVariant GetVariant(IReadOnlyCollection<string> defaultVariants)
    {
        ArgumentNullException.ThrowIfNull(defaultVariants);
        if (!HasVariants) return defaultVariant;
        foreach (var variant in variants)
        {
            if (variant is not null && defaultVariants.Contains(variant.identifier)) return variant;
        }
        throw new ArgumentException("Resource with identifier \"" + identifier
            + "\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.");
    }

    /// <summary>The first variant in list order with exactly <paramref name="variantIdentifier"/>; the default variant is not searched.</summary>
    public AssetsResourceVariant GetVariant(string variantIdentifier)
    {
        if (variants is not null)
        {
            foreach (var variant in variants)
            {
                if (variant is not null && string.Equals(variant.identifier, variantIdentifier, StringComparison.Ordinal)) return variant;
            }
        }
        throw new ArgumentException("Variant with identifier \"" + variantIdentifier + "\" does not exist in \"" + identifier + "\" resource.");
    }
}
