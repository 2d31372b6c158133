/*
 * Turns the three-letter country code reported by the native utility into a two-letter one, using
 * a fixed table built once when the type is initialised. GetDeviceLocalization fetches the raw
 * code and hands it to ConvertISO3ToISO2, which is static and can also be used without a device or
 * a component instance. Both end in "US" whenever there is no usable answer, so a caller cannot
 * tell a device in the United States from a failed or unmapped lookup. The table is frozen and
 * nothing else is stored, so each request asks the native side again.
 */
using System.Collections.Frozen;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>The device's country as a two-letter code, from the native utility's three-letter code.</summary>
public sealed class DeviceRegionMechanism : MonoBehaviour
{
    /// <summary>The program's own table of three-letter to two-letter codes; every other code maps to "US".</summary>
    private static readonly FrozenDictionary<string, string> Iso3ToIso2 = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AFG"] = "AF",
        ["ALB"] = "AL",
        ["ARE"] = "AE",
        ["ARG"] = "AR",
        ["ARM"] = "AM",
        ["AUS"] = "AU",
        ["AUT"] = "AT",
        ["AZE"] = "AZ",
        ["BEL"] = "BE",
        ["BGD"] = "BD",
        ["BGR"] = "BG",
        ["BHR"] = "BH",
        ["BIH"] = "BA",
        ["BLR"] = "BY",
        ["BLZ"] = "BZ",
        ["BOL"] = "BO",
        ["BRA"] = "BR",
        ["BRN"] = "BN",
        ["CAN"] = "CA",
        ["CHE"] = "CH",
        ["CHL"] = "CL",
        ["CHN"] = "CN",
        ["COL"] = "CO",
        ["CRI"] = "CR",
        ["CZE"] = "CZ",
        ["DEU"] = "DE",
        ["DNK"] = "DK",
        ["DOM"] = "DO",
        ["DZA"] = "DZ",
        ["ECU"] = "EC",
        ["EGY"] = "EG",
        ["ESP"] = "ES",
        ["EST"] = "EE",
        ["ETH"] = "ET",
        ["FIN"] = "FI",
        ["FRA"] = "FR",
        ["FRO"] = "FO",
        ["GBR"] = "GB",
        ["GEO"] = "GE",
        ["GRC"] = "GR",
        ["GRL"] = "GL",
        ["GTM"] = "GT",
        ["HKG"] = "HK",
        ["HND"] = "HN",
        ["HRV"] = "HR",
        ["HUN"] = "HU",
        ["IDN"] = "ID",
        ["IND"] = "IN",
        ["IRL"] = "IE",
        ["IRN"] = "IR",
        ["IRQ"] = "IQ",
        ["ISL"] = "IS",
        ["ISR"] = "IL",
        ["ITA"] = "IT",
        ["JAM"] = "JM",
        ["JOR"] = "JO",
        ["JPN"] = "JP",
        ["KAZ"] = "KZ",
        ["KEN"] = "KE",
        ["KGZ"] = "KG",
        ["KHM"] = "KH",
        ["KOR"] = "KR",
        ["KWT"] = "KW",
        ["LAO"] = "LA",
        ["LBN"] = "LB",
        ["LBY"] = "LY",
        ["LIE"] = "LI",
        ["LKA"] = "LK",
        ["LTU"] = "LT",
        ["LUX"] = "LU",
        ["LVA"] = "LV",
        ["MAC"] = "MO",
        ["MAR"] = "MA",
        ["MCO"] = "MC",
        ["MDV"] = "MV",
        ["MEX"] = "MX",
        ["MKD"] = "MK",
        ["MLT"] = "MT",
        ["MNE"] = "ME",
        ["MNG"] = "MN",
        ["MYS"] = "MY",
        ["NGA"] = "NG",
        ["NIC"] = "NI",
        ["NLD"] = "NL",
        ["NOR"] = "NO",
        ["NPL"] = "NP",
        ["NZL"] = "NZ",
        ["OMN"] = "OM",
        ["PAK"] = "PK",
        ["PAN"] = "PA",
        ["PER"] = "PE",
        ["PHL"] = "PH",
        ["POL"] = "PL",
        ["PRI"] = "PR",
        ["PRT"] = "PT",
        ["PRY"] = "PY",
        ["QAT"] = "QA",
        ["ROU"] = "RO",
        ["RUS"] = "RU",
        ["RWA"] = "RW",
        ["SAU"] = "SA",
        ["SCG"] = "CS",
        ["SEN"] = "SN",
        ["SGP"] = "SG",
        ["SLV"] = "SV",
        ["SRB"] = "RS",
        ["SVK"] = "SK",
        ["SVN"] = "SI",
        ["SWE"] = "SE",
        ["SYR"] = "SY",
        ["TAJ"] = "TJ",
        ["THA"] = "TH",
        ["TKM"] = "TM",
        ["TTO"] = "TT",
        ["TUN"] = "TN",
        ["TUR"] = "TR",
        ["TWN"] = "TW",
        ["UKR"] = "UA",
        ["URY"] = "UY",
        ["USA"] = "US",
        ["UZB"] = "UZ",
        ["VEN"] = "VE",
        ["VNM"] = "VN",
        ["YEM"] = "YE",
        ["ZAF"] = "ZA",
        ["ZWE"] = "ZW",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Number of pairs in the conversion table.</summary>
    public static int TableSize => Iso3ToIso2.Count;

    /// <summary>The device's two-letter country code ("US" when unknown).</summary>
    public string GetDeviceLocalization()
    {
        // Stays null when there is no native utility or when its call throws; the conversion below
        // then turns that null into "US", so neither case needs its own return.
        string? iso3 = null;
        var utility = SdkPlatform.NativeUtility;
        if (utility is not null)
        {
            try
            {
                // If this call throws, the assignment does not happen and the code is still null
                // after the catch.
                iso3 = utility.getISOCountry();
            }
            catch (Exception e)
            {
                // The failure is only logged, and control goes on to the conversion, so the caller
                // gets "US" and not an exception.
                Debug.LogWarning("DeviceRegionMechanism: getISOCountry failed: " + e.Message);
            }
        }
        return ConvertISO3ToISO2(iso3);
    }

    /// <summary>Converts a three-letter code in any letter case; a missing or unknown code gives "US".</summary>
    public static string ConvertISO3ToISO2(string? iso3)
    {
        // Null has to be caught here, because the upper-casing below would throw on it.
        if (string.IsNullOrEmpty(iso3)) return "US";
        return Iso3ToIso2.TryGetValue(iso3.ToUpperInvariant(), out var iso2) ? iso2 : "US";
    }
}
