using Halvern;

namespace Torvane.MXSDK;

/// <summary>Crash reporting: custom keys, breadcrumbs, the user identifier and non-fatal exceptions of the next report.</summary>
[ServiceIdentifyingType]
public interface ICrashReportingService : ICoreService
{
    void SetCustomKey(string key, string value);

    void SetCustomKey(string key, int value);

    void SetCustomKey(string key, float value);

    void SetCustomKey(string key, bool value);

    void LogMessage(string message);

    void SetUserId(string identifier);

    void LogException(Exception exception);

    void SetCrashlyticsCollectionEnabled(bool enabled);
}
