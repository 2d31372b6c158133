using Halvern.FilteredLogger.Output;

namespace Halvern.FilteredLogger.Config;

/// <summary>The configuration of the built-in output: the engine console, every severity, no category rules.</summary>
public sealed class DefaultOutputConfig : ILoggerOutputConfig
{
    /// <summary>The severities written.</summary>
    public Severity typeFilter = CategoryConfig.AllSeverities;

    /// <inheritdoc />
    public IReadOnlyList<CategoryConfig>? Categories => null;

    /// <inheritdoc />
    public Severity TypeFilter => typeFilter;

    /// <inheritdoc />
    public Type? OutputProviderType { get; set; } = typeof(EngineLogOutput);

    /// <inheritdoc />
    public bool DisableBuiltInOutput => false;
}
