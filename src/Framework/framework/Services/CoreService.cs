namespace Halvern;

/// <summary>Base class of synchronous services: override <see cref="Initialize"/> and <see cref="Deinitialize"/>.</summary>
public abstract class CoreService : ICoreService
{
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

    protected virtual void Initialize()
    {
    }

    protected virtual void Deinitialize()
    {
    }
}
