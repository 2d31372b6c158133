/*
 * Runs the ad server as a console process. Main parses the arguments, starts the host, prints
 * where it serves and then waits until SIGINT or SIGTERM cancels the wait. Leaving the block
 * disposes the host, and only then does Main return 0. Failures it expects while parsing or
 * starting become a message on the error stream and exit code 2.
 */
using System.Runtime.InteropServices;

namespace Tidrel.AdServer;

/// <summary>Runs the ad server on its own: <c>Tidrel.AdServer [--urls URLS] [--public-url URL] [--data-dir DIR | --postgres CONNECTION] ...</c>.</summary>
public static class Program
{
    /// <summary>Entry point; answers 0 after a clean stop, 2 for bad arguments, catalogue, storage or address.</summary>
    public static async Task<int> Main(string[] args)
    {
        AdServerOptions? options;
        try
        {
            options = AdServerCommandLine.Parse(args, Console.WriteLine);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AdServerCommandLine.Usage);
            return 2;
        }

        // Null is not an error here: the usage goes to standard output with code 0, while bad
        // arguments send it to the error stream with code 2.
        if (options is null)
        {
            Console.WriteLine(AdServerCommandLine.Usage);
            return 0;
        }

        AdServerHost host;
        try
        {
            host = await AdServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is AdCatalogueException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (System.Data.Common.DbException e)
        {
            Console.Error.WriteLine($"The ad server could not open its storage: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Without URLs in the options, the message names the loopback address and the port
            // instead.
            var where = options.Urls.Count > 0 ? string.Join(", ", options.Urls) : $"127.0.0.1:{options.Port}";
            Console.Error.WriteLine($"The ad server could not start on {where}: {e.Message}");
            return 2;
        }

        await using (host.ConfigureAwait(false))
        {
            using var stop = new CancellationTokenSource();
            void OnSignal(PosixSignalContext signal)
            {
                // Keeps the runtime from ending the process at once, so that the wait below ends
                // and the host is disposed.
                signal.Cancel = true;
                stop.Cancel();
            }

            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            Console.WriteLine(
                $"Serving {host.BaseAddress} (queue {host.Addresses.Queue}, banner host page {host.BannerHostPageAddress}, report {host.BaseAddress}reports), " +
                $"storage {host.Storage}. Ctrl+C stops.");
            try
            {
                // The delay has no end of its own, so the cancellation caught below is the normal
                // way out. The signal registrations are released before the host is disposed.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }
}
