using System.Globalization;
using System.Runtime.InteropServices;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The publisher's native utility class on the desktop: no Huawei-only device, a few system properties of the machine,
/// and the operating system's region as the device's country.
/// </summary>
public sealed class DesktopNativeUtility : INativeUtility
{
    private readonly string? countryOverride;

    public DesktopNativeUtility(string? countryIso3 = null) => countryOverride = countryIso3;

    /// <summary>Desktop machines have no Huawei Mobile Services; "FORCE_HMS" in the local configuration can still force it.</summary>
    public bool IsHmsOnly() => false;

    public string GetAndroidSystemProperty(string key) => key switch
    {
        "ro.product.manufacturer" => "Tidrel Desktop",
        "ro.build.version.release" => Environment.OSVersion.VersionString,
        "ro.product.cpu.abi" => RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(),
        _ => string.Empty,
    };

    public string? getISOCountry()
    {
        if (!string.IsNullOrEmpty(countryOverride)) return countryOverride;
        try
        {
            var region = RegionInfo.CurrentRegion;
            return region.ThreeLetterISORegionName;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
