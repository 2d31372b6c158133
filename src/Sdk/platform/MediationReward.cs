namespace Torvane.MXSDK.Platform;

/// <summary>The reward the mediation SDK granted for a rewarded video.</summary>
public sealed record MediationReward(string Label, int Amount);
