/*
 * Checks how the RemoteConfig component reads remote JSON and paces timer interstitials by it.
 * Pacing resets the static settings, fills in remote values, starts the SDK with stored consent,
 * and only then adds the component, recording the time of each interstitial display. Tests advance
 * time by stepping the host and compare the recorded times with the boot delay and the gap. The
 * settings are static fields, so each harness has to start from a reset.
 */
using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests;

public sealed class AdPacingTests
{
    /// <summary>
    /// Both ad switches on, 30 s of quiet after boot, 60 s between interstitials and no gap after a
    /// rewarded video. Tests that need another gap replace the text of that one entry.
    /// </summary>
    private const string Defaults = "{\"isAdActive\":true,\"isInterstitialAdActive\":true,\"adsActiveTimeAfterGameBoot\":30,\"timeGapBetweenTwoInterstitial\":60,\"timeGapBetweenInterstitialAndRV\":0}";

    private sealed class Pacing : IDisposable
    {
        public readonly SdkHarness Sdk;
        public readonly List<float> Shows = new();

        public Pacing(string? adConfig, string? levelOrder = null)
        {
            // Has to run before the component exists, because the component writes what it reads
            // into the same static fields.
            ResetStatics();
            Sdk = new SdkHarness();
            if (adConfig is not null) Sdk.RemoteConfig.Values["AD_Config"] = adConfig;
            if (levelOrder is not null) Sdk.RemoteConfig.Values["Level_Order"] = levelOrder;
            Sdk.StoredConsent(ConsentStatus.Granted);
            Sdk.Start();
            MXSDK.InterstitialDisplayEvent += () => Shows.Add(Time.time);
            new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        }

        /// <summary>
        /// Counts ticks by their traces: a tick leaves either a logged decision or a show. An
        /// interstitial shown by other means than the timer would be counted too.
        /// </summary>
        public int Ticks => Sdk.Log.Count(l => l.Message.StartsWith("CanDisplayInterstitialAd :", StringComparison.Ordinal)) + Shows.Count;

        /// <summary>
        /// Takes an absolute time, not a duration. It steps whole frames, so it can end slightly
        /// past the target, and a time already reached steps nothing.
        /// </summary>
        public void RunTo(float time)
        {
            while (Time.time < time) Sdk.Host.Step();
        }

        public void Dispose() => Sdk.Dispose();
    }

    private static void ResetStatics()
    {
        RemoteConfig.levelOrder = new List<int>();
        RemoteConfig.isFirstatCalledad = false;
        RemoteConfig.adsConfigValues = default;
        RemoteConfig.adsRelatedValues = default;
    }

    [Fact]
    public void A_fetch_that_ended_before_the_component_started_is_read_when_it_starts()
    {
        ResetStatics();
        using var sdk = new SdkHarness();
        sdk.RemoteConfig.Values["AD_Config"] = Defaults;
        sdk.RemoteConfig.Values["Level_Order"] = "{\"Items\":[2,0,1]}";
        sdk.StoredConsent(ConsentStatus.Granted);
        sdk.Start();
        Assert.True(sdk.RunUntil(() => FirebaseRemoteConfig.FirebaseConfigReady, 5f));
        // The fetch has finished, but no component has read it yet, so the switch still has its
        // reset value.
        Assert.False(RemoteConfig.IsAdActive());

        new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        sdk.Host.Step();

        Assert.True(RemoteConfig.IsAdActive());
        Assert.Equal([2, 0, 1], RemoteConfig.levelOrder);
    }

