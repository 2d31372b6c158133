using Halvern.FilteredLogger.Output;

namespace Halvern.FilteredLogger.Config;

/// <summary>The configuration of the built-in output: the engine console, every severity, no category rules.</summary>
public sealed class DefaultOutputConfig : ILoggerOutputConfig
{
    public Severity typeFilter = CategoryConfig.AllSeverities;

    public IReadOnlyList<CategoryConfig>? Categories => null;

    public Severity TypeFilter => typeFilter;

    public Type? OutputProviderType { get; set; } = typeof(EngineLogOutput);

    public bool DisableBuiltInOutput => false;
}
