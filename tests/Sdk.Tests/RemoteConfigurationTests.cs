/*
 * Checks how remote configuration values are received, stored and looked up. Most tests start the
 * SDK with the fake bridge's automatic answers off, send the bridge's messages themselves and step
 * a frame before asserting. Values reach the SDK either through the fake's Values, collected after
 * a success message, or as JSON text in the message itself. The last tests cover a destroyed
 * facade, a device with HMS only and a missing bridge.
 */
using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests;

public sealed class RemoteConfigurationTests
{
    private static SdkHarness StartedWithRemoteConfiguration(params string[] local)
    {
        var sdk = new SdkHarness(SdkHarness.Plist(local));
        // Has to be off before Start and the consent answer, or the fake could answer by itself
        // and disturb the table and the event counts.
        sdk.RemoteConfig.AnswerAutomatically = false;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        // Gives the SDK a frame to act on the consent before the test sends its first message.
        sdk.Host.Step();
        return sdk;
    }

    /// <summary>
    /// Sends a message the way the native side does, to the object by name. Callers step the host
    /// before they look at the result.
    /// </summary>
    private static void Bridge(string method, string? text = null) => NativeMessages.Send("FirebaseRemoteConfig", method, text);

    [Fact]
    public void A_key_answers_its_local_value_before_the_first_fetch_and_its_remote_value_after()
    {
        using var sdk = StartedWithRemoteConfiguration("ZodaInterstitialInterval", "3", "BannerRefreshTime", "30");
        sdk.RemoteConfig.Values["ZodaInterstitialInterval"] = "5";
        sdk.RemoteConfig.Values["BannerRefreshTime"] = "";

        // The bridge already holds "5", but no success message has been sent, so the lookup falls
        // back to the local "3" and the remote table answers empty.
        Assert.Equal("3", MXSDK.GetParameter("ZodaInterstitialInterval"));
        Assert.Equal(string.Empty, FirebaseRemoteConfig.GetValueForKey("ZodaInterstitialInterval"));

        Bridge("OnFetchSucceeded");
        sdk.Host.Step();

        Assert.True(FirebaseRemoteConfig.FirebaseConfigReady);
        Assert.Equal("5", MXSDK.GetParameter("ZodaInterstitialInterval"));
        Assert.Equal("5", MXSDK.GetRemoteParameter("ZodaInterstitialInterval"));
        Assert.Equal("30", MXSDK.GetParameter("BannerRefreshTime")); // an empty remote value falls back
        // A key known neither remotely nor locally gives an empty string, not null.
        Assert.Equal(string.Empty, MXSDK.GetParameter("absent"));
    }

    [Fact]
    public void A_failed_fetch_keeps_the_values_of_the_last_successful_one()
    {
        using var sdk = StartedWithRemoteConfiguration();
        sdk.RemoteConfig.Values["k"] = "v1";
        Bridge("OnFetchSucceeded");
        sdk.Host.Step();
        // Changed only on the bridge's side. If a failure message made the SDK collect values
        // again, the last assertion would see "v2".
        sdk.RemoteConfig.Values["k"] = "v2";
        int failed = 0;
        // Subscribed after the first fetch, so only the three messages below are counted.
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failed++;

        Bridge("OnFetchFailed");
        Bridge("ConfigLoadFailed", "boom");
        Bridge("OnInitializeFailed");
        sdk.Host.Step();

        // Each of the three kinds of failure message raises the same event once.
        Assert.Equal(3, failed);
        Assert.Equal("v1", FirebaseRemoteConfig.GetValueForKey("k"));
    }

    [Fact]
    public void An_empty_json_text_raises_fetched_and_keeps_the_table()
    {
        using var sdk = StartedWithRemoteConfiguration();
        Bridge("ConfigJsonReceiver", "{\"a\":\"1\"}");
        sdk.Host.Step();
        int fetched = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => fetched++;

        Bridge("ConfigJsonReceiver", "");
        sdk.Host.Step();

        // Empty text counts as a successful fetch that brings nothing new, so the event is raised
        // while "a" keeps its value.
        Assert.Equal(1, fetched);
        Assert.Equal("1", FirebaseRemoteConfig.GetValueForKey("a"));
    }

