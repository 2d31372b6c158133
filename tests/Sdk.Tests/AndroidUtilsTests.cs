/*
 * Checks the helpers that ask the Android side about storefront, services, region, installed apps
 * and settings, and those that turn dictionaries into bundles and Java maps. Device answers come
 * from the fake sdk.Device, filled in before the call under test, while the pure conversions run
 * without a harness.
 */
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests;

public sealed class AndroidUtilsTests
{
    /// <summary>
    /// The second case has "huawei" in the middle of the identifier and must still give the Play
    /// store, so a plain substring search would be wrong.
    /// </summary>
    [Theory]
    [InlineData("com.tidrel.game.huawei", AndroidUtils.Storefront.HuaweiAppGallery)]
    [InlineData("com.huawei.tidrel", AndroidUtils.Storefront.GooglePlayStore)]
    [InlineData("com.tidrel.game", AndroidUtils.Storefront.GooglePlayStore)]
    public void The_storefront_follows_the_last_segment_of_the_identifier(string identifier, AndroidUtils.Storefront expected)
    {
        using var sdk = new SdkHarness(identifier: identifier);
        Assert.Equal(expected, AndroidUtils.GetCurrentStorefront());
    }

    [Theory]
    [InlineData("TrUe", false, true)]
    [InlineData("FALSE", false, false)]
    [InlineData("FALSE", true, true)]
    public void Hms_only_is_the_device_answer_or_forced_by_configuration_and_fixed_for_the_run(string force, bool device, bool expected)
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("FORCE_HMS", force));
        sdk.Device.HmsOnly = device;

        Assert.Equal(expected, AndroidUtils.IsHmsOnly());
        // Flipping the device's answer shows that the first result is kept. The query count is 1
        // even when configuration forces the result, so the device is asked once in that case too.
        sdk.Device.HmsOnly = !device;
        Assert.Equal(expected, AndroidUtils.IsHmsOnly());
        Assert.Equal(1, sdk.Device.HmsQueries);
    }

    /// <summary>
    /// Input is matched without regard to case, and anything not in the table becomes "US",
    /// including null and empty text. The table knows "TAJ" but not "TJK", so swapping in a
    /// standard country list would change results; the pinned size of 126 guards against that.
    /// </summary>
    [Theory]
    [InlineData("pol", "PL")]
    [InlineData("TJK", "US")]
    [InlineData("TAJ", "TJ")]
    [InlineData("SCG", "CS")]
    [InlineData("", "US")]
    [InlineData(null, "US")]
    public void Three_letter_codes_convert_through_the_program_table(string? iso3, string iso2)
    {
        Assert.Equal(iso2, DeviceRegionMechanism.ConvertISO3ToISO2(iso3));
        Assert.Equal(126, DeviceRegionMechanism.TableSize);
    }

    [Fact]
    public void The_device_region_comes_from_the_native_country()
    {
        using var sdk = new SdkHarness();
        sdk.Device.Iso3Country = "deu";
        sdk.Start();
        Assert.Equal("DE", MXSDK.GetDeviceRegion());
    }

    [Fact]
    public void A_bundle_keeps_supported_types_and_drops_the_rest()
    {
        var bundle = AndroidUtils.CreateAndroidBundleFromDictionary(new Dictionary<string, object?>
        {
            ["int"] = 3,
            ["text"] = "x",
            ["float"] = 1.5f,
            ["bool"] = true,
            ["list"] = new List<int> { 1 },
            ["none"] = null,
            ["long"] = 4L,
            ["double"] = 2.5,
        });

        // The list and the null are dropped without an error and the other entries keep their
        // insertion order. The type checks below make sure that numbers are not widened or turned
        // into text on the way.
        Assert.Equal(new[] { "int", "text", "float", "bool", "long", "double" }, bundle.Entries.Select(e => e.Key).ToArray());
        Assert.IsType<int>(bundle.get("int"));
        Assert.IsType<float>(bundle.get("float"));
        Assert.IsType<long>(bundle.get("long"));
    }

    [Fact]
    public void A_java_map_skips_unsupported_values_instead_of_failing()
    {
        var map = AndroidUtils.CreateJavaMapFromDictionary(new Dictionary<string, object?> { ["a"] = 1, ["b"] = new object(), ["c"] = "x" });
        Assert.Equal(2, map.size());
        Assert.Equal("x", map.get("c"));
    }

    /// <summary>
    /// The lite app alone is enough for a yes. When the package manager fails, the answer is no
    /// even though the main app is installed, and no exception reaches the caller.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "com.facebook.lite" }, false, true)]
    [InlineData(new[] { "com.facebook.katana" }, true, false)]
    public void The_social_app_check_asks_the_package_manager(string[] installed, bool fails, bool expected)
    {
        using var sdk = new SdkHarness();
        foreach (var p in installed) sdk.Device.InstalledPackages.Add(p);
        sdk.Device.PackageManagerFails = fails;

        Assert.Equal(expected, WhitelistMechanism.IsFbInstalled());
    }

    [Fact]
    public void System_properties_and_wifi_settings_go_to_the_device()
    {
        using var sdk = new SdkHarness();
        Assert.Equal("prop:ro.build", AndroidUtils.GetProp("ro.build"));
        MXSDK.ShowWifiSettings();
        Assert.Equal(new[] { "android.settings.WIFI_SETTINGS" }, sdk.Device.StartedActivities);
    }
}
