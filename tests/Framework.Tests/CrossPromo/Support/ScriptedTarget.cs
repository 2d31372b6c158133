/*
 * Writes each click or impression to the journal as kind, name and promoted app id, for example
 * "click clicks one", before asking the answer delegate. The entry therefore exists even while the
 * answer is pending or when it fails.
 */
using Halvern.CrossPromo;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>A click and impression target that answers as scripted and records the calls in a shared journal.</summary>
public sealed class ScriptedTarget(string name, int priority, List<string> journal, Func<Task<bool>> answer) : IClickTarget, IImpressionTarget
{
    public int Priority { get; } = priority;

    public void Initialize()
    {
        lock (journal) journal.Add("init " + name);
    }

    public void Deinitialize()
    {
        lock (journal) journal.Add("deinit " + name);
    }

    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo) => Run("click", adInfo);

    public Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo) => Run("impression", adInfo);

    private Task<bool> Run(string kind, DisplayedAdInfo adInfo)
    {
        lock (journal) journal.Add($"{kind} {name} {adInfo.promotedAppId}");
        return answer();
    }

    public static Func<Task<bool>> Answers(bool handled) => () => Task.FromResult(handled);

    /// <summary>
    /// The exception travels inside a faulted task, so it surfaces when the caller awaits the
    /// result and not at the call.
    /// </summary>
    public static Func<Task<bool>> Throws(string message) => () => Task.FromException<bool>(new InvalidOperationException(message));
}
