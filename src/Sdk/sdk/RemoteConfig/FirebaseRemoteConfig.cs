using System.Text.Json;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// Drives the native remote-configuration bridge, keeps the last fetched key-value table and announces initialisation
/// and fetch results. The bridge answers with messages to this component's object, "FirebaseRemoteConfig".
/// </summary>
public sealed class FirebaseRemoteConfig : MonoBehaviour
{
    /// <summary>Minimum seconds between two fetches that the bridge honours.</summary>
    public const int MinimumFetchInterval = 3600;

    /// <summary>A fetch has delivered values.</summary>
    public static bool firebaseConfigReady;

    /// <summary>A fetch attempt has ended, successfully or not.</summary>
    public static bool firebaseConfigFetched;

    private static FirebaseRemoteConfig? instance;

    private readonly Dictionary<string, string> remoteConfigs = new(StringComparer.Ordinal);
    private bool hmsFailureReported;

    /// <summary>Remote configuration has started.</summary>
    public static event Action? FirebaseRemoteConfigInitializedSuccessfulEvent;

    /// <summary>Declared for subscribers; an initialisation failure is reported as a fetch failure.</summary>
#pragma warning disable CS0067, CS0414
    public static event Action? FirebaseRemoteConfigInitializedFailEvent;
#pragma warning restore CS0067, CS0414

    /// <summary>A fetch brought the remote values.</summary>
    public static event Action? FirebaseRemoteConfigFetchedSuccessfulEvent;

    /// <summary>A forced fetch (no minimum interval) brought the remote values.</summary>
    public static event Action? FirebaseRemoteConfigForceFetchedSuccessfulEvent;

    /// <summary>A fetch failed; the previous values stay.</summary>
    public static event Action? FirebaseRemoteConfigFetchedFailEvent;

    /// <summary>Initialisation has been requested.</summary>
    public static bool FirebaseConfigInitialized { get; private set; }

    /// <summary>True once remote configuration has started.</summary>
    public static bool FirebaseConfigReady => firebaseConfigReady;

    /// <summary>True once a fetch has brought values.</summary>
    public static bool FirebaseConfigFetched => firebaseConfigFetched;

    internal static FirebaseRemoteConfig? Instance => instance;

    /// <summary>The values of the last successful fetch.</summary>
    public IReadOnlyDictionary<string, string> RemoteConfigs => remoteConfigs;

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Starts remote configuration with a minimum fetch interval of an hour.</summary>
    public static void Initialize()
    {
        FirebaseConfigInitialized = true;
        Current("Initialize")?._Initialize(MinimumFetchInterval);
    }

    /// <summary>Initialises without a minimum fetch interval.</summary>
    public static void TestMode() => Current("TestMode")?._Initialize(0);

    /// <summary>Fetches the remote values through the running component.</summary>
    public static void FetchFirebaseRemoteConfig() => Current("FetchFirebaseRemoteConfig")?._FetchRemoteConfig();

    /// <summary>Fetches the remote values.</summary>
    public void FetchRemoteConfig() => _FetchRemoteConfig();

    /// <summary>The fetched value of <paramref name="key"/>; "" when nothing was fetched or the key is absent.</summary>
    public static string GetValueForKey(string key)
    {
        if (key is null) return string.Empty;
        var current = instance;
        if (current is null || current.IsDestroyed) return string.Empty;
        return current.remoteConfigs.TryGetValue(key, out var value) ? value : string.Empty;
    }

    private static FirebaseRemoteConfig? Current(string operation)
    {
        var current = instance;
        if (current is null || current.IsDestroyed)
        {
            Debug.LogWarning("FirebaseRemoteConfig: " + operation + " called before the component exists.");
            return null;
        }
        return current;
    }

#pragma warning disable IDE1006 // the SDK's own names for the instance operations, kept letter for letter
    private void _Initialize(int minimumFetchInterval)
#pragma warning restore IDE1006
    {
        if (AndroidUtils.IsHmsOnly())
        {
            // No remote configuration on a device with Huawei services only. Whoever waits for the first fetch (ad
            // start-up may) is told once that it failed, so local values apply instead of an answer that never comes.
            if (hmsFailureReported) return;
            hmsFailureReported = true;
            Debug.Log("FirebaseRemoteConfig: Huawei services only; no remote configuration, local values apply.");
            NativeMessages.Send(gameObject.name, nameof(OnInitializeFailed), null);
            return;
        }
        var bridge = SdkPlatform.RemoteConfig;
        if (bridge is null)
        {
            Debug.LogWarning("FirebaseRemoteConfig: the native remote configuration is not available; local values apply.");
            NativeMessages.Send(gameObject.name, nameof(OnInitializeFailed), null);
            return;
        }
        try
        {
            bridge.Initialize(minimumFetchInterval);
        }
        catch (Exception e)
        {
            Debug.LogWarning("FirebaseRemoteConfig: initialize failed: " + e.Message);
            NativeMessages.Send(gameObject.name, nameof(OnInitializeFailed), null);
        }
    }

#pragma warning disable IDE1006 // the SDK's own names for the instance operations, kept letter for letter
    private void _FetchRemoteConfig()
#pragma warning restore IDE1006
    {
        if (AndroidUtils.IsHmsOnly()) return;
        var bridge = SdkPlatform.RemoteConfig;
        if (bridge is null)
        {
            NativeMessages.Send(gameObject.name, nameof(OnFetchFailed), null);
            return;
        }
        try
        {
            bridge.Fetch();
        }
        catch (Exception e)
        {
            Debug.LogWarning("FirebaseRemoteConfig: fetch failed: " + e.Message);
            NativeMessages.Send(gameObject.name, nameof(OnFetchFailed), null);
        }
    }

