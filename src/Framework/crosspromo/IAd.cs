namespace Halvern.CrossPromo;

/// <summary>
/// A promo ad object handed out by <see cref="CrossPromoService.GetAd(AdUnit)"/>. It belongs to the caller; once it
/// has been hidden or destroyed it is disposed and must not be used again.
/// </summary>
public interface IAd
{
    event Action? Shown;

    event Action? Hidden;

    event Action? ShowFailed;

    event Action? Clicked;

    void Show();

    /// <summary>Runs the click dispatch of the service; <see cref="Clicked"/> follows.</summary>
    void Click();

    void Hide();

    void Destroy();

    /// <summary>Reports a display to the service's impression targets.</summary>
    void Impress();
}
