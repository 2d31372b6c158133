using Sdk.Tests.Fakes;

namespace Sdk.Tests.Ads;

/// <summary>An ads provider the test controls: readiness by flag, every call recorded, results raised on request.</summary>
public sealed class TestProvider : RecordingAdsProvider
{
    public static TestProvider? Last { get; private set; }

    public bool VideoShowed { get; set; }

    protected override void Awake() => Last = this;

    public static void Forget() => Last = null;

    public override bool IsVideoShowed() => VideoShowed;
}
