/*
 * Extracts an app name, a tag line and a button colour from an HTML file with regular expressions.
 * Read checks that the file exists and fits the size limit, then hands its text to Parse, which
 * also accepts text directly. Parse cleans the two texts through Inner and converts the colour
 * through FromHex. A failed read gives null and a reason, while absent markup only leaves empty
 * texts or a null colour.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Tidrel.Engine;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>
/// What the desktop library takes from an ad's host page: the promoted app's name, its tag line and the install
/// button's colour. The page is read as text; its script is never run.
/// </summary>
public sealed partial record PromoHostPage(string AppName, string Tagline, Color? InstallColor)
{
    /// <summary>Reads the page at <paramref name="path"/>; null with the reason when it is missing, too big or unreadable.</summary>
    public static PromoHostPage? Read(string? path, int maximumBytes, out string? error)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            error = $"the host page {path} does not exist";
            return null;
        }
        string html;
        try
        {
            // Checked before loading, so an oversized page is not read into memory. If the file
            // vanished after the existence check, Length throws FileNotFoundException, an
            // IOException handled below.
            if (new FileInfo(path).Length > maximumBytes)
            {
                error = $"the host page {path} is larger than {maximumBytes} bytes";
                return null;
            }
            html = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the host page {path}: {e.Message}";
            return null;
        }
        error = null;
        return Parse(html);
    }

    /// <summary>The facts of a page's text; missing ones are empty.</summary>
    public static PromoHostPage Parse(string html)
    {
        ArgumentNullException.ThrowIfNull(html);
        try
        {
            var name = Inner(NamePattern(), html);
            // Also applies when the name element exists but holds only tags or whitespace.
            if (name.Length == 0) name = Inner(TitlePattern(), html);
            var tagline = Inner(TaglinePattern(), html);
            Color? install = null;
            var colour = InstallColourPattern().Match(html);
            if (colour.Success) install = FromHex(colour.Groups[1].Value);
            return new PromoHostPage(name, tagline, install);
        }
        catch (RegexMatchTimeoutException)
        {
            Debug.LogWarning("[CP] The host page is too tangled to read; the ad shows without its texts.");
            // A timeout in one pattern discards facts already found, yet Read still reports
            // success.
            return new PromoHostPage(string.Empty, string.Empty, null);
        }
    }

    private static string Inner(Regex pattern, string html)
    {
        var match = pattern.Match(html);
        if (!match.Success) return string.Empty;
        // Tags go before entities are decoded, so an escaped less-than sign stays as text.
        var text = TagPattern().Replace(match.Groups[1].Value, string.Empty);
        return WhitespacePattern().Replace(WebUtility.HtmlDecode(text), " ").Trim();
    }

    /// <summary>
    /// Needs six hex digits, which InstallColourPattern's group ensures: 43A047 gives 67, 160 and
    /// 71, about 0.26, 0.63 and 0.28.
    /// </summary>
    private static Color FromHex(string hex) => new(
        Convert.ToInt32(hex[0..2], 16) / 255f,
        Convert.ToInt32(hex[2..4], 16) / 255f,
        Convert.ToInt32(hex[4..6], 16) / 255f);

    [GeneratedRegex(@"<title[^>]*>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 200)]
    private static partial Regex TitlePattern();

    /// <summary>
    /// The lazy group ends at the first closing div, so a nested div cuts the name short.
    /// </summary>
    [GeneratedRegex(@"<div[^>]*class=""name""[^>]*>(.*?)</div>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 200)]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"<div[^>]*class=""tag""[^>]*>(.*?)</div>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 200)]
    private static partial Regex TaglinePattern();

    /// <summary>
    /// Excluding the closing brace keeps the search inside one rule; three-digit colours don't
    /// match.
    /// </summary>
    [GeneratedRegex(@"\.install\s*\{[^}]*?background\s*:\s*#([0-9a-fA-F]{6})\b", RegexOptions.IgnoreCase, 200)]
    private static partial Regex InstallColourPattern();

    [GeneratedRegex(@"<[^>]*>", RegexOptions.None, 200)]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"\s+", RegexOptions.None, 200)]
    private static partial Regex WhitespacePattern();
}
