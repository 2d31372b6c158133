namespace Torvane.MXSDK.Platform;

/// <summary>The crash-reporting SDK: custom keys, breadcrumbs, the user and recorded exceptions of the next report.</summary>
public interface ICrashReporter
{
    /// <summary>Sets a custom key; <paramref name="value"/> is a text, an int, a float or a bool.</summary>
    void SetCustomKey(string key, object value);

    /// <summary>Adds a line to the log sent with the next report.</summary>
    void Log(string message);

    /// <summary>Names the user in the reports that follow.</summary>
    void SetUserId(string identifier);

    /// <summary>Records a non-fatal exception report.</summary>
    void RecordException(Exception exception);

    /// <summary>Switches collection on or off.</summary>
    void SetCrashlyticsCollectionEnabled(bool enabled);
}
