namespace Tidrel.Engine;

/// <summary>An engine system that runs at fixed points of every frame (physics, input, UI, rendering...).</summary>
public interface IFrameSystem
{
    void OnPhase(FramePhase phase);

    /// <summary>Called when the runtime shuts down.</summary>
    void Shutdown() { }
}
