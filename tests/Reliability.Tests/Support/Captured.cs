using Halvern;
using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;
using Tidrel.Engine;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>
/// Records, while alive, every engine console line (what the SDK and the engine write directly) and every line of the
/// framework's logger at all severities, from any thread.
/// </summary>
public sealed class Captured : IDisposable
{
    private readonly List<(LogType Type, string Text)> console = new();
    private readonly OutputConfig config = new();

    private readonly ILogHandler? previousHandler;

    /// <param name="silent">Keep the lines off the process console (fuzz runs write thousands).</param>
    public Captured(bool silent = false)
    {
        // The logger is made on first use and reports what it reads while doing so: that is not the test's business.
        _ = Log.Logger;
        if (silent)
        {
            previousHandler = Debug.logHandler;
            Debug.logHandler = new SilentHandler();
        }
        Debug.LogMessageReceived += OnConsole;
        Log.AddConfig(config);
        Framework = (FrameworkOutput)Log.Logger.OutputConfigurations.Single(c => ReferenceEquals(c.config, config)).output!;
        Framework.Clear();
    }

    public FrameworkOutput Framework { get; }

    public IReadOnlyList<(LogType Type, string Text)> Console
    {
        get
        {
            lock (console) return console.ToArray();
        }
    }

    /// <summary>Engine lines of the given kinds.</summary>
    public List<string> ConsoleLines(params LogType[] types)
        => Console.Where(l => types.Length == 0 || types.Contains(l.Type)).Select(l => l.Text).ToList();

    /// <summary>Exceptions reported as such (an event handler, a frame callback or a routine that threw).</summary>
    public List<string> Exceptions => ConsoleLines(LogType.Exception);

    /// <summary>Every Warning and Error line, engine and framework.</summary>
    public List<string> Problems
        => ConsoleLines(LogType.Warning, LogType.Error, LogType.Exception)
            .Concat(Framework.Lines(Severity.Warning)).Concat(Framework.Lines(Severity.Error)).ToList();

    public int Count => Console.Count + Framework.Count;

    public void Clear()
    {
        lock (console) console.Clear();
        Framework.Clear();
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnConsole;
        Log.RemoveConfig(config);
        if (previousHandler is not null) Debug.logHandler = previousHandler;
    }

    private sealed class SilentHandler : ILogHandler
    {
        public void Log(LogType type, string message, EngineObject? context)
        {
        }
    }

    private void OnConsole(string text, LogType type)
    {
        lock (console) console.Add((type, text));
    }

    private sealed class OutputConfig : ILoggerOutputConfig
    {
        public IReadOnlyList<CategoryConfig>? Categories => null;

        public Severity TypeFilter => Severity.All;

        public Type? OutputProviderType => typeof(FrameworkOutput);

        public bool DisableBuiltInOutput => false;
    }
}

/// <summary>A framework log output that keeps every line it receives.</summary>
public sealed class FrameworkOutput : ILoggerOutput
{
    private readonly List<(Severity Severity, string Text)> lines = new();

    public int Count
    {
        get
        {
            lock (lines) return lines.Count;
        }
    }

    public List<string> Lines(Severity severity)
    {
        lock (lines) return lines.Where(l => l.Severity == severity).Select(l => l.Text).ToList();
    }

    public List<string> All()
    {
        lock (lines) return lines.Select(l => l.Text).ToList();
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Log(object? message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);

    public void Log(object? message, uint priority, Severity severity)
    {
        lock (lines) lines.Add((severity, message?.ToString() ?? string.Empty));
    }
}
