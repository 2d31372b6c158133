/*
 * Runs the program in this process against a scripted local ad server and judges it by its log,
 * the files it leaves and the ads it offers. Both tests set the server's queue answer before the
 * run starts, then accept the privacy popup and step frames until a log line shows that the answer
 * arrived. A problem met while driving is kept in a local string and asserted once the run has
 * ended. The files are read before the run object is disposed, since disposal deletes its folder.
 */
using System.Text.Json.Nodes;
using Halvern;
using Halvern.CrossPromo;
using Halvern.Utility;
using Tidrel.Desktop.Privacy;
using Tidrel.Tests.Support;

namespace Tidrel.Desktop.Tests.Hostile;

/// <summary>The program run headless against a hostile ad server that refuses the queue request and echoes it back.</summary>
public sealed class HostileQueueTests
{
    [Fact]
    public async Task Media_named_at_other_schemes_are_never_read_and_their_ads_never_offered()
    {
        await using var server = await HostileAdServer.StartAsync();
        HostileQueue.ServeMedia(server);
        // The file has to exist with this phrase in it, or the later search of the cache for the
        // phrase would prove nothing.
        var secret = Path.Combine(Path.GetTempPath(), "tidrel-hostile-secret-" + Guid.NewGuid().ToString("N") + ".html");
        File.WriteAllText(secret, "<p>a file of the player's</p>");
        try
        {
            string[] addresses = [new Uri(secret).AbsoluteUri, "javascript:alert(1)", "data:text/html,<p>x</p>", "ftp://127.0.0.1/promo.gif", "/media/promo.gif"];
            server.Queue = _ =>
            {
                var list = new JsonArray();
                foreach (var (address, i) in addresses.Select((a, i) => (a, i)))
                {
                    // Built by hand because HostileQueue.Answer passes media paths through
                    // server.Url, while these addresses must reach the program unchanged. The
                    // index gives the five ads separate identifiers, scheme0 to scheme4.
                    list.Add(new JsonObject
                    {
                        ["app_id"] = $"com.hostile.scheme{i}",
                        ["app_name"] = "Scheme",
                        ["click_url"] = server.Url("c/none"),
                        ["impression_url"] = "",
                        ["app_type"] = "video",
                        ["assets"] = new JsonObject { ["html"] = address, ["video"] = address },
                    });
                }
                var units = new JsonObject { ["interstitial"] = list, ["rewarded"] = new JsonArray(), ["video"] = new JsonArray(), ["banner"] = new JsonArray() };
                return (200, new JsonObject { ["app"] = HostileQueue.GameAppId, ["ad_units"] = units }.ToJsonString());
            };

            using var run = new ProgramRun();
            string? failure = null;
            var offered = false;
            var code = await run.RunAsync(["--reset", "--ad-server", server.BaseAddress.ToString(), "--remote-config", HostileQueue.QuietRemoteConfig(run.Root)], host =>
            {
                if (!HostileClickTests.RunUntil(host, () => PrivacyPopupDialog.Current is not null)) failure = "the privacy popup did not appear";
                else
                {
                    ScreenDriver.PressLabelled(host, "Accept & Continue");
                    // Before the answer is read no ad is available either, so without this wait a
                    // false result would say nothing about the addresses.
                    if (!HostileClickTests.RunUntil(host, () => run.FrameworkLinesWith("[CP] Received waterfalls for Interstitial").Count > 0)) failure = "the queue answer was not read";
                    // Time for every prefetch to end one way or the other.
                    HostileClickTests.RunUntil(host, () => false, 2);
                    offered = Core.GetService<CrossPromoService>()!.IsAdAvailable(AdUnit.Interstitial);
                }
                return 0;
            });

            // Checked first: if driving stopped early, offered still has its initial false and the
            // check below would pass for the wrong reason.
            Assert.True(failure is null, failure);
            Assert.Equal(0, code);
            Assert.False(offered);
            var cache = Path.Combine(run.DataDir, Halvern.Assets.AssetsUtility.TemporaryFilesRelativePath);
            // The cache folder may not exist when nothing was stored, and enumerating a missing
            // folder throws.
            var cached = Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).ToList() : [];
            Assert.DoesNotContain(cached, f => File.ReadAllText(f).Contains("a file of the player's", StringComparison.Ordinal));
            Assert.DoesNotContain(cached, f => !f.EndsWith(".meta", StringComparison.Ordinal));
            Assert.DoesNotContain(run.Lines, l => l.Contains("Exception", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
        }
        finally
        {
            // The file lies outside the run's folder, so disposing the run does not remove it.
            File.Delete(secret);
        }
    }

    /// <summary>
    /// The request body is placed unquoted in the 400 answer as the value of "echo", so the
    /// identifiers return as JSON fields. The test then searches the log for the identifiers found
    /// in the data folder.
    /// </summary>
    [Fact]
    public async Task A_bad_request_answer_is_logged_with_every_identifier_of_the_user_masked()
    {
        await using var server = await HostileAdServer.StartAsync();
        // The answer repeats the request, as some servers do in their error texts.
        server.Queue = body => (400, """{"error":"bad_request","echo":""" + body + "}");

        using var run = new ProgramRun();
        string? failure = null;
        var code = await run.RunAsync(["--reset", "--ad-server", server.BaseAddress.ToString(), "--remote-config", HostileQueue.QuietRemoteConfig(run.Root)], host =>
        {
            if (!HostileClickTests.RunUntil(host, () => PrivacyPopupDialog.Current is not null)) failure = "the privacy popup did not appear";
            else
            {
                ScreenDriver.PressLabelled(host, "Accept & Continue");
                if (!HostileClickTests.RunUntil(host, () => run.FrameworkLinesWith("[zoda] Bad Request.").Count > 0)) failure = "no Bad Request line";
                // A few more frames: whatever else the answer makes the program write.
                for (var i = 0; i < 120; i++) host.Step();
            }
            return 0;
        });

        Assert.True(failure is null, failure);
        Assert.Equal(0, code);
        var identifier = File.ReadAllText(Path.Combine(run.DataDir, DesktopAdvertisingIdentifierPlatform.FileName)).Trim();
        Assert.True(Guid.TryParse(identifier, out var guid) && guid != Guid.Empty, $"no advertising identifier was made: '{identifier}'");
        // The request really carried it: this is the body whose logging is checked.
        Assert.Contains(identifier, Assert.Single(server.QueueBodies), StringComparison.OrdinalIgnoreCase);

        // Takes the .txt files whose whole content is a GUID, and lists each GUID with hyphens
        // ("D") and without ("N"), so that either spelling is found in the log.
        var identifiers = Directory.EnumerateFiles(run.DataDir, "*.txt")
            .Select(f => File.ReadAllText(f).Trim())
            .Where(t => Guid.TryParse(t, out var g) && g != Guid.Empty)
            .SelectMany(t => new[] { Guid.Parse(t).ToString("D"), Guid.Parse(t).ToString("N") })
            .ToList();
        var leaks = run.Lines.Where(l => identifiers.Any(id => l.Contains(id, StringComparison.OrdinalIgnoreCase))).ToList();
        Assert.True(leaks.Count == 0, "identifiers in the log:\n" + string.Join("\n", leaks));
        var line = Assert.Single(run.FrameworkLinesWith("[zoda] Bad Request."));
        // The masked field and the readable app_id show that the echo was logged with its
        // identifier replaced, not dropped altogether.
        Assert.Contains("\"idfa\":\"" + LogMasking.Masked + "\"", line, StringComparison.Ordinal);
        Assert.Contains("\"app_id\":\"com.tidrel.game\"", line, StringComparison.Ordinal);
    }
}
