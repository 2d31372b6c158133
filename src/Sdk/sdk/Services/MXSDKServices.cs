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
}
