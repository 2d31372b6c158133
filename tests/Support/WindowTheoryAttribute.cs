namespace Tidrel.Tests.Support;

/// <summary>A table of window tests: skipped, with the reason, only where no X server can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? reason = VirtualScreen.UnavailableReason;
        if (reason is not null) Skip = reason;
    }
}
