namespace Torvane.MXSDK.Platform;

/// <summary>What the mediation SDK tells about one ad with its callbacks.</summary>
/// <param name="AdUnitIdentifier">The ad unit the ad belongs to.</param>
/// <param name="NetworkName">The mediated network that served the ad.</param>
/// <param name="Placement">The placement given to the show call ("" before a show).</param>
/// <param name="Revenue">Revenue of the impression in US dollars (revenue-paid callbacks only; 0 otherwise).</param>
public sealed record MediationAdInfo(string AdUnitIdentifier, string NetworkName, string Placement, double Revenue);
