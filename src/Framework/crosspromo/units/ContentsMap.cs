using System.Text.Json;

namespace Halvern.CrossPromo;

/// <summary>
/// The contents map handed to the web-view library with every show: a JSON object whose one member
/// "$asset_path_0$" is the local path of the ad's content file, which the library puts into the host page.
/// </summary>
public static class ContentsMap
{
    /// <summary>The placeholder of the host page that receives the content file's path.</summary>
    public const string AssetPathPlaceholder = "$asset_path_0$";

    /// <summary>The compact JSON text of the map for <paramref name="localContentAssetUrl"/>.</summary>
    public static string ToJson(string? localContentAssetUrl) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { [AssetPathPlaceholder] = localContentAssetUrl ?? string.Empty });

    /// <summary>The content path of a contents map text, or null when the text is not such a map.</summary>
    public static string? ReadAssetPath(string? contentsJson)
    {
        if (string.IsNullOrWhiteSpace(contentsJson)) return null;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(contentsJson);
            return map is not null && map.TryGetValue(AssetPathPlaceholder, out var path) ? path : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
