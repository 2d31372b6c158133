namespace Halvern.Data.Config;

/// <summary>
/// Optional base of typed configuration nodes: <see cref="Config"/> calls <see cref="OnDeserialized"/> after
/// filling the node and raises <see cref="ExternallyUpdated"/> after a patch changed it in place.
/// </summary>
public abstract class ConfigNode
{
    /// <summary>Raised after <see cref="Config.Update"/> changed this node's values in place.</summary>
    public event Action<ConfigNode>? ExternallyUpdated;

    /// <summary>Called after the node was filled from configuration (first load and every in-place update).</summary>
    protected internal virtual void OnDeserialized()
    {
    }

    internal void RaiseExternallyUpdated() => ExternallyUpdated?.Invoke(this);
}
