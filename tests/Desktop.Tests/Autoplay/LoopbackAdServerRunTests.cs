using Tidrel.Desktop.Tests.Screens;
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tidrel.AdServer;

namespace Tidrel.Desktop.Tests.Autoplay;

/// <summary>The program played headless against an ad server on loopback that the test starts and watches.</summary>
public sealed class LoopbackAdServerRunTests : IAsyncLifetime
{
    private const string FailingFile = "bubblefarm/promo.gif";
    private const string NextFile = "skyhopper/promo.gif";

    private readonly string data = Path.Combine(Path.GetTempPath(), "tidrel-loopback-run", Guid.NewGuid().ToString("N"));
    private AdServerHost server = null!;

    public async Task InitializeAsync() => server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0, EnableFaults = true });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // Nothing was written (the program never started) or a file is still held; the temp folder is cleaned later.
        }
    }

    [Fact]
    public async Task A_promo_video_that_cannot_be_downloaded_leaves_the_other_promo_interstitials_playing()
    {
        server.Faults.SetMediaFileStatus(FailingFile, 404);

        var (code, output) = await RunAsync(null, "--autoplay", "30", "--skip-level", "0");

        Assert.True(code == 0, output);
        var summary = Regex.Match(output, @"autoplay: (\d+) levels completed, \d+ skipped, (\d+) interstitials, \d+ rewarded videos, (\d+) promo ads");
        Assert.True(summary.Success, "no summary line in:\n" + output);
        Assert.Equal("30", summary.Groups[1].Value);
        Assert.True(int.Parse(summary.Groups[3].Value) >= 1, "no promo ad was shown:\n" + output + "\nmedia asked for:\n"
            + string.Join("\n", server.Records.MediaHits.Select(h => $"{h.ReceivedAt:HH:mm:ss.fff} {h.Path} {h.StatusCode}")));
        // The failed video was asked for once; the failure moved the prefetch on to the next ad of the unit.
        Assert.Equal(1, server.Records.MediaRequestCount("media/" + FailingFile));
        Assert.True(server.Records.MediaRequestCount("media/" + NextFile) >= 1, "the next promo video was never asked for");
        Assert.Contains("[CP] Could not download asset " + server.Addresses.Media(FailingFile), output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_system_locale_the_queue_request_names_the_invariant_language_and_region()
    {
        var (code, output) = await RunAsync(new Dictionary<string, string> { ["LANG"] = "C.UTF-8" }, "--autoplay", "1", "--skip-level", "0");

        Assert.True(code == 0, output);
        var request = Assert.Single(server.Records.QueueRequests);
        using var body = JsonDocument.Parse(request.Body!);
        Assert.Equal(JsonValueKind.String, body.RootElement.GetProperty("device_language").ValueKind);
        Assert.Equal(JsonValueKind.String, body.RootElement.GetProperty("device_region").ValueKind);
        Assert.Equal(("iv", "IV"), (body.RootElement.GetProperty("device_language").GetString(), body.RootElement.GetProperty("device_region").GetString()));
    }

    /// <summary>Tidrel.dll headless from a first install, with this test's server and environment.</summary>
    private async Task<(int Code, string Output)> RunAsync(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var variables = new Dictionary<string, string>(environment ?? new Dictionary<string, string>());
        // A LANG of the test's own is not overridden by the machine's finer locale variables.
        if (variables.ContainsKey("LANG"))
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) variables[variable] = "";
        var run = await TidrelProcess.ProgramAsync(TimeSpan.FromMinutes(2), variables,
            ["--headless", "--data-dir", data, "--reset", "--ad-server", server.BaseAddress.ToString(), .. args]);
        return (run.ExitCode, run.Output);
    }
}
