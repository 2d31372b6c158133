/*
 * Supplies an ad object for any unit that notes the calls made on it in a list, so a test can
 * check what happened and in which order. The factories set by Register create it with the
 * identifiers and paths they are given, and its result methods raise the matching events.
 */
using Halvern.CrossPromo;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>An ad object of any unit that records what the controllers and the test do with it.</summary>
public sealed class FakeAd : IRewardedAd, IBannerAd
{
    public FakeAd(AdUnit unit, string identifier, string localHost, string localContent, DisplayedAdInfo info)
    {
        Unit = unit;
        Identifier = identifier;
        LocalHost = localHost;
        LocalContent = localContent;
        Info = info;
    }

    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    public event Action<bool>? HiddenWithResult;

    public AdUnit Unit { get; }

    public string Identifier { get; }

    public string LocalHost { get; }

    public string LocalContent { get; }

    public DisplayedAdInfo Info { get; }

    public List<string> Calls { get; } = [];

    public bool GrantReward { get; private set; }

    /// <summary>
    /// Only records the call; Shown or ShowFailed follows when OnAdExecuted reports the outcome.
    /// </summary>
    public void Show() => Calls.Add("Show");

    public void Click()
    {
        Calls.Add("Click");
        Clicked?.Invoke();
    }

    public void Hide()
    {
        Calls.Add("Hide");
        Hidden?.Invoke();
    }

    public void Destroy() => Calls.Add("Destroy");

    public void Impress() => Calls.Add("Impress");

    public void OnAdExecuted(bool success)
    {
        Calls.Add("Executed " + success);
        if (success) Shown?.Invoke();
        else ShowFailed?.Invoke();
    }

    public void HideWithResult(bool grantReward)
    {
        Calls.Add("HideWithResult " + grantReward);
        // The result is stored before the events are raised, so handlers can already read it.
        // HiddenWithResult comes before Hidden.
        GrantReward = grantReward;
        HiddenWithResult?.Invoke(grantReward);
        Hidden?.Invoke();
    }

    public void OnBannerExecuted(bool success) => OnAdExecuted(success);

    public void DestroyInternal() => Calls.Add("DestroyInternal");

    /// <summary>A catalogue whose four ad factories create fake ads.</summary>
    public static CrossPromoCatalog Register(CrossPromoCatalog catalog)
    {
        catalog.Interstitial = (id, host, content, info) => new FakeAd(AdUnit.Interstitial, id, host, content, info);
        catalog.Rewarded = (id, host, content, info) => new FakeAd(AdUnit.Rewarded, id, host, content, info);
        catalog.Banner = (id, host, content, info) => new FakeAd(AdUnit.Banner, id, host, content, info);
        // This factory takes the content first and has no identifier or host path, so both are
        // left empty.
        catalog.EmbeddedSquare = (content, _, info) => new FakeAd(AdUnit.EmbeddedSquare, string.Empty, string.Empty, content, info);
        // Factories exist for four units, but a typed lookup of FakeAd leads to the interstitial
        // unit alone.
        catalog.AddAdType<FakeAd>(AdUnit.Interstitial);
        return catalog;
    }
}
