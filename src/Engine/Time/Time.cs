namespace Tidrel.Engine;

/// <summary>Frame timing. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    /// <summary>Game seconds the last frame took.</summary>
    public static float deltaTime => EngineRuntime.Current.DeltaTime;

    /// <summary>Real seconds of the last frame.</summary>
    public static float unscaledDeltaTime => EngineRuntime.Current.UnscaledDeltaTime;

    /// <summary>Game seconds since the start (scaled).</summary>
    public static float time => (float)EngineRuntime.Current.Time;

    /// <summary>Game seconds since the start.</summary>
    public static double timeAsDouble => EngineRuntime.Current.Time;

    /// <summary>Real seconds since the start (unscaled).</summary>
    public static float unscaledTime => (float)EngineRuntime.Current.UnscaledTime;

    /// <summary>Real seconds since the start (virtual in headless runs).</summary>
    public static float realtimeSinceStartup => (float)EngineRuntime.Current.UnscaledTime;

    /// <summary>Game seconds since the last scene load.</summary>
    public static float timeSinceLevelLoad => (float)(EngineRuntime.Current.Time - EngineRuntime.Current.LevelLoadTime);

    /// <summary>Frames run so far.</summary>
    public static int frameCount => EngineRuntime.Current.FrameCount;

    /// <summary>Seconds of a physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The factor game time runs at (0 stops it).</summary>
    public static float timeScale
    {
        get => EngineRuntime.Current.TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or positive.");
            EngineRuntime.Current.TimeScale = value;
        }
    }
}
