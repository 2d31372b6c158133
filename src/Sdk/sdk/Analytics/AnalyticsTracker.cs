using System.Collections;
using System.Globalization;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>Turns the steps of an ad's life (display, fill, failure) and a few device facts into analytics events.</summary>
public sealed class AnalyticsTracker : MonoBehaviour
{
    /// <summary>Preference key of the number of ads displayed since installation.</summary>
    public const string DisplayedAdsCountKey = "mx_displayed_ads_count";

    /// <summary>Display counts since installation that earn a milestone event ("ads_5"...).</summary>
    private readonly HashSet<int> trackedNumbers = new() { 5, 10, 25, 50, 75, 100, 200 };

    /// <summary>Reports a displayed ad of the kind and placement and counts it.</summary>
    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner) return;
        FirebaseBinding.LogEvent("ad", new Dictionary<string, object?>
        {
            ["ad_type"] = adType.ToString(),
            ["ad_location"] = placement ?? string.Empty,
        });
        if (adType == AdType.rewarded)
        {
            FirebaseBinding.LogEvent("ad_video", new Dictionary<string, object?> { ["ad_location"] = placement ?? string.Empty });
        }
        int n = PlayerPrefs.GetInt(DisplayedAdsCountKey, 0) + 1;
        PlayerPrefs.SetInt(DisplayedAdsCountKey, n);
        if (trackedNumbers.Contains(n)) FirebaseBinding.LogEvent("ads_" + n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reports that an ad of the kind was available when asked for.</summary>
    public void TrackFill(AdType adType)
    {
        if (adType == AdType.banner) return;
        FirebaseBinding.LogEvent("ad_fill", new Dictionary<string, object?> { ["ad_type"] = adType.ToString() });
    }

    /// <summary>Reports an ad of the kind and placement that could not be shown.</summary>
    public void TrackAdFail(AdType adType, string placement)
    {
        if (adType == AdType.banner) return;
        StartCoroutine(TrackAdFailRoutine(adType, placement));
    }

    /// <summary>Reports "ad_fail" only when a connectivity probe shows that the device is online.</summary>
    public IEnumerator TrackAdFailRoutine(AdType adType, string placement)
    {
        yield return new WaitForEndOfFrame();
        var probe = SdkPlatform.ConnectivityProbe;
        ConnectivityProbeResult result;
        if (probe is null)
        {
            result = new ConnectivityProbeResult(ConnectivityProbeOutcome.NetworkError, "no connectivity probe");
        }
        else
        {
            Task<ConnectivityProbeResult> request;
            try
            {
                request = probe.ProbeAsync();
            }
            catch (Exception e)
            {
                request = Task.FromResult(new ConnectivityProbeResult(ConnectivityProbeOutcome.NetworkError, e.Message));
            }
            yield return new WaitUntil(() => request.IsCompleted);
            result = request.Status == TaskStatus.RanToCompletion
                ? request.Result
                : new ConnectivityProbeResult(ConnectivityProbeOutcome.NetworkError, request.Exception?.GetBaseException().Message);
        }
        if (!result.IsOnline)
        {
            Debug.LogWarning("No internet connection");
            yield break;
        }
        FirebaseBinding.LogEvent("ad_fail", new Dictionary<string, object?>
        {
            ["ad_type"] = adType.ToString(),
            ["ad_location"] = placement ?? string.Empty,
        });
    }

    /// <summary>Logs "no_tablet" once per installation on a device that is not a tablet.</summary>
    public void TrackNoTablet()
    {
        if (!IsTablet()) FirebaseBinding.LogEventOnce("no_tablet");
    }

    /// <summary>True when the default display's diagonal is at least 7 inches; false when the metrics cannot be read.</summary>
    public static bool IsTablet()
    {
        var activity = SdkPlatform.HostActivity;
        if (activity is null) return false;
        DisplayMetrics metrics;
        try
        {
            metrics = activity.GetDefaultDisplayMetrics();
        }
        catch (Exception)
        {
            return false;
        }
        // A density of zero (or a broken one) would make every screen "infinitely" large.
        if (!(metrics.xdpi > 0f) || !(metrics.ydpi > 0f) || float.IsInfinity(metrics.xdpi) || float.IsInfinity(metrics.ydpi)) return false;
        double heightInches = metrics.heightPixels / (double)metrics.ydpi;
        double widthInches = metrics.widthPixels / (double)metrics.xdpi;
        double diagonal = Math.Sqrt(heightInches * heightInches + widthInches * widthInches);
        return diagonal >= 7.0;
    }

    /// <summary>Whether the user limits ad tracking; always false on this platform.</summary>
    public bool IsLimitedAdTracking() => false;
}
