/*
 * Checks how install attribution starts and what its answer changes. StartAttribution starts the
 * SDK and grants consent, after which the provider hands the developer key, customer identifier
 * and push token to the fake sdk.Attribution. Conversion data comes back later, while the harness
 * runs, and ends up in the analytics properties, in PlayerPrefs and in the ReceivedConversionData
 * event. Fake answers that must be in place from the beginning are therefore set before the helper
 * is called.
 */
using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests;

public sealed class AttributionTests
{
    /// <summary>
    /// Returns the provider with its answer still pending, so a caller can subscribe to its events
    /// before running the harness.
    /// </summary>
    private static AppsFlyerProvider StartAttribution(SdkHarness sdk)
    {
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        return MXSDK.Instance!.AppsFlyer!;
    }

    /// <summary>
    /// "Organic" wins over a media source in the same data, and a non-organic install without a
    /// source is treated as organic. With no status at all the network stays unset but the campaign
    /// is still read, whereas a status of the wrong type discards the campaign as well.
    /// </summary>
    [Theory]
    [InlineData("{\"af_status\":\"Organic\",\"media_source\":\"ads\"}", "organic", "organic", null)]
    [InlineData("{\"af_status\":\"Non-organic\",\"media_source\":\"tiktok\",\"campaign\":\"spring\"}", "tiktok", "tiktok", "spring")]
    [InlineData("{\"af_status\":\"Non-organic\"}", "organic", "organic", null)]
    [InlineData("{\"campaign\":\"spring\"}", null, null, "spring")]
    [InlineData("{\"af_status\":5,\"campaign\":\"spring\"}", null, null, null)] // a status that is not text: warning, nothing set
    [InlineData("not json", null, null, null)]
    public void Conversion_data_sets_the_network_the_stored_source_and_the_campaign(
        string data, string? network, string? storedSource, string? campaign)
    {
        using var sdk = new SdkHarness();
        sdk.Attribution.ConversionData = data;
        var provider = StartAttribution(sdk);
        int received = 0;
        provider.ReceivedConversionData += () => received++;

        sdk.Run(0.2f);

        // The event fires once for unreadable data too, so code waiting for an answer is not left
        // hanging.
        Assert.Equal(1, received);
        Assert.True(provider.HasConversionData);
        Assert.Equal(network, sdk.Analytics.LastProperty("ad_network"));
        // The key is tested first, because GetString alone could not tell a source that was never
        // stored from an empty one.
        Assert.Equal(storedSource, PlayerPrefs.HasKey(AppsFlyerProvider.AdSourceKey) ? PlayerPrefs.GetString(AppsFlyerProvider.AdSourceKey) : null);
        Assert.Equal(campaign, sdk.Analytics.LastProperty("campaign"));
        if (network is null && campaign is null) Assert.True(sdk.Logged("AppsFlyerProvider :: onConversionDataSuccess :: "));
    }

    [Fact]
    public void Without_an_answer_the_network_is_unknown_after_ten_seconds_and_a_late_answer_still_counts()
    {
        using var sdk = new SdkHarness();
        // Two seconds past the provider's limit of ten. At 9.9 seconds nothing has been reported,
        // at 10.1 the network is "unknown", and at 12.1 the real answer raises the event a second
        // time and replaces the network.
        sdk.Attribution.AnswerAfter = 12f;
        sdk.Attribution.ConversionData = "{\"af_status\":\"Non-organic\",\"media_source\":\"tiktok\"}";
        var provider = StartAttribution(sdk);
        int received = 0;
        provider.ReceivedConversionData += () => received++;

        sdk.Run(9.9f);
        Assert.Equal(0, received);
        sdk.Run(0.2f);
        Assert.Equal(1, received);
        Assert.Equal("unknown", sdk.Analytics.LastProperty("ad_network"));

        sdk.Run(2f);
        Assert.Equal(2, received);
        Assert.Equal("tiktok", sdk.Analytics.LastProperty("ad_network"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("instance-7", true)]
    public void The_customer_identifier_is_the_analytics_instance_when_known(string? instanceId, bool set)
    {
        using var sdk = new SdkHarness();
        sdk.Analytics.AppInstanceId = instanceId;
        sdk.Start();
        // Has to come before consent is granted, as the identifier must already be known when
        // attribution starts.
        sdk.Host.Step(); // the identifier's answer arrives on the next frame
        sdk.AnswerConsent(ConsentStatus.Granted);

        Assert.Equal(set ? "instance-7" : null, sdk.Attribution.CustomerUserId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_push_token_becomes_the_uninstall_token_now_or_when_it_arrives(bool tokenKnown)
    {
        using var sdk = new SdkHarness();
        if (tokenKnown) sdk.Push.PushToken = "push-1";
        StartAttribution(sdk);
        // With no token at start-up the uninstall token stays null, and issuing one later must
        // pass it on without a restart.
        if (!tokenKnown)
        {
            Assert.Null(sdk.Attribution.UninstallToken);
            sdk.Push.Issue("push-1");
        }

        Assert.Equal("push-1", sdk.Attribution.UninstallToken);
    }

    [Fact]
    public void The_developer_key_reaches_the_sdk_and_no_log_line()
    {
        using var sdk = new SdkHarness();
        StartAttribution(sdk);
        sdk.Run(0.2f);

        Assert.Equal(SdkHarness.DevKey, sdk.Attribution.DevKey);
        Assert.True(sdk.Logged("START APPS FLYER INITIALIZE "));
        Assert.True(sdk.Logged("END APPS FLYER INITIALIZE "));
        // The start and end lines checked above prove that logging took place, so the key's
        // absence is not just an empty log.
        Assert.DoesNotContain(sdk.Log, l => l.Message.Contains(SdkHarness.DevKey, StringComparison.Ordinal));
    }

    [Fact]
    public void The_conversion_reporter_is_created_disabled_and_reports_nothing()
    {
        using var sdk = new SdkHarness();
        sdk.Start();
        int updates = 0;
        ConversionReporter.ConversionValueUpdate += _ => updates++;

        Assert.IsType<ConversionReporter>(ConversionReporter.Instance);
        Assert.False(ConversionReporter.Instance!.enabled);
        // Calls the reporter directly, so the missing event comes from its disabled state and not
        // from a lack of calls.
        ConversionReporter.Instance.UpdateConversionValue(3f);
        Assert.Equal(0, updates);
    }
}
