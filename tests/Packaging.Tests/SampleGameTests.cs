using System.Text.Json;

namespace Tidrel.Packaging.Tests;

/// <summary>
/// The sample game as an integrator builds it: restored from the local feed into an empty package cache, built, and
/// played headless by its own driver (consent popup, an interstitial, a rewarded video watched to the end).
/// </summary>
[Collection(PackedFeedCollection.Name)]
public sealed class SampleGameTests(PackedFeed feed)
{
    [Fact]
    public void Sample_restores_from_the_local_feed_builds_and_plays_headless()
    {
        var samples = Path.Combine(feed.Root, "samples");
        CopyTree(Path.Combine(PackedFeed.RepoRoot, "samples"), samples);
        var cache = Path.Combine(feed.Root, "nuget-cache");
        var env = new Dictionary<string, string> { ["NUGET_PACKAGES"] = cache };
        var project = Path.Combine(samples, "MinimalGame");

        var build = Dotnet.Run(project, env, TimeSpan.FromMinutes(10), "build", "-c", "Release", $"-p:TidrelVersion={feed.Version}", "-nodeReuse:false");
        Assert.True(build.ExitCode == 0, "the sample did not build:\n" + build.Output);

        // Every Tidrel package came from the local feed into the empty cache.
        foreach (var id in PackedFeed.PackageIds)
        {
            var metadata = Path.Combine(cache, id.ToLowerInvariant(), feed.Version, ".nupkg.metadata");
            Assert.True(File.Exists(metadata), id + " was not restored into the clean cache");
            var source = JsonDocument.Parse(File.ReadAllText(metadata)).RootElement.GetProperty("source").GetString();
            Assert.Equal(Path.GetFullPath(feed.Feed).TrimEnd('/'), Path.GetFullPath(source!).TrimEnd('/'));
        }

        var program = Path.Combine(project, "bin", "Release", "net10.0", "MinimalGame.dll");
        var data = Path.Combine(feed.Root, "data");
        var run = Dotnet.Run(project, env, TimeSpan.FromMinutes(5), program, "--headless", "--self-drive", "--data-dir", data);
        Assert.True(run.ExitCode == 0, "the sample's run failed:\n" + run.Output);
        Assert.Contains("minimalgame: consent accepted, 1 interstitials closed, 1 rewards earned", run.Output);
        // The SDK reported to the analytics stand-in in the sample's own data folder.
        Assert.Contains("Sample_Interstitial_Pressed", File.ReadAllText(Path.Combine(data, "analytics.jsonl")));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, dir);
            if (IsBuildOutput(rel)) continue;
            Directory.CreateDirectory(Path.Combine(to, rel));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (IsBuildOutput(rel)) continue;
            File.Copy(file, Path.Combine(to, rel));
        }
    }

    private static bool IsBuildOutput(string relative)
        => relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj");
}
