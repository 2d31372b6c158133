namespace Halvern.CrossPromo;

/// <summary>Turns the waterfall entries of one ad unit into per-placement queues and hands out ad objects from them.</summary>
public interface IAdUnitController
{
    /// <summary>True once the first waterfall data has been set.</summary>
    bool IsAvailable { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>A new ad object for the placement's next ready ad, or null.</summary>
    IAd? GetAdForPlacement(string placement);

    /// <summary>Replaces every queue of the unit with queues built from <paramref name="entries"/>.</summary>
    void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries);

    bool IsAdAvailableForPlacement(string placement);

    /// <summary>Moves the placement's queue past the ad just displayed.</summary>
    void AdvanceQueue(string placement);
}
