using System.Globalization;
using System.Text;
using Tidrel.Engine;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// The run's log: every line, with the time since the start and its level, goes to <see cref="FileName"/> in the data
/// folder (replaced at each start); each line is also handed on to the console handler that was in place. Safe from
/// any thread.
/// </summary>
public sealed class ProgramLog : ILogHandler, IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string FileName = "tidrel.log";

    private readonly ILogHandler console;
    private readonly StreamWriter? file;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly object gate = new();
    private bool closed;

    private ProgramLog(ILogHandler console, StreamWriter? file)
    {
        this.console = console;
        this.file = file;
    }

    /// <summary>Starts the log in <paramref name="dataDir"/> and puts it in place of the current handler.</summary>
    public static ProgramLog Start(string dataDir)
    {
        var console = Debug.logHandler;
        StreamWriter? file = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Log(LogType.Warning, $"The log file {path} could not be opened ({e.Message}); the log goes to the console only.", null);
        }
        var log = new ProgramLog(console, file);
        Debug.logHandler = log;
        return log;
    }

    public void Log(LogType type, string message, EngineObject? context)
    {
        lock (gate)
        {
            if (!closed && file is not null)
            {
                string level = type switch
                {
                    LogType.Warning => "warn",
                    LogType.Error or LogType.Assert => "error",
                    LogType.Exception => "exception",
                    _ => "info",
                };
                try
                {
                    file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,9:0.000} [{level}] {message}"));
                }
                catch (IOException)
                {
                    // A full disk must not take the game down; the console still has the line.
                }
            }
        }
        console.Log(type, message, context);
    }

    /// <summary>Closes the file and puts the console handler back.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            file?.Dispose();
        }
        if (ReferenceEquals(Debug.logHandler, this)) Debug.logHandler = console;
    }
}
