using System.Text.RegularExpressions;

namespace Halvern.Utility;

/// <summary>
/// Masks identifiers of the user and of the device in text that goes to the log: request and response bodies, and
/// addresses that come from outside. Values of identifier members in JSON ("idfa", "tracking_idfv", ...) and of
/// identifier parameters in queries, and anything shaped like a GUID, become <see cref="Masked"/>. The zero identifier
/// (sent when none may be used) stays readable: it identifies nobody.
/// </summary>
public static partial class LogMasking
{
    /// <summary>What a masked value reads as.</summary>
    public const string Masked = "<masked>";

    private const string ZeroIdentifier = "00000000-0000-0000-0000-000000000000";

    /// <summary><paramref name="text"/> with its identifiers masked; null and empty text come back as they are.</summary>
    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var masked = JsonMember().Replace(text, static m => IsHarmless(m.Groups["value"].Value) ? m.Value : m.Groups["key"].Value + "\"" + Masked + "\"");
        masked = QueryParameter().Replace(masked, static m => IsHarmless(m.Groups["value"].Value) ? m.Value : m.Groups["key"].Value + Masked);
        return Guid().Replace(masked, static m => string.Equals(m.Value, ZeroIdentifier, StringComparison.Ordinal) ? m.Value : Masked);
    }

    private static bool IsHarmless(string value) => value.Length == 0 || string.Equals(value, ZeroIdentifier, StringComparison.Ordinal);

    private const string IdentifierNames =
        "idfa|idfv|tracking_idfa|tracking_idfv|advertising_?id|advertisingIdentifier|gaid|adid|oaid|android_?id|" +
        "customer_user_id|customerUserId|user_?id|userId|appsflyer_?id|appsFlyerId|device_?id|deviceId|install(?:ation)?_?id|dev_?key|devKey";

    [GeneratedRegex("(?<key>\"(?:" + IdentifierNames + ")\"\\s*:\\s*)\"(?<value>(?:[^\"\\\\]|\\\\.)*)\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();

    [GeneratedRegex("(?<key>[?&;](?:" + IdentifierNames + ")=)(?<value>[^&#;\\s\"']*)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryParameter();

    [GeneratedRegex("(?<![0-9A-Fa-f])[0-9A-Fa-f]{8}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{12}(?![0-9A-Fa-f])", RegexOptions.CultureInvariant)]
    private static partial Regex Guid();
}
