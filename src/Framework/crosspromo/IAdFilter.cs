namespace Halvern.CrossPromo;

/// <summary>Keeps ads out of the queues' selection and prefetch.</summary>
public interface IAdFilter
{
    void Initialize();

    void Deinitialize();

    bool CanShowAd(AdFilterArgs args);
}
