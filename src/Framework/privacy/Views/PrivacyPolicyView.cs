using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Platform;

namespace Halvern.Privacy;

/// <summary>
/// Shows the publisher's privacy popup with the terms-of-service and privacy-policy links and an acknowledge button.
/// Closing the popup is acceptance: every consent the view was asked about is granted.
/// </summary>
public sealed class PrivacyPolicyView : IConsentView
{
    /// <summary>The scene object that receives the popup's answer.</summary>
    public const string ProxyObjectName = "core_default_pp_tos_view";
    /// <summary>The error of a second ask while the popup is open.</summary>
    public const string MultipleScreensError = "Can't show multiple consent screens at once";
    /// <summary>The error of an ask on a platform without the popup library.</summary>
    public const string PopupUnavailableError = "Privacy policy popup is not available on this platform.";
    /// <summary>The error of a popup removed before it was acknowledged.</summary>
    public const string PopupLostError = "Privacy policy popup was removed before it was acknowledged.";

    // There is one popup on screen at a time, whichever view object asked for it.
    private static TaskCompletionSource<bool>? pendingPopup;

    private readonly Func<Config> config;
    private readonly Func<IApplicationMetadataService?> metadataService;
    private readonly Func<ILocalizationService?> localizationService;
    private readonly Func<IPrivacyPopupPlugin?> popupPlugin;

    /// <summary>Uses the registry's configuration and services and the platform's popup.</summary>
    public PrivacyPolicyView()
        : this(static () => Core.Config, static () => Core.GetService<IApplicationMetadataService>(),
            static () => Core.GetService<ILocalizationService>(), static () => PrivacyPlatform.PopupPlugin)
    {
    }

    /// <summary>A view reading the configuration, metadata and localization through the given providers.</summary>
    public PrivacyPolicyView(Func<Config> config, Func<IApplicationMetadataService?> metadataService,
        Func<ILocalizationService?> localizationService, Func<IPrivacyPopupPlugin?> popupPlugin)
    {
        this.config = config ?? throw new ArgumentNullException(nameof(config));
        this.metadataService = metadataService ?? throw new ArgumentNullException(nameof(metadataService));
        this.localizationService = localizationService ?? throw new ArgumentNullException(nameof(localizationService));
        this.popupPlugin = popupPlugin ?? throw new ArgumentNullException(nameof(popupPlugin));
    }

    /// <inheritdoc />
    public ConsentType SupportedConsentTypes =>
        ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    /// <summary>True while a privacy popup is waiting to be acknowledged.</summary>
    public static bool IsPopupPending => pendingPopup is not null;

    /// <inheritdoc />
    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        if (pendingPopup is not null) return new ConsentViewResult(MultipleScreensError);

        var plugin = popupPlugin();
        if (plugin is null)
        {
            Log.ErrorFormat("{0} {1} there is no privacy popup on this platform.", nameof(PrivacyPolicyView), nameof(Show));
            return new ConsentViewResult(PopupUnavailableError);
        }

        var completion = new TaskCompletionSource<bool>();
        pendingPopup = completion;
        PrivacyPolicyViewController? receiver = null;

        void Detach()
        {
            if (receiver is null) return;
            receiver.PopupClosed -= OnPopupClosed;
            receiver.Destroyed -= OnReceiverDestroyed;
        }

        void Finish(bool acknowledged)
        {
            Detach();
            if (acknowledged) NativeReceivers.Remove(ProxyObjectName);
            // The next popup may be asked for as soon as this one is gone, even before the awaiting code resumes.
            if (ReferenceEquals(pendingPopup, completion)) pendingPopup = null;
            completion.TrySetResult(acknowledged);
        }

        void OnPopupClosed() => Finish(acknowledged: true);

        void OnReceiverDestroyed() => Finish(acknowledged: false);

