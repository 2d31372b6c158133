using Halvern;
using Halvern.Privacy;
using Torvane.MXSDK;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace MinimalGame;

/// <summary>
/// The game's side of the SDK: asks whether an ad is ready before showing it, and hears the results through the
/// facade's static events (subscribed while enabled).
/// </summary>
public sealed class SampleScreen : MonoBehaviour
{
    public const string InterstitialPlacement = "GameComplete";
    public const string RewardedPlacement = "SkipLevel";

    public const string WaitingText = "Waiting for the SDK...";
    private const string StartingText = "Ads are starting...";

    public Text? Title;
    public Text? Status;
    public Button? InterstitialButton;
    public Button? RewardedButton;

    /// <summary>How many interstitials were closed and rewarded videos watched to the end since the scene started.</summary>
    public static int InterstitialsClosed { get; private set; }
    public static int RewardsEarned { get; private set; }

    private IConsentService? consent;
    private bool bannerAsked;

    protected override void OnEnable()
    {
        MXSDK.InterstitialCloseEvent += OnInterstitialClosed;
        MXSDK.VideoSuccessEvent += OnRewardEarned;
        MXSDK.VideoCancelEvent += OnVideoCancelled;
        // A null service is a feature that is absent (the game runs without consent handling).
        consent = Core.GetService<IConsentService>();
        if (consent is not null) consent.ConsentStatusChanged += OnConsentChanged;
    }

    protected override void OnDisable()
    {
        MXSDK.InterstitialCloseEvent -= OnInterstitialClosed;
        MXSDK.VideoSuccessEvent -= OnRewardEarned;
        MXSDK.VideoCancelEvent -= OnVideoCancelled;
        if (consent is not null) consent.ConsentStatusChanged -= OnConsentChanged;
        consent = null;
    }

    private void OnConsentChanged(ConsentType type, ConsentStatus status)
        => Debug.Log($"[MinimalGame] consent {type}: {status}");

    protected override void Update()
    {
        if (InterstitialButton is not null) InterstitialButton.interactable = MXSDK.IsInterstitialReady(InterstitialPlacement);
        if (RewardedButton is not null) RewardedButton.interactable = MXSDK.IsRewardedReady(RewardedPlacement);
        if (!bannerAsked && MXSDK.InitializationComplete)
        {
            // The banner mechanism shows it as soon as the provider has one, and keeps refreshing it.
            bannerAsked = true;
            MXSDK.ShowBanner();
            Debug.Log("[MinimalGame] promo interstitial interval (ZodaInterstitialInterval): " + MXSDK.GetParameter("ZodaInterstitialInterval"));
        }
        if (Status is not null && Status.text is WaitingText or StartingText)
        {
            if (InterstitialButton is { interactable: true } || RewardedButton is { interactable: true }) Status.text = "Ads are ready: tap a button";
            else if (MXSDK.InitializationComplete) Status.text = StartingText;
        }
    }

    public void ShowInterstitial()
    {
        if (!MXSDK.IsInterstitialReady(InterstitialPlacement)) return;
        MXSDK.SendEvent("Sample_Interstitial_Pressed");
        MXSDK.ShowInterstitial(InterstitialPlacement);
    }

    public void ShowRewarded()
    {
        if (!MXSDK.IsRewardedReady(RewardedPlacement)) return;
        MXSDK.ShowRewarded(RewardedPlacement);
    }

    private void OnInterstitialClosed()
    {
        InterstitialsClosed++;
        Say($"Interstitial closed ({InterstitialsClosed})");
    }

    private void OnRewardEarned()
    {
        RewardsEarned++;
        Say($"Reward earned ({RewardsEarned})");
    }

    private void OnVideoCancelled() => Say("Video closed before the end: no reward");

    private void Say(string text)
    {
        Debug.Log("[MinimalGame] " + text);
        if (Status is not null) Status.text = text;
    }
}
