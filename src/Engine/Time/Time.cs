namespace Tidrel.Engine;

/// <summary>Frame timing. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    /// <summary>Game seconds the last frame took.</summary>
    public static float deltaTime => EngineRuntime.Current.DeltaTime;

    public static float unscaledDeltaTime => EngineRuntime.Current.UnscaledDeltaTime;

    /// <summary>Game seconds since the start (scaled).</summary>
    public static float time => (float)EngineRuntime.Current.Time;

    public static double timeAsDouble => EngineRuntime.Current.Time;

    /// <summary>Real seconds since the start (unscaled).</summary>
    public static float unscaledTime => (float)EngineRuntime.Current.UnscaledTime;

    public static float realtimeSinceStartup => (float)EngineRuntime.Current.UnscaledTime;

    public static float timeSinceLevelLoad => (float)(EngineRuntime.Current.Time - EngineRuntime.Current.LevelLoadTime);

    public static int frameCount => EngineRuntime.Current.FrameCount;

    public static float fixedDeltaTime { get; set; } = 0.02f;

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