    // ---- Messages from the bridge ----

    private void OnInitializeSucceeded() => Raise(FirebaseRemoteConfigInitializedSuccessfulEvent);

    private void ConfigInitialized(string msg) => Raise(FirebaseRemoteConfigInitializedSuccessfulEvent);

    private void OnInitializeFailed() => FetchFailed();

    private void OnFetchFailed() => FetchFailed();

    private void ConfigLoadFailed(string msg) => FetchFailed();

    private void OnFetchSucceeded()
    {
        if (GetRemoteConfigData()) FetchedSuccessfully();
        else FetchFailed();
    }

    private void OnForceFetchSucceeded()
    {
        if (GetRemoteConfigDataForce()) ForceFetchedSuccessfully();
        else FetchFailed();
    }

    /// <summary>
    /// Replaces the table from a JSON object of values (texts as they are, other values in their text form). A text that
    /// is not such an object keeps the values of the last good fetch and counts as a failed fetch.
    /// </summary>
    private void ConfigJsonReceiver(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            FetchedSuccessfully();
            return;
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError("FirebaseRemoteConfig: ConfigJsonReceiver received a JSON " + doc.RootElement.ValueKind
                    + " instead of an object of values; values kept.");
                FetchFailed();
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject()) table[member.Name] = TextOf(member.Value);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Malformed JSON, or a lone surrogate in the text or behind an escape in a name or value.
            Debug.LogError("FirebaseRemoteConfig: ConfigJsonReceiver received malformed JSON; values kept: " + e.Message);
            FetchFailed();
            return;
        }
        remoteConfigs.Clear();
        foreach (var pair in table) remoteConfigs[pair.Key] = pair.Value;
        FetchedSuccessfully();
    }

    private static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.True => bool.TrueString,
        JsonValueKind.False => bool.FalseString,
        JsonValueKind.Null => string.Empty,
        _ => value.GetRawText(),
    };

    // ---- Reading the table ----

    private bool GetRemoteConfigData() => ReadTable();

    private bool GetRemoteConfigDataForce() => ReadTable();

    private bool ReadTable()
    {
        var bridge = SdkPlatform.RemoteConfig;
        if (bridge is null) return false;
        IReadOnlyList<RemoteConfigEntry> list;
        try
        {
            list = bridge.GetRemoteConfigs();
        }
        catch (Exception e)
        {
            Debug.LogWarning("FirebaseRemoteConfig: reading the fetched values failed; values kept: " + e.Message);
            return false;
        }
        remoteConfigs.Clear();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var entry = list[i];
            if (entry.key is null) continue;
            remoteConfigs[entry.key] = entry.value ?? string.Empty;
        }
        return true;
    }

    private static void FetchedSuccessfully()
    {
        firebaseConfigReady = true;
        firebaseConfigFetched = true;
        Raise(FirebaseRemoteConfigFetchedSuccessfulEvent);
    }

    private static void ForceFetchedSuccessfully()
    {
        firebaseConfigReady = true;
        firebaseConfigFetched = true;
        Raise(FirebaseRemoteConfigForceFetchedSuccessfulEvent);
    }

    private static void FetchFailed()
    {
        firebaseConfigFetched = true;
        Raise(FirebaseRemoteConfigFetchedFailEvent);
    }

    private static void Raise(Action? handlers) => SdkEvents.Raise(handlers);

    /// <summary>Forgets the flags and the component of an earlier engine run; the handlers on the events stay.</summary>
    internal static void ResetRunState()
    {
        firebaseConfigReady = false;
        firebaseConfigFetched = false;
        FirebaseConfigInitialized = false;
        instance = null;
    }

    /// <summary>Back to the state of a fresh process (a new engine run).</summary>
    internal static void ResetState()
    {
        ResetRunState();
        FirebaseRemoteConfigInitializedSuccessfulEvent = null;
        FirebaseRemoteConfigInitializedFailEvent = null;
        FirebaseRemoteConfigFetchedSuccessfulEvent = null;
        FirebaseRemoteConfigForceFetchedSuccessfulEvent = null;
        FirebaseRemoteConfigFetchedFailEvent = null;
    }
}
