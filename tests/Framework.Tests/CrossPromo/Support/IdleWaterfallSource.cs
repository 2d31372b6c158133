/*
 * Holds the controller lookup given to Initialize until Deinitialize clears it, and writes both
 * calls to the caller's journal, so a test can compare their order with whatever else shares that
 * list.
 */
using Halvern.CrossPromo;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>A waterfall source that only keeps the service's controller lookup; the test feeds the controllers.</summary>
public sealed class IdleWaterfallSource(List<string> journal) : IWaterfallsSource
{
    public Func<AdUnit, IAdUnitController?>? GetAdController { get; private set; }

    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController)
    {
        GetAdController = getAdController;
        lock (journal) journal.Add("init source");
    }

    public void Deinitialize()
    {
        GetAdController = null;
        lock (journal) journal.Add("deinit source");
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        throw new NotSupportedException();
}
