using Tidrel.Desktop.Launch;
using Tidrel.Engine;

namespace Tidrel.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        NativeHeap.Configure();
        var outcome = TidrelCommandLine.Parse(args);
        if (outcome.Options is not { } options)
        {
            (outcome.IsError ? Console.Error : Console.Out).WriteLine(outcome.Text);
            return outcome.ExitCode;
        }
        // The console keeps to what a player can act on; the log file in the data folder has every line.
        Debug.logHandler = new ConsoleLogHandler { MinimumLevel = options.Verbose ? LogType.Log : LogType.Warning };
        return await new GameLauncher(options) { UseStartupJitProfile = true }.RunAsync().ConfigureAwait(false);
    }
}
