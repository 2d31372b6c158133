using System.Globalization;
using System.Numerics;
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Autoplay;

/// <summary>
/// The person at the keyboard of an autoplay run: acknowledges the privacy popup, watches or closes the ads that come
/// up, and lets the scripted player play the levels while nothing covers the game. It keeps the counts for the summary
/// line and stops the program when the levels are played or a step fails.
/// </summary>
public sealed class AutoplayDirector : MonoBehaviour
{
    private ScriptedPlayer? player;
    private DesktopAdsSettings ads = new();
    private int levels;
    private int skipAtLevel;
    private float cooldown;
    private TestInterstitialAd? seenInterstitial;
    private TestRewardedAd? seenRewarded;
    private PromoFullScreenAd? seenPromo;

    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    public int PromoShown { get; private set; }
    public int PopupsAcknowledged { get; private set; }
    public int Skips => player?.LevelsSkipped ?? 0;
    public int LevelsCompleted => player?.LevelsCompleted ?? 0;
    public string? Failure { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>Ask the application to quit once the run is over (window runs).</summary>
    public bool QuitWhenFinished { get; set; }


    /// <summary>
    /// Starts directing: <paramref name="levelCount"/> levels (0: each room of the play order once), the one at
    /// <paramref name="skipAt"/> (1-based, 0: none) skipped by a rewarded video. <paramref name="network"/>, the test ad
    /// network's settings, explains a failure to get a video.
    /// </summary>
    public static AutoplayDirector Begin(int levelCount, int skipAt, DesktopAdsSettings? network = null)
    {
        var go = new GameObject("AutoplayDirector");
        DontDestroyOnLoad(go);
        var d = go.AddComponent<AutoplayDirector>();
        d.levels = levelCount;
        d.skipAtLevel = skipAt;
        d.ads = network ?? new DesktopAdsSettings();
        return d;
    }

    /// <summary>Ends a run that has not finished (interrupted, out of frames) with <paramref name="reason"/> as its failure.</summary>
    public void Stop(string reason)
    {
        if (Finished) return;
        Failure = reason;
        Finished = true;
    }

    protected override void Update()
    {
        if (Finished) return;
        cooldown -= Time.unscaledDeltaTime;
        CountAds();
        bool covered = Covered();
        if (player is null && SceneManager.GetActiveScene().buildIndex == 1 && !covered)
        {
            // No count given: every room of the play order once.
            if (levels <= 0) levels = Math.Max(1, ObjectManager._instance?.levelIndexing.Count ?? 1);
            player = ScriptedPlayer.Begin(levels);
            Debug.Log($"[Autoplay] playing {levels} levels" + (skipAtLevel > 0 ? $", skipping level {skipAtLevel} with a rewarded video" : ""));
            if (skipAtLevel > 0) player.SkipLevelsAt.Add(skipAtLevel);
        }
        if (player is not null)
        {
            player.Hold = covered;
            if (player.Finished)
            {
                Failure = Explain(player.Failure);
                Finished = true;
                if (QuitWhenFinished) Application.Quit();
                return;
            }
        }
        // One finger: the player lets go of a drag under an ad first.
        if (cooldown > 0f || player is { PointerDown: true }) return;
        if (Press(PrivacyPopupDialog.Current?.AcknowledgeButton)) { PopupsAcknowledged++; return; }
        HandleAds();
    }

    // Each ad that comes up is counted once; the ads keep their own current instance.
    private void CountAds()
    {
        var inter = Live(TestInterstitialAd.Current);
        if (inter is not null && inter != seenInterstitial) InterstitialsShown++;
        seenInterstitial = inter;
        var rewarded = Live(TestRewardedAd.Current);
        if (rewarded is not null && rewarded != seenRewarded) RewardedShown++;
        seenRewarded = rewarded;
        var promo = Live(PromoFullScreenAd.Current);
        if (promo is not null && promo != seenPromo) PromoShown++;
        seenPromo = promo;
    }

    private static T? Live<T>(T? ad) where T : Component => ad is not null && !ad.IsDestroyed && ad.gameObject.activeInHierarchy ? ad : null;

    private string? coveredBy;

    /// <summary>Whether something full-screen (popup, ad) other than the game's own screens is over the game.</summary>
    private bool Covered()
    {
        string? by = null;
        var canvases = RenderWorld.Current.Canvases;
        var game = SceneManager.GetActiveScene();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.modal || !canvas.isActiveAndEnabled || canvas.gameObject.Scene == game) continue;
            by = canvas.name;
            break;
        }
        if (by != coveredBy) Debug.Log(by is null ? "[Autoplay] the game is in view" : $"[Autoplay] waiting: '{by}' covers the game");
        coveredBy = by;
        return by is not null;
    }

    private void HandleAds()
    {
        // A rewarded video is watched to its end; then, like any other full-screen ad, closed.
        if (TestRewardedAd.Current is { } rewarded && !rewarded.IsCompleted) return;
        if (Press(Live(TestInterstitialAd.Current)?.CloseButton) || Press(Live(TestRewardedAd.Current)?.CloseButton)) return;
        // A promo rewarded video is watched until the reward is earned; a promo interstitial is closed once it can be.
        if (PromoFullScreenAd.Current is { IsShown: true, IsCloseButtonVisible: true } promo
            && (promo.Kind != PromoAdKind.Rewarded || promo.RewardEarned))
            Press(promo.CloseButton);
    }

    private bool Press(Button? button)
    {
        if (button is null || button.IsDestroyed || !button.gameObject.activeInHierarchy || !button.interactable) return false;
        var p = button.transform.position;
        StartCoroutine(Tap(new Vector2(p.X, p.Y)));
        cooldown = 0.5f;
        return true;
    }

    private static System.Collections.IEnumerator Tap(Vector2 at)
    {
        var pointer = PointerInput.Current;
        pointer.Press(at.X, at.Y);
        yield return null;
        pointer.Release(at.X, at.Y);
    }

    // A video that never came: say what the test network was told to do.
    private string? Explain(string? failure)
    {
        if (failure is null || !failure.StartsWith(ScriptedPlayer.NoRewardedVideo, StringComparison.Ordinal)) return failure;
        string network = ads.FailLoads ? "--ads-fail-loads: every ad load fails"
            : string.Create(CultureInfo.InvariantCulture, $"fill rate {ads.FillRate:0.###}, loads take {ads.LoadLatency:0.###} s");
        return $"{failure} ({network})";
    }

    /// <summary>The one-line summary of the run.</summary>
    public string Summary(int frames, double seconds)
        => string.Create(CultureInfo.InvariantCulture,
               $"autoplay: {Count(LevelsCompleted, "level")} completed, {Skips} skipped, {Count(InterstitialsShown, "interstitial")}, {Count(RewardedShown, "rewarded video")}, {Count(PromoShown, "promo ad")}, {Count(PopupsAcknowledged, "consent popup")}, {Count(frames, "frame")}, {seconds:0.0} s")
           + (Failure is null ? "" : $"; failed: {Failure}");

    private static string Count(int n, string thing) => string.Create(CultureInfo.InvariantCulture, $"{n} {thing}{(n == 1 ? "" : "s")}");
}
