using System.Collections.Concurrent;

namespace Tidrel.Engine;

/// <summary>Messages to named scene objects, posted from any thread and delivered on the main thread once per frame.</summary>
internal sealed class MessageQueue
{
    private readonly ConcurrentQueue<(string target, string method, string? text)> queue = new();

    public int Pending => queue.Count;

    public void Post(string target, string method, string? text) => queue.Enqueue((target, method, text));

    public void Deliver()
    {
        // Deliver what was queued before this frame started; later posts wait for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var m); i++)
        {
            var go = GameObject.Find(m.target);
            if (go is null)
            {
                Debug.LogWarning($"Message {m.method} to '{m.target}' dropped: no active object has that name.");
                continue;
            }
            if (!MessageDispatcher.Invoke(go, m.method, m.text))
                Debug.LogWarning($"Message {m.method} to '{m.target}' has no receiver.");
        }
    }
}
