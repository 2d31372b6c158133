namespace Torvane.MXSDK.Platform;

/// <summary>
/// The callbacks of one ad format of the mediation SDK. The SDK raises them on the main thread, never inside the call
/// that started the work; every callback carries the ad unit identifier.
/// </summary>
public sealed class MediationAdCallbacks
{
    /// <summary>An ad of the unit loaded (ad unit, ad).</summary>
    public event Action<string, MediationAdInfo>? Loaded;

    /// <summary>A load of the unit failed (ad unit, error).</summary>
    public event Action<string, MediationErrorInfo>? LoadFailed;

    /// <summary>An ad appeared on screen.</summary>
    public event Action<string, MediationAdInfo>? Displayed;

    /// <summary>An ad failed to appear.</summary>
    public event Action<string, MediationErrorInfo, MediationAdInfo>? DisplayFailed;

    /// <summary>The player tapped the ad.</summary>
    public event Action<string, MediationAdInfo>? Clicked;

    /// <summary>The ad was closed.</summary>
    public event Action<string, MediationAdInfo>? Hidden;

    /// <summary>The player earned the reward of a rewarded ad.</summary>
    public event Action<string, MediationReward, MediationAdInfo>? RewardReceived;

    /// <summary>The network reported the revenue of a display.</summary>
    public event Action<string, MediationAdInfo>? RevenuePaid;

    /// <summary>Raises <see cref="Loaded"/> (the mediation SDK's side).</summary>
    public void RaiseLoaded(string adUnitId, MediationAdInfo info) => Loaded?.Invoke(adUnitId, info);

    /// <summary>Raises <see cref="LoadFailed"/>.</summary>
    public void RaiseLoadFailed(string adUnitId, MediationErrorInfo error) => LoadFailed?.Invoke(adUnitId, error);

    /// <summary>Raises <see cref="Displayed"/>.</summary>
    public void RaiseDisplayed(string adUnitId, MediationAdInfo info) => Displayed?.Invoke(adUnitId, info);

    /// <summary>Raises <see cref="DisplayFailed"/>.</summary>
    public void RaiseDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo info) => DisplayFailed?.Invoke(adUnitId, error, info);

    /// <summary>Raises <see cref="Clicked"/>.</summary>
    public void RaiseClicked(string adUnitId, MediationAdInfo info) => Clicked?.Invoke(adUnitId, info);

    /// <summary>Raises <see cref="Hidden"/>.</summary>
    public void RaiseHidden(string adUnitId, MediationAdInfo info) => Hidden?.Invoke(adUnitId, info);

    /// <summary>Raises <see cref="RewardReceived"/>.</summary>
    public void RaiseRewardReceived(string adUnitId, MediationReward reward, MediationAdInfo info) => RewardReceived?.Invoke(adUnitId, reward, info);

    /// <summary>Raises <see cref="RevenuePaid"/>.</summary>
    public void RaiseRevenuePaid(string adUnitId, MediationAdInfo info) => RevenuePaid?.Invoke(adUnitId, info);
}
