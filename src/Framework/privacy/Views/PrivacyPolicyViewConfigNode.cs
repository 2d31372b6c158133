using Halvern.Data.Config;
using Halvern.Metadata.Configuration;

namespace Halvern.Privacy;

/// <summary>Configuration node "core.default_pp_screen": the texts of the privacy popup and whether it pauses the game.</summary>
[Serializable]
public sealed class PrivacyPolicyViewConfigNode : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "core.default_pp_screen";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Privacy Policy View Config Node";

    /// <summary>Stop game time while the popup is open.</summary>
    public bool pauseGameWhenDisplayingPopup = true;
    /// <summary>Take the texts from the localization service by the keys below; else the texts below.</summary>
    public bool useLocalizationModule = true;

    /// <summary>Localization key of the title.</summary>
    public string popupTitleKey = "pp_popup_title";
    /// <summary>Localization key of the text.</summary>
    public string popupContentKey = "pp_popup_contents_both";
    /// <summary>Localization key of the privacy policy button.</summary>
    public string privacyPolicyButtonLabelKey = "pp_privacy_policy_button_label";
    /// <summary>Localization key of the terms of service button.</summary>
    public string termsOfServiceButtonLabelKey = "pp_tos_button_label";
    /// <summary>Localization key of the accept button.</summary>
    public string acknowledgeButtonLabelKey = "pp_ack_button_label";
    /// <summary>Localization key of the reminder shown on a press beside the dialog.</summary>
    public string cancelMessageKey = "pp_cancel_label";

    /// <summary>The title when localization is not used.</summary>
    public string popupTitleText = "Important Notice";
    /// <summary>The text when localization is not used.</summary>
    public string popupContentText = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    /// <summary>The privacy policy button's label when localization is not used.</summary>
    public string privacyPolicyButtonLabelText = "Privacy Policy";
    /// <summary>The terms of service button's label when localization is not used.</summary>
    public string termsOfServiceButtonLabelText = "Terms of Service";
    /// <summary>The accept button's label when localization is not used.</summary>
    public string acknowledgeButtonLabelText = "Accept & Continue";
    /// <summary>The reminder when localization is not used.</summary>
    public string cancelMessageText = "You need to accept the privacy policy first.";

    // Carried for older configuration sets; the popup takes its addresses from the application metadata service.
    /// <summary>The terms of service; the application metadata's when empty.</summary>
    public string termsOfServiceUrl = string.Empty;
    /// <summary>The privacy policy; the application metadata's when empty.</summary>
    public string privacyPolicyUrl = string.Empty;
    /// <summary>Addresses per language.</summary>
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];
    /// <summary>Which of the publisher's companies the texts name.</summary>
    public int companyIndex;
}
