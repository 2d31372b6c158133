using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// The scene component that starts the game-analytics SDK and the facade, and keeps the social SDK's app activation
/// up to date (at start, on return from a pause and when destroyed).
/// </summary>
public sealed class FacebookAnalyticsIntegration : MonoBehaviour
{
    /// <summary>The running integration, or null.</summary>
    public static FacebookAnalyticsIntegration? instance;

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void Start()
    {
        InitializeGameAnalytics();
        MXSDK.StartMXSDK();
        var social = SdkPlatform.Social;
        if (social is not null) Debug.Log("FacebookAnalyticsIntegration: graph API " + social.GraphApiVersion);
        ActivateApp();
        if (social is not null) Debug.Log("FacebookAnalyticsIntegration: graph API " + social.GraphApiVersion);
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ActivateApp();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ActivateApp();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Logs the social SDK's "ad_rewarded" app event for a rewarded ad.</summary>
    public static void RewardVideoEvent_Facebook(string adName)
    {
        var social = SdkPlatform.Social;
        if (social is null) return;
        try
        {
            social.LogAppEvent("ad_rewarded", null, new Dictionary<string, object>
            {
                ["placement"] = (adName ?? string.Empty).Replace(" ", "_", StringComparison.Ordinal),
            });
        }
        catch (Exception e)
        {
            Debug.LogWarning("FacebookAnalyticsIntegration: app event failed: " + e.Message);
        }
    }

    private static void InitializeGameAnalytics()
    {
        if (GameAnalytics.Sink is not IGameAnalyticsSdk sdk) return;
        try
        {
            sdk.Initialize();
        }
        catch (Exception e)
        {
            Debug.LogWarning("FacebookAnalyticsIntegration: game analytics failed to start: " + e.Message);
        }
    }

    private static void ActivateApp()
    {
        var social = SdkPlatform.Social;
        if (social is null) return;
        try
        {
            if (social.IsInitialized) social.ActivateApp();
            else social.Init(() => { if (social.IsInitialized) social.ActivateApp(); });
        }
        catch (Exception e)
        {
            Debug.LogWarning("FacebookAnalyticsIntegration: app activation failed: " + e.Message);
        }
    }
}
