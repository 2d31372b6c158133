namespace Tidrel.Desktop.Tests.Screens;

/// <summary>A test that opens the program's window: skipped, with the reason, only where no X server can be had.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    public ScreenFactAttribute()
    {
        string? reason = VirtualScreen.UnavailableReason;
        if (reason is not null) Skip = reason;
    }
}
