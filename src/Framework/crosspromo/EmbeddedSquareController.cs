namespace Halvern.CrossPromo;

/// <summary>Embedded squares: hands out a new, untracked square for the placement's next ready video.</summary>
public sealed class EmbeddedSquareController : AdUnitControllerBase
{
    /// <summary>A controller for the service's embedded squares.</summary>
    public EmbeddedSquareController(CrossPromoService service)
        : base(service)
    {
    }

    /// <inheritdoc />
    public override AdUnit SupportedAdUnit => AdUnit.EmbeddedSquare;

    /// <inheritdoc />
    public override IAd? GetAdForPlacement(string placement)
    {
        if (TakeReadyElement(placement, requireHostContent: false) is not { } taken) return null;
        var (element, info) = taken;
        var factory = Service.Catalog.EmbeddedSquare;
        if (factory is null)
        {
            Log.Error("[CP] No embedded square ad class is registered with the cross promo catalog.");
            return null;
        }
        return factory(element.localContentAssetUrl, true, info);
    }
}
