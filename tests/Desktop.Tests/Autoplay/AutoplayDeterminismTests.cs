using Tidrel.Desktop.Tests.Screens;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tidrel.Desktop.Tests.Autoplay;

/// <summary>
/// A headless autoplay runs on a virtual clock: with the same seed, every run plays the same frames and reports the same
/// events, however fast or loaded the machine is. Three runs go side by side while busy threads load the machine.
/// </summary>
public class AutoplayDeterminismTests
{
    private const int Runs = 3;

    [Fact]
    public async Task The_same_seed_gives_the_same_summary_and_event_sequence_on_a_loaded_machine()
    {
        using var hog = new CancellationTokenSource();
        // Half the cores kept busy: enough to slow the runs down unevenly, not enough to starve the rest of the suite.
        var hogs = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount / 2)).Select(_ => Task.Factory.StartNew(() =>
        {
            double x = 1;
            while (!hog.IsCancellationRequested) x = Math.Sqrt(x + 1);
            return x;
        }, TaskCreationOptions.LongRunning)).ToArray();
        (string Summary, string[] Events)[] results;
        try
        {
            results = await Task.WhenAll(Enumerable.Range(0, Runs).Select(_ => RunAsync()));
        }
        finally
        {
            await hog.CancelAsync();
            await Task.WhenAll(hogs);
        }

        var first = results[0];
        Assert.Matches(@"^autoplay: \d+ levels? completed, 1 skipped, \d+ interstitials?, \d+ rewarded videos?, \d+ promo ads?, 1 consent popup, \d+ frames$", first.Summary);
        Assert.Contains(first.Events, e => e.Contains("\"ad_impression\"", StringComparison.Ordinal));
        for (int i = 1; i < Runs; i++)
        {
            Assert.Equal(first.Summary, results[i].Summary);
            Assert.Equal(first.Events, results[i].Events);
        }
    }

    private static async Task<(string Summary, string[] Events)> RunAsync()
    {
        var data = Path.Combine(Path.GetTempPath(), "tidrel-autoplay", Guid.NewGuid().ToString("N"));
        var run = await TidrelProcess.ProgramAsync(TimeSpan.FromMinutes(4), null,
            "--headless", "--autoplay", "10", "--ads-seed", "11", "--data-dir", data, "--reset");
        var output = run.Output;
        Assert.True(run.ExitCode == 0, output);
        // The summary without its last figure, the seconds of real time the run took.
        var summary = Regex.Match(output, @"^autoplay: .*?(?=, [0-9.]+ s$)", RegexOptions.Multiline);
        Assert.True(summary.Success, "no summary line in:\n" + output);
        // The analytics events in order, without their time stamps.
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(line =>
        {
            var e = JsonNode.Parse(line)!.AsObject();
            e.Remove("time");
            return e.ToJsonString();
        }).ToArray();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        return (summary.Value, events);
    }
}
