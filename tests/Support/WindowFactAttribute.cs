namespace Tidrel.Tests.Support;

/// <summary>A test that needs a window: skipped, with the reason, only where no X server can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? reason = VirtualScreen.UnavailableReason;
        if (reason is not null) Skip = reason;
    }
}
