using Halvern;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// The crash-reporting service over the platform's crash reporter. At initialisation it records the module manifest
/// ("MXSDK Version" and one key per module) so that every report names the exact module set.
/// </summary>
public sealed class CrashReportingService : CoreService, ICrashReportingService
{
    /// <summary>Custom key under which the SDK version goes with every report.</summary>
    public const string VersionKey = "MXSDK Version";

    /// <inheritdoc />
    protected override void Initialize()
    {
        SetCustomKey(VersionKey, MXSDKVersion.Version);
        foreach (var (module, version) in MxCoreModules.Modules) SetCustomKey(module, version);
    }

    /// <inheritdoc />
    public void SetCustomKey(string key, string value) => SetKey(key, value ?? string.Empty);

    /// <inheritdoc />
    public void SetCustomKey(string key, int value) => SetKey(key, value);

    /// <inheritdoc />
    public void SetCustomKey(string key, float value) => SetKey(key, value);

    /// <inheritdoc />
    public void SetCustomKey(string key, bool value) => SetKey(key, value);

    /// <inheritdoc />
    public void LogMessage(string message)
    {
        if (message is null) return;
        Call("log", r => r.Log(message));
    }

    /// <inheritdoc />
    public void SetUserId(string identifier)
    {
        if (identifier is null) return;
        Call("set user identifier", r => r.SetUserId(identifier));
    }

    /// <inheritdoc />
    public void LogException(Exception exception)
    {
        if (exception is null) return;
        Call("record exception", r => r.RecordException(exception));
    }

    /// <inheritdoc />
    public void SetCrashlyticsCollectionEnabled(bool enabled) => Call("set collection", r => r.SetCrashlyticsCollectionEnabled(enabled));

    private static void SetKey(string key, object value)
    {
        if (string.IsNullOrEmpty(key)) return;
        Call("set custom key", r => r.SetCustomKey(key, value));
    }

    private static void Call(string operation, Action<ICrashReporter> call)
    {
        var reporter = SdkPlatform.CrashReporter;
        if (reporter is null) return;
        try
        {
            call(reporter);
        }
        catch (Exception e)
        {
            // Crash reporting must never be the cause of a crash.
            Debug.LogWarning("CrashReportingService: " + operation + " failed: " + e.Message);
        }
    }
}
