namespace Halvern.FilteredLogger.Config;

/// <summary>One category rule of an output configuration.</summary>
[Serializable]
public sealed class CategoryConfig
{
    /// <summary>Every severity bit but the sign bit: the rule lets everything through by default.</summary>
    public const Severity AllSeverities = (Severity)int.MaxValue;

    /// <summary>A dot-separated category: a namespace, a namespace plus class, or namespace, class and method.</summary>
    public string category = string.Empty;

    /// <summary>Severities this rule lets through.</summary>
    public Severity logTypeFilter = AllSeverities;

    /// <summary>Lines with a lower priority are dropped by this rule.</summary>
    public uint minimumPriority;

    /// <summary>Marks a rule that configuration editors must not change. The filter ignores it.</summary>
    public bool readOnlyCategory;

    /// <summary>An empty category (for the JSON reader).</summary>
    public CategoryConfig()
    {
    }

    /// <summary>A category with its severity filter and minimum priority.</summary>
    public CategoryConfig(string category, Severity logTypeFilter = AllSeverities, uint minimumPriority = 0)
    {
        this.category = category ?? string.Empty;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    /// <summary>The severity flags of the three switches.</summary>
    public static Severity EvaluateSeverityFilter(bool logInfo, bool logWarning, bool logError)
    {
        var mask = Severity.None;
        if (logInfo) mask |= Severity.Info;
        if (logWarning) mask |= Severity.Warning;
        if (logError) mask |= Severity.Error;
        return mask;
    }

    /// <summary>The severity flags of the switches (information, warning, error).</summary>
    public static Severity EvaluateSeverityFilter(bool[] severityStates)
    {
        ArgumentNullException.ThrowIfNull(severityStates);
        bool At(int index) => index < severityStates.Length && severityStates[index];
        return EvaluateSeverityFilter(At(0), At(1), At(2));
    }

    /// <inheritdoc />
    public override string ToString() => $"{category} ({logTypeFilter}, >= {minimumPriority})";
}
