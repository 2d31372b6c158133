using Halvern.Utility;

namespace Halvern.CrossPromo;

/// <summary>
/// Opens the addresses of promo ads with the operating system. Only web pages and the store app are opened: addresses
/// of the schemes "http", "https" and "market" with a host. Anything else (a local file, script, an intent, a bare
/// path) comes from outside the game and is refused with a log line.
/// </summary>
public static class PromoAddressOpener
{
    /// <summary>The schemes that may be opened, in lower case.</summary>
    public static readonly IReadOnlyList<string> AllowedSchemes = ["http", "https", "market"];

    /// <summary>Whether <paramref name="address"/> is an absolute address of an allowed scheme with a host.</summary>
    public static bool IsAllowed(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile || uri.IsUnc || string.IsNullOrEmpty(uri.Host)) return false;
        foreach (var scheme in AllowedSchemes)
        {
            if (string.Equals(uri.Scheme, scheme, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>
    /// Opens <paramref name="address"/> unchanged when it is allowed and answers true; otherwise logs the refusal and
    /// answers false. Errors of the engine's open call propagate.
    /// </summary>
    public static bool TryOpen(string? address)
    {
        if (!IsAllowed(address))
        {
            Log.WarningFormat("[cp] Refused to open '{0}': only http, https and market addresses are opened.", LogMasking.Mask(address));
            return false;
        }
        Tidrel.Engine.Application.OpenURL(address!);
        return true;
    }
}
