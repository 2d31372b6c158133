namespace Halvern.CrossPromo;

/// <summary>Settings of promo rewarded videos.</summary>
[Serializable]
public sealed class RewardedConfiguration : AdUnitConfiguration;
