namespace Tidrel.Engine;

/// <summary>The kind of a console line.</summary>
public enum LogType
{
    /// <summary>An error.</summary>
    Error,
    /// <summary>A failed assertion.</summary>
    Assert,
    /// <summary>A warning.</summary>
    Warning,
    /// <summary>An information line.</summary>
    Log,
    /// <summary>An exception.</summary>
    Exception,
}
