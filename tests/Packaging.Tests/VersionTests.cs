/*
 * Compares the version compiled into the SDK assembly with the manifest string, the informational
 * version and the sample project's pin, so a bump that misses one of them fails here.
 */
using System.Reflection;
using System.Xml.Linq;
using Torvane.MXSDK;

namespace Tidrel.Packaging.Tests;

/// <summary>The package version is set in one place; the SDK's manifest and the sample follow it.</summary>
public sealed class VersionTests
{
    private static string BuiltVersion => typeof(MXSDK).Assembly.GetName().Version!.ToString(3);

    [Fact]
    public void Sdk_manifest_names_the_package_version()
    {
        // The separator matters: without it "1.4.2" would also match "1.4.20".
        Assert.StartsWith(BuiltVersion + " - ", MXSDKVersion.Version);
        var informational = typeof(MXSDK).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.StartsWith(BuiltVersion, informational);
    }

    [Fact]
    public void Sample_references_the_version_the_repository_builds()
    {
        var project = XDocument.Load(Path.Combine(PackedFeed.RepoRoot, "samples/MinimalGame/MinimalGame.csproj"));
        var pinned = project.Descendants("TidrelVersion").Single().Value;
        Assert.Equal(BuiltVersion, pinned);
    }
}
