using Halvern;

namespace Torvane.MXSDK;

/// <summary>Crash reporting: custom keys, breadcrumbs, the user identifier and non-fatal exceptions of the next report.</summary>
[ServiceIdentifyingType]
public interface ICrashReportingService : ICoreService
{
    /// <summary>Attaches a key and text to the reports that follow.</summary>
    void SetCustomKey(string key, string value);

    /// <summary>Attaches a key and number to the reports that follow.</summary>
    void SetCustomKey(string key, int value);

    /// <summary>Attaches a key and number to the reports that follow.</summary>
    void SetCustomKey(string key, float value);

    /// <summary>Attaches a key and flag to the reports that follow.</summary>
    void SetCustomKey(string key, bool value);

    /// <summary>Adds a line to the log sent with the next report.</summary>
    void LogMessage(string message);

    /// <summary>Names the user in the reports that follow.</summary>
    void SetUserId(string identifier);

    /// <summary>Records a caught exception as a non-fatal report.</summary>
    void LogException(Exception exception);

    /// <summary>Switches collection on or off.</summary>
    void SetCrashlyticsCollectionEnabled(bool enabled);
}
