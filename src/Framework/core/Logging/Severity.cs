namespace Halvern;

/// <summary>Severity of a log line. A severity mask accepts a line when mask AND line severity is not zero.</summary>
[Flags]
public enum Severity
{
    /// <summary>No severity (nothing passes).</summary>
    None = 0,
    /// <summary>Information lines.</summary>
    Info = 1,
    /// <summary>Warnings.</summary>
    Warning = 2,
    /// <summary>Errors.</summary>
    Error = 4,
    /// <summary>Every severity.</summary>
    All = 7,
}
