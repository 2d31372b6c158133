using Tidrel.Engine;

namespace Halvern.Privacy;

/// <summary>
/// Scene objects to which platform code sends messages by object name. Receivers are kept under the persistent parent
/// "NativeProxyParent"; getting a receiver reuses an existing object of that name.
/// </summary>
internal static class NativeReceivers
{
    public const string ParentName = "NativeProxyParent";

    public static T GetOrCreate<T>(string receiverName) where T : MonoBehaviour, new()
    {
        var parent = GameObject.Find(ParentName);
        if (parent is null)
        {
            parent = new GameObject(ParentName);
            EngineObject.DontDestroyOnLoad(parent);
        }

        var receiver = parent.transform.Find(receiverName)?.gameObject ?? GameObject.Find(receiverName);
        if (receiver is null)
        {
            receiver = new GameObject(receiverName);
            receiver.transform.SetParent(parent.transform, false);
        }
        return receiver.GetComponent<T>() ?? receiver.AddComponent<T>();
    }

    /// <summary>Destroys the receiver at once, so a receiver asked for right after is a fresh one.</summary>
    public static void Remove(string receiverName)
    {
        if (!EngineRuntime.IsRunning) return;
        var parent = GameObject.Find(ParentName);
        var receiver = parent?.transform.Find(receiverName)?.gameObject ?? GameObject.Find(receiverName);
        if (receiver is not null) EngineObject.DestroyImmediate(receiver);
    }
}
