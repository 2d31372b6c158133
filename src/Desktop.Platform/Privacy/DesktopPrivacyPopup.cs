using Halvern.Platform;
using Halvern.Utility;
using Tidrel.Engine;

namespace Tidrel.Desktop.Privacy;

/// <summary>
/// The publisher's privacy popup on the desktop: a modal dialog over the game window (<see cref="PrivacyPopupDialog"/>)
/// that answers with the message "NativePopupClosed" to "core_default_pp_tos_view" once acknowledged.
/// </summary>
public sealed class DesktopPrivacyPopup : IPrivacyPopupPlugin
{
    private volatile bool pauseGame = true;

    /// <summary>Whether the next popup pauses the game.</summary>
    public bool PauseGame => pauseGame;

    public void ConfigureTosAndPrivacyPolicyPopup(bool pause) => pauseGame = pause;

    public void ShowTosAndPrivacyPolicyPopup(string title, string description, string tosButton, string ppButton,
        string acknowledgeButton, string tosUrl, string ppUrl, string cancelMessage)
    {
        var content = new PrivacyPopupContent(title ?? string.Empty, description ?? string.Empty, tosButton ?? string.Empty,
            ppButton ?? string.Empty, acknowledgeButton ?? string.Empty, tosUrl ?? string.Empty, ppUrl ?? string.Empty,
            cancelMessage ?? string.Empty);
        var pause = pauseGame;
        // Scene objects are made on the engine's main thread only.
        if (MainThread.IsMainThread) PrivacyPopupDialog.Open(content, pause);
        else ThreadUtility.ExecuteOnMainThread(() => PrivacyPopupDialog.Open(content, pause));
    }
}
