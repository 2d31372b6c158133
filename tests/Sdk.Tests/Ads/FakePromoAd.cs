using Halvern.CrossPromo;

namespace Sdk.Tests.Ads;

/// <summary>A promo ad that records what its user does with it; the test plays the web-view library's part.</summary>
public sealed class FakePromoAd : IRewardedAd
{
    public FakePromoAd(AdUnit unit, int number)
    {
        Unit = unit;
        Number = number;
    }

    public AdUnit Unit { get; }

    /// <summary>Position among the ads the source handed out (1 for the first).</summary>
    public int Number { get; }

    public int ShowCount { get; private set; }

    public int HideCount { get; private set; }

    public bool Destroyed { get; private set; }

    public bool GrantReward { get; private set; }

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;
    public event Action<bool>? HiddenWithResult;

    public bool HasShownHandlers => Shown is not null;

    public void Show() => ShowCount++;

    public void Click() => Clicked?.Invoke();

    public void Hide() => HideCount++;

    public void Destroy() => Destroyed = true;

    public void Impress() { }

    public void OnAdExecuted(bool success)
    {
        if (success) Shown?.Invoke();
        else ShowFailed?.Invoke();
    }

    public void HideWithResult(bool grantReward)
    {
        GrantReward = grantReward;
        HiddenWithResult?.Invoke(grantReward);
        Hidden?.Invoke();
    }
}
