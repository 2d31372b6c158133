using Tidrel.Engine;

namespace Sdk.Tests.Fakes;

/// <summary>Runs work of the fakes on the main thread, on a later frame, after a delay of real time.</summary>
public sealed class TestPump : MonoBehaviour
{
    private static readonly List<(double Due, Action Work)> Pending = new();

    public static void Post(Action work, float delaySeconds = 0f)
    {
        lock (Pending) Pending.Add((Time.realtimeSinceStartup + delaySeconds, work));
    }

    public static void Clear()
    {
        lock (Pending) Pending.Clear();
    }

    protected override void Update()
    {
        List<Action> due = new();
        lock (Pending)
        {
            double now = Time.realtimeSinceStartup;
            for (int i = 0; i < Pending.Count; i++)
            {
                if (Pending[i].Due > now) continue;
                due.Add(Pending[i].Work);
                Pending.RemoveAt(i--);
            }
        }
        foreach (var work in due) work();
    }
}
