using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>Small queries of the device and conversions into native containers.</summary>
public static class AndroidUtils
{
    /// <summary>The store the build is for.</summary>
    public enum Storefront
    {
        /// <summary>Google Play.</summary>
        GooglePlayStore = 0,
        /// <summary>Huawei AppGallery (devices without Google services).</summary>
        HuaweiAppGallery = 1,
    }

    private static bool hmsOnlyCached;
    private static bool hmsOnlyValue;

    /// <summary>
    /// True on a device with Huawei Mobile Services only, or when the local configuration sets "FORCE_HMS" to true.
    /// Decided on first use and fixed for the rest of the run.
    /// </summary>
    public static bool IsHmsOnly()
    {
        if (hmsOnlyCached) return hmsOnlyValue;
        // Reading the local configuration may start the facade, whose start-up asks this again; that inner answer wins.
        bool forced = MXSDK.GetLocalParameter("FORCE_HMS").ToLowerInvariant() == "true";
        if (hmsOnlyCached) return hmsOnlyValue;
        bool native = false;
        var utility = SdkPlatform.NativeUtility;
        if (utility is not null)
        {
            try
            {
                native = utility.IsHmsOnly();
            }
            catch (Exception e)
            {
                Debug.LogWarning("AndroidUtils: IsHmsOnly failed: " + e.Message);
            }
        }
        hmsOnlyValue = native || forced;
        hmsOnlyCached = true;
        return hmsOnlyValue;
    }

    /// <summary>The store the build was made for, from the application identifier.</summary>
    public static Storefront GetCurrentStorefront()
        => Application.identifier.EndsWith(".huawei", StringComparison.Ordinal) ? Storefront.HuaweiAppGallery : Storefront.GooglePlayStore;

    /// <summary>A system property of the device, or "" when it cannot be read.</summary>
    public static string GetProp(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var utility = SdkPlatform.NativeUtility;
        if (utility is null) return string.Empty;
        try
        {
            return utility.GetAndroidSystemProperty(key) ?? string.Empty;
        }
        catch (Exception e)
        {
            Debug.LogWarning("AndroidUtils: GetProp failed: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// A native bundle of the entries whose value is a text, bool, int, long, float or double (by exact type), in
    /// enumeration order; null values and values of other types are dropped.
    /// </summary>
    public static NativeBundle CreateAndroidBundleFromDictionary(IEnumerable<KeyValuePair<string, object?>>? dict)
    {
        var bundle = new NativeBundle();
        if (dict is null) return bundle;
        foreach (var (key, value) in dict)
        {
            if (key is null || value is null) continue;
            switch (value)
            {
                case string s: bundle.putString(key, s); break;
                case bool b: bundle.putBoolean(key, b); break;
                case int i: bundle.putInt(key, i); break;
                case long l: bundle.putLong(key, l); break;
                case float f: bundle.putFloat(key, f); break;
                case double d: bundle.putDouble(key, d); break;
            }
        }
        return bundle;
    }

    /// <summary>
    /// A native hash map of the entries with a text, bool, int, long, float or double value; entries of other types
    /// (and null values) are left out instead of failing the whole conversion.
    /// </summary>
    public static NativeHashMap CreateJavaMapFromDictionary(IEnumerable<KeyValuePair<string, object?>>? dict)
    {
        var map = new NativeHashMap();
        if (dict is null) return map;
        foreach (var (key, value) in dict)
        {
            if (key is null || value is null) continue;
            if (value is string or bool or int or long or float or double) map.put(key, value);
        }
        return map;
    }

    /// <summary>Forgets the cached HMS answer (a new engine run in the same process).</summary>
    internal static void ResetState()
    {
        hmsOnlyCached = false;
        hmsOnlyValue = false;
    }
}
