using System.Text.Json.Serialization;
using Halvern.Data.Config;
using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;

namespace Halvern.FilteredLoggerConfigurator;

/// <summary>
/// Configuration node "logger": replaces the built-in output by its own output with this build's severity filter
/// and category rules.
/// </summary>
public class LoggerConfiguratorConfigNode : ConfigNode, ILoggerOutputConfig
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "logger";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Logger Config Node";

    /// <summary>The engine console output's name before the framework's root namespace was added.</summary>
    private static readonly string FormerEngineOutputName = typeof(EngineLogOutput).FullName!["Halvern.".Length..];

    /// <summary>The filter of release builds (warnings and errors).</summary>
    public BuildFilterSettings releaseBuildFilterSettings = new(Severity.Warning | Severity.Error);
    /// <summary>The filter of development builds.</summary>
    public BuildFilterSettings devBuildFilterSettings = new();
    /// <summary>The filter in the editor.</summary>
    public BuildFilterSettings editorFilterSettings = new();
    /// <summary>The framework's own categories.</summary>
    public CategoryGroup predefinedCategories = new("Predefined Categories", disableCategoriesChanges: true);
    /// <summary>Categories the game adds.</summary>
    public List<CategoryConfig> customCategories = [];
    /// <summary>Further categories in named groups.</summary>
    public List<CategoryGroup> groupedCategories = [];

    private List<CategoryConfig>? allCategories;

    /// <summary>The settings this build uses.</summary>
    [JsonIgnore]
    public BuildFilterSettings BuildSettings => releaseBuildFilterSettings ?? new BuildFilterSettings(Severity.Warning | Severity.Error);

    /// <inheritdoc />
    [JsonIgnore]
    public IReadOnlyList<CategoryConfig>? Categories => allCategories ??= CollectCategories();

    /// <inheritdoc />
    [JsonIgnore]
    public Severity TypeFilter => BuildSettings.typeFilter;

    /// <inheritdoc />
    [JsonIgnore]
    public Type? OutputProviderType => BuildSettings.OutputProviderType;

    /// <inheritdoc />
    [JsonIgnore]
    public bool DisableBuiltInOutput => true;

    /// <summary>Replaces the engine console output's former short name by its full name in the three settings.</summary>
    public void Validate()
    {
        foreach (var settings in new[] { releaseBuildFilterSettings, devBuildFilterSettings, editorFilterSettings })
        {
            if (settings is not null && settings.outputType == FormerEngineOutputName)
            {
                settings.outputType = typeof(EngineLogOutput).FullName!;
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDeserialized()
    {
        allCategories = null;
        Validate();
    }

    private List<CategoryConfig> CollectCategories()
    {
        var result = new List<CategoryConfig>();
        if (predefinedCategories?.categories is { } predefined) result.AddRange(predefined);
        if (customCategories is not null) result.AddRange(customCategories);
        foreach (var group in groupedCategories ?? [])
        {
            if (group?.categories is { } grouped) result.AddRange(grouped);
        }
        result.RemoveAll(c => c is null);
        return result;
    }
}
