namespace Tidrel.Engine;

/// <summary>An engine system that runs at fixed points of every frame (physics, input, UI, rendering...).</summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work of the phase.</summary>
    void OnPhase(FramePhase phase);

    /// <summary>Called when the runtime shuts down.</summary>
    void Shutdown() { }
}
