namespace Halvern.CrossPromo;

/// <summary>One link of the click chain. Higher <see cref="Priority"/> runs first.</summary>
public interface IClickTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True when this target handled the click; the chain stops there.</summary>
    Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo);
}
