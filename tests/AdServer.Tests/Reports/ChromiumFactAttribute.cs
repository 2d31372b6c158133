namespace Tidrel.AdServer.Tests.Reports;

/// <summary>A test that loads a page in <see cref="HeadlessChromium"/>; skipped only outside CI without the browser.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.SkipReason is { } reason) Skip = reason;
    }
}
