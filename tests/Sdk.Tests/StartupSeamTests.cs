using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests;

/// <summary>The facade's start-up at its edges: a device without remote configuration, shows asked for before ads start, a second engine run.</summary>
public sealed class StartupSeamTests
{
    [Fact]
    public void On_a_Huawei_only_device_remote_configuration_reports_one_failure_and_ads_that_wait_for_it_start()
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("initialize_after_remote_config", "TRUE"));
        sdk.Device.HmsOnly = true;
        int failures = 0, successes = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);

        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 10f), "ads never started");
        // Returning from the background asks for no fetch there, so nothing more is reported.
        sdk.Host.SetPaused(true);
        sdk.Host.SetPaused(false);
        sdk.Run(20f);

        Assert.Equal((1, 0), (failures, successes));
        Assert.True(FirebaseRemoteConfig.FirebaseConfigFetched);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigReady);
        Assert.Empty(sdk.RemoteConfig.Calls); // the bridge is never called on such a device
    }

    [Fact]
    public void A_show_asked_for_before_ads_start_that_finds_nothing_fails_into_the_game_once()
    {
        // No promo share configured, no consent answered: nothing can be shown yet.
        using var sdk = new SdkHarness();
        sdk.Start();
        var raised = new List<string>();
        MXSDK.VideoFailEvent += () => raised.Add("video fail");
        MXSDK.InterstitialFailEvent += () => raised.Add("interstitial fail");

        MXSDK.ShowRewarded("SkipLevel");
        MXSDK.ShowInterstitial("GameComplete");
        Assert.Empty(raised); // never inside the call
        sdk.Run(1f);

        Assert.Null(sdk.Provider);
        Assert.Equal(["video fail", "interstitial fail"], raised);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_new_engine_run_after_the_facade_and_the_registry_shut_down_starts_from_a_clean_state(bool registryShutDown, bool startsAgain)
    {
        using var sdk = new SdkHarness();
        sdk.StoredConsent(ConsentStatus.Granted);
        sdk.Start();
        Assert.True(sdk.RunUntil(() => MXSDK.InitializationComplete && sdk.Provider is not null, 10f));

        if (registryShutDown) sdk.Registry.RaiseWillDeinitialize();
        EngineObject.Destroy(GameObject.Find(MXSDK.ObjectName)!);
        sdk.Host.Step();
        // Within the same run a destroyed facade stays destroyed.
        Assert.Null(MXSDK.Instance);

        sdk.NewEngineRun();
        Assert.Equal(startsAgain, MXSDK.Instance is not null);
        if (!startsAgain) return;
        Assert.False(MXSDK.InitializationComplete);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigFetched);
        Assert.True(sdk.RunUntil(() => FakeAdsProviderCount() == 2, 10f), "the second run's ads never started");
        Assert.True(MXSDK.InitializationComplete);
        Assert.True(MXSDK.IsRewardedReady("SkipLevel"));
    }

    private static int FakeAdsProviderCount() => Fakes.FakeAdsProvider.Created.Count;
}
