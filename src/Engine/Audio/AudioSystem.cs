/*
 * Links audio sources to the backend: at PostLateUpdate, OnPhase advances the backend and then
 * ticks the registered sources. Sources add and remove themselves in Sources as they become active
 * or inactive. Pause and volume changes made through AudioListener arrive here by TryCurrent and
 * are passed on to the registered sources.
 */
namespace Tidrel.Engine;

/// <summary>Runs the audio backend once per frame (real time) and keeps the sources' playing state current.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    private static AudioSystem? cached;
    private readonly EngineRuntime runtime;

    public AudioSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static AudioSystem? TryCurrent
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            var rt = EngineRuntime.Current;
            // A different runtime, or an earlier lookup that found nothing, forces a new lookup.
            if (cached is null || !ReferenceEquals(cached.runtime, rt)) cached = rt.GetSystem<AudioSystem>();
            return cached;
        }
    }

    public RegisteredSet<AudioSource> Sources { get; } = new(static s => s.audioSlot, static (s, i) => s.audioSlot = i);

    public bool Paused { get; private set; }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        for (int i = 0; i < Sources.Count; i++) Sources[i].SetPausedBySystem(paused);
    }

    public void VolumesChanged()
    {
        for (int i = 0; i < Sources.Count; i++) Sources[i].PushVolume();
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.PostLateUpdate) return;
        float dt = runtime.UnscaledDeltaTime;
        try
        {
            AudioSettings.Backend.Update(dt);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        // Runs after the backend update, even a failed one, so a voice that just ended is dropped
        // this frame.
        for (int i = 0; i < Sources.Count; i++) Sources[i].Tick(dt);
    }

    public void Shutdown() => Sources.Clear();
}
