/*
 * Drives the sample unattended through a small state machine. Each Update first deals with
 * whatever popup or ad is open, and only then advances the step or presses the sample's own
 * button. Progress is read from SampleScreen's static counters, so a tap alone never completes an
 * ad step. Reaching Done quits the application, and Report turns the final step into the exit
 * code.
 */
using System.Collections;
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace MinimalGame;

/// <summary>
/// <c>--self-drive</c>: presses the sample's buttons the way a person would (accepts the consent popup, shows an
/// interstitial and closes it, watches a rewarded video to the end), then quits and reports what happened.
/// </summary>
public sealed class SelfDriver : MonoBehaviour
{
    private enum Step { Consent, Interstitial, Rewarded, Done }

    private Step step;
    private float cooldown;
    private bool consentAcknowledged;

    public static SelfDriver Begin()
    {
        var go = new GameObject("SelfDriver");
        DontDestroyOnLoad(go);
        return go.AddComponent<SelfDriver>();
    }

    protected override void Update()
    {
        // Press sets half a second here, so a tap can be released and take effect before the next
        // one; unscaled time keeps it independent of game speed.
        cooldown -= Time.unscaledDeltaTime;
        if (cooldown > 0f || step == Step.Done) return;
        if (Press("AcknowledgeButton")) { consentAcknowledged = true; return; }
        if (TestRewardedAd.Current is { IsCompleted: false }) return; // watched to the end
        if (PromoFullScreenAd.Current is { IsShown: true } promo)
        {
            // A rewarded promo stays open until its reward is earned, as closing earlier could
            // leave RewardsEarned at 0.
            if (promo.IsCloseButtonVisible && (promo.Kind != PromoAdKind.Rewarded || promo.RewardEarned)) Press(PromoFullScreenAd.CloseButtonName);
            return;
        }
        if (Press(TestInterstitialAd.CloseButtonName)) return;

        switch (step)
        {
            case Step.Consent when consentAcknowledged:
                step = Step.Interstitial;
                break;
            case Step.Interstitial when SampleScreen.InterstitialsClosed > 0:
                step = Step.Rewarded;
                break;
            // Reached while the count is still 0: a disabled button makes Press return false
            // without a cooldown, so the next Update tries again.
            case Step.Interstitial:
                Press(SampleScene.InterstitialButtonName);
                break;
            case Step.Rewarded when SampleScreen.RewardsEarned > 0:
                step = Step.Done;
                Application.Quit();
                break;
            case Step.Rewarded:
                Press(SampleScene.RewardedButtonName);
                break;
        }
    }

    /// <summary>Prints the outcome; 0 when every step happened.</summary>
    public int Report()
    {
        Console.WriteLine($"minimalgame: consent {(consentAcknowledged ? "accepted" : "not asked")}, {SampleScreen.InterstitialsClosed} interstitials closed, {SampleScreen.RewardsEarned} rewards earned");
        if (step == Step.Done) return 0;
        Console.Error.WriteLine($"minimalgame: stopped at the {step.ToString().ToLowerInvariant()} step");
        return 1;
    }

    /// <summary>
    /// True means a tap was started at the object's position, not that it had an effect; missing,
    /// inactive or non-interactable targets give false.
    /// </summary>
    private bool Press(string name)
    {
        var go = GameObject.Find(name);
        if (go is null || !go.activeInHierarchy) return false;
        if (go.GetComponent<Button>() is { interactable: false }) return false;
        var p = go.transform.position;
        StartCoroutine(Tap(p.X, p.Y));
        cooldown = 0.5f;
        return true;
    }

    private static IEnumerator Tap(float x, float y)
    {
        PointerInput.Current.Press(x, y);
        // Press and release fall in different frames, like a real tap.
        yield return null;
        PointerInput.Current.Release(x, y);
    }
}
