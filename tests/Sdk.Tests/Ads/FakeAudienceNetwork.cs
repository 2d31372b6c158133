/*
 * Stores each call as a tuple with the options copied to an array, so later changes to the
 * caller's list cannot alter what a test asserts.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Ads;

public sealed class FakeAudienceNetwork : IAudienceNetworkSettings
{
    public readonly List<(IReadOnlyList<string> Options, int Country, int State)> Calls = new();

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state) => Calls.Add((options.ToArray(), country, state));
}
