namespace Halvern.CrossPromo;

/// <summary>A promo rewarded video: its close reports whether the reward was earned.</summary>
public interface IRewardedAd : IWebViewAd
{
    /// <summary>Raised on close with whether the reward was earned, before Hidden.</summary>
    event Action<bool>? HiddenWithResult;

    /// <summary>Whether the last close earned the reward.</summary>
    bool GrantReward { get; }

    /// <summary>Closes the ad: sets <see cref="GrantReward"/>, disposes the ad, raises HiddenWithResult then Hidden.</summary>
    void HideWithResult(bool grantReward);
}
