namespace Halvern.FilteredLogger.Config;

/// <summary>Pairs an output type with a filter: a severity mask and category rules.</summary>
public interface ILoggerOutputConfig
{
    /// <summary>Category rules; null means no rules.</summary>
    IReadOnlyList<CategoryConfig>? Categories { get; }

    /// <summary>The severities the output writes.</summary>
    Severity TypeFilter { get; }

    /// <summary>The type of output to create; configurations of one type share one output object.</summary>
    Type? OutputProviderType { get; }

    /// <summary>While this configuration is active the built-in output is switched off.</summary>
    bool DisableBuiltInOutput { get; }
}
