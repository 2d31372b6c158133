namespace Halvern;

/// <summary>What the registry needs of every service: initialisation, deinitialisation and their state.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}
