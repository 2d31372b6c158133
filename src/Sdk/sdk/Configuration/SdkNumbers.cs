using System.Globalization;

namespace Torvane.MXSDK;

/// <summary>Parsing of the decimal settings of the SDK (local configuration and remote values).</summary>
internal static class SdkNumbers
{
    /// <summary>
    /// Reads a decimal number written with a point ("2.5"), or, failing that, in the device's culture ("2,5").
    /// Property lists and remote values are written with a point whatever the device's language, so the culture
    /// alone would misread them (25 instead of 2.5 in German).
    /// </summary>
    public static bool TryParseDecimal(string? text, out float value)
    {
        value = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }
}
