namespace Halvern;

/// <summary>The application state service. Not part of this program; may be supplied.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey("stateServiceType", "")]
public interface IStateService : ICoreService, IBackRequestHandler
{
    /// <summary>Called once the registry has initialised every service.</summary>
    void OnCoreInitialized();
}
