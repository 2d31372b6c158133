using Tidrel.Engine;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// Runs the stand-ins' delayed answers on the main thread at the start of a frame, after a delay of real time, so that
/// headless runs on a virtual clock see the same order as the window does.
/// </summary>
public sealed class DesktopDispatcher : IFrameSystem
{
    private static readonly List<(double Due, Action Work)> Pending = new();
    private static bool factoryRegistered;

    /// <summary>Adds the dispatcher to every engine runtime (and to the running one).</summary>
    public static void Install()
    {
        lock (Pending)
        {
            if (!factoryRegistered)
            {
                factoryRegistered = true;
                EngineHost.RegisterSystemFactory(runtime => runtime.AddSystem(new DesktopDispatcher(), FramePhase.EarlyUpdate));
            }
        }
        if (EngineRuntime.IsRunning && EngineRuntime.Current.GetSystem<DesktopDispatcher>() is null)
            EngineRuntime.Current.AddSystem(new DesktopDispatcher(), FramePhase.EarlyUpdate);
    }

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="delaySeconds"/> of real time (at least one frame).</summary>
    public static void Post(Action work, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(work);
        double now = EngineRuntime.IsRunning ? EngineRuntime.Current.UnscaledTime : 0;
        lock (Pending) Pending.Add((now + Math.Max(0f, delaySeconds), work));
    }

    public void OnPhase(FramePhase phase)
    {
        List<Action>? due = null;
        double now = EngineRuntime.Current.UnscaledTime;
        lock (Pending)
        {
            for (int i = 0; i < Pending.Count; i++)
            {
                if (Pending[i].Due > now) continue;
                (due ??= new List<Action>()).Add(Pending[i].Work);
                Pending.RemoveAt(i--);
            }
        }
        if (due is null) return;
        foreach (var work in due)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Shutdown()
    {
        lock (Pending) Pending.Clear();
    }
}
