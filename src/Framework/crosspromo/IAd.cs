namespace Halvern.CrossPromo;

/// <summary>
/// A promo ad object handed out by <see cref="CrossPromoService.GetAd(AdUnit)"/>. It belongs to the caller; once it
/// has been hidden or destroyed it is disposed and must not be used again.
/// </summary>
public interface IAd
{
    /// <summary>The ad appeared and its impression was reported.</summary>
    event Action? Shown;

    /// <summary>The ad was closed; it is disposed now.</summary>
    event Action? Hidden;

    /// <summary>The ad could not be shown (no library, missing files, or the library reported a failure).</summary>
    event Action? ShowFailed;

    /// <summary>The player tapped the ad and the click dispatch has run.</summary>
    event Action? Clicked;

    /// <summary>Asks the platform to show the ad; the outcome comes through <see cref="Shown"/> or <see cref="ShowFailed"/>.</summary>
    void Show();

    /// <summary>Runs the click dispatch of the service; <see cref="Clicked"/> follows.</summary>
    void Click();

    /// <summary>Closes the ad; <see cref="Hidden"/> follows.</summary>
    void Hide();

    /// <summary>Releases the ad without showing or closing it; it must not be used afterwards.</summary>
    void Destroy();

    /// <summary>Reports a display to the service's impression targets.</summary>
    void Impress();
}
