namespace Torvane.MXSDK.Platform;

/// <summary>
/// The callbacks of one ad format of the mediation SDK. The SDK raises them on the main thread, never inside the call
/// that started the work; every callback carries the ad unit identifier.
/// </summary>
public sealed class MediationAdCallbacks
{
    public event Action<string, MediationAdInfo>? Loaded;

    public event Action<string, MediationErrorInfo>? LoadFailed;

    public event Action<string, MediationAdInfo>? Displayed;

    public event Action<string, MediationErrorInfo, MediationAdInfo>? DisplayFailed;

    public event Action<string, MediationAdInfo>? Clicked;

    public event Action<string, MediationAdInfo>? Hidden;

    public event Action<string, MediationReward, MediationAdInfo>? RewardReceived;

    public event Action<string, MediationAdInfo>? RevenuePaid;

    public void RaiseLoaded(string adUnitId, MediationAdInfo info) => Loaded?.Invoke(adUnitId, info);

    public void RaiseLoadFailed(string adUnitId, MediationErrorInfo error) => LoadFailed?.Invoke(adUnitId, error);

    public void RaiseDisplayed(string adUnitId, MediationAdInfo info) => Displayed?.Invoke(adUnitId, info);

    public void RaiseDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo info) => DisplayFailed?.Invoke(adUnitId, error, info);

    public void RaiseClicked(string adUnitId, MediationAdInfo info) => Clicked?.Invoke(adUnitId, info);

    public void RaiseHidden(string adUnitId, MediationAdInfo info) => Hidden?.Invoke(adUnitId, info);

    public void RaiseRewardReceived(string adUnitId, MediationReward reward, MediationAdInfo info) => RewardReceived?.Invoke(adUnitId, reward, info);

    public void RaiseRevenuePaid(string adUnitId, MediationAdInfo info) => RevenuePaid?.Invoke(adUnitId, info);
}
