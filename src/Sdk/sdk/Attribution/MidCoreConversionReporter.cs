namespace Torvane.MXSDK;

/// <summary>The conversion reporter of mid-core games, which also counts in-app purchases at their base price.</summary>
public class MidCoreConversionReporter : ConversionReporter
{
    private static readonly Dictionary<string, float> BasePrices = new(StringComparer.Ordinal);
    private float purchases;
    private float adRevenue;

    /// <summary>The base prices of the purchasable products, by product id.</summary>
    public static IReadOnlyDictionary<string, float> basePrices => BasePrices;

    /// <summary>Sets the base price of each purchase identifier.</summary>
    public static void SetBasePrices(IReadOnlyDictionary<string, float> prices)
    {
        ArgumentNullException.ThrowIfNull(prices);
        BasePrices.Clear();
        foreach (var (id, price) in prices) BasePrices[id] = price;
    }

    /// <inheritdoc />
    public override void UpdateConversionValue(float revenue)
    {
        if (!float.IsFinite(revenue) || revenue < 0f) return;
        adRevenue = revenue;
        base.UpdateConversionValue(adRevenue + purchases);
    }

    /// <inheritdoc />
    public override void IapPurchased(string purchaseId)
    {
        if (purchaseId is null || !BasePrices.TryGetValue(purchaseId, out var price)) return;
        purchases += price;
        base.UpdateConversionValue(adRevenue + purchases);
    }

    /// <inheritdoc />
    public override void SubscriptionPurchased(string subscriptionId) => IapPurchased(subscriptionId);

    internal static void ResetPrices() => BasePrices.Clear();
}
