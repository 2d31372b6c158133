namespace Halvern.CrossPromo;

/// <summary>Settings of promo banners.</summary>
[Serializable]
public sealed class BannerAdUnitConfiguration : AdUnitConfiguration;
