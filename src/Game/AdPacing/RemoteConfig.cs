/*
 * Paces a timer interstitial from remotely fetched settings. Start schedules the DisplayAd tick
 * and reads the settings once they have been fetched; a tick asks CanDisplayInterstitialAd and
 * then either requests the ad or logs the reasons. The SDK's close and reward events write the
 * times that later checks compare with Time.time. Settings and times are static, so they outlive
 * the component and carry over when a level change reloads the scene. Until an "AD_Config" has
 * been parsed the settings are all false and zero, and the ticks show nothing.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tidrel.Engine;
using Torvane.MXSDK;

/// <summary>
/// The game's own remote settings and its timer interstitial: every 5 seconds (the first time 10 seconds after it
/// starts) it shows an interstitial on the placement "General" when "AD_Config" allows it, enough time has passed since
/// start-up, the last rewarded video and the last interstitial, and one is ready. It also keeps the level order of
/// "Level_Order", which the level flow does not consult.
/// </summary>
public class RemoteConfig : MonoBehaviour
{
    public const string Placement = "General";
    public const float FirstTick = 10f;
    public const float TickInterval = 5f;

    /// <summary>
    /// System.Text.Json skips public fields by default. Without IncludeFields the structs below,
    /// which hold their data in fields, would be written as {} and read back with nothing filled
    /// in.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public static List<int> levelOrder = new();
    /// <summary>
    /// Turns true when an interstitial closes, which brings the two gaps into the time check. The
    /// close handler gets no placement, so an ad shown elsewhere, such as on "GameComplete", counts
    /// too.
    /// </summary>
    public static bool isFirstatCalledad;
    public static AdsConfig adsConfigValues;
    public static AdsRelatedValues adsRelatedValues;

    /// <summary>
    /// Set once Start has subscribed, so an object destroyed before its Start ran has nothing to
    /// remove.
    /// </summary>
    private bool subscribedToRemoteConfig;

    protected override void Start()
    {
        Debug.Log(JsonSerializer.Serialize(AdsConfig.GetDefault(), JsonOptions));
        InvokeRepeating(nameof(DisplayAd), FirstTick, TickInterval);
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += OnRemoteConfigFetched;
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent += Oninit;
        subscribedToRemoteConfig = true;
        // A fetch that ended before this scene started (the SDK starts in the start-up scene) is read now.
        if (FirebaseRemoteConfig.FirebaseConfigReady) OnRemoteConfigFetched();
    }

    /// <summary>
    /// Paired with OnDisable so that enabling again does not add the handlers twice; ad times are
    /// recorded only while the component is enabled.
    /// </summary>
    protected override void OnEnable()
    {
        MXSDK.VideoSuccessEvent += OnVideoSuccess;
        MXSDK.InterstitialCloseEvent += OnInterstitialClose;
    }

    protected override void OnDisable()
    {
        MXSDK.VideoSuccessEvent -= OnVideoSuccess;
        MXSDK.InterstitialCloseEvent -= OnInterstitialClose;
    }

    /// <summary>
    /// The remote-config events are static: a handler left on them would keep the destroyed
    /// component alive and still be called after a scene reload.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!subscribedToRemoteConfig) return;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= OnRemoteConfigFetched;
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent -= Oninit;
        subscribedToRemoteConfig = false;
    }

    public void DisplayAd()
    {
        if (CanDisplayInterstitialAd()) MXSDK.ShowInterstitial(Placement);
        else Debug.Log(CanDisplayInterstitialAdLog());
    }

    public void Oninit() => Debug.Log("Intialize Complete");

    /// <summary>
    /// Runs from the fetch event or straight from Start. Each setting has its own try block, so a
    /// malformed "Level_Order" does not keep "AD_Config" from being read. An empty value or a
    /// failed parse leaves the earlier value in place, because the assignment comes after the
    /// parse.
    /// </summary>
    private void OnRemoteConfigFetched()
    {
        var order = FirebaseRemoteConfig.GetValueForKey("Level_Order");
        Debug.Log("Level_Order " + order);
        if (!string.IsNullOrEmpty(order))
        {
            try
            {
                levelOrder = JSONHelper.FromJsonList<int>(order);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Debug.LogError(e.Message);
            }
        }

        var config = FirebaseRemoteConfig.GetValueForKey("AD_Config");
        Debug.Log("AD_Config " + config);
        if (!string.IsNullOrEmpty(config))
        {
            try
            {
                // Replaces the whole struct, so a missing key becomes false or 0 instead of
                // keeping its earlier value. For example, {"isAdActive":true} leaves
                // isInterstitialAdActive false, which blocks the timer's ads.
                adsConfigValues = JsonSerializer.Deserialize<AdsConfig>(config, JsonOptions);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Debug.LogError(e.Message);
            }
        }
    }

    /// <summary>
    /// The gap runs from the moment the ad closes, so the time spent watching it does not count
    /// towards the gap.
    /// </summary>
    private static void OnInterstitialClose()
    {
        isFirstatCalledad = true;
        adsRelatedValues.lastFsTime = Time.time;
    }

    private static void OnVideoSuccess() => adsRelatedValues.lastRvTime = Time.time;

    /// <summary>
    /// The terms short-circuit from left to right, so the SDK is asked for a ready ad only after
    /// the settings and the times allow one.
    /// </summary>
    public static bool CanDisplayInterstitialAd()
        => IsAdActive() && IsInterstitialActive() && IsInterstitialTimeGapValid() && HasInterstitialAvailable();

    public static bool IsAdActive() => adsConfigValues.isAdActive;

    public static bool IsInterstitialActive() => adsConfigValues.isInterstitialAdActive;

    /// <summary>
    /// Comparisons are strict and in seconds. Until an interstitial has closed, only the boot delay
    /// counts, so a recent rewarded video does not hold back the first one. With a delay of 30, a
    /// gap of 60 between interstitials and none after a video, t = 30 fails and t = 35 passes; an
    /// ad closed at 40 then blocks until t is above 100.
    /// </summary>
    public static bool IsInterstitialTimeGapValid()
    {
        float t = Time.time;
        if (!isFirstatCalledad) return t > adsConfigValues.adsActiveTimeAfterGameBoot;
        return t > adsConfigValues.adsActiveTimeAfterGameBoot
               && t > adsRelatedValues.lastRvTime + adsConfigValues.timeGapBetweenInterstitialAndRV
               && t > adsRelatedValues.lastFsTime + adsConfigValues.timeGapBetweenTwoInterstitial;
    }

    public static bool HasInterstitialAvailable() => MXSDK.IsInterstitialReady(Placement);

    /// <summary>Why the timer did or did not show an interstitial, one term per line.</summary>
    public string CanDisplayInterstitialAdLog()
    {
        // Evaluates all four terms without short-circuiting, so the log shows every blocking
        // condition and not just the first.
        float t = Time.time;
        var config = adsConfigValues;
        var related = adsRelatedValues;
        bool adActive = IsAdActive();
        bool interstitialActive = IsInterstitialActive();
        bool gapValid = IsInterstitialTimeGapValid();
        bool available = HasInterstitialAvailable();
        bool decision = adActive && interstitialActive && gapValid && available;
        float boot = config.adsActiveTimeAfterGameBoot;
        float afterRv = related.lastRvTime + config.timeGapBetweenInterstitialAndRV;
        float afterFs = related.lastFsTime + config.timeGapBetweenTwoInterstitial;
        var text = new StringBuilder();
        text.Append("CanDisplayInterstitialAd :").Append(decision).Append('\n');
        text.Append("IsAdActive :").Append(adActive).Append('\n');
        text.Append("IsInterstitialActive :").Append(interstitialActive).Append('\n');
        text.Append("IsInterstitialTimeGapValid :").Append(gapValid).Append('\n');
        AppendComparison(text, "Time since boot is past the boot delay :", t > boot, t, boot);
        AppendComparison(text, "Time is past the gap after the last rewarded video :", t > afterRv, t, afterRv);
        // The gap lines are printed even before the first interstitial, when they do not affect
        // the decision. At t = 35 with lastFsTime 0 and a gap of 60 this prints "False =>35 > 60"
        // although gapValid can be true.
        AppendComparison(text, "Time is past the gap after the last interstitial :", t > afterFs, t, afterFs);
        text.Append("HasInterstitialAvailable :").Append(available).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same whatever the device language.
    /// </summary>
    private static void AppendComparison(StringBuilder text, string words, bool result, float now, float threshold)
        => text.Append(words).Append(result).Append(" =>").Append(now.ToString(CultureInfo.InvariantCulture))
            .Append(" > ").Append(threshold.ToString(CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>Nothing happens when a timer interstitial is shown.</summary>
    public static void OnInterstitialShow() { }

    /// <summary>The pacing settings of the remote setting "AD_Config" (its JSON keys are the field names).</summary>
    public struct AdsConfig
    {
        public bool isAdActive;
        public bool isInterstitialAdActive;
        public float adsActiveTimeAfterGameBoot;
        public float timeGapBetweenTwoInterstitial;
        public float timeGapBetweenInterstitialAndRV;

        public static AdsConfig GetDefault() => new()
        {
            isAdActive = true,
            isInterstitialAdActive = true,
            adsActiveTimeAfterGameBoot = 30f,
            timeGapBetweenTwoInterstitial = 60f,
            timeGapBetweenInterstitialAndRV = 0f,
        };
    }

    /// <summary>Times and counts of the ads of this run.</summary>
    public struct AdsRelatedValues
    {
        /// <summary>
        /// Stays 0 until a rewarded video succeeds, so the gap after a video is then measured from
        /// time 0.
        /// </summary>
        public float lastRvTime;
        public float lastFsTime;
        public DateTime lastRvDateTime;
        public DateTime lastFsDateTime;
        public int totalRvDuringSession;
        public int totalFsDuringSession;
        public bool isFsAdIsShown;
        public bool isRvAdIsShown;
        public bool isFsAdActiveOnDisplay;
        public bool isRvAdActiveOnDisplay;

        public override readonly string ToString() => JsonSerializer.Serialize(this, JsonOptions);
    }
}
