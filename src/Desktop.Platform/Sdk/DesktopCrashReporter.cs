using System.Text.Json;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The crash-reporting SDK on the desktop: keeps the custom keys, the last log messages and the user of the next report,
/// and writes a report file (JSON, atomically) to "crash-reports" in the data folder for every recorded exception and
/// for an unhandled one, while collection is enabled.
/// </summary>
public sealed class DesktopCrashReporter : ICrashReporter
{
    public const string FolderName = "crash-reports";
    public const int MaxMessages = 64;

    private readonly object stateLock = new();
    private readonly List<KeyValuePair<string, object>> keys = new();
    private readonly Queue<string> messages = new();
    private readonly string folder;
    private string? userId;
    private bool enabled;
    private int written;

    public DesktopCrashReporter(string dataDirectory, bool enabledByDefault)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        folder = Path.Combine(dataDirectory, FolderName);
        enabled = enabledByDefault;
    }

    public string Folder => folder;

    public bool CollectionEnabled
    {
        get
        {
            lock (stateLock) return enabled;
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> CustomKeys
    {
        get
        {
            lock (stateLock) return keys.ToArray();
        }
    }

    public void SetCustomKey(string key, object value)
    {
        lock (stateLock)
        {
            int i = keys.FindIndex(k => k.Key == key);
            if (i >= 0) keys[i] = new(key, value);
            else keys.Add(new(key, value));
        }
    }

    public void Log(string message)
    {
        lock (stateLock)
        {
            messages.Enqueue(message);
            while (messages.Count > MaxMessages) messages.Dequeue();
        }
    }

    public void SetUserId(string identifier)
    {
        lock (stateLock) userId = identifier;
    }

    public void RecordException(Exception exception) => Write(exception, fatal: false);

    public void SetCrashlyticsCollectionEnabled(bool enabled)
    {
        lock (stateLock) this.enabled = enabled;
    }

    /// <summary>Writes a fatal report for exceptions nothing caught (until <see cref="UnhookUnhandledExceptions"/>).</summary>
    public void HookUnhandledExceptions()
    {
        UnhookUnhandledExceptions();
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>Stops writing reports for uncaught exceptions (a later run in this process has its own reporter).</summary>
    public void UnhookUnhandledExceptions() => AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Write(ex, fatal: true);
    }

    /// <summary>The report that would be written now, or null while collection is disabled.</summary>
    public string? Write(Exception exception, bool fatal)
    {
        ArgumentNullException.ThrowIfNull(exception);
        byte[] report;
        string path;
        lock (stateLock)
        {
            if (!enabled) return null;
            var body = new Dictionary<string, object?>
            {
                ["time"] = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                ["fatal"] = fatal,
                ["exception"] = exception.GetType().FullName,
                ["message"] = exception.Message,
                ["stackTrace"] = exception.ToString(),
                ["userId"] = userId,
                ["customKeys"] = keys.ToDictionary(k => k.Key, k => k.Value),
                ["log"] = messages.ToArray(),
            };
            report = JsonSerializer.SerializeToUtf8Bytes(body, new JsonSerializerOptions { WriteIndented = true });
            path = Path.Combine(folder, "report-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture)
                                         + "-" + (++written).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");
        }
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, report);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[crash] report could not be written: " + e.Message);
            return null;
        }
    }
}
