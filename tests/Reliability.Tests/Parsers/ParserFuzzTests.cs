/*
 * Drives seven text parsers and the binary property list reader with damaged input and checks what
 * each does with it. The theory picks a parser by name, and its method sets up an engine or log
 * capture, gives Fuzz some sound seeds and key names, and passes the inputs to Failures.None with
 * the exceptions that count as expected. Property lists go through ParseEach instead, because
 * their input is bytes. Captured logs are cleared before an input wherever a line is looked for,
 * so a line left by an earlier input cannot satisfy the check.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Claunia.PropertyList;
using Halvern;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Data.Config;
using Halvern.FilteredLoggerConfigurator;
using Halvern.Metadata.Configuration;
using Halvern.Privacy;
using Halvern.Privacy.Configuration;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;
using Torvane.MXSDK;

namespace Tidrel.Reliability.Tests.Parsers;

/// <summary>
/// Every parser of outside text under a few thousand random and mutated inputs: nothing escapes that its caller does
/// not handle, nothing is reported as an unhandled exception, and bad input leaves a log line.
/// </summary>
public sealed class ParserFuzzTests
{
    /// <summary>
    /// The same number starts every generator here, so a run can be repeated. Changing it, or the
    /// order in which random numbers are drawn, changes the inputs.
    /// </summary>
    private const int Seed = 15;

    public static TheoryData<string> Parsers => new()
    {
        "configuration patch",
        "remote values",
        "desktop remote-configuration file",
        "queue response",
        "cache metadata",
        "property list",
        "preferences file",
    };

    [Theory]
    [MemberData(nameof(Parsers))]
    public void A_parser_survives_a_few_thousand_hostile_inputs(string parser)
    {
        // The names must match those in Parsers exactly. A name added there without a case here
        // fails with the exception of the default branch instead of passing untested.
        switch (parser)
        {
            case "configuration patch": ConfigurationPatch(); break;
            case "remote values": RemoteValues(); break;
            case "desktop remote-configuration file": DesktopRemoteFile(); break;
            case "queue response": QueueResponse(); break;
            case "cache metadata": CacheMetadata(); break;
            case "property list": PropertyList(); break;
            case "preferences file": PreferencesFile(); break;
            default: throw new ArgumentOutOfRangeException(nameof(parser), parser, null);
        }
    }

    // ---- Remote patches of the configuration document ----

    private static readonly string[] NodeKeys =
    [
        "servicesFacade", "diagnostics", "logger", "consent", "core.default_pp_screen", "core_applicationMetadata", "CoreAssets",
        "CrossPromo", "CrossPromo.Zoda", "PluginsRemoteHandlerConfig", "serviceUrl", "queryForBanners", "timeout", "resources",
        "typeFilter", "releaseBuildFilterSettings", "outputType", "consentTypeViewConfigurations", "consentType", "localizedUrls",
        "throwExceptions", "initializeCoreAutomatically", "maximumConcurrentDownloads", "waterfallsSource", "core_InstanceType",
    ];

    private static void ConfigurationPatch()
    {
        using var engine = new EngineScope();
        using var log = new Captured(silent: true);
        var shipped = File.ReadAllText(Repo.ShippedConfig);
        // This one configuration takes all the patches in turn, so each is applied on top of what
        // the earlier ones left, and a fault may depend on that sequence rather than on a single
        // patch.
        var live = ConfigTools.LoadConfig(shipped);
        var fuzz = new Fuzz(Seed, NodeKeys);
        var seeds = new[]
        {
            """{"CrossPromo.Zoda":{"serviceUrl":"http://127.0.0.1:9/","queryForBanners":false},"CoreAssets":{"timeout":5}}""",
            """{"logger":{"releaseBuildFilterSettings":{"typeFilter":7}},"diagnostics":{"throwExceptions":true}}""",
            """{"consent":{"consentTypeViewConfigurations":[{"consentType":"Analytics","askForConsentAutomatically":false}]}}""",
            """{"CrossPromo":{"bannerConfiguration":null,"maximumConcurrentDownloads":"x"}}""",
            shipped,
        };

        Failures.None(fuzz.Inputs(seeds, 1500), patch =>
        {
            log.Clear();
            ConfigTools.ApplyPatch(live, patch, permanent: true);
            // An error line is demanded just for text that is no object or array. A sound
            // container with senseless values may be applied quietly, and reading the nodes
            // afterwards shows whether they can be coped with.
            if (!IsJsonContainer(patch))
            {
                Assert.Contains(log.Framework.Lines(Severity.Error), l => l.StartsWith("Unable to apply patch. Invalid json format.", StringComparison.Ordinal));
            }
            ReadEveryNode(live);
        });

        // The next start reads the persisted patch: it must start, whatever the last patch was.
        var next = ConfigTools.LoadConfig(shipped);
        ReadEveryNode(next);
    }

    /// <summary>
    /// Converts each section to its class and discards the result, since the point is that the
    /// conversion does not throw. One of the seeds, for example, puts the text "x" where
    /// maximumConcurrentDownloads belongs, and that value meets its typed class here.
    /// </summary>
    private static void ReadEveryNode(Config config)
    {
        _ = config.GetDeserializedPropertyTree<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<DiagnosticsConfig>(DiagnosticsConfig.ConfigKey);
        _ = config.GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>(LoggerConfiguratorConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<ApplicationMetadataConfigNode>(ApplicationMetadataConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<AssetsConfigNode>(AssetsConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<ZodaConfigNode>(ZodaConfigNode.ConfigKey);
        _ = config.GetDeserializedPropertyTree<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.ConfigKey);
    }

    /// <summary>Whether the text is a JSON object or array as the configuration reader accepts it (comments and trailing commas allowed).</summary>
    private static bool IsJsonContainer(string text)
    {
        try
        {
            // The depth of 256 replaces the library's default of 64, so deeply nested text is not
            // called invalid too early. If these options were stricter than the configuration
            // reader, the caller would expect an error line for a patch that was accepted.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            // Sound JSON is not enough: a bare number such as 5 parses but is no container, so it
            // must be refused like broken text.
            return doc.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }

    // ---- Remote values: the bridge's JSON table, the game's "AD_Config" and "Level_Order" ----

    private static void RemoteValues()
    {
        using var engine = new EngineScope();
        using var log = new Captured(silent: true);
        try
        {
            var remote = new GameObject("FirebaseRemoteConfig").AddComponent<FirebaseRemoteConfig>();
            new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
            engine.Host.Step(); // the game's component subscribes to fetch results in its first frame
            // The receiver is not public, so it is found by its name at run time. Renaming it in
            // the component breaks this test without a compile error.
            var receiver = typeof(FirebaseRemoteConfig).GetMethod("ConfigJsonReceiver", BindingFlags.Instance | BindingFlags.NonPublic)!;
            void Receive(string json)
            {
                try
                {
                    receiver.Invoke(remote, [json]);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    // Reflection wraps whatever the receiver throws. Throwing the inner exception
                    // again with its own stack trace lets the failure report show the real type
                    // and place.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }

            var fuzz = new Fuzz(Seed, "AD_Config", "Level_Order", "isAdActive", "isInterstitialAdActive", "adsActiveTimeAfterGameBoot",
                "timeGapBetweenTwoInterstitial", "timeGapBetweenInterstitialAndRV", "Items", "ZodaInterstitialInterval", "BannerRefreshTime");
            // The serializer skips public fields unless told otherwise, and without this option a
            // class that keeps its settings in fields would give a seed with nothing in it to
            // mutate.
            var adConfig = JsonSerializer.Serialize(RemoteConfig.AdsConfig.GetDefault(), new JsonSerializerOptions { IncludeFields = true });
            var documents = new[]
            {
                DesktopRemoteConfigBridge.DefaultFile,
                JsonSerializer.Serialize(new Dictionary<string, string> { ["Level_Order"] = """{"Items":[2,0,1]}""", ["AD_Config"] = adConfig }),
            };
            // Half the inputs break the whole table, half deliver a sound table whose two game values are broken.
            var inputs = fuzz.Inputs(documents, 1200).Concat(
                fuzz.Inputs([adConfig, """{"Items":[2,0,1]}""", "[2,0,1]"], 1200).Select(value => JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["AD_Config"] = value,
                    ["Level_Order"] = value,
                    ["ZodaInterstitialInterval"] = value,
                }))).Concat(["{\"AD_Config\":\"\ud800\"}", "\ud800{}", "{\"a\":1}\udfff"]);

            // The three texts added at the end of the inputs contain lone surrogates, which have
            // no valid UTF-8 form, so they are listed by hand to be sure they are tried.
            Failures.None(inputs, json =>
            {
                log.Clear();
                Receive(json);
                // An exception that was caught and logged on the way does not reach the caller, so
                // the log is checked as well. The two reads after it make sure the stored values
                // can still be used.
                Assert.Empty(log.Exceptions);
                _ = FirebaseRemoteConfig.GetValueForKey("AD_Config");
                _ = RemoteConfig.CanDisplayInterstitialAd();
            });
        }
        finally
        {
            // The reset stands in the finally block so that it also happens when an input has
            // failed.
            SdkState.Reset();
        }
    }

    // ---- The desktop's remote-configuration file ----

    private static void DesktopRemoteFile()
    {
        var fuzz = new Fuzz(Seed, "AD_Config", "Level_Order", "ZodaInterstitialInterval", "TESTER_GUI_ON");
        // The bridge turns a format error into a failed fetch with an Error line; any other exception would escape its fetch.
        Failures.None(fuzz.Inputs([DesktopRemoteConfigBridge.DefaultFile], 3000),
            text => DesktopRemoteConfigBridge.Parse(Encoding.UTF8.GetBytes(text)),
            expected: e => e is JsonException);
    }

    // ---- The ad server's queue answer ----

    private static void QueueResponse()
    {
        using var engine = new EngineScope();
        using var log = new Captured(silent: true);
        var config = new Config(JsonParser.ParseJsonToPropertyTree("""{"CrossPromo.Zoda":{"serviceUrl":"http://127.0.0.1:9/"}}"""));
        // Every unit gets its own recorder before Initialize asks for it, so the lookup below
        // finds an entry whichever unit the source requests.
        var controllers = Enum.GetValues<AdUnit>().ToDictionary(u => u, _ => new RecordingController());
        var source = new ZodaWaterfallSource(new HttpClient(), TimeSpan.Zero, () => config);
        source.Initialize(unit => controllers[unit]); // no application id here: no request is sent
        var fuzz = new Fuzz(Seed, "app", "ad_units", "banner", "interstitial", "rewarded", "video", "app_id", "app_name", "click_url",
            "impression_url", "app_type", "assets", "standard", "ipad", "html");
        var sound = """
            {"app":"com.tidrel.game","ad_units":{
             "banner":[{"app_id":"a","app_name":"A","click_url":"http://h/c","impression_url":"","app_type":"image","assets":{"standard":"http://h/s.png","ipad":"http://h/i.png"}}],
             "interstitial":[{"app_id":"b","app_name":"B","click_url":"http://h/c","impression_url":"http://h/i","app_type":"video","assets":{"html":"http://h/h.html","video":"http://h/v.gif"}}],
             "rewarded":[{"app_id":"c","app_name":"C","click_url":"","impression_url":"","app_type":"video","assets":{"html":"http://h/h.html","video":"http://h/v.gif"}}],
             "video":[{"app_id":"d","app_name":"D","click_url":"","impression_url":"","app_type":"video","assets":{"video":"http://h/q.gif"}}]}}
            """;

        // The connector reports these two as "Exception during communication with server" and keeps running.
        Failures.None(fuzz.Inputs([sound], 3000), text =>
        {
            // The text goes straight to the processing step, without a request. If it throws, the
            // checks below are skipped for this input; if it succeeds, they see the entries each
            // controller was last given, which may come from an earlier input.
            source.ProcessQueueResponse(text);
            foreach (var entry in controllers.Values.SelectMany(c => c.Last))
            {
                Assert.NotNull(entry.internalId);
                // This holds for banners too, although their answer names standard and ipad
                // addresses instead of a video: an entry must have its main content under this key
                // whatever the unit.
                Assert.NotNull(entry.contentAssetsUrl[WaterfallEntry.VideoContentKey]);
            }
        }, expected: e => e is JsonException or InvalidDataException);
        source.Deinitialize();
    }

    // ---- ".meta" records of the asset cache ----

    private static void CacheMetadata()
    {
        using var engine = new EngineScope();
        using var log = new Captured(silent: true);
        const string url = "http://127.0.0.1:9/media/promo.mp4";
        // The lookup derives the same name from the address, so the files must be created under
        // it. Content is written with and without .mp4 to match the two extensions in the seeds,
        // which lets a readable record lead to an existing file.
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        Directory.CreateDirectory(Path.GetDirectoryName(engine.Data(baseName))!);
        File.WriteAllText(engine.Data(baseName), "content");
        File.WriteAllText(engine.Data(baseName + ".mp4"), "content");
        var fuzz = new Fuzz(Seed, "fileVersion", "mimeType", "fileExtension");
        // The versions 3 and 1 lie on either side of the 2 that is asked for below, so both a
        // newer and an older record are mutated.
        var seeds = new[] { new AssetMetadata(3, "video/mp4", ".mp4").ToJson(), new AssetMetadata(1, null, "").ToJson() };

        Failures.None(fuzz.Inputs(seeds, 3000), text =>
        {
            log.Clear();
            File.WriteAllText(engine.Data(baseName + Cache.MetaExtension), text);
            var loaded = Cache.TryLoadFileMeta(baseName + Cache.MetaExtension);
            // Null means that the record was unreadable, and this has to leave an error line. The
            // two calls that follow may return anything as long as they do not throw on the same
            // record.
            if (loaded is null) Assert.Contains(log.Framework.Lines(Severity.Error), l => l.Contains("cannot be read", StringComparison.Ordinal));
            _ = Cache.IsCachedVersionUpToDate(baseName, 2);
            _ = Cache.GetFilesInDirectory(AssetsUtility.TemporaryFilesRelativePath);
            try
            {
                var path = Cache.GetCachedFilePathForUrl(url, 2, out _);
                // The extension comes from the mutated record and becomes part of the path, so a
                // value with directory steps in it could point elsewhere. A returned path must
                // still lie below the engine's data directory.
                if (path is not null) AssertInside(engine.DataPath, AssetsFileUtility.GetFullPath(path, Cache.CacheTargetDirectory));
            }
            catch (ArgumentException)
            {
                // A recorded extension that would leave the cache is refused; the download request reports it (tested elsewhere).
            }
        });
    }

    private static void AssertInside(string root, string full)
    {
        // The single separator at the end keeps a neighbour with the same beginning out: for the
        // root /a/data, the path /a/data2/x does not match /a/data/.
        var prefix = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        Assert.StartsWith(prefix, full, StringComparison.Ordinal);
    }

    // ---- The SDK's local configuration (property list) ----

    private static void PropertyList()
    {
        using var log = new Captured(silent: true);
        var xml = File.ReadAllText(Repo.ShippedPlist);
        var fuzz = new Fuzz(Seed, "appId", "AppsFlyer_devKey");
        var ascii = "{ appId = \"com.tidrel.game\"; AppsFlyer_devKey = key; list = (1, 2, <0a0b>); }";
        // The mutations are made on text and encoded afterwards. One seed is the XML form and one
        // the older form with braces; the binary form is damaged byte by byte in a test of its
        // own.
        var inputs = fuzz.Inputs([xml, ascii], 3000).Select(Encoding.UTF8.GetBytes);
        ParseEach(inputs, log);
    }

    /// <summary>
    /// A damaged binary property list (offsets and counts of its trailer and object table): every one must be refused
    /// with the error line. Some would make the list's reader recurse without end, which ends the process (test host
    /// included).
    /// </summary>
    [Fact]
    public void A_damaged_binary_property_list_is_refused_with_an_error_line()
    {
        using var log = new Captured(silent: true);
        var root = (NSDictionary)PropertyListParser.Parse(Encoding.UTF8.GetBytes(File.ReadAllText(Repo.ShippedPlist)));
        // The shipped XML list is converted to the binary form first, so the damage starts from a
        // list that is valid and has real content.
        var binary = BinaryPropertyListWriter.WriteToArray(root);
        var random = new Random(Seed);
        ParseEach(Enumerable.Range(0, 2000).Select(_ => MutateBytes(binary, random)), log);
    }

    /// <summary>
    /// Collects unexpected exceptions and reports them together, keeping the first five so that the
    /// message stays readable. A missing error line is an assertion failure, which the filter lets
    /// through, so it ends the run at once.
    /// </summary>
    private static void ParseEach(IEnumerable<byte[]> inputs, Captured log)
    {
        var failures = new List<string>();
        foreach (var data in inputs)
        {
            log.Clear();
            try
            {
                var values = LocalConfiguration.Parse(data, "fuzz");
                // A list that can still be read after the damage passes without further checks; it
                // is a null result that needs its error line.
                if (values is null) Assert.Contains(log.ConsoleLines(LogType.Error), l => l.StartsWith("MXSDK: local configuration 'fuzz'", StringComparison.Ordinal));
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                if (failures.Count < 5) failures.Add($"{e.GetType().Name}: {Failures.Short(e.Message)} (input of {data.Length} bytes: {Failures.Short(Encoding.UTF8.GetString(data))})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Returns a damaged copy and leaves the seed as it is, because the caller uses the same array
    /// for every input. One case in three cuts the end off, possibly down to no bytes, one
    /// overwrites one to four bytes anywhere, and one overwrites one to three near the end. The
    /// seed must not be empty.
    /// </summary>
    private static byte[] MutateBytes(byte[] seed, Random random)
    {
        var data = (byte[])seed.Clone();
        switch (random.Next(3))
        {
            case 0:
                return data[..random.Next(data.Length)];
            case 1:
                for (int i = 0, n = 1 + random.Next(4); i < n; i++) data[random.Next(data.Length)] = (byte)random.Next(256);
                return data;
            default:
                // The trailer at the end holds the offsets and counts that a reader trusts.
                for (int i = 0, n = 1 + random.Next(3); i < n; i++) data[data.Length - 1 - random.Next(Math.Min(32, data.Length))] = (byte)random.Next(256);
                return data;
        }
    }

    // ---- The engine's preferences file ----

    private static void PreferencesFile()
    {
        using var engine = new EngineScope();
        using var log = new Captured(silent: true);
        // One value of each type is saved first, so the file that serves as seed contains a whole
        // number, a text and a fraction to damage.
        PlayerPrefs.SetInt("levelNUmber", 7);
        PlayerPrefs.SetString("consent_status_PrivacyPolicy", "1");
        PlayerPrefs.SetFloat("ratio", 0.5f);
        PlayerPrefs.Save();
        var sound = File.ReadAllText(engine.Data("prefs.json"));
        var fuzz = new Fuzz(Seed, "levelNUmber", "consent_status_PrivacyPolicy", "ratio", "f");

        Failures.None(fuzz.Inputs([sound], 600), text =>
        {
            // The order matters: the running engine is shut down, the file is replaced, and the
            // restart then has to read the damaged text. The log is cleared in between so that it
            // holds the lines of this start.
            engine.Host.Dispose();
            File.WriteAllText(engine.Data("prefs.json"), text);
            log.Clear();
            engine.Restart();
            _ = PlayerPrefs.GetInt("levelNUmber", 1);
            _ = PlayerPrefs.GetString("consent_status_PrivacyPolicy", "");
            _ = PlayerPrefs.GetFloat("ratio", 0f);
            PlayerPrefs.SetInt("levelNUmber", 8);
            PlayerPrefs.Save();
            // Whatever the file contained, the preferences must accept a new value afterwards. The
            // 8 differs from both the saved 7 and the fallback 1, so neither an old value nor a
            // lost write can pass for it.
            Assert.Equal(8, PlayerPrefs.GetInt("levelNUmber", 1));
        });
    }

    /// <summary>A controller that keeps the entries it was last given.</summary>
    private sealed class RecordingController : IAdUnitController
    {
        /// <summary>
        /// It starts empty rather than null, so the checks can loop over every controller before
        /// any answer has been accepted.
        /// </summary>
        public IReadOnlyList<WaterfallEntry> Last { get; private set; } = [];

        public bool IsAvailable => Last.Count > 0;

        public void Initialize()
        {
        }

        public void Deinitialize()
        {
        }

        public IAd? GetAdForPlacement(string placement) => null;

        /// <summary>
        /// The entries are copied, so the record stays as it was even if the source changes its
        /// list later.
        /// </summary>
        public void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries) => Last = entries.ToList();

        public bool IsAdAvailableForPlacement(string placement) => false;

        public void AdvanceQueue(string placement)
        {
        }
    }
}
