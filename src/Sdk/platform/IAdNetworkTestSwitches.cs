namespace Torvane.MXSDK.Platform;

/// <summary>Failure switches of a test ad network, for the testers' overlay: loads or displays fail on demand.</summary>
public interface IAdNetworkTestSwitches
{
    /// <summary>Every ad load fails as "no fill".</summary>
    bool FailLoads { get; set; }

    /// <summary>Every ad display fails.</summary>
    bool FailDisplays { get; set; }
}
