/*
 * Steps the registered particle systems once per frame, when the PostLateUpdate phase arrives,
 * handing each the runtime's frame delta; code elsewhere reaches the world through the static
 * accessors.
 */
namespace Tidrel.Engine;

/// <summary>Advances the particle systems on active objects after LateUpdate, in game time.</summary>
internal sealed class ParticleWorld : IFrameSystem
{
    private static ParticleWorld? cached;
    private readonly EngineRuntime runtime;

    public ParticleWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static ParticleWorld? TryCurrent
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            var rt = EngineRuntime.Current;
            // The static field can outlive an engine, so the owner is compared and a new runtime
            // triggers a fresh lookup.
            if (cached is null || !ReferenceEquals(cached.runtime, rt)) cached = rt.GetSystem<ParticleWorld>();
            return cached;
        }
    }

    public static ParticleWorld Current => TryCurrent ?? throw new InvalidOperationException("The particle system is not part of the running engine.");

    public RegisteredSet<ParticleSystem> Systems { get; } = new(static p => p.particleSlot, static (p, s) => p.particleSlot = s);

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.PostLateUpdate) return;
        float dt = runtime.DeltaTime;
        for (int i = 0; i < Systems.Count; i++)
        {
            // Catching inside the loop lets the remaining systems step when one throws.
            try
            {
                Systems[i].Step(dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Shutdown() => Systems.Clear();
}
