using Halvern;

namespace Torvane.MXSDK;

/// <summary>Registers the SDK's framework services (crash reporting, push messaging) with the service registry.</summary>
public static class MXSDKServices
{
    /// <summary>Call before the registry initialises (before the first scene).</summary>
    public static void Register()
    {
        CoreServiceCatalog.Register<CrashReportingService>();
        CoreServiceCatalog.Register<PushMessagingService>();
    }

    /// <summary>
    /// Forgets the facade's state of a run that has ended: once its object is destroyed the facade ignores every call for
    /// the rest of the process. For hosts that start the game again in the same process; call after the framework shut down.
    /// </summary>
    public static void ResetAfterRun() => SdkRuntimeState.Reset();
}
