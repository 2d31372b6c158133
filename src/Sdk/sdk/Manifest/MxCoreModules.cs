using System.Collections.ObjectModel;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// The framework modules the SDK was built from, with their versions, followed by the application's version, name
/// and identifier. Crash reports carry every entry as a custom key.
/// </summary>
public static class MxCoreModules
{
    /// <summary>The version of the bundled core modules.</summary>
    public const string BundleVersion = "1.4";

    private static readonly (string Module, string Version)[] FrameworkModules =
    {
        ("com.halvern.logger", "0.7.3.0/beta"),
        ("com.halvern.core", "1.12.0.0/beta"),
        ("com.halvern.json-serializer", "0.4.2.0/beta"),
        ("com.halvern.engine-integration", "0.9.1.0/beta"),
        ("com.halvern.data-interface", "0.3.0.0/beta"),
        ("com.halvern.plugins-interface", "0.3.1.0/beta"),
        ("com.halvern.module-facade", "1.5.0.0/beta"),
        ("com.halvern.logger-configurator", "0.6.0.0/beta"),
        ("com.halvern.frame-host", "0.5.2.0/beta"),
        ("com.halvern.web-client", "0.8.0.0/beta"),
        ("com.halvern.assets", "1.3.4.0/beta"),
        ("com.halvern.build-defines", "0.2.0.0/beta"),
        ("com.halvern.consent-interface", "0.4.0.0/beta"),
        ("com.halvern.consent", "1.1.2.0/beta"),
        ("com.halvern.native-utilities", "0.6.1.0/beta"),
        ("com.halvern.build-tools", "0.9.0.0/beta"),
        ("com.halvern.cross-promo", "2.4.1.0/beta"),
        ("com.halvern.cross-promo.zoda", "1.2.0.0/beta"),
        ("com.halvern.application-metadata", "0.3.2.0/beta"),
        ("com.halvern.application-metadata-interface", "0.3.0.0/beta"),
        ("com.halvern.main-activity", "0.2.1.0/beta"),
        ("com.halvern.skadnetwork", "0.1.4.0/beta"),
        ("com.halvern.consent.privacy-policy-popup", "1.0.3.0/beta"),
        ("com.halvern.consent.advertising-identifier-prompt", "0.8.0.0/beta"),
    };

    /// <summary>Module identifier to version, in a fixed order: the 24 framework modules, then the three application entries.</summary>
    public static readonly IReadOnlyDictionary<string, string> Modules = Build();

    private static ReadOnlyDictionary<string, string> Build()
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (module, version) in FrameworkModules) map.Add(module, version);
        bool engine = EngineRuntime.IsRunning;
        map.Add("Bundle Version", BundleVersion);
        map.Add("Product Name", engine ? Application.productName : "Tidrel");
        map.Add("Application Identifier", engine ? Application.identifier : "com.tidrel.game");
        return new ReadOnlyDictionary<string, string>(map);
    }
}
