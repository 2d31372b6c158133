/*
 * Reads the shipped configuration document and plist from the paths in Repo and checks them with
 * the program's own parsers. A theory looks up and deserializes one node per row of Nodes, a fact
 * compares the document's MD5 with the hash compiled into the build, and another checks the
 * plist's values as text. The two parsing tests run inside a Captured log, so a problem that is
 * merely logged fails them too. Each test reads its file anew and needs no other to have run.
 */
using System.Globalization;
using Halvern;
using Halvern.Assets.Config;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Data.Config;
using Halvern.FilteredLoggerConfigurator;
using Halvern.Metadata.Configuration;
using Halvern.Privacy;
using Halvern.Privacy.Configuration;
using Halvern.Utility;
using Tidrel.Reliability.Tests.Support;
using Torvane.MXSDK;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// The configuration files the build ships, read as the system reads them: a damaged or incomplete one fails these
/// tests (and so the build), not a player's start.
/// </summary>
public sealed class ShippedResourceTests
{
    /// <summary>
    /// Keys come from the node classes' own constants, so a changed key is looked up under its new
    /// name; a further node class is checked only once it has a row here.
    /// </summary>
    public static TheoryData<string, Type> Nodes => new()
    {
        { ServicesFacadeConfigNode.ConfigKey, typeof(ServicesFacadeConfigNode) },
        { DiagnosticsConfig.ConfigKey, typeof(DiagnosticsConfig) },
        { LoggerConfiguratorConfigNode.ConfigKey, typeof(LoggerConfiguratorConfigNode) },
        { ConsentConfigNode.ConfigKey, typeof(ConsentConfigNode) },
        { PrivacyPolicyViewConfigNode.ConfigKey, typeof(PrivacyPolicyViewConfigNode) },
        { ApplicationMetadataConfigNode.ConfigKey, typeof(ApplicationMetadataConfigNode) },
        { AssetsConfigNode.ConfigKey, typeof(AssetsConfigNode) },
        { CrossPromoConfigNode.ConfigKey, typeof(CrossPromoConfigNode) },
        { ZodaConfigNode.ConfigKey, typeof(ZodaConfigNode) },
        { PluginsRemoteHandlerConfig.ConfigKey, typeof(PluginsRemoteHandlerConfig) },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public void The_shipped_configuration_document_has_every_node_in_a_readable_form(string key, Type node)
    {
        // Opened before parsing, so that messages from both parsing and deserializing are caught.
        using var log = new Captured(silent: true);
        var config = new Config(JsonParser.ParseJsonToPropertyTree(File.ReadAllText(Repo.ShippedConfig)));
        Assert.NotNull(config.GetPropertyTree(key));
        // IsType wants exactly this type: null or a derived class fails.
        Assert.IsType(node, config.GetDeserializedPropertyTree(node, key));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void The_build_carries_the_hash_of_its_shipped_configuration_document()
    {
        // Without it every build has the same (empty) hash, and a patch made for an earlier document is applied to a new one.
        var hash = ConfigTools.FindType(ConfigTools.ConfigHashTypeName)?.GetField("HashValue")?.GetValue(null) as string;
        // A missing type or field makes the hash null, which fails here as a mismatch. The MD5
        // covers the whole text, so even a whitespace edit changes it.
        Assert.Equal(CryptographyUtility.MD5(File.ReadAllText(Repo.ShippedConfig)), hash);
    }

    private static readonly string[] RequiredKeys =
    [
        "appId", "Facebook_appId", "AppsFlyer_appId", "AppsFlyer_devKey", "AppLovin_id", "applovin_interstitial_id",
        "applovin_video_id", "applovin_banner_id",
    ];

    /// <summary>
    /// Optional keys, checked only when present; the comparison is case-sensitive, so "true" fails.
    /// </summary>
    private static readonly string[] Switches =
    [
        "Mx_MidCore", "initialize_after_remote_config", "wait_for_deeplink", "manual_interstitial_caching", "FORCE_HMS",
        "MXSDK_SHOW_IDFA_POPUP", "TESTER_GUI_ON", "MXSDK_DISABLE_SENDING_IMPRESSION_DATA_IS",
    ];

    [Fact]
    public void The_shipped_local_configuration_has_the_required_keys_and_switches_in_their_text_form()
    {
        using var log = new Captured(silent: true);
        var values = LocalConfiguration.Parse(File.ReadAllBytes(Repo.ShippedPlist));
        Assert.NotNull(values);
        Assert.Empty(log.Problems);
        // A missing key yields null, so absent and blank values fail alike.
        foreach (var key in RequiredKeys) Assert.False(string.IsNullOrWhiteSpace(values.GetValueOrDefault(key)), $"'{key}' is missing or empty");
        // Switches are compared with the text "TRUE": a plist boolean (read "True") would silently mean off.
        foreach (var key in Switches.Where(values.ContainsKey)) Assert.Contains(values[key], new[] { "TRUE", "FALSE" });
        // With the invariant culture "0.5" passes on every machine.
        foreach (var key in new[] { "delay_for_remote_config", "deeplink_wait_time" }.Where(values.ContainsKey))
            Assert.True(float.TryParse(values[key], NumberStyles.Float, CultureInfo.InvariantCulture, out _), $"'{key}' is not a number");
        // "30" passes, "30.5" fails; the range is not checked.
        foreach (var key in new[] { "ZodaInterstitialInterval", "ZodaRewardedInterval", "ZodaBannerInterval" }.Where(values.ContainsKey))
            Assert.True(int.TryParse(values[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out _), $"'{key}' is not a whole number");
    }
}
