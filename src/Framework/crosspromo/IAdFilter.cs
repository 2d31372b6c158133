namespace Halvern.CrossPromo;

/// <summary>Keeps ads out of the queues' selection and prefetch.</summary>
public interface IAdFilter
{
    /// <summary>Prepares the filter when the service starts.</summary>
    void Initialize();

    /// <summary>Releases what the filter holds when the service stops.</summary>
    void Deinitialize();

    /// <summary>False for an ad that must not be offered (for example one whose app is already installed).</summary>
    bool CanShowAd(AdFilterArgs args);
}
