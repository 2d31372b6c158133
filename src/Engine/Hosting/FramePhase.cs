namespace Tidrel.Engine;

/// <summary>The points of a frame at which engine systems run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: read input, poll the window.</summary>
    EarlyUpdate,

    /// <summary>The physics step and its contact notifications.</summary>
    FixedUpdate,

    /// <summary>Pointer notifications and the UI's pointer handling, just before Update.</summary>
    PreUpdate,

    /// <summary>After LateUpdate: animation, particles, audio.</summary>
    PostLateUpdate,

    /// <summary>Drawing (window backends only).</summary>
    Render,

    /// <summary>After drawing and end-of-frame routines.</summary>
    EndOfFrame,
}
