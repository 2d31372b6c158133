using Halvern.FilteredLogger.Config;

namespace Halvern.FilteredLoggerConfigurator;

/// <summary>A named group of category rules.</summary>
[Serializable]
public sealed class CategoryGroup
{
    public string name = string.Empty;
    public List<CategoryConfig> categories = [];
    public bool disableNameChanges;
    public bool disableCategoriesChanges;

    public CategoryGroup()
    {
    }

    /// <summary>A group whose name is locked.</summary>
    public CategoryGroup(string name)
    {
        this.name = name;
        disableNameChanges = true;
    }

    public CategoryGroup(string name, bool disableCategoriesChanges)
        : this(name)
    {
        this.disableCategoriesChanges = disableCategoriesChanges;
    }
}
