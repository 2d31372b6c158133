using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidrel.AdServer;

/// <summary>
/// The promoted apps the server hands out and the folder their media are served from.
/// Build one in code with <see cref="Create"/> or read a file with <see cref="Load"/>; both check it fully.
/// </summary>
public sealed partial class AdCatalogue
{
    /// <summary>The store page that click addresses redirect to (the app id goes into "?id=").</summary>
    public const string DefaultStorePage = "https://play.google.com/store/apps/details";

    /// <summary>The file name of the catalogue shipped with the server.</summary>
    public const string DefaultFileName = "catalogue.json";

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // Generated metadata: the server starts beside the game, and reflecting over these types on the first read
        // took about a tenth of a second.
        TypeInfoResolver = CatalogueJson.Default,
    };

    private readonly Dictionary<string, CatalogueApp> byId;

    private AdCatalogue(string mediaRoot, string? bannerHostPage, string storePage, IReadOnlyList<CatalogueApp> apps, IReadOnlyDictionary<string, byte[]> uploads)
    {
        MediaRoot = mediaRoot;
        BannerHostPage = bannerHostPage;
        StorePage = storePage;
        Apps = apps;
        UploadedMedia = uploads;
        byId = apps.ToDictionary(a => a.Id, StringComparer.Ordinal);
    }

    /// <summary>The folder the media paths are relative to (absolute, normalised).</summary>
    public string MediaRoot { get; }

    /// <summary>The banner host page below <see cref="MediaRoot"/>, if the catalogue has one.</summary>
    public string? BannerHostPage { get; }

    /// <summary>The store page click addresses redirect to.</summary>
    public string StorePage { get; }

    /// <summary>The promoted apps in catalogue order.</summary>
    public IReadOnlyList<CatalogueApp> Apps { get; }

    /// <summary>Media uploaded through the admin interface, by path below the media folder; they hide files of the same path.</summary>
    public IReadOnlyDictionary<string, byte[]> UploadedMedia { get; }

    /// <summary>The options catalogue files and admin requests are read with.</summary>
    internal static JsonSerializerOptions JsonOptions => ReadOptions;

    /// <summary>The catalogue shipped next to the server's assembly ("catalogue/catalogue.json").</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "catalogue", DefaultFileName);

    /// <summary>The app with <paramref name="id"/>, if the catalogue has it.</summary>
    public CatalogueApp? Find(string id) => byId.GetValueOrDefault(id);

    /// <summary>Builds and checks a catalogue.</summary>
    /// <param name="mediaRoot">The folder media paths are relative to.</param>
    /// <param name="apps">The promoted apps in order.</param>
    /// <param name="bannerHostPage">The banner host page below the media folder.</param>
    /// <param name="storePage">The store page click addresses redirect to.</param>
    /// <param name="uploadedMedia">Media kept outside the media folder (uploads), by path.</param>
    /// <exception cref="AdCatalogueException">An app is incomplete or a media file is missing.</exception>
    public static AdCatalogue Create(
        string mediaRoot, IReadOnlyList<CatalogueApp> apps, string? bannerHostPage = null, string? storePage = null, IReadOnlyDictionary<string, byte[]>? uploadedMedia = null)
    {
        ArgumentNullException.ThrowIfNull(mediaRoot);
        ArgumentNullException.ThrowIfNull(apps);
        var uploads = uploadedMedia ?? new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var root = Path.GetFullPath(mediaRoot);
        var problems = new List<string>();
        if (!Directory.Exists(root))
        {
            problems.Add($"the media folder \"{root}\" does not exist");
        }

        storePage = string.IsNullOrEmpty(storePage) ? DefaultStorePage : storePage;
        if (!Uri.TryCreate(storePage, UriKind.Absolute, out var store) || (store.Scheme != Uri.UriSchemeHttps && store.Scheme != Uri.UriSchemeHttp) || store.Query.Length > 0)
        {
            problems.Add($"the store page \"{storePage}\" must be an absolute http(s) address without a query");
        }

        if (bannerHostPage is not null)
        {
            CheckMedia(root, uploads, bannerHostPage, "bannerHostPage", problems);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < apps.Count; i++)
        {
            CheckApp(root, uploads, apps[i], $"apps[{i}]", seen, problems);
        }

        if (problems.Count > 0)
        {
            throw new AdCatalogueException("The ad catalogue is not usable:\n- " + string.Join("\n- ", problems));
        }

        return new AdCatalogue(root, bannerHostPage, storePage, [.. apps], uploads);
    }

    /// <summary>This catalogue's settings and media folder with other apps and uploads; checked like <see cref="Create"/>.</summary>
    /// <exception cref="AdCatalogueException">An app is incomplete or a media file is missing.</exception>
    public AdCatalogue With(IReadOnlyList<CatalogueApp> apps, IReadOnlyDictionary<string, byte[]> uploadedMedia) =>
        Create(MediaRoot, apps, BannerHostPage, StorePage, uploadedMedia);

    /// <summary>Reads one app in the catalogue file's format.</summary>
    /// <exception cref="AdCatalogueException">The text is not an app.</exception>
    public static CatalogueApp ParseApp(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<CatalogueApp>(json, ReadOptions) ?? throw new AdCatalogueException("The app is null.");
        }
        catch (JsonException e)
        {
            throw new AdCatalogueException($"The app is not valid: {e.Message}", e);
        }
    }

    /// <summary>Reads a catalogue file; media paths are relative to the "media" folder next to it.</summary>
    /// <exception cref="AdCatalogueException">The file is missing, is not valid catalogue JSON, or is incomplete.</exception>
    public static AdCatalogue Load(string path)
    {
        var full = Path.GetFullPath(path);
        CatalogueFile? file;
        try
        {
            using var stream = File.OpenRead(full);
            file = JsonSerializer.Deserialize<CatalogueFile>(stream, ReadOptions);
        }
        catch (FileNotFoundException e)
        {
            throw new AdCatalogueException($"The ad catalogue \"{full}\" does not exist.", e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new AdCatalogueException($"The ad catalogue \"{full}\" does not exist.", e);
        }
        catch (JsonException e)
        {
            throw new AdCatalogueException($"The ad catalogue \"{full}\" is not valid: {e.Message}", e);
        }

        if (file?.Apps is null)
        {
            throw new AdCatalogueException($"The ad catalogue \"{full}\" has no \"apps\" array.");
        }

        var media = Path.Combine(Path.GetDirectoryName(full)!, "media");
        try
        {
            return Create(media, file.Apps, file.BannerHostPage, file.StorePage);
        }
        catch (AdCatalogueException e)
        {
            throw new AdCatalogueException($"{full}: {e.Message}", e);
        }
    }

    /// <summary>The absolute path of a media file, or null when the path leaves the media folder.</summary>
    public string? ResolveMedia(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0') || Path.IsPathRooted(relativePath))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(MediaRoot, relativePath));
        var prefix = MediaRoot.EndsWith(Path.DirectorySeparatorChar) ? MediaRoot : MediaRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static void CheckApp(string root, IReadOnlyDictionary<string, byte[]> uploads, CatalogueApp? app, string where, HashSet<string> seen, List<string> problems)
    {
        if (app is null)
        {
            problems.Add($"{where} is null");
            return;
        }

        if (string.IsNullOrWhiteSpace(app.Id))
        {
            problems.Add($"{where} has no \"id\"");
        }
        else if (!seen.Add(app.Id))
        {
            problems.Add($"{where}: the id \"{app.Id}\" appears twice");
        }

        where = string.IsNullOrWhiteSpace(app.Id) ? where : $"{where} ({app.Id})";
        if (string.IsNullOrWhiteSpace(app.Name))
        {
            problems.Add($"{where} has no \"name\"");
        }

        CheckCodes(app.Regions, $"{where} regions", problems);
        CheckCodes(app.Languages, $"{where} languages", problems);
        if (app.Start is { } start && app.End is { } end && end < start)
        {
            problems.Add($"{where} ends ({end:yyyy-MM-dd}) before it starts ({start:yyyy-MM-dd})");
        }

        if (app.Units is null || app.Units.Count == 0)
        {
            problems.Add($"{where} has no \"units\"");
            return;
        }

        foreach (var unit in app.Units)
        {
            switch (unit)
            {
                case AdUnitNames.Banner:
                    CheckMedia(root, uploads, app.Banner?.Standard, $"{where} banner.standard", problems);
                    CheckMedia(root, uploads, app.Banner?.Ipad, $"{where} banner.ipad", problems);
                    break;
                case AdUnitNames.Video:
                    CheckMedia(root, uploads, app.EmbeddedSquareVideo, $"{where} squareVideo", problems);
                    break;
                case AdUnitNames.Interstitial:
                case AdUnitNames.Rewarded:
                    CheckMedia(root, uploads, app.HostPage, $"{where} hostPage", problems);
                    CheckMedia(root, uploads, app.Video, $"{where} video", problems);
                    break;
                default:
                    problems.Add($"{where} names the unknown unit \"{unit}\" (known: {string.Join(", ", AdUnitNames.All)})");
                    break;
            }
        }
    }

    private static void CheckCodes(IReadOnlyList<string>? codes, string what, List<string> problems)
    {
        foreach (var code in codes ?? [])
        {
            if (code is null || code.Length != 2 || !code.All(char.IsAsciiLetter))
            {
                problems.Add($"{what}: \"{code}\" is not a two-letter code");
            }
        }
    }

    private static void CheckMedia(string root, IReadOnlyDictionary<string, byte[]> uploads, string? relative, string what, List<string> problems)
    {
        if (string.IsNullOrEmpty(relative))
        {
            problems.Add($"{what} is missing");
            return;
        }

        if (Path.IsPathRooted(relative) || relative.Split('/', '\\').Contains(".."))
        {
            problems.Add($"{what} \"{relative}\" must be a path inside the media folder");
            return;
        }

        if (!uploads.ContainsKey(relative) && !File.Exists(Path.Combine(root, relative)))
        {
            problems.Add($"{what} \"{relative}\" does not exist in \"{root}\"");
            return;
        }

        if (MediaTypes.ContentTypeFor(relative) == MediaTypes.Fallback)
        {
            problems.Add($"{what} \"{relative}\" has an extension the client cannot store (use .png, .gif, .jpg, .mp4 or .html)");
        }
    }

    /// <summary>The serializer's metadata of what catalogue files and admin requests hold, made at build time.</summary>
    [JsonSerializable(typeof(CatalogueFile))]
    [JsonSerializable(typeof(CatalogueApp))]
    private sealed partial class CatalogueJson : JsonSerializerContext;

    private sealed record CatalogueFile(
        [property: JsonPropertyName("bannerHostPage")] string? BannerHostPage,
        [property: JsonPropertyName("storePage")] string? StorePage,
        [property: JsonPropertyName("apps")] IReadOnlyList<CatalogueApp>? Apps);
}
