using Tidrel.Desktop.Launch;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

namespace Tidrel.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        NativeHeap.Configure();
        // A window run starts opening its window at once, on a thread of its own, while the command line is read and
        // the program starts; the run keeps it when its window settings turn out to be those it is opened with.
        using var early = TidrelCommandLine.WindowToOpenEarly(args) is { } guess ? WindowOpener.Start(guess) : null;
        var outcome = TidrelCommandLine.Parse(args);
        if (outcome.Options is not { } options)
        {
            (outcome.IsError ? Console.Error : Console.Out).WriteLine(outcome.Text);
            return outcome.ExitCode;
        }
        var opener = early is not null && !options.Headless && options.Gallery is null && early.TryAdopt(options.Window) ? early : null;
        // Only one window at a time: one opened for other settings is closed before the run opens its own.
        if (opener is null) early?.Dispose();
        // The console keeps to what a player can act on; the log file in the data folder has every line.
        Debug.logHandler = new ConsoleLogHandler { MinimumLevel = options.Verbose ? LogType.Log : LogType.Warning };
        return await new GameLauncher(options) { UseStartupJitProfile = true, Opener = opener }.RunAsync().ConfigureAwait(false);
    }
}
