/*
 * Checks how the asset configuration is read and searched: picking a resource, choosing one of its
 * variants, and building the server address for it. Resources are mostly built in memory, and the
 * last test parses JSON to cover defaults and type conversion. Variant lookup has two forms, one
 * taking a list of acceptable default names and one taking an exact name, and they fail with
 * different messages.
 */
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.Data.Config;

namespace Halvern.Tests.Assets;

public sealed class AssetsConfigTests
{
    private static AssetsResource WithVariants(string identifier, params string[] variants) => new()
    {
        identifier = identifier,
        variants = variants.Select(v => new AssetsResourceVariant { identifier = v }).ToList(),
    };

    [Fact]
    public void The_resource_variant_order_decides_the_default_variant_not_the_default_list()
    {
        var resource = WithVariants("level", "hd", "sd");
        // The search walks the resource's own variants and takes the first that appears in the
        // given list. With variants hd, sd and the list sd, hd the result is hd.
        Assert.Equal("hd", resource.GetVariant(["sd", "hd"]).identifier);
        Assert.Equal("sd", resource.GetVariant(["sd"]).identifier);
    }

    [Fact]
    public void Lookups_without_a_match_fail_with_the_quoted_texts()
    {
        var resource = WithVariants("level", "hd", "sd");
        // An empty list matches no variant, so a resource that has variants cannot fall back to a
        // default and the lookup throws.
        var noDefault = Assert.Throws<ArgumentException>(() => resource.GetVariant(Array.Empty<string>()));
        Assert.Equal("Resource with identifier \"level\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.", noDefault.Message);

        var noVariant = Assert.Throws<ArgumentException>(() => resource.GetVariant("4k"));
        Assert.Equal("Variant with identifier \"4k\" does not exist in \"level\" resource.", noVariant.Message);

        var node = new AssetsConfigNode { resources = [resource] };
        var noResource = Assert.Throws<ArgumentException>(() => node.FindResource("missing"));
        Assert.Equal("Could not find resource named \"missing\" in Assets config.", noResource.Message);
    }

    [Fact]
    public void Without_variants_the_default_variant_is_the_only_one_and_is_not_searched_by_name()
    {
        var resource = new AssetsResource { identifier = "music", defaultVariant = new AssetsResourceVariant { serverRelativePath = "m.bin" } };
        Assert.False(resource.HasVariants);
        Assert.Same(resource.defaultVariant, resource.GetVariant(["hd"]));
        Assert.Same(resource.defaultVariant, Assert.Single(resource.GetVariants()));
        // An empty string selects the overload that searches by name, which throws here. The list
        // overload above ignores its names when there are no variants.
        Assert.Throws<ArgumentException>(() => resource.GetVariant(string.Empty));
    }

    [Fact]
    public void Of_two_resources_with_the_same_identifier_only_the_first_is_found()
    {
        var first = new AssetsResource { identifier = "twin" };
        var node = new AssetsConfigNode { resources = [first, new AssetsResource { identifier = "twin" }] };
        Assert.Same(first, node.FindResource("twin"));
    }

    /// <summary>
    /// Trailing slashes of the server and leading slashes of the path are dropped before one is put
    /// between them, while slashes inside the path stay. An empty path still gets the joining
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("http://host//", "/file.bin", "http://host/file.bin")]
    [InlineData("http://host", "file.bin", "http://host/file.bin")]
    [InlineData("http://host/base/", "//dir/file.bin", "http://host/base/dir/file.bin")]
    [InlineData("http://host", "", "http://host/")]
    public void CombineUri_joins_with_exactly_one_slash(string baseUri, string relative, string expected)
        => Assert.Equal(expected, AssetsUtility.CombineUri(baseUri, relative));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void CombineUri_refuses_an_empty_server(string? baseUri)
        => Assert.Equal("Server url cannot be empty.", Assert.Throws<ArgumentException>(() => AssetsUtility.CombineUri(baseUri, "x")).Message);

    [Fact]
    public void The_node_reads_from_configuration_with_defaults_for_missing_fields()
    {
        const string json = """
            {"CoreAssets":{"timeout":"2500","serverConfig":{"url":"http://cdn"},"resources":[
              {"identifier":"level","variants":[{"identifier":"hd","requiredVersion":3,"serverRelativePath":"l/hd.bundle",
                "customServerConfig":{"url":"http://other"}},{"identifier":"sd","serverRelativePath":"l/sd.bundle"}]}]}}
            """;
        var config = new Config(JsonParser.ParseJsonToPropertyTree(json));
        var node = config.GetDeserializedPropertyTree<AssetsConfigNode>(AssetsConfigNode.ConfigKey);

        // The JSON holds the timeout as a string, and reading converts it to a number. The
        // retention is absent and falls back to 7 days, as a missing version falls back to 1.
        Assert.Equal(2500, node.timeout);
        Assert.Equal(7, node.temporaryResourcesRetention);
        Assert.Equal(TimeSpan.FromDays(7), node.TemporaryResourcesRetentionTimeSpan);
        var resource = node.FindResource("level");
        var hd = resource.GetVariant("hd");
        var sd = resource.GetVariant("sd");
        Assert.Equal(3u, hd.requiredVersion);
        Assert.Equal(1u, sd.requiredVersion);
        Assert.Equal(1u, sd.versionInStreamingAssets);
        // A variant's own server entry takes precedence over the shared one; sd has none and uses
        // the shared address.
        Assert.Equal("http://other", node.GetServerConfig(hd).url);
        Assert.Equal("http://cdn", node.GetServerConfig(sd).url);
    }
}
