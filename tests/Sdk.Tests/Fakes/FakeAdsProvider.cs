using Tidrel.Engine;

namespace Sdk.Tests.Fakes;

/// <summary>An ads provider that is always ready unless told otherwise, reports what it was asked and shows each ad it is asked for.</summary>
public sealed class FakeAdsProvider : RecordingAdsProvider
{
    public static readonly List<FakeAdsProvider> Created = new();

    public bool? Consent { get; private set; }

    public bool? AutoInterstitialCaching { get; private set; }

    public double CreatedAt { get; private set; }

    protected override void Awake()
    {
        CreatedAt = Time.realtimeSinceStartup;
        Created.Add(this);
    }

    public override void Initialize(bool autoInterstitialCaching)
    {
        AutoInterstitialCaching = autoInterstitialCaching;
        base.Initialize(autoInterstitialCaching);
    }

    public override void SetConsent(bool hasConsent) => Consent = hasConsent;

    public override void ShowAdWithLocation(string placement)
    {
        base.ShowAdWithLocation(placement);
        DisplayInterstitial(placement);
    }

    public override void ShowVideo(string placement)
    {
        base.ShowVideo(placement);
        DisplayVideo(placement);
    }
}
