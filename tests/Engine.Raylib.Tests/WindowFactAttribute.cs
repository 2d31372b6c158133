namespace Tidrel.Engine.Raylib.Tests;

/// <summary>A test that needs a window: skipped, with the reason, only where no X server can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? reason = VirtualDisplay.UnavailableReason;
        if (reason is not null) Skip = reason;
    }
}
