/*
 * Plays six levels headless against a loopback ad server that answers 404 for one promo file, then
 * checks the program's output and the server's request records to see that the promo ads moved on
 * to the next file. The fault is set before the program starts, so even its first request for that
 * file fails.
 */
using System.Text.RegularExpressions;
using Tidrel.AdServer;
using Tidrel.Desktop.Tests.Screens;

namespace Tidrel.Desktop.Tests.Autoplay;

/// <summary>The program played headless against an ad server on loopback that cannot deliver one promo media file.</summary>
public sealed class PromoMediaFaultRunTests
{
    private const string FailingFile = "bubblefarm/promo.gif";
    private const string NextFile = "skyhopper/promo.gif";

    [Fact]
    public async Task A_promo_video_that_cannot_be_downloaded_leaves_the_other_promo_ads_of_its_unit_playing()
    {
        // Port 0 lets the system pick a free port, so the address is read back from the server.
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0 });
        server.Faults.SetMediaFileStatus(FailingFile, 404);
        var data = Path.Combine(Path.GetTempPath(), "tidrel-promo-fault", Guid.NewGuid().ToString("N"));
        try
        {
            var run = await TidrelProcess.HeadlessAsync("--autoplay", "6", "--skip-level", "0", "--data-dir", data, "--reset",
                "--ad-server", server.BaseAddress.ToString());

            Assert.True(run.ExitCode == 0, run.Output);
            // Group 1 holds the levels, group 2 the interstitials and group 3 the promo ads;
            // skipped levels and rewarded videos are matched but not captured.
            var summary = Regex.Match(run.Output, @"autoplay: (\d+) levels completed, \d+ skipped, (\d+) interstitials, \d+ rewarded videos, (\d+) promo ads");
            Assert.True(summary.Success, "no summary line in:\n" + run.Output);
            Assert.Equal("6", summary.Groups[1].Value);
            Assert.True(int.Parse(summary.Groups[3].Value) >= 1, "no promo ad was shown:\n" + summary.Value);

            // The first interstitial's video failed once and was not asked for again; the next one was fetched.
            Assert.Equal(1, server.Records.MediaRequestCount("media/" + FailingFile));
            Assert.True(server.Records.MediaRequestCount("media/" + NextFile) >= 1, "the next promo video was never asked for");
            Assert.Contains("[CP] Could not download asset " + server.Addresses.Media(FailingFile), run.Output, StringComparison.Ordinal);
        }
        finally
        {
            // A missing folder also raises an IOException; swallowing it keeps clean-up from
            // hiding a failed assertion.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
