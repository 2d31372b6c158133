using System.Globalization;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>Accumulates the lifetime ad revenue of the installation and reports revenue milestones once each.</summary>
public sealed class AdImpressionTracker : MonoBehaviour
{
    /// <summary>Preference key of the stored lifetime revenue.</summary>
    public const string LifetimeRevenueKey = "Mx_LIFETIME_REVENUE";

    private readonly List<double> revenueFloors = new() { 0.1, 0.2, 0.3, 0.4, 0.5, 1.0, 2.0 };
    private double lifetimeRevenue;
    private int actualFloor;

    /// <summary>The revenue of every display since installation.</summary>
    public double LifetimeRevenue => lifetimeRevenue;

    /// <summary>Reads the stored lifetime revenue.</summary>
    public void Initialize() => GetLifetimeRevenue();

    /// <summary>Loads the stored lifetime revenue; an unreadable value restarts the sum at 0.</summary>
    public void GetLifetimeRevenue()
    {
        lifetimeRevenue = 0;
        if (!PlayerPrefs.HasKey(LifetimeRevenueKey)) return;
        var text = PlayerPrefs.GetString(LifetimeRevenueKey, string.Empty);
        if (double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var stored) && double.IsFinite(stored))
        {
            lifetimeRevenue = stored;
        }
        else
        {
            Debug.LogWarning("AdImpressionTracker: stored lifetime revenue is unreadable; starting again at 0.");
        }
    }

    /// <summary>Adds a display's revenue to the lifetime revenue and stores it.</summary>
    public void IncreaseLifetimeRevenue(double? revenue = null)
    {
        // A non-finite revenue would poison the stored sum for good.
        if (revenue is { } r && double.IsFinite(r)) lifetimeRevenue += r;
        ConversionReporter.Instance?.UpdateConversionValue((float)lifetimeRevenue);
        for (int i = actualFloor; i < revenueFloors.Count; i++)
        {
            if (!(lifetimeRevenue > revenueFloors[i])) break;
            actualFloor = i + 1;
            var floor = revenueFloors[i].ToString(CultureInfo.InvariantCulture).Replace(".", "_", StringComparison.Ordinal);
            FirebaseBinding.LogEventOnce("ad_revenue_over_" + floor);
        }
        PlayerPrefs.SetString(LifetimeRevenueKey, lifetimeRevenue.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Counts the revenue of one paid impression; nothing when there is no impression data.</summary>
    public void TrackImpression(IReadOnlyDictionary<string, object?>? impressionDict, string adMediation, double? revenue)
    {
        if (impressionDict is null) return;
        IncreaseLifetimeRevenue(revenue);
    }
}
