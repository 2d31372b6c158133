namespace Halvern.Platform;

/// <summary>
/// The publisher's privacy popup (terms-of-service and privacy-policy links with an acknowledge button). When the user
/// has acknowledged and the popup closes, the platform sends the message "NativePopupClosed" to the scene object
/// "core_default_pp_tos_view".
/// </summary>
public interface IPrivacyPopupPlugin
{
    /// <summary>Whether the game is paused while the popup is displayed.</summary>
    void ConfigureTosAndPrivacyPolicyPopup(bool pause);

    /// <summary>Shows the popup with its texts and links; acknowledging it sends "NativePopupClosed" to "core_default_pp_tos_view".</summary>
    void ShowTosAndPrivacyPolicyPopup(string title, string description, string tosButton, string ppButton,
        string acknowledgeButton, string tosUrl, string ppUrl, string cancelMessage);
}
