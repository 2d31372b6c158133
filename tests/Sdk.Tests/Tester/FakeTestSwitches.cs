/*
 * Keeps both failure flags in memory, so tests can read what the overlay set.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Tester;

public sealed class FakeTestSwitches : IAdNetworkTestSwitches
{
    public bool FailLoads { get; set; }

    public bool FailDisplays { get; set; }
}
