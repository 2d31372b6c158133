namespace Tidrel.Engine;

/// <summary>
/// The way platform code (native bridges, worker threads) talks to scene objects: a message names an object and one of
/// its methods and carries a text. Safe from any thread; delivered on the main thread at the start of the next frame.
/// </summary>
public static class NativeMessages
{
    /// <summary>Posts a message for the named scene object's method with one text argument; it is delivered on the main thread in the next frame.</summary>
    public static void Send(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        EngineRuntime.Current.Messages.Post(objectName, methodName, text);
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int Pending => EngineRuntime.Current.Messages.Pending;
}
