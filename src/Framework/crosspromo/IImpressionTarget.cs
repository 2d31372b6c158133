namespace Halvern.CrossPromo;

/// <summary>One link of the impression chain. Higher <see cref="Priority"/> runs first.</summary>
public interface IImpressionTarget
{
    /// <summary>Order in the chain: higher runs first.</summary>
    int Priority { get; }

    /// <summary>Prepares the target when the service starts.</summary>
    void Initialize();

    /// <summary>Releases the target when the service stops.</summary>
    void Deinitialize();

    /// <summary>True when this target handled the impression; the chain stops there.</summary>
    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo);
}
