namespace Halvern.CrossPromo;

/// <summary>Fills the ad units' queues; created by the service from the configured type name and initialised last.</summary>
public interface IWaterfallsSource
{
    /// <param name="getAdController">The controller of a unit (null when there is none).</param>
    void Initialize(Func<AdUnit, IAdUnitController?> getAdController);

    /// <summary>Stops asking for queues; a request in flight is abandoned.</summary>
    void Deinitialize();

    /// <summary>The ad-network signature for a display of the promoted app.</summary>
    Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType);
}
