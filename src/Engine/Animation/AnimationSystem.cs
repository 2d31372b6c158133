/*
 * Advances the registered animators in PostLateUpdate by the runtime's DeltaTime; other code
 * reaches the running engine's instance, and its set of animators, through TryCurrent.
 */
namespace Tidrel.Engine;

/// <summary>Runs the enabled animators after LateUpdate, in game time.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private static AnimationSystem? cached;
    private readonly EngineRuntime runtime;

    public AnimationSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static AnimationSystem? TryCurrent
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            var rt = EngineRuntime.Current;
            // A cached system of another runtime fails the reference check and is looked up again;
            // a null result is retried on the next call.
            if (cached is null || !ReferenceEquals(cached.runtime, rt)) cached = rt.GetSystem<AnimationSystem>();
            return cached;
        }
    }

    public RegisteredSet<Animator> Animators { get; } = new(static a => a.animSlot, static (a, s) => a.animSlot = s);

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.PostLateUpdate) return;
        float dt = runtime.DeltaTime;
        // Count is reread on each pass, so the index stays in range if an Update shrinks the set.
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            // Caught per animator: one that throws is logged and the rest still advance this
            // frame.
            try
            {
                a.Update(dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Shutdown() => Animators.Clear();
}
