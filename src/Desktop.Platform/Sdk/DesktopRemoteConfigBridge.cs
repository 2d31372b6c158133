using System.Text.Json;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The native remote-configuration bridge on the desktop. Values come from a JSON file (an object of key to value; text
/// values as they are, any other value as its JSON text, so "AD_Config" may be written as an object). Initialisation
/// and fetches answer after a short delay with messages to "FirebaseRemoteConfig". A missing default file means "no
/// remote values"; a file that cannot be read, or an offline setting, makes the fetch fail so local values apply.
/// </summary>
public sealed class DesktopRemoteConfigBridge : IRemoteConfigBridge
{
    public const string Receiver = "FirebaseRemoteConfig";

    /// <summary>Largest file that is read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly DesktopSdkSettings settings;
    private readonly bool fileRequired;
    private IReadOnlyList<RemoteConfigEntry> values = Array.Empty<RemoteConfigEntry>();
    private IReadOnlyList<RemoteConfigEntry> fetched = Array.Empty<RemoteConfigEntry>();
    private int minimumFetchInterval;
    private double? lastFetchTime;

    public DesktopRemoteConfigBridge(DesktopSdkSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        fileRequired = settings.RemoteConfigFile is not null;
        FilePath = Path.GetFullPath(settings.RemoteConfigFile ?? Path.Combine(settings.DataDirectory, DesktopSdkSettings.DefaultRemoteConfigFileName));
    }

    public string FilePath { get; }

    public void Initialize(int minimumFetchIntervalSeconds)
    {
        minimumFetchInterval = Math.Max(0, minimumFetchIntervalSeconds);
        DesktopDispatcher.Post(() =>
        {
            Debug.Log("[remote config] initialised");
            NativeMessages.Send(Receiver, "OnInitializeSucceeded", null);
        }, settings.RemoteConfigInitDelay);
    }

    public void Fetch() => DesktopDispatcher.Post(CompleteFetch, settings.RemoteConfigFetchDelay);

    public IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs() => fetched;

    private void CompleteFetch()
    {
        if (settings.RemoteConfigOffline)
        {
            Debug.LogWarning("[remote config] fetch failed: the service is offline (setting).");
            NativeMessages.Send(Receiver, "OnFetchFailed", null);
            return;
        }
        double now = Time.realtimeSinceStartup;
        bool throttled = lastFetchTime is { } last && now - last < minimumFetchInterval;
        if (!throttled)
        {
            if (!TryRead(out var read))
            {
                NativeMessages.Send(Receiver, "OnFetchFailed", null);
                return;
            }
            values = read;
            lastFetchTime = now;
        }
        fetched = values;
        Debug.Log("[remote config] fetched " + fetched.Count + " values" + (throttled ? " (cached)" : string.Empty));
        NativeMessages.Send(Receiver, "OnFetchSucceeded", null);
    }

    private bool TryRead(out IReadOnlyList<RemoteConfigEntry> read)
    {
        read = Array.Empty<RemoteConfigEntry>();
        // Regular files only, read with a bound: a device or pipe given as the file (/dev/zero) is refused at once.
        var bytes = BoundedFile.TryReadAllBytes(FilePath, MaxFileBytes, out var problem);
        if (bytes is null)
        {
            if (problem is null && !fileRequired) return true;
            Debug.LogError("[remote config] " + FilePath + (problem is null ? " does not exist" : " cannot be read: " + problem) + "; local values apply.");
            return false;
        }
        try
        {
            ReadOnlySpan<byte> json = bytes;
            // Editors on some systems start UTF-8 files with a byte-order mark.
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            read = Parse(json);
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogError("[remote config] " + FilePath + " is not a JSON object of values: " + e.Message + "; local values apply.");
            return false;
        }
    }

    /// <summary>Reads a JSON object of values; anything else is a format error (<see cref="JsonException"/>).</summary>
    public static IReadOnlyList<RemoteConfigEntry> Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
        var list = new List<RemoteConfigEntry>();
        try
        {
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString() ?? string.Empty,
                    JsonValueKind.Null => string.Empty,
                    _ => member.Value.GetRawText(),
                };
                list.Add(new RemoteConfigEntry(member.Name, text));
            }
        }
        catch (InvalidOperationException e)
        {
            // A name or text value that escapes a lone surrogate has no text form.
            throw new JsonException("a name or value is not valid text: " + e.Message, e);
        }
        return list;
    }

    /// <summary>Writes a file of the desktop's remote values where none exists yet (a starting point to edit).</summary>
    public void WriteDefaultFileIfMissing()
    {
        // A folder in the file's place is reported by the read; it is not replaced.
        if (fileRequired || File.Exists(FilePath) || Directory.Exists(FilePath)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, DefaultFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[remote config] " + FilePath + " could not be written: " + e.Message);
        }
    }

    public const string DefaultFile = """
        {
          "ZodaInterstitialInterval": "3",
          "ZodaRewardedInterval": "0",
          "ZodaBannerInterval": "3",
          "BannerRefreshTime": "30",
          "TESTER_GUI_ON": "FALSE",
          "AD_Config": {
            "isAdActive": true,
            "isInterstitialAdActive": true,
            "adsActiveTimeAfterGameBoot": 30,
            "timeGapBetweenTwoInterstitial": 60,
            "timeGapBetweenInterstitialAndRV": 0
          }
        }

        """;
}
