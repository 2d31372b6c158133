namespace Halvern.CrossPromo;

/// <summary>Settings of promo interstitials.</summary>
[Serializable]
public sealed class InterstitialConfiguration : AdUnitConfiguration;
