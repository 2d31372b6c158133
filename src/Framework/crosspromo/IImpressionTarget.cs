namespace Halvern.CrossPromo;

/// <summary>One link of the impression chain. Higher <see cref="Priority"/> runs first.</summary>
public interface IImpressionTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True when this target handled the impression; the chain stops there.</summary>
    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo);
}
