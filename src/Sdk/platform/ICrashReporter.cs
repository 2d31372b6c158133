namespace Torvane.MXSDK.Platform;

/// <summary>The crash-reporting SDK: custom keys, breadcrumbs, the user and recorded exceptions of the next report.</summary>
public interface ICrashReporter
{
    /// <summary>Sets a custom key; <paramref name="value"/> is a text, an int, a float or a bool.</summary>
    void SetCustomKey(string key, object value);

    void Log(string message);

    void SetUserId(string identifier);

    /// <summary>Records a non-fatal exception report.</summary>
    void RecordException(Exception exception);

    void SetCrashlyticsCollectionEnabled(bool enabled);
}
