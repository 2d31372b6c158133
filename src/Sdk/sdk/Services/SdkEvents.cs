/*
 * Walks the delegate's invocation list itself, synchronously and in subscription order, because a
 * plain multicast call would stop at the first exception.
 */
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>Raising of the SDK's events: every handler runs even when an earlier one throws.</summary>
internal static class SdkEvents
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null) return;
        // The list is fixed when the raise starts, so a handler removed by an earlier one still
        // gets this argument.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(argument);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
