using Tidrel.Desktop.Launch;
using Tidrel.Engine.Raylib;

namespace Tidrel.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("Tidrel: tidy the rooms.\n\nOptions:\n" + DesktopOptions.Usage + "\n" + WindowOptions.Usage + "\n" + Ads.DesktopAdsSettings.Usage);
            return 0;
        }
        DesktopOptions options;
        WindowOptions window;
        try
        {
            window = WindowOptions.Parse(args, out var rest);
            options = DesktopOptions.Parse(rest);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"tidrel: {e.Message} (see --help)");
            return 2;
        }
        var launcher = new GameLauncher(options, window, args);
        return await launcher.RunAsync().ConfigureAwait(false);
    }
}
