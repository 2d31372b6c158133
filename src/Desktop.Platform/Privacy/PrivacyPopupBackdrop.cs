using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Privacy;

/// <summary>The dimmed area around the privacy dialog: a press there reminds the user that acceptance is needed.</summary>
public sealed class PrivacyPopupBackdrop : MonoBehaviour, IPointerClickHandler
{
    public event Action? Pressed;

    public void OnPointerClick(PointerEventData eventData) => Pressed?.Invoke();
}
