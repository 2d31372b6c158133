namespace Halvern.CrossPromo;

/// <summary>Turns the waterfall entries of one ad unit into per-placement queues and hands out ad objects from them.</summary>
public interface IAdUnitController
{
    /// <summary>True once the first waterfall data has been set.</summary>
    bool IsAvailable { get; }

    /// <summary>Links the controller to its receivers; called by the service in unit order.</summary>
    void Initialize();

    /// <summary>Unlinks the receivers; ads already handed out stay valid.</summary>
    void Deinitialize();

    /// <summary>A new ad object for the placement's next ready ad, or null.</summary>
    IAd? GetAdForPlacement(string placement);

    /// <summary>Replaces every queue of the unit with queues built from <paramref name="entries"/>.</summary>
    void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries);

    /// <summary>True when the placement's queue has an ad whose files are downloaded.</summary>
    bool IsAdAvailableForPlacement(string placement);

    /// <summary>Moves the placement's queue past the ad just displayed.</summary>
    void AdvanceQueue(string placement);
}
