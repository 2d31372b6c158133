using Tidrel.Engine;

namespace Halvern.Privacy;

/// <summary>
/// Receiver of the privacy popup's closing message: the platform sends "NativePopupClosed" to the scene object
/// "core_default_pp_tos_view" once the user has acknowledged.
/// </summary>
public sealed class PrivacyPolicyViewController : MonoBehaviour
{
    /// <summary>The popup was acknowledged and closed.</summary>
    public event Action? PopupClosed;

    /// <summary>Raised when the receiver object goes away (for example at shutdown).</summary>
    public event Action? Destroyed;

    /// <summary>The closing message; its text is not used.</summary>
    public void NativePopupClosed(string text) => PopupClosed?.Invoke();

    /// <inheritdoc />
    protected override void OnDestroy() => Destroyed?.Invoke();
}
