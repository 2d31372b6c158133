using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;

namespace Halvern.FilteredLoggerConfigurator;

/// <summary>The output, severity filter and category generation of one kind of build.</summary>
[Serializable]
public sealed class BuildFilterSettings
{
    /// <summary>Earlier names of output classes that configuration documents may still carry.</summary>
    private static readonly Dictionary<string, Type> FormerOutputNames = new(StringComparer.Ordinal)
    {
        ["FilteredLogger.Output.EngineLogOutput"] = typeof(EngineLogOutput),
        ["FilteredLogger.Output.UnityLogOutput"] = typeof(EngineLogOutput),
        ["Halvern.FilteredLogger.Output.UnityLogOutput"] = typeof(EngineLogOutput),
        ["FilteredLogger.Output.ConsoleOutput"] = typeof(ConsoleOutput),
    };

    private static readonly Type[] KnownOutputs = [typeof(EngineLogOutput), typeof(ConsoleOutput)];

    /// <summary>The output class the lines go to.</summary>
    public string outputType = typeof(EngineLogOutput).FullName!;
    /// <summary>The severities written.</summary>
    public Severity typeFilter = CategoryConfig.AllSeverities;
    /// <summary>Create categories for writers without one.</summary>
    public bool autogenerateCategories = true;

    /// <summary>Every severity, to the engine's console.</summary>
    public BuildFilterSettings()
    {
    }

    /// <summary>The given severities, to the engine's console.</summary>
    public BuildFilterSettings(Severity customFilter)
    {
        typeFilter = customFilter;
    }

    /// <summary>The output class named by <see cref="outputType"/>, also under a former name; null when unknown.</summary>
    public Type? OutputProviderType
    {
        get
        {
            if (string.IsNullOrEmpty(outputType)) return null;
            foreach (var known in KnownOutputs)
            {
                if (known.FullName == outputType) return known;
            }
            if (FormerOutputNames.TryGetValue(outputType, out var renamed)) return renamed;
            var found = Halvern.Data.Config.ConfigTools.FindType(outputType);
            return found is not null && typeof(ILoggerOutput).IsAssignableFrom(found) ? found : null;
        }
    }
}
