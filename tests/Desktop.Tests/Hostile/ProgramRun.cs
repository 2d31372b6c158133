using System.Collections.Concurrent;
using Halvern;
using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;
using Halvern.Net;
using Tidrel.Desktop.Launch;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

namespace Tidrel.Desktop.Tests.Hostile;

/// <summary>
/// The whole program started in this process through its own launcher, headless, with its command line; the test
/// drives the frames (or lets the launcher's own loop run an autoplay). Every line the program logs, engine console
/// and framework logger at every severity, is kept.
/// </summary>
public sealed class ProgramRun : IDisposable
{
    private readonly ConcurrentQueue<string> console = new();
    private readonly OutputConfig config = new();

    public ProgramRun()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidrel-hostile", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(Root);
    }

    /// <summary>A folder of the test's own files (remote configuration); the data folder is inside it.</summary>
    public string Root { get; }

    public string DataDir { get; }

    /// <summary>The addresses the program asked the operating system to open.</summary>
    public IReadOnlyList<string> Opened { get; private set; } = [];

    /// <summary>Every line logged during the runs, engine and framework, all severities.</summary>
    public IReadOnlyList<string> Lines => [.. console, .. FrameworkLines.All];

    /// <summary>Runs the program with <paramref name="args"/> (headless is implied); <paramref name="drive"/> replaces its frame loop.</summary>
    public async Task<int> RunAsync(IEnumerable<string> args, Func<HeadlessHost, int>? drive = null)
    {
        string[] all = ["--headless", "--data-dir", DataDir, .. args];
        var window = WindowOptions.Parse(all, out var rest);
        // The framework's logger is made by the program's start-up (it reads the shipped configuration then): the
        // output of every severity is added once the host runs; the console is followed from the start.
        var launcher = new GameLauncher(DesktopOptions.Parse(rest), window, all) { Started = _ => Log.AddConfig(config) };
        Debug.LogMessageReceived += OnConsole;
        // The SDK keeps its facade and mechanisms in statics: each run starts from those of a fresh process.
        Torvane.MXSDK.MXSDKServices.ResetAfterRun();
        try
        {
            return await launcher.RunAsync(drive is null ? null : host =>
            {
                try
                {
                    return drive(host);
                }
                finally
                {
                    Opened = ((LoggingUrlOpener)host.Options.UrlOpener).Opened;
                }
            });
        }
        finally
        {
            Log.RemoveConfig(config);
            Debug.LogMessageReceived -= OnConsole;
            NetConnections.Allow = null;
        }
    }

    /// <summary>The framework logger's lines (those of Warning and Error also reach the console, so appear twice in <see cref="Lines"/>).</summary>
    public IReadOnlyList<string> Framework => FrameworkLines.All;

    /// <summary>Lines (engine and framework) that contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text) => Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>Framework lines that contain <paramref name="text"/>.</summary>
    public List<string> FrameworkLinesWith(string text) => Framework.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>Forgets the lines of the runs so far.</summary>
    public void ClearLines()
    {
        console.Clear();
        FrameworkLines.Clear();
    }

    public void Dispose()
    {
        FrameworkLines.Clear();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private void OnConsole(string text, LogType type) => console.Enqueue(text);

    private sealed class OutputConfig : ILoggerOutputConfig
    {
        public IReadOnlyList<CategoryConfig>? Categories => null;

        public Severity TypeFilter => Severity.All;

        public Type? OutputProviderType => typeof(FrameworkLines);

        public bool DisableBuiltInOutput => false;
    }

    /// <summary>The framework output of the run: every line it receives (the logger makes it by its type).</summary>
    public sealed class FrameworkLines : ILoggerOutput
    {
        private static readonly ConcurrentQueue<string> Received = new();

        public static IReadOnlyList<string> All => [.. Received];

        public static void Clear() => Received.Clear();

        public void Log(object? message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);

        public void Log(object? message, uint priority, Severity severity) => Received.Enqueue(message?.ToString() ?? string.Empty);
    }
}
