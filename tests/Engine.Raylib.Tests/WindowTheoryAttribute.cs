namespace Tidrel.Engine.Raylib.Tests;

/// <summary>A table of window tests: skipped, with the reason, only where no X server can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? reason = VirtualDisplay.UnavailableReason;
        if (reason is not null) Skip = reason;
    }
}
