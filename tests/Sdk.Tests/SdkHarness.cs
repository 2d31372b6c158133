/*
 * Builds a complete SDK environment for one test and takes it down again. The constructor resets
 * static state, writes the configuration file, installs the fakes and then starts the host; the
 * test calls Start, answers consent and advances frames with Run or RunUntil. The fakes are
 * exposed as properties for setting answers and checking calls. Much of this state is static and
 * shared by the process, so only one harness may be alive at a time, and Dispose must run before
 * the next is built.
 */
using System.Security;
using System.Text;
using Halvern.Privacy;
using Sdk.Tests.Fakes;
using Tidrel.Engine;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests;

/// <summary>
/// A headless engine with the SDK's platform replaced by fakes, a registry of fake framework services and a local
/// configuration written for the test.
/// </summary>
public sealed class SdkHarness : IDisposable
{
    public const string DevKey = "SECRET-DEV-KEY-42";

    private readonly CapturingLogHandler log = new() { EchoToConsole = false };
    private readonly ILogHandler previousHandler;
    private readonly string resourcesPath;
    private readonly string identifier;
    /// <summary>
    /// Released by Dispose in reverse order of adding.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    public SdkHarness(string? configuration = null, string? dataPath = null, string identifier = "com.tidrel.game")
    {
        // Static state outlives a test, so everything is reset first, including pending pump work
        // and the list of created providers; otherwise leftovers would show up in this one.
        SdkRuntimeState.Reset();
        SdkPlatform.Reset();
        TestPump.Clear();
        FakeAdsProvider.Created.Clear();
        GameAnalytics.Sink = null;
        MXSDK.UseMediationProvider(typeof(FakeAdsProvider));

        this.identifier = identifier;
        DataPath = dataPath ?? HeadlessHost.TempDataPath();
        // A new folder for each harness, so configurations of different tests never overwrite each
        // other.
        resourcesPath = Path.Combine(Path.GetTempPath(), "tidrel-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(resourcesPath, "Android"));
        // Written before the host starts, since the host is given this folder as its resources
        // path.
        File.WriteAllText(Path.Combine(resourcesPath, "Android", "AndroidConfiguration.plist"), configuration ?? Plist());

        // The registry files a service under its type argument, so the interface has to be named.
        // Left to inference, the key would be the fake's own class and a lookup by interface would
        // find nothing.
        Registry.Add<IConsentService>(Consent);
        Registry.Add<IPushMessagingService>(Push);
        Registry.Add<ICrashReportingService>(CrashService);
        SdkServices.Registry = Registry;

        SdkPlatform.Analytics = Analytics;
        SdkPlatform.RemoteConfig = RemoteConfig;
        SdkPlatform.Social = Social;
        SdkPlatform.Attribution = Attribution;
        // The same fake serves as utility class and host activity, so a test sets up one Device
        // for both.
        SdkPlatform.NativeUtility = Device;
        SdkPlatform.HostActivity = Device;
        SdkPlatform.ConnectivityProbe = Probe;
        SdkPlatform.CrashReporter = Crash;

        // The old handler is kept for Dispose, and the new one is set before the host starts so
        // that start-up messages are captured too.
        previousHandler = Debug.logHandler;
        Debug.logHandler = log;

        Host = StartHost();
    }

    public HeadlessHost Host { get; private set; }

    /// <summary>Ends this engine run and starts another in the same process; the SDK's statics stay (as a test host or the editor does).</summary>
    public void NewEngineRun()
    {
        Host.Dispose();
        // Drops work the old run left behind, which would otherwise fire in the new one. The data
        // path and resources stay the same, so saved data carries over, and Provider still gives
        // the first provider ever created in this harness.
        TestPump.Clear();
        Host = StartHost();
    }

    /// <summary>
    /// Shared by the constructor and NewEngineRun, because each host needs its own pump; without
    /// one, the delayed answers of the fakes would never be delivered.
    /// </summary>
    private HeadlessHost StartHost()
    {
        var host = new HeadlessHost(new HostOptions { DataPath = DataPath, ResourcesPath = resourcesPath, Identifier = identifier });
        var pump = new GameObject("TestPump");
        pump.AddComponent<TestPump>();
        // Keeps the pump alive when a scene is loaded, so pending answers are not lost.
        EngineObject.DontDestroyOnLoad(pump);
        return host;
    }

    public string DataPath { get; }

    internal FakeRegistry Registry { get; } = new();

    public FakeConsentService Consent { get; } = new();

    public FakePushService Push { get; } = new();

    public CrashReportingService CrashService { get; } = new();

    public FakeAnalyticsBridge Analytics { get; } = new();

    public FakeRemoteConfigBridge RemoteConfig { get; } = new();

    public FakeSocialSdk Social { get; } = new();

    public FakeAttributionSdk Attribution { get; } = new();

    public FakeDevice Device { get; } = new();

    public FakeProbe Probe { get; } = new();

    public FakeCrashReporter Crash { get; } = new();

    public IReadOnlyList<(LogType Type, string Message)> Log => log.Lines;

    /// <summary>
    /// The first provider created, or null while the SDK has made none, which lets tests wait for
    /// it with RunUntil.
    /// </summary>
    public FakeAdsProvider? Provider => FakeAdsProvider.Created.FirstOrDefault();

    public float Now => Time.realtimeSinceStartup;

    /// <summary>Starts the facade as the social-analytics integration does.</summary>
    public MXSDK Start()
    {
        MXSDK.StartMXSDK();
        return MXSDK.Instance!;
    }

    /// <summary>The user answers the privacy popup ("Accept & Continue" grants both).</summary>
    public void AnswerConsent(ConsentStatus analytics, ConsentStatus privacyPolicy = ConsentStatus.Granted)
    {
        // Two separate answers, policy first, so handlers of the first event still see the earlier
        // analytics status.
        Consent.Answer(ConsentType.PrivacyPolicy, privacyPolicy);
        Consent.Answer(ConsentType.Analytics, analytics);
    }

    /// <summary>A consent already stored by an earlier run.</summary>
    public void StoredConsent(ConsentStatus analytics, ConsentStatus privacyPolicy = ConsentStatus.Granted)
    {
        // Stores without raising events, so it belongs before Start, when the SDK has yet to read
        // the statuses.
        Consent.SetConsentStatus(ConsentType.PrivacyPolicy, privacyPolicy);
        Consent.SetConsentStatus(ConsentType.Analytics, analytics);
    }

    /// <summary>The shipped local configuration of the game.</summary>
    public static string ShippedPlist()
        => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shipped", "AndroidConfiguration.plist"));

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>
    /// Converts seconds to frames at 60 a second and adds one, so a limit of 2 seconds gives 121
    /// frames and a limit of 0 still gives one.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f) => Host.RunUntil(condition, (int)(maxSeconds * 60) + 1);

    public int Count(string eventName) => Analytics.EventNames.Count(n => n == eventName);

    public bool Logged(string text) => Log.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>How many console lines contain <paramref name="text"/>.</summary>
    public int LoggedCount(string text) => Log.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>A property list of the required keys (without waits) plus the given texts and raw values.</summary>
    public static string Plist(params string[] keyValues) => PlistWith(null, keyValues);

    /// <summary>
    /// Adds rawEntries as they are, for entries that are not plain strings. They are not escaped,
    /// so the caller has to pass well-formed XML.
    /// </summary>
    public static string PlistWith(string? rawEntries, params string[] keyValues)
    {
        var values = new Dictionary<string, string>
        {
            ["Facebook_appId"] = "fb-test-app",
            ["AppsFlyer_appId"] = "af-test-app",
            ["AppsFlyer_devKey"] = DevKey,
            ["appId"] = "com.test.app",
        };
        // Reads key and value in pairs and ignores a last key without a value. A later pair
        // replaces an earlier one or a default: "appId", "x" overrides the preset appId.
        for (int i = 0; i + 1 < keyValues.Length; i += 2)
        {
            // A null value removes the key, which is how a test leaves out a required entry.
            if (keyValues[i + 1] is null) values.Remove(keyValues[i]);
            else values[keyValues[i]] = keyValues[i + 1];
        }
        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\">\n<dict>\n");
        // Keys and values are escaped, so a text such as "a&b" stays valid XML and reads back
        // unchanged.
        foreach (var (k, v) in values)
            xml.Append("<key>").Append(SecurityElement.Escape(k)).Append("</key><string>").Append(SecurityElement.Escape(v)).Append("</string>\n");
        if (rawEntries is not null) xml.Append(rawEntries).Append('\n');
        xml.Append("</dict>\n</plist>\n");
        return xml.ToString();
    }

    /// <summary>Disposes <paramref name="resource"/> with the harness, before its host (platform stand-ins a test installed).</summary>
    public void DisposeWith(IDisposable resource) => owned.Add(resource);

    public void Dispose()
    {
        try
        {
            // Resources go in reverse order, and before the host, so one that uses the engine or
            // an earlier resource can still do so while closing.
            for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
            owned.Clear();
            Host.Dispose();
        }
        finally
        {
            // In the finally block, so static state is restored even if a resource or the host
            // throws; otherwise one failing test would spoil those after it.
            Debug.logHandler = previousHandler;
            SdkRuntimeState.Reset();
            SdkPlatform.Reset();
            TestPump.Clear();
            FakeAdsProvider.Created.Clear();
            GameAnalytics.Sink = null;
            // An empty registry answers null for every service, so later code cannot reach this
            // harness's fakes.
            SdkServices.Registry = new FakeRegistry();
            try
            {
                Directory.Delete(resourcesPath, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
