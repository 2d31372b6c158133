namespace Torvane.MXSDK.Platform;

/// <summary>The publisher's native utility class: services of the device, system properties and the country.</summary>
public interface INativeUtility
{
    /// <summary>True on a device with Huawei Mobile Services and no Google services.</summary>
    bool IsHmsOnly();

    /// <summary>The value of an Android system property, or empty text.</summary>
    string GetAndroidSystemProperty(string key);

#pragma warning disable IDE1006 // the native utility class's method, by its Java name
    /// <summary>The device's country as an ISO 3166 alpha-3 code, or null when unknown.</summary>
    string? getISOCountry();
#pragma warning restore IDE1006
}
