using Halvern.FilteredLogger.Config;

namespace Halvern.FilteredLoggerConfigurator;

/// <summary>A named group of category rules.</summary>
[Serializable]
public sealed class CategoryGroup
{
    /// <summary>The group's name.</summary>
    public string name = string.Empty;
    /// <summary>The categories of the group.</summary>
    public List<CategoryConfig> categories = [];
    /// <summary>The editor keeps the group's name fixed.</summary>
    public bool disableNameChanges;
    /// <summary>The editor keeps the group's categories fixed.</summary>
    public bool disableCategoriesChanges;

    /// <summary>An empty group (for the JSON reader).</summary>
    public CategoryGroup()
    {
    }

    /// <summary>A group whose name is locked.</summary>
    public CategoryGroup(string name)
    {
        this.name = name;
        disableNameChanges = true;
    }

    /// <summary>A named group whose categories the editor may or may not change.</summary>
    public CategoryGroup(string name, bool disableCategoriesChanges)
        : this(name)
    {
        this.disableCategoriesChanges = disableCategoriesChanges;
    }
}
