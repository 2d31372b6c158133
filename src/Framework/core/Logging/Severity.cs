namespace Halvern;

/// <summary>Severity of a log line. A severity mask accepts a line when mask AND line severity is not zero.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}