        try
        {
            receiver = NativeReceivers.GetOrCreate<PrivacyPolicyViewController>(ProxyObjectName);
            receiver.PopupClosed += OnPopupClosed;
            receiver.Destroyed += OnReceiverDestroyed;

            var metadata = metadataService();
            if (metadata is null)
            {
                Log.WarningFormat("{0} {1} there is no {2}. The popup shows no addresses.", nameof(PrivacyPolicyView), nameof(Show),
                    nameof(IApplicationMetadataService));
            }
            var privacyPolicyUrl = metadata?.GetPrivacyPolicyUrl() ?? string.Empty;
            var termsOfServiceUrl = metadata?.GetTermsOfServiceUrl() ?? string.Empty;

            var node = config().GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.ConfigKey);
            plugin.ConfigureTosAndPrivacyPolicyPopup(node.pauseGameWhenDisplayingPopup);

            var texts = ChooseTexts(node, localizationService());
            plugin.ShowTosAndPrivacyPolicyPopup(texts.Title, texts.Content, texts.TermsOfServiceButton, texts.PrivacyPolicyButton,
                texts.AcknowledgeButton, termsOfServiceUrl, privacyPolicyUrl, texts.CancelMessage);
        }
        catch
        {
            Detach();
            NativeReceivers.Remove(ProxyObjectName);
            if (ReferenceEquals(pendingPopup, completion)) pendingPopup = null;
            throw;
        }

        bool acknowledged;
        try
        {
            acknowledged = await completion.Task;
        }
        finally
        {
            if (ReferenceEquals(pendingPopup, completion)) pendingPopup = null;
        }

        if (!acknowledged)
        {
            Log.ErrorFormat("{0} {1} {2}", nameof(PrivacyPolicyView), nameof(Show), PopupLostError);
            return new ConsentViewResult(PopupLostError);
        }
        return new ConsentViewResult(consentsStates.Select(static s => new ConsentState(s.ConsentType, ConsentStatus.Granted)).ToArray());
    }

    private static PopupTexts ChooseTexts(PrivacyPolicyViewConfigNode node, ILocalizationService? localization)
    {
        if (localization is null && node.useLocalizationModule)
        {
            Log.Error("There is no Localization module in the project. Check your Privacy Policy View Config Node.");
        }

        if (localization is not null && node.useLocalizationModule)
        {
            return new PopupTexts(Localized(localization, node.popupTitleKey, node.popupTitleText),
                Localized(localization, node.popupContentKey, node.popupContentText),
                Localized(localization, node.privacyPolicyButtonLabelKey, node.privacyPolicyButtonLabelText),
                Localized(localization, node.termsOfServiceButtonLabelKey, node.termsOfServiceButtonLabelText),
                Localized(localization, node.acknowledgeButtonLabelKey, node.acknowledgeButtonLabelText),
                Localized(localization, node.cancelMessageKey, node.cancelMessageText));
        }
        return new PopupTexts(node.popupTitleText, node.popupContentText, node.privacyPolicyButtonLabelText,
            node.termsOfServiceButtonLabelText, node.acknowledgeButtonLabelText, node.cancelMessageText);
    }

    /// <summary>
    /// The localization service's text for <paramref name="key"/>. A key it has no text for, or a lookup that fails, is
    /// an Error naming the key; the popup then shows the configured plain text rather than nothing or a key.
    /// </summary>
    private static string Localized(ILocalizationService localization, string key, string plainText)
    {
        try
        {
            var text = localization.GetString(key);
            if (!string.IsNullOrEmpty(text)) return text;
            Log.ErrorFormat("{0}: the Localization module has no text for the key `{1}`. The plain text is shown.", nameof(PrivacyPolicyView), key);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0}: the Localization module failed on the key `{1}`. The plain text is shown.\n{2}", nameof(PrivacyPolicyView), key, e);
        }
        return plainText;
    }

    private readonly record struct PopupTexts(string Title, string Content, string PrivacyPolicyButton,
        string TermsOfServiceButton, string AcknowledgeButton, string CancelMessage);
}