    [Fact]
    public void Json_values_that_are_not_texts_are_stored_in_their_text_form()
    {
        using var sdk = StartedWithRemoteConfiguration();
        // Covers a whole number, a fraction, a boolean, a text and a nested object in one message.
        Bridge("ConfigJsonReceiver", "{\"n\":5,\"d\":2.5,\"b\":true,\"s\":\"x\",\"o\":{\"Items\":[2,0,1]}}");
        sdk.Host.Step();

        Assert.Equal("5", FirebaseRemoteConfig.GetValueForKey("n"));
        Assert.Equal("2.5", FirebaseRemoteConfig.GetValueForKey("d"));
        // The boolean takes .NET's text form with a capital letter, not JSON's "true".
        Assert.Equal("True", FirebaseRemoteConfig.GetValueForKey("b"));
        Assert.Equal("x", FirebaseRemoteConfig.GetValueForKey("s"));
        // A nested object is kept as compact JSON text, so its reader can parse it again.
        Assert.Equal("{\"Items\":[2,0,1]}", FirebaseRemoteConfig.GetValueForKey("o"));
    }

    [Theory]
    [InlineData("[1,2]")]               // not an object
    [InlineData("{\"a\":")]            // malformed
    [InlineData("{\"a\":\"\\ud800\"}")] // an escaped lone surrogate
    public void Json_that_is_not_an_object_keeps_the_table_and_counts_as_a_failed_fetch(string json)
    {
        using var sdk = StartedWithRemoteConfiguration();
        // Fills the table first, so that a rejected text which cleared it would be noticed.
        Bridge("ConfigJsonReceiver", "{\"a\":\"1\"}");
        sdk.Host.Step();
        int fetched = 0, failed = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => fetched++;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failed++;

        Bridge("ConfigJsonReceiver", json);
        sdk.Host.Step();

        // No success and one failure: a rejected text must not raise both events.
        Assert.Equal((0, 1), (fetched, failed));
        Assert.Equal("1", FirebaseRemoteConfig.GetValueForKey("a"));
    }

    [Fact]
    public void A_forced_fetch_raises_only_the_forced_event()
    {
        using var sdk = StartedWithRemoteConfiguration();
        sdk.RemoteConfig.Values["k"] = "forced";
        int normal = 0, forced = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => normal++;
        FirebaseRemoteConfig.FirebaseRemoteConfigForceFetchedSuccessfulEvent += () => forced++;

        Bridge("OnForceFetchSucceeded");
        sdk.Host.Step();

        // The forced fetch must leave the normal event silent, yet it fills the same table and
        // marks the configuration as fetched, as the next two assertions show.
        Assert.Equal((0, 1), (normal, forced));
        Assert.Equal("forced", FirebaseRemoteConfig.GetValueForKey("k"));
        Assert.True(FirebaseRemoteConfig.FirebaseConfigFetched);
    }

    [Fact]
    public void The_local_lookup_answers_empty_after_the_facade_is_destroyed()
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("ZodaInterstitialInterval", "3"));
        sdk.Start();
        // Local values are available straight after Start, without consent or a fetch.
        Assert.Equal("3", MXSDK.GetLocalParameter("ZodaInterstitialInterval"));

        EngineObject.Destroy(GameObject.Find("MXSDK"));
        // A frame is stepped after the destroy, before the lookups are tried again.
        sdk.Host.Step();

        Assert.Equal(string.Empty, MXSDK.GetLocalParameter("ZodaInterstitialInterval"));
        Assert.Equal(string.Empty, MXSDK.GetParameter("ZodaInterstitialInterval"));
    }

    [Fact]
    public void On_an_hms_only_device_the_bridge_is_never_called()
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("ZodaInterstitialInterval", "3"));
        // Set before Start, so the SDK sees the device kind from its first query.
        sdk.Device.HmsOnly = true;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        // A full second gives delayed work time to run; checking at once could miss a late call to
        // the bridge.
        sdk.Run(1f);

        Assert.Empty(sdk.RemoteConfig.Calls);
        Assert.Empty(sdk.Analytics.Events);
        Assert.Equal("3", MXSDK.GetParameter("ZodaInterstitialInterval"));
    }

    [Fact]
    public void Without_a_native_bridge_initialisation_reports_a_failed_fetch()
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("initialize_after_remote_config", "TRUE"));
        // Cleared after the harness is built, because its constructor installs the fake bridge.
        Torvane.MXSDK.Platform.SdkPlatform.RemoteConfig = null;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);

        // The configuration makes initialisation wait for remote config, so the ads provider
        // appears only if the missing bridge is reported as a finished fetch instead of being
        // waited for.
        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 2f));
        Assert.True(FirebaseRemoteConfig.FirebaseConfigFetched);
        // Fetched without ready means that the attempt is over but brought no usable remote
        // values.
        Assert.False(FirebaseRemoteConfig.FirebaseConfigReady);
    }
}
