namespace Tidrel.Engine.Tweening;

/// <summary>The curve a tween follows from start to end.</summary>
public enum Ease
{
    /// <summary>The default ease.</summary>
    Unset,
    /// <summary>Even speed.</summary>
    Linear,
    /// <summary>Starts slowly (sine).</summary>
    InSine,
    /// <summary>Ends slowly (sine).</summary>
    OutSine,
    /// <summary>Slow at both ends (sine).</summary>
    InOutSine,
    /// <summary>Starts slowly (quadratic).</summary>
    InQuad,
    /// <summary>Ends slowly (quadratic).</summary>
    OutQuad,
    /// <summary>Slow at both ends (quadratic).</summary>
    InOutQuad,
    /// <summary>Starts slowly (cubic).</summary>
    InCubic,
    /// <summary>Ends slowly (cubic).</summary>
    OutCubic,
    /// <summary>Slow at both ends (cubic).</summary>
    InOutCubic,
    /// <summary>Pulls back, then speeds up.</summary>
    InBack,
    /// <summary>Overshoots, then settles.</summary>
    OutBack,
    /// <summary>Pulls back at both ends.</summary>
    InOutBack,
    /// <summary>Bounces at the end.</summary>
    OutBounce,
    /// <summary>Springs past the end and back.</summary>
    OutElastic,
}
