
/*
 * Supplies the logger with a settable output configuration that by default passes all severities
 * to a CaptureOutput and has no category rules.
 */
using Halvern.FilteredLogger.Config;

namespace Halvern.Tests.Support;

public sealed class TestOutputConfig : ILoggerOutputConfig
{
    public List<CategoryConfig>? Rules { get; set; }

    public IReadOnlyList<CategoryConfig>? Categories => Rules;

    public Severity TypeFilter { get; set; } = Severity.All;

    public Type? OutputProviderType { get; set; } = typeof(CaptureOutput);

    public bool DisableBuiltInOutput { get; set; }
}
