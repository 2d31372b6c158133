/*
 * Owns a runtime's pointer state, advances it once per frame, and gives static callers such as
 * Input a cached way to reach it.
 */
namespace Tidrel.Engine;

/// <summary>Takes the queued pointer input at the start of every frame.</summary>
internal sealed class InputSystem : IFrameSystem
{
    private static InputSystem? cached;
    private readonly EngineRuntime runtime;

    public InputSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static InputSystem Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            // The static cache outlives a runtime, so it is looked up again whenever a different
            // runtime is current.
            if (cached is null || !ReferenceEquals(cached.runtime, rt))
                cached = rt.GetSystem<InputSystem>() ?? throw new InvalidOperationException("The input system is not part of the running engine.");
            return cached;
        }
    }

    public PointerInput Pointer { get; } = new();

    public void OnPhase(FramePhase phase)
    {
        // BeginFrame clears the down and up flags, so a second call within the frame would lose
        // presses before PreUpdate reads them.
        if (phase == FramePhase.EarlyUpdate) Pointer.BeginFrame();
    }
}
