/*
 * Ticks the registered video players in the PostLateUpdate phase with unscaled delta time, and
 * stops them at shutdown.
 */
namespace Tidrel.Engine.Video;

/// <summary>Advances the video players on active objects after LateUpdate, in real time.</summary>
internal sealed class VideoSystem : IFrameSystem
{
    private static VideoSystem? cached;
    private readonly EngineRuntime runtime;

    public VideoSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static VideoSystem? TryCurrent
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            var rt = EngineRuntime.Current;
            // The cached system belongs to one runtime; when another instance is current it is
            // looked up again, so a system of an earlier runtime is not returned.
            if (cached is null || !ReferenceEquals(cached.runtime, rt)) cached = rt.GetSystem<VideoSystem>();
            return cached;
        }
    }

    /// <summary>
    /// The set reads and writes its per-player slot in the player's own videoSlot through these
    /// delegates.
    /// </summary>
    public RegisteredSet<VideoPlayer> Players { get; } = new(static p => p.videoSlot, static (p, s) => p.videoSlot = s);

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.PostLateUpdate) return;
        float dt = runtime.UnscaledDeltaTime;
        for (int i = 0; i < Players.Count; i++)
        {
            // Caught per player, so one that throws is logged and those after it still tick this
            // frame.
            try
            {
                Players[i].Tick(dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Shutdown()
    {
        // Players are stopped before the set is cleared, as the loop reaches them only through it.
        for (int i = 0; i < Players.Count; i++) Players[i].Stop();
        Players.Clear();
    }
}
