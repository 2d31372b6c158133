namespace Torvane.MXSDK;

/// <summary>
/// Where the SDK finds framework services. The default is the framework's registry; tests put a registry of fakes
/// here so that the framework's automatic start-up is never triggered.
/// </summary>
internal static class SdkServices
{
    private static ISdkServiceRegistry? registry;

    public static ISdkServiceRegistry Registry
    {
        get => registry ??= new CoreServiceRegistry();
        set => registry = value;
    }

    /// <summary>The service registered under <typeparamref name="T"/>, or null when it is not installed.</summary>
    public static T? Get<T>() where T : class
    {
        try
        {
            return Registry.GetService<T>();
        }
        catch (Exception e) when (e is InvalidOperationException or TypeInitializationException)
        {
            Tidrel.Engine.Debug.LogWarning("MXSDK: service registry unavailable: " + e.Message);
            return null;
        }
    }
}
