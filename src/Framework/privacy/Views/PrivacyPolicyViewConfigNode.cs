using Halvern.Data.Config;
using Halvern.Metadata.Configuration;

namespace Halvern.Privacy;

/// <summary>Configuration node "core.default_pp_screen": the texts of the privacy popup and whether it pauses the game.</summary>
[Serializable]
public sealed class PrivacyPolicyViewConfigNode : ConfigNode
{
    public const string ConfigKey = "core.default_pp_screen";
    public const string DefaultNodeFileName = "Privacy Policy View Config Node";

    public bool pauseGameWhenDisplayingPopup = true;
    public bool useLocalizationModule = true;

    public string popupTitleKey = "pp_popup_title";
    public string popupContentKey = "pp_popup_contents_both";
    public string privacyPolicyButtonLabelKey = "pp_privacy_policy_button_label";
    public string termsOfServiceButtonLabelKey = "pp_tos_button_label";
    public string acknowledgeButtonLabelKey = "pp_ack_button_label";
    public string cancelMessageKey = "pp_cancel_label";

    public string popupTitleText = "Important Notice";
    public string popupContentText = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public string privacyPolicyButtonLabelText = "Privacy Policy";
    public string termsOfServiceButtonLabelText = "Terms of Service";
    public string acknowledgeButtonLabelText = "Accept & Continue";
    public string cancelMessageText = "You need to accept the privacy policy first.";

    // Carried for older configuration sets; the popup takes its addresses from the application metadata service.
    public string termsOfServiceUrl = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];
    public int companyIndex;
}
