/*
 * Opens the packages made by the shared PackedFeed and checks their files, their nuspec metadata
 * and the source links in their symbols. The feed comes in through the test collection, and the
 * tests only read from it. Two checks run once for each row of Packages; the others look at a
 * single package.
 */
using System.Reflection.Metadata;
using System.Text;
using System.Xml.Linq;

namespace Tidrel.Packaging.Tests;

/// <summary>What an integrator gets from each package: the library, its docs, readme, licence, symbols and source links.</summary>
[Collection(PackedFeedCollection.Name)]
public sealed class PackageContentsTests(PackedFeed feed)
{
    /// <summary>
    /// Selects the source link entry among the custom debug records of a symbol file.
    /// </summary>
    private static readonly Guid SourceLinkKind = new("CC110556-A091-4D38-9FEC-25AB9A351A6A");

    /// <summary>
    /// Each row gives the package id, which names the package and its nuspec, and the assembly
    /// name, which names the files under lib.
    /// </summary>
    public static TheoryData<string, string> Packages => new()
    {
        { "Tidrel.Engine", "Tidrel.Engine" },
        { "Tidrel.Engine.Raylib", "Tidrel.Engine.Raylib" },
        { "Halvern", "Halvern" },
        { "Torvane.MXSDK", "Torvane.MXSDK" },
        { "Tidrel.Desktop.Platform", "Tidrel.Desktop.Platform" },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public void Package_carries_library_docs_readme_licence_and_metadata(string id, string assembly)
    {
        var package = feed.Package(id);
        var entries = PackedFeed.Entries(package);
        Assert.Contains($"lib/net10.0/{assembly}.dll", entries);
        Assert.Contains($"lib/net10.0/{assembly}.xml", entries);
        Assert.Contains("README.md", entries);
        Assert.Contains("LICENSE.txt", entries);

        var docs = XDocument.Parse(PackedFeed.ReadEntry(package, $"lib/net10.0/{assembly}.xml"));
        // A documentation file without a single member would still parse, so its presence alone is
        // not enough.
        Assert.NotEmpty(docs.Descendants("member"));

        // Element names in a nuspec carry an XML namespace. It is taken from the root, so the
        // lookups below do not depend on a particular schema version.
        XNamespace ns = XDocument.Parse(PackedFeed.ReadEntry(package, $"{id}.nuspec")).Root!.Name.Namespace;
        var metadata = XDocument.Parse(PackedFeed.ReadEntry(package, $"{id}.nuspec")).Root!.Element(ns + "metadata")!;
        Assert.Equal(feed.Version, metadata.Element(ns + "version")!.Value);
        Assert.Equal("README.md", metadata.Element(ns + "readme")!.Value);
        Assert.Equal("LICENSE.txt", metadata.Element(ns + "license")!.Value);
        Assert.False(string.IsNullOrWhiteSpace(metadata.Element(ns + "description")!.Value));
        // The commit must be a full hash of 40 lowercase hexadecimal digits; a shortened one does
        // not match.
        var commit = metadata.Element(ns + "repository")!.Attribute("commit")!.Value;
        Assert.Matches("^[0-9a-f]{40}$", commit);
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void Symbols_map_every_source_to_a_commit_of_the_repository(string id, string assembly)
    {
        var symbols = feed.Package(id, "snupkg");
        // Checked first so that a lacking symbol package is reported by its path, not by an error
        // on opening it.
        Assert.True(File.Exists(symbols), symbols + " is missing");
        var pdb = PackedFeed.ReadEntryBytes(symbols, $"lib/net10.0/{assembly}.pdb");

        using var provider = MetadataReaderProvider.FromPortablePdbImage(System.Collections.Immutable.ImmutableArray.Create(pdb));
        var reader = provider.GetMetadataReader();
        string? sourceLink = null;
        // The table also holds records of other kinds, which are passed over. The text stays null
        // when no source link is found, and the assertion after the loop catches that.
        foreach (var handle in reader.CustomDebugInformation)
        {
            var info = reader.GetCustomDebugInformation(handle);
            if (reader.GetGuid(info.Kind) == SourceLinkKind) sourceLink = Encoding.UTF8.GetString(reader.GetBlobBytes(info.Value));
        }
        Assert.NotNull(sourceLink);
        // The links name the commit the library was compiled at (a later commit without a rebuild packs the same
        // symbols, so the nuspec's commit is not compared).
        Assert.Matches("\"documents\":\\{\"[^\"]+\":\"https://[^\"]+/[0-9a-f]{40}/\\*\"", sourceLink);
    }

    [Fact]
    public void Window_backend_brings_its_font_to_the_game_output()
    {
        var entries = PackedFeed.Entries(feed.Package("Tidrel.Engine.Raylib"));
        Assert.Contains("contentFiles/any/any/Fonts/DejaVuSans.ttf", entries);
        // Having the font in the package is not enough: the nuspec must also ask for it to be
        // copied to the output.
        var nuspec = PackedFeed.ReadEntry(feed.Package("Tidrel.Engine.Raylib"), "Tidrel.Engine.Raylib.nuspec");
        Assert.Contains("copyToOutput=\"true\"", nuspec);
    }

    [Fact]
    public void Packages_depend_on_each_other_at_the_same_version()
    {
        var nuspec = XDocument.Parse(PackedFeed.ReadEntry(feed.Package("Tidrel.Desktop.Platform"), "Tidrel.Desktop.Platform.nuspec"));
        // Matching on the local name avoids the namespace. An id listed twice, for instance under
        // two target frameworks, would make ToDictionary throw.
        var dependencies = nuspec.Descendants().Where(e => e.Name.LocalName == "dependency")
            .ToDictionary(e => e.Attribute("id")!.Value, e => e.Attribute("version")!.Value);
        // The versions are compared as text, so a range such as "[1.2.3]" would not equal "1.2.3".
        Assert.Equal(feed.Version, dependencies["Torvane.MXSDK"]);
        Assert.Equal(feed.Version, dependencies["Halvern"]);
        Assert.Equal(feed.Version, dependencies["Tidrel.Engine"]);
    }
}
