using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests.Ads;

/// <summary>
/// The running facade with the test provider handed to its mechanisms, a fake promo source in place of the
/// cross-promotion service, and remote values that the fake bridge delivers with its first fetch.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    private AdsFixture(SdkHarness sdk)
    {
        Sdk = sdk;
    }

    public SdkHarness Sdk { get; }

    public FakePromoSource Promo { get; } = new();

    public MXSDK Facade => MXSDK.Instance!;

    public TestProvider Provider => TestProvider.Last!;

    public InterstitialMechanism Interstitial => Facade.InterstitialMechanism!;

    public RewardedMechanism Rewarded => Facade.RewardedMechanism!;

    public BannerMechanism Banner => BannerMechanism.Instance!;

    public HeadlessHost Host => Sdk.Host;

    /// <summary>
    /// Starts the facade with the given local values (key, value pairs) and remote values, and waits until ads have
    /// started; with <paramref name="startAds"/> false the consent stays unanswered and no provider exists.
    /// </summary>
    public static AdsFixture Start(string[]? local = null, IReadOnlyDictionary<string, string>? remote = null, bool startAds = true,
        string identifier = "com.tidrel.game", Type? provider = null, Action<FakePromoSource>? promo = null, Action? platform = null)
    {
        var sdk = new SdkHarness(SdkHarness.Plist(local ?? Array.Empty<string>()), identifier: identifier);
        AdsRuntimeState.Reset();
        TestProvider.Forget();
        MXSDK.UseMediationProvider(provider ?? typeof(TestProvider));
        var fixture = new AdsFixture(sdk);
        promo?.Invoke(fixture.Promo);
        platform?.Invoke();
        CrossPromoAds.Source = fixture.Promo.GetAd;
        if (remote is not null)
        {
            foreach (var (k, v) in remote) sdk.RemoteConfig.Values[k] = v;
        }
        if (startAds) sdk.StoredConsent(ConsentStatus.Granted);
        sdk.Start();
        if (startAds && !sdk.RunUntil(() => MXSDK.InitializationComplete && FirebaseRemoteConfig.FirebaseConfigFetched, 10f))
            throw new InvalidOperationException("Ads did not start.");
        sdk.Host.Step();
        return fixture;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>New remote values, delivered by a fetch.</summary>
    public void Fetch(IReadOnlyDictionary<string, string> remote)
    {
        foreach (var (k, v) in remote) Sdk.RemoteConfig.Values[k] = v;
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        Step(3);
    }

    public void Dispose()
    {
        CrossPromoAds.Source = null;
        TestProvider.Forget();
        Sdk.Dispose();
        AdsRuntimeState.Reset();
    }
}
