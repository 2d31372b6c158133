using Tidrel.Desktop.Tests.Screens;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tidrel.Desktop.Tests.Autoplay;

/// <summary>The program played headless by its scripted player, as a person would, from a first install and again.</summary>
[Collection(ProgramProcesses.Autoplay)]
public class AutoplayRunTests
{
    private static (int code, string output) RunProgram(params string[] args)
    {
        var run = TidrelProcess.ProgramAsync(TimeSpan.FromMinutes(3), null, args).GetAwaiter().GetResult();
        return (run.ExitCode, run.Output);
    }

    private static Match Summary(string output)
    {
        var m = Regex.Match(output, @"autoplay: (\d+) levels? completed, (\d+) skipped, (\d+) interstitials?, (\d+) rewarded videos?, (\d+) promo ads?, (\d+) consent popups?");
        Assert.True(m.Success, "no summary line in:\n" + output);
        return m;
    }

    [Fact]
    public void Ten_levels_from_a_first_install_then_a_second_run_keeps_consent_and_progress()
    {
        var data = Path.Combine(Path.GetTempPath(), "tidrel-autoplay", Guid.NewGuid().ToString("N"));

        var (code, output) = RunProgram("--headless", "--autoplay", "10", "--data-dir", data, "--reset");
        Assert.True(code == 0, output);
        var first = Summary(output);
        Assert.Equal(10, int.Parse(first.Groups[1].Value) + int.Parse(first.Groups[2].Value));
        Assert.Equal("1", first.Groups[2].Value);          // one level skipped by a rewarded video
        Assert.True(int.Parse(first.Groups[4].Value) >= 1); // the rewarded video was watched
        Assert.True(int.Parse(first.Groups[3].Value) >= 1); // interstitials after completed levels
        Assert.Equal("1", first.Groups[6].Value);          // the consent popup on the first start
        Assert.True(int.Parse(first.Groups[5].Value) >= 1); // promo turns show the ad server's promo ads

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains(log, l => l.Contains("\"Level_Start_1\"", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("\"Level_Start_11\"", StringComparison.Ordinal));

        (code, output) = RunProgram("--headless", "--autoplay", "2", "--data-dir", data, "--skip-level", "0");
        Assert.True(code == 0, output);
        var second = Summary(output);
        Assert.Equal("0", second.Groups[6].Value);         // consent was kept: no popup
        Assert.Equal("2", second.Groups[1].Value);
        log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains(log, l => l.Contains("\"Level_Start_13\"", StringComparison.Ordinal)); // progress was kept
    }
}
