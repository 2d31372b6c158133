using System.Text.Json;

namespace Tidrel.Packaging.Tests;

/// <summary>
/// The sample game as an integrator builds it: restored from the local feed into an empty package cache, built, and
/// played by its own driver (consent popup, an interstitial, a rewarded video watched to the end), headless and in a
/// window.
/// </summary>
[Collection(PackedFeedCollection.Name)]
public sealed class SampleGameTests(PackedFeed feed)
{
    private const string Played = "minimalgame: consent accepted, 1 interstitials closed, 1 rewards earned";

    [Fact]
    public void Sample_restores_from_the_local_feed_builds_and_plays_headless()
    {
        var sample = feed.BuildSample();

        // Every Tidrel package came from the local feed into the empty cache.
        foreach (var id in PackedFeed.PackageIds)
        {
            var metadata = Path.Combine(sample.PackageCache, id.ToLowerInvariant(), feed.Version, ".nupkg.metadata");
            Assert.True(File.Exists(metadata), id + " was not restored into the clean cache");
            var source = JsonDocument.Parse(File.ReadAllText(metadata)).RootElement.GetProperty("source").GetString();
            Assert.Equal(Path.GetFullPath(feed.Feed).TrimEnd('/'), Path.GetFullPath(source!).TrimEnd('/'));
        }

        var data = Path.Combine(feed.Root, "data-headless");
        var run = Dotnet.Run(sample.Directory, null, TimeSpan.FromMinutes(5), sample.Program, "--headless", "--self-drive", "--data-dir", data);
        Assert.True(run.ExitCode == 0, "the sample's run failed:\n" + run.Output);
        Assert.Contains(Played, run.Output);
        // The SDK reported to the analytics stand-in in the sample's own data folder.
        Assert.Contains("Sample_Interstitial_Pressed", File.ReadAllText(Path.Combine(data, "analytics.jsonl")));
    }

    [WindowFact]
    public void Sample_plays_in_a_window()
    {
        var sample = feed.BuildSample();
        var data = Path.Combine(feed.Root, "data-window");
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualScreen.Display() };
        var run = Dotnet.Run(sample.Directory, env, TimeSpan.FromMinutes(5), sample.Program, "--self-drive", "--data-dir", data);
        Assert.True(run.ExitCode == 0, "the sample's window run failed:\n" + run.Output);
        Assert.Contains(Played, run.Output);
    }
}
