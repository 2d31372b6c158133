using Halvern.CrossPromo.Zoda;

namespace Halvern.CrossPromo;

/// <summary>The promo ad classes and the click and impression targets of this system, as catalogue entries.</summary>
public static class PromoCatalogEntries
{
    /// <summary>Registers the four ad classes with their units and factories, the two click targets and the two impression targets.</summary>
    public static CrossPromoCatalog AddTo(CrossPromoCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Interstitial = static (identifier, host, content, info) => new Interstitial(identifier, host, content, info);
        catalog.Rewarded = static (identifier, host, content, info) => new Rewarded(identifier, host, content, info);
        catalog.Banner = static (identifier, host, content, info) => new Banner(identifier, host, content, info);
        catalog.EmbeddedSquare = static (asset, isVideo, info) => new EmbeddedSquare(asset, isVideo, info);
        catalog.AddAdType<EmbeddedSquare>(AdUnit.EmbeddedSquare)
            .AddAdType<Banner>(AdUnit.Banner)
            .AddAdType<Interstitial>(AdUnit.Interstitial)
            .AddAdType<Rewarded>(AdUnit.Rewarded);
        catalog.AddImpressionTarget(static () => new DefaultImpressionTarget())
            .AddImpressionTarget(static () => new ZodaImpressionTarget());
        catalog.AddClickTarget(static () => new RedirectAndOpenStoreClickTarget())
            .AddClickTarget(static () => new DefaultClickTarget());
        return catalog;
    }
}
