namespace Halvern;

/// <summary>Base class of synchronous services: override <see cref="Initialize"/> and <see cref="Deinitialize"/>.</summary>
public abstract class CoreService : ICoreService
{
    /// <summary>True between initialisation and deinitialisation.</summary>
    public bool IsInitialized { get; private set; }

    void ICoreServiceBase.Initialize()
    {
        Initialize();
        IsInitialized = true;
    }

    void ICoreServiceBase.Deinitialize()
    {
        try
        {
            Deinitialize();
        }
        finally
        {
            IsInitialized = false;
        }
    }

    /// <summary>Starts the service.</summary>
    protected virtual void Initialize()
    {
    }

    /// <summary>Stops the service.</summary>
    protected virtual void Deinitialize()
    {
    }
}
