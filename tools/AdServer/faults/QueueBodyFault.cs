namespace Tidrel.AdServer;

/// <summary>How the body of a successful queue answer is spoiled.</summary>
public enum QueueBodyFault
{
    /// <summary>The well-formed queue answer.</summary>
    None,

    /// <summary>Text that is not JSON at all.</summary>
    Malformed,

    /// <summary>The real answer cut off in the middle (the message itself is complete).</summary>
    Truncated,

    /// <summary>The real answer padded with an unused member up to <see cref="AdServerFaults.HugeBodyBytes"/>.</summary>
    Huge,

    /// <summary>The JSON literal null.</summary>
    Null,

    /// <summary>A 200 answer without any body.</summary>
    Empty,
}
