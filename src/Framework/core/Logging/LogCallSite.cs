using System.Runtime.CompilerServices;

namespace Halvern.FilteredLogger;

/// <summary>
/// Where a log call is written in source, as the compiler fills it in through the caller attributes: the file, the
/// line and the text of the message argument. It lets the logger derive a call site's categories from the call stack
/// once and reuse them for every later line of that call site.
/// </summary>
/// <remarks>
/// The compiler passes these values as literals, so one call site always passes the very same string instances and
/// they are compared by reference: cheap, and two distinct instances with equal text are merely two cache entries.
/// </remarks>
internal readonly struct LogCallSite : IEquatable<LogCallSite>
{
    /// <summary>No call site: the categories are taken from the call stack on every call.</summary>
    public static readonly LogCallSite Unknown = default;

    public readonly string? FilePath;
    public readonly int LineNumber;
    public readonly string? Expression;

    public LogCallSite(string? filePath, int lineNumber, string? expression)
    {
        FilePath = filePath;
        LineNumber = lineNumber;
        Expression = expression;
    }

    /// <summary>The compiler supplied the call site (callers can always pass their own values instead).</summary>
    public bool IsKnown => LineNumber > 0 && !string.IsNullOrEmpty(FilePath);

    public bool Equals(LogCallSite other) =>
        LineNumber == other.LineNumber && ReferenceEquals(FilePath, other.FilePath) && ReferenceEquals(Expression, other.Expression);

    public override bool Equals(object? obj) => obj is LogCallSite other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(RuntimeHelpers.GetHashCode(FilePath), LineNumber, RuntimeHelpers.GetHashCode(Expression));
}
