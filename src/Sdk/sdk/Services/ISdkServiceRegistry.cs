namespace Torvane.MXSDK;

/// <summary>The part of the framework's service registry the SDK uses: service look-up and the start and stop events.</summary>
internal interface ISdkServiceRegistry
{
    T? GetService<T>() where T : class;

    event Action? InitializationSucceeded;

    event Action? WillDeinitialize;
}
