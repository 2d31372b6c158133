/*
 * Runs an installed Chromium once per call and hands back its standard output, or lets it write a
 * screenshot file. Both public operations only choose arguments; the shared runner adds the common
 * switches, a throwaway profile and a time limit. A missing browser, a non-zero exit code or a
 * timeout ends in an exception, which fails the calling test.
 */
using System.Diagnostics;

namespace Tidrel.AdServer.Tests.Reports;

/// <summary>The distribution's Chromium, driven by its command line: the DOM of a loaded page, and a screenshot of it.</summary>
public static class HeadlessChromium
{
    /// <summary>
    /// Looked up once, when the type is first used; the first existing path wins, and null means
    /// that none exists.
    /// </summary>
    public static string? Executable { get; } =
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium" }.FirstOrDefault(File.Exists);

    /// <summary>Why browser tests cannot run here, or null. Under CI a missing browser is a failure, not a reason to skip.</summary>
    public static string? SkipReason =>
        Executable is not null || Environment.GetEnvironmentVariable("CI") is { Length: > 0 }
            ? null
            : "Chromium is not installed (apt-get install chromium).";

    public static async Task<string> DumpDomAsync(Uri page) => await RunAsync("--dump-dom", page.AbsoluteUri);

    public static async Task ScreenshotAsync(Uri page, string file, int width, int height) =>
        await RunAsync($"--screenshot={file}", $"--window-size={width},{height}", page.AbsoluteUri);

    private static async Task<string> RunAsync(params string[] args)
    {
        // With CI set the skip reason is null even without a browser, so this is where such a run
        // fails.
        Assert.True(Executable is not null, "Chromium is not installed (.ci/run installs the chromium package).");
        // A fresh profile for each run keeps state and profile locks from passing between runs;
        // the finally block removes it.
        var profile = Directory.CreateTempSubdirectory("adserver-chromium-");
        try
        {
            var start = new ProcessStartInfo(Executable!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--hide-scrollbars", "--no-first-run", $"--user-data-dir={profile.FullName}" }.Concat(args))
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            // Both pipes are drained before waiting for the exit: a full pipe would block
            // Chromium, and the wait would run into the timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Chromium starts child processes that can hold the pipes open, so the whole tree
                // is killed before the error text is awaited.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("Chromium did not finish within 2 minutes: " + await errors);
            }

            Assert.True(process.ExitCode == 0, $"Chromium exited with {process.ExitCode}: {await errors}");
            return await output;
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }
}
