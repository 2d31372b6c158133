/*
 * Forwards look-ups and both event subscriptions straight to the static Core and keeps no state,
 * so a handler added through one instance can be removed through another.
 */
using Halvern;

namespace Torvane.MXSDK;

/// <summary>The framework's registry <see cref="Core"/>.</summary>
internal sealed class CoreServiceRegistry : ISdkServiceRegistry
{
    public T? GetService<T>() where T : class => Core.GetService<T>();

    public event Action? InitializationSucceeded
    {
        add => Core.InitializationSucceeded += value;
        remove => Core.InitializationSucceeded -= value;
    }

    public event Action? WillDeinitialize
    {
        add => Core.WillDeinitialize += value;
        remove => Core.WillDeinitialize -= value;
    }
}
