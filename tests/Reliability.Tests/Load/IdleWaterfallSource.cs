using Halvern.CrossPromo;

namespace Tidrel.Reliability.Tests.Load;

/// <summary>A waterfall source that asks the server for nothing: the load tests hand the ads to the targets themselves.</summary>
public sealed class IdleWaterfallSource : IWaterfallsSource
{
    public const string TypeName = "Tidrel.Reliability.Tests.Load.IdleWaterfallSource";

    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController)
    {
    }

    public void Deinitialize()
    {
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        throw new NotSupportedException();
}
