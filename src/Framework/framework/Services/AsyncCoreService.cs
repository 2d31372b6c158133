namespace Halvern;

/// <summary>
/// Base class of asynchronous services: override <see cref="Initialize(Action{bool})"/> and report the result
/// with <see cref="OnInitializationFinished"/> (or the callback); deinitialisation ends in <see cref="OnDeinitialized"/>.
/// </summary>
public abstract class AsyncCoreService : ICoreService, IAsyncCoreService
{
    private bool initializing;
    private bool deinitializing;

    /// <summary>True between a completed initialisation and the next deinitialisation.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Initialisation is about to start.</summary>
    public event Action? WillInitialize;

    /// <summary>Initialisation completed.</summary>
    public event Action? InitializationSucceeded;

    /// <summary>Initialisation failed.</summary>
    public event Action? InitializationFailed;

    /// <summary>Deinitialisation is about to start.</summary>
    public event Action? WillDeinitialize;

    /// <summary>Deinitialisation completed.</summary>
    public event Action? Deinitialized;

    void ICoreServiceBase.Initialize()
    {
        initializing = true;
        WillInitialize?.Invoke();
        try
        {
            Initialize(OnInitializationFinished);
        }
        catch
        {
            OnInitializationFinished(false);
            throw;
        }
    }

    void ICoreServiceBase.Deinitialize()
    {
        deinitializing = true;
        WillDeinitialize?.Invoke();
        try
        {
            Deinitialize(OnDeinitialized);
        }
        catch
        {
            OnDeinitialized();
            throw;
        }
    }

    /// <summary>Starts the initialisation; call <paramref name="callback"/> (or <see cref="OnInitializationFinished"/>) once with the result.</summary>
    protected abstract void Initialize(Action<bool> callback);

    /// <summary>Starts the deinitialisation; call <paramref name="callback"/> (or <see cref="OnDeinitialized"/>) when done.</summary>
    protected virtual void Deinitialize(Action callback) => callback();

    /// <summary>Reports the initialisation result. Only the first report of an initialisation counts.</summary>
    protected void OnInitializationFinished(bool result)
    {
        if (!initializing) return;
        initializing = false;
        IsInitialized = result;
        if (result) InitializationSucceeded?.Invoke();
        else InitializationFailed?.Invoke();
    }

    /// <summary>Reports the end of the deinitialisation. Only the first report counts.</summary>
    protected void OnDeinitialized()
    {
        if (!deinitializing) return;
        deinitializing = false;
        IsInitialized = false;
        Deinitialized?.Invoke();
    }
}
