namespace Torvane.MXSDK;

/// <summary>
/// Reports conversion values (a 0-63 value summarising the install's early revenue) to the attribution network.
/// Created disabled; nothing reaches the network while <see cref="enabled"/> is false.
/// </summary>
public class ConversionReporter
{
    /// <summary>Highest conversion value the attribution network accepts.</summary>
    public const int MaxConversionValue = 63;

    /// <summary>Whether conversion values are reported.</summary>
    public bool enabled;
    /// <summary>The first start of the app, from which the reporting window counts.</summary>
    public DateTime? firstStartDate;
    private int lastValue = -1;

    /// <summary>A reporter for the current installation.</summary>
    public ConversionReporter()
    {
        Instance = this;
    }

    /// <summary>The reporter created last.</summary>
    public static ConversionReporter? Instance { get; private set; }

    /// <summary>A new conversion value was computed.</summary>
    public static event Action<int>? ConversionValueUpdate;

    /// <summary>Updates the conversion value from the lifetime revenue (one step per 5 cents, capped at 63).</summary>
    public virtual void UpdateConversionValue(float revenue)
    {
        if (!enabled || !float.IsFinite(revenue) || revenue < 0f) return;
        Report((int)Math.Min(MaxConversionValue, Math.Floor(revenue / 0.05f)));
    }

    /// <summary>An in-app purchase was made (no effect in this game).</summary>
    public virtual void IapPurchased(string purchaseId) { }

    /// <summary>A subscription was bought (no effect in this game).</summary>
    public virtual void SubscriptionPurchased(string subscriptionId) { }

    /// <summary>Raises <see cref="ConversionValueUpdate"/> when the value grows (conversion values never go down).</summary>
    protected void Report(int value)
    {
        if (value <= lastValue) return;
        lastValue = value;
        SdkEvents.Raise(ConversionValueUpdate, value);
    }

    internal static void ResetState()
    {
        Instance = null;
        ConversionValueUpdate = null;
    }
}