    [Fact]
    public void The_timer_ticks_every_five_seconds_after_the_first_ten_and_waits_for_the_boot_delay()
    {
        using var p = new Pacing(Defaults);

        p.RunTo(9.9f);
        Assert.Equal(0, p.Ticks);
        p.RunTo(20.5f);
        Assert.Equal(3, p.Ticks); // 10, 15 and 20 s
        Assert.Empty(p.Shows);

        Assert.True(p.Sdk.RunUntil(() => p.Shows.Count == 1, 20f));
        // A tick due at 30 s can land on a frame just before or just after the delay ends, so the
        // show may come at about 30 s or one 5 s tick later.
        Assert.InRange(p.Shows[0], 30.0001f, 35.05f); // the first tick past 30 s
        Assert.Contains(p.Sdk.Log, l => l.Message.StartsWith("CanDisplayInterstitialAd :False", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_close_the_next_timer_interstitial_waits_for_the_gap()
    {
        using var p = new Pacing(Defaults);
        Assert.True(p.Sdk.RunUntil(() => p.Shows.Count == 1, 40f));
        // The ad stays open for 2 s to tell the close from the show: a gap counted from the show
        // would be over at closedAt + 58, and a show then would break the check at 59.9.
        p.RunTo(Time.time + 2f);
        p.Sdk.Provider!.CloseInterstitial();
        float closedAt = Time.time;
        Assert.True(RemoteConfig.isFirstatCalledad);

        p.RunTo(closedAt + 59.9f);
        Assert.Single(p.Shows);
        p.RunTo(closedAt + 66f);
        Assert.Equal(2, p.Shows.Count);
        // The gap ends between ticks, so up to 5 s of waiting for the next tick, plus a frame, is
        // allowed.
        Assert.InRange(p.Shows[1], closedAt + 60f, closedAt + 65.05f);
    }

    [Fact]
    public void A_rewarded_video_before_the_first_close_does_not_delay_the_timer()
    {
        // With a gap of 100 s, a video at 25 s would hold the timer until 125 s if it counted, far
        // beyond the window checked below.
        using var p = new Pacing(Defaults.Replace("\"timeGapBetweenInterstitialAndRV\":0", "\"timeGapBetweenInterstitialAndRV\":100", StringComparison.Ordinal));
        p.RunTo(25f);
        MXSDK.ShowRewarded("SkipLevel");
        p.Sdk.Provider!.FinishVideo(rewarded: true);
        Assert.Equal(25f, RemoteConfig.adsRelatedValues.lastRvTime, 1);

        Assert.True(p.Sdk.RunUntil(() => p.Shows.Count == 1, 20f));
        Assert.InRange(p.Shows[0], 30.0001f, 35.05f);
    }

    [Theory]
    [InlineData("{\"isAdActive\":true}")]
    [InlineData(null)]
    public void Without_both_switches_nothing_is_shown(string? adConfig)
    {
        using var p = new Pacing(adConfig);
        p.RunTo(61f);
        Assert.Empty(p.Shows);
        // Ticks at 10, 15 and so on up to 60 s make (60 - 10) / 5 + 1 = 11, so the timer keeps
        // running and logging while ads are off or unconfigured.
        Assert.Equal(11, p.Ticks);
    }

    [Fact]
    public void The_level_order_is_read_and_a_broken_setting_keeps_the_previous_values()
    {
        using var p = new Pacing(Defaults, "{\"Items\":[2,0,1]}");
        p.RunTo(1f);
        Assert.Equal(new[] { 2, 0, 1 }, RemoteConfig.levelOrder);
        Assert.True(RemoteConfig.adsConfigValues.isAdActive);

        // The first value is cut off in the middle; the second is valid JSON but a bare array
        // instead of an object with Items. Neither may overwrite what the first fetch delivered.
        p.Sdk.RemoteConfig.Values["AD_Config"] = "{\"isAdActive\":";
        p.Sdk.RemoteConfig.Values["Level_Order"] = "[1,2]";
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        p.RunTo(2f);

        Assert.True(RemoteConfig.adsConfigValues.isAdActive);
        Assert.Equal(new[] { 2, 0, 1 }, RemoteConfig.levelOrder);
        // Two errors in total for two broken settings, so a failure in one must not keep the other
        // from being read and reported.
        Assert.Equal(2, p.Sdk.Log.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void Json_helper_wraps_arrays_and_lists_under_items()
    {
        Assert.Equal("{\"Items\":[2,0,1]}", JSONHelper.ToJson(new[] { 2, 0, 1 }));
        Assert.Equal(new[] { 2, 0, 1 }, JSONHelper.FromJson<int>("{\"Items\":[2,0,1]}"));
        Assert.Equal(new List<string> { "a" }, JSONHelper.FromJsonList<string>(JSONHelper.ToJsonList(new List<string> { "a" }, true)));
        // A missing Items entry gives an empty array, not null, so callers can loop over the
        // result without a check.
        Assert.Empty(JSONHelper.FromJson<int>("{}"));
    }
}
